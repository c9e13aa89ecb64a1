namespace Huedrop.Engine;

/// <summary>
/// A scene load started by <see cref="SceneDirector.LoadSceneAsync"/>. <see cref="IsDone"/> turns true
/// on the frame the new scene replaced the old one. Read from the main thread.
/// </summary>
public sealed class SceneLoad
{
    float _preparation;

    internal SceneLoad(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>The new scene is the current one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The name is not registered; the load never completes.</summary>
    public bool Failed { get; internal set; }

    /// <summary>0..1: the preparation fills 0..0.9, building and swapping in the scene the rest.</summary>
    public float Progress => IsDone ? 1f : 0.9f * Volatile.Read(ref _preparation);

    internal void Report(float fraction)
    {
        if (!float.IsFinite(fraction)) return;
        fraction = Math.Clamp(fraction, 0f, 1f);
        // Progress only moves forward, whatever order (or threads) a preparation reports from.
        var seen = Volatile.Read(ref _preparation);
        while (fraction > seen)
        {
            var was = Interlocked.CompareExchange(ref _preparation, fraction, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    internal Task? Preparing;
}
