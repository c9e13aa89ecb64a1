using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// How long the music takes to cross from one loop to another, chosen per change. Screens that the player
/// chose (menu, scores, classic) cross in well under a second so the button still feels answered; the arena's
/// bed builds in over a second; the pause answers at once, and the level's music comes back from it a little
/// slower so it does not jump in mid-phrase.
/// </summary>
public static class MusicFades
{
    /// <summary>The level's music at the level end: it drifts down under the ceremony until the next bed takes it over.</summary>
    public const float LevelEnd = 12f;

    /// <summary>Seconds of the crossfade from <paramref name="from"/> to <paramref name="to"/> (null: silence).</summary>
    public static float Seconds(AudioClip? from, AudioClip? to) => (from?.Name, to?.Name) switch
    {
        (_, ClipNames.MusicArenaPause) => 0.3f,
        (ClipNames.MusicArenaPause, _) => 0.4f,
        (null, ClipNames.MusicArena) => 0.5f,
        (_, ClipNames.MusicArena) => 1.0f,
        (_, ClipNames.MusicClassic) => 0.8f,
        (ClipNames.MusicArena, _) => 0.6f,
        _ => 0.5f,
    };
}
