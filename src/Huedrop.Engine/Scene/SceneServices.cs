namespace Huedrop.Engine;

/// <summary>Shared services a scene is built with; the host owns them across scene switches.</summary>
public sealed class SceneServices
{
    public InputState Input { get; init; } = new();
    public IKeyValueStore Store { get; init; } = new MemoryStore();
    public ErrorLog Log { get; init; } = new();
    public AudioMixer Mixer { get; init; } = new();
    /// <summary>Seeds the scene's random source; the host passes one (without, every run draws the same numbers).</summary>
    public int Seed { get; init; }
    /// <summary>Settings given on the command line (name → value), for game code that has settings.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>Switches scenes by name (the boot loader loads the main scene through it).</summary>
    public SceneDirector Director { get; init; } = new();
    /// <summary>Whether <see cref="Scene.CopyPooled"/> reuses destroyed copies (off only to check that a run is the same without).</summary>
    public bool PoolCopies { get; init; } = true;
}
