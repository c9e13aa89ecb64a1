namespace Huedrop.Content;

/// <summary>
/// The mixer groups and snapshots the sound library sets up, all in one place. Snapshots live in
/// <see cref="ContentLibrary.Snapshots"/> under these names.
/// <list type="table">
/// <item><term>music-fadeOut / music-fadeIn</term><description>the music switch: "MusicVolume" to −80 dB / 0 dB</description></item>
/// <item><term>sound-fadeOut / sound-fadeIn</term><description>the sound switch: "SfxVolume" to −80 dB / 0 dB</description></item>
/// <item><term>music-startOff / sound-startOff</term><description>entered at once when the settings open with a channel off: the same values as the fade-outs</description></item>
/// <item><term>arena-all</term><description>the arena's neutral mix: base at 0 dB, every player part at −6 dB</description></item>
/// <item><term>arena-player0 .. arena-player3</term><description>that player's part at 0 dB, the others at −20 dB</description></item>
/// </list>
/// Each snapshot names only its own channel's parameters, so switching the music off and then the sound
/// off leaves the music off.
/// </summary>
public static class MixNames
{
    // groups, all under Music
    public const string ArenaBaseGroup = "ArenaBase";
    public static string ArenaPlayerGroup(int player) => $"ArenaPlayer{player}";

    public const string MusicFadeOut = "music-fadeOut";
    public const string MusicFadeIn = "music-fadeIn";
    public const string SoundFadeOut = "sound-fadeOut";
    public const string SoundFadeIn = "sound-fadeIn";
    public const string StartMusicOff = "music-startOff";
    public const string StartSoundOff = "sound-startOff";
    public const string ArenaAll = "arena-all";
    public static string ArenaPlayer(int player) => $"arena-player{player}";

    /// <summary>The arena mixes in the controller's order: entry 0 the neutral mix, entry n + 1 player n forward.</summary>
    public static IReadOnlyList<string> PlayersMusicOn { get; } = [ArenaAll, ArenaPlayer(0), ArenaPlayer(1), ArenaPlayer(2), ArenaPlayer(3)];

    public const float OffDb = -80f;
    public const float OnDb = 0f;
    public const float PlayerNeutralDb = -6f;
    public const float PlayerForwardDb = 0f;
    public const float PlayerBackDb = -20f;

    /// <summary>Headroom the effects bus keeps under the music, dB: stacked effects meet the limiter late.</summary>
    public const float SfxTrimDb = -6f;

    /// <summary>
    /// How far the music gives way at most while effects are loud, dB: only as far as the two together need to
    /// pass the master under its limit, so a lone effect over a quiet stretch of bed leaves the music alone.
    /// </summary>
    public const float MusicDuckDb = 6f;

    /// <summary>
    /// How far a pile-up of effects gives way at most where it alone would pass the master's limit, dB; a single
    /// effect never gets there (the headroom above), so each keeps its lift over the bed.
    /// </summary>
    public const float SfxPileUpDb = 6f;

    /// <summary>However a player's mix is asked for, it glides over this long (s), so the music never jumps.</summary>
    public const float PlayerMixGlide = 0.5f;
}
