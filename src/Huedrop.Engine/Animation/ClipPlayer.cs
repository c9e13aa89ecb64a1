namespace Huedrop.Engine;

/// <summary>An animation clip: a length and a function that poses the objects for a time 0..Length.</summary>
public sealed class AnimationClip(string name, float length, Action<float> sample)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public Action<float> Sample { get; } = sample;
}

/// <summary>
/// Plays clips by name; each clip has a speed (+1 forward, −1 backward from where it is).
/// NOTE: placeholder surface.
/// </summary>
public sealed class ClipPlayer : Component, IStaged
{
    readonly Dictionary<string, AnimationClip> _clips = [];
    readonly Dictionary<string, float> _speeds = [];

    public FrameStage Stage => FrameStage.Animation;

    public void AddClip(AnimationClip clip) { _clips[clip.Name] = clip; _speeds[clip.Name] = 1; }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public float GetSpeed(string name) => _speeds.TryGetValue(name, out var s) ? s : 0;

    public void SetSpeed(string name, float speed) { if (_clips.ContainsKey(name)) _speeds[name] = speed; }

    /// <summary>Plays the named clip from its current position at its speed; false for an unknown name.</summary>
    public bool Play(string name) => _clips.ContainsKey(name);

    public bool IsPlaying { get; private set; }

    public void Advance(GameClock clock) { }
}
