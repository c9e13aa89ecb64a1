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
}
