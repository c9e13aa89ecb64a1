namespace Huedrop.Content;

/// <summary>Names of every clip the game plays; <see cref="SoundLibrary"/> makes each of them.</summary>
public static class ClipNames
{
    // music loops, in the controller's order
    public const string MusicMenu = "music-menu";
    public const string MusicScores = "music-scores";
    public const string MusicArena = "music-arena";
    public const string MusicArenaPause = "music-arena-pause";
    public const string MusicClassic = "music-classic";
    // the arena loop's parts: a common base and one part per player, each a loop as long as the base
    public const string ArenaBase = "music-arena-base";
    public static string ArenaPlayerPart(int player) => $"music-arena-player{player}";

    // small glass
    public const string GlassArm = "glass-arm";
    public const string GlassFire = "glass-fire";
    public const string GlassExplode = "glass-explode";
    // central glass
    public const string CentralExplode = "central-explode";
    // arena
    public const string FighterExplode = "fighter-explode";
    public const string FighterBump = "fighter-bump";
    public const string ArenaLevelStart = "arena-level-start";
    public static string PlayerJoin(int player) => $"player-join{player}";
    public const string PlayerLeave = "player-leave";
    public const string ArenaCeremonyStep = "arena-ceremony-step";
    // menus and decoration
    public const string ButtonPress = "button-press";
    public const string TitleTap = "title-tap";
    // classic timelines
    public const string ClassicOpening = "classic-opening";
    public const string ClassicHit = "classic-hit";
    public const string ClassicWrongEnd = "classic-wrong-end";
    public const string ClassicMissedEnd = "classic-missed-end";

    /// <summary>The music loops in the controller's order (menu, scores, arena, arena pause, classic).</summary>
    public static IReadOnlyList<string> Music { get; } = [MusicMenu, MusicScores, MusicArena, MusicArenaPause, MusicClassic];

    /// <summary>The arena loop's stems: the base, then players 0 to 3.</summary>
    public static IReadOnlyList<string> ArenaStems { get; } = [ArenaBase, ArenaPlayerPart(0), ArenaPlayerPart(1), ArenaPlayerPart(2), ArenaPlayerPart(3)];

    /// <summary>The one-shot effects.</summary>
    public static IReadOnlyList<string> Effects { get; } =
    [
        GlassArm, GlassFire, GlassExplode, CentralExplode, FighterExplode, FighterBump, ArenaLevelStart,
        PlayerJoin(0), PlayerJoin(1), PlayerJoin(2), PlayerJoin(3), PlayerLeave, ArenaCeremonyStep,
        ButtonPress, TitleTap, ClassicOpening, ClassicHit, ClassicWrongEnd, ClassicMissedEnd,
    ];

    /// <summary>Every clip name: music, stems and effects.</summary>
    public static IReadOnlyList<string> All { get; } = [.. Music, .. ArenaStems, .. Effects];
}
