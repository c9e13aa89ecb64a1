namespace Huedrop.Engine;

/// <summary>
/// The scene's clock. All game time is scaled by <see cref="TimeScale"/> (0 stands still); the
/// physics step is <see cref="FixedDeltaTime"/> seconds of game time, taken from an accumulator,
/// at most <see cref="MaxStepsPerFrame"/> per frame.
/// </summary>
public sealed class GameClock
{
    // Sums run in double: a float clock adding 1/60 s loses about 3 s an hour, and the step accumulator with it.
    double _time;
    double _unscaledTime;
    double _accumulator;
    float _timeScale = 1f;

    /// <summary>Longest real frame taken into account, seconds; a longer hitch plays as this.</summary>
    public float MaxUnscaledDelta { get; set; } = 0.1f;

    /// <summary>Game time since the scene loaded, seconds (scaled).</summary>
    public float Time => (float)_time;

    /// <summary>Game time of this frame, seconds (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time since the scene loaded, seconds.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real time of this frame, seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Physics step, seconds of game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Frames run since load.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 stands still. Negative values read as 0, and NaN or infinity as 1.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? MathF.Max(0, value) : 1f;
    }

    internal void Advance(float unscaled)
    {
        if (!float.IsFinite(unscaled) || unscaled < 0) unscaled = 0;
        unscaled = MathF.Min(unscaled, MaxUnscaledDelta);
        UnscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        DeltaTime = unscaled * _timeScale;
        _time += DeltaTime;
        _accumulator += DeltaTime;
        FrameCount++;
    }

    internal int TakePhysicsSteps()
    {
        var steps = 0;
        while (_accumulator >= FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        // Past the cap the backlog is dropped rather than carried into a spiral.
        if (steps == MaxStepsPerFrame && _accumulator > FixedDeltaTime) _accumulator = 0;
        return steps;
    }
}
