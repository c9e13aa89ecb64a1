using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The player's options beyond the menu's own switches: each under its own key beside the record's keys,
/// read once at start and written with the rest of the record. A key that is missing reads as its default,
/// so a record from before the options existed loads unchanged. Options never change what the game decides.
/// </summary>
public sealed class GameOptions
{
    public const string ColourSymbolsKey = "OptionColourSymbols";
    public const string PauseOnFocusLossKey = "OptionPauseOnFocusLoss";
    public const string FullscreenKey = "OptionFullscreen";
    public const string MusicVolumeKey = "OptionMusicVolume";
    public const string SoundVolumeKey = "OptionSoundVolume";

    /// <summary>Every colour segment and every seat carries the symbol of its colour.</summary>
    public bool ColourSymbols { get; set; }

    /// <summary>A game pauses (and the sound mutes) while the window has lost focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The window starts fullscreen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Music level, 0 to 1, under the music switch.</summary>
    public float MusicVolume { get; set; } = 1;

    /// <summary>Sound effects level, 0 to 1, under the sound switch.</summary>
    public float SoundVolume { get; set; } = 1;

    /// <summary>Reads the options; missing or unusable values read as the defaults.</summary>
    public static GameOptions Read(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var o = new GameOptions();
        if (store.HasKey(ColourSymbolsKey)) o.ColourSymbols = store.GetInt(ColourSymbolsKey) != 0;
        if (store.HasKey(PauseOnFocusLossKey)) o.PauseOnFocusLoss = store.GetInt(PauseOnFocusLossKey) != 0;
        if (store.HasKey(FullscreenKey)) o.Fullscreen = store.GetInt(FullscreenKey) != 0;
        if (store.HasKey(MusicVolumeKey)) o.MusicVolume = Level(store.GetFloat(MusicVolumeKey));
        if (store.HasKey(SoundVolumeKey)) o.SoundVolume = Level(store.GetFloat(SoundVolumeKey));
        return o;
    }

    /// <summary>
    /// Puts the options into the store; the caller flushes with the rest of the record. An option still at
    /// its default and never stored stays out, so the record of a player who never opened the options
    /// holds exactly the game's own keys.
    /// </summary>
    public void Write(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var d = new GameOptions();
        Put(store, ColourSymbolsKey, ColourSymbols, d.ColourSymbols);
        Put(store, PauseOnFocusLossKey, PauseOnFocusLoss, d.PauseOnFocusLoss);
        Put(store, FullscreenKey, Fullscreen, d.Fullscreen);
        Put(store, MusicVolumeKey, Level(MusicVolume), d.MusicVolume);
        Put(store, SoundVolumeKey, Level(SoundVolume), d.SoundVolume);
    }

    static void Put(IKeyValueStore store, string key, bool value, bool byDefault)
    {
        if (value != byDefault || store.HasKey(key)) store.SetInt(key, value ? 1 : 0);
    }

    static void Put(IKeyValueStore store, string key, float value, float byDefault)
    {
        if (value != byDefault || store.HasKey(key)) store.SetFloat(key, value);
    }

    static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;
}
