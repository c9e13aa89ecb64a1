using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// The game's content: the sprite catalogue and the sound library, both as <see cref="ContentManifest"/>
/// declares them. Made once at start-up; painting the atlas and synthesising the sounds are the slow
/// steps, run while the loading screen shows.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Every sprite of the main scene, sealed: nothing is added once the library exists.</summary>
    public SpriteCatalog Sprites { get; } = ContentManifest.MainSprites();

    /// <summary>Clips by name (see <see cref="ClipNames"/>); filled by the sound library.</summary>
    public Dictionary<string, AudioClip> Clips { get; } = [];

    /// <summary>
    /// The clip <paramref name="name"/>, or silence while the sounds are not made (a scene built without
    /// them). A name the manifest does not declare throws: nothing would ever make it.
    /// </summary>
    public AudioClip Clip(string name)
    {
        if (Clips.TryGetValue(name, out var c)) return c;
        if (!ContentManifest.DeclaresClip(name))
            throw new ArgumentException($"clip \"{name}\" is not in the content manifest", nameof(name));
        return Silence(name);
    }

    static AudioClip Silence(string name) => new(name, new float[2 * 480]);

    /// <summary>Mixer snapshots by name (see <see cref="MixNames"/>); filled by the sound library.</summary>
    public Dictionary<string, MixerSnapshot> Snapshots { get; } = [];

    public MixerSnapshot? Snapshot(string name) => Snapshots.GetValueOrDefault(name);
}
