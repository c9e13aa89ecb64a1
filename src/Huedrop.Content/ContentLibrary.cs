using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// The game's content: the sprite catalogue and the sound library. Made once at start-up; painting the
/// atlas and synthesising the sounds are the slow steps, run while the loading screen shows.
/// </summary>
public sealed class ContentLibrary
{
    public SpriteCatalog Sprites { get; } = new();

    /// <summary>Clips by name (see <see cref="ClipNames"/>); filled by the sound library.</summary>
    public Dictionary<string, AudioClip> Clips { get; } = [];

    public AudioClip Clip(string name) => Clips.TryGetValue(name, out var c) ? c : Silence(name);

    static AudioClip Silence(string name) => new(name, new float[2 * 480]);

    /// <summary>Mixer snapshots by name (see <see cref="MixNames"/>); filled by the sound library.</summary>
    public Dictionary<string, MixerSnapshot> Snapshots { get; } = [];

    public MixerSnapshot? Snapshot(string name) => Snapshots.GetValueOrDefault(name);
}
