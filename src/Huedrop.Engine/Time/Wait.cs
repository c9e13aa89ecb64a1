namespace Huedrop.Engine;

/// <summary>
/// What a delayed sequence yields: <see cref="Seconds"/> waits that much game time (scaled);
/// <see cref="Frame"/> (or null) waits one frame, and resumes at the next frame even at time scale 0.
/// </summary>
public sealed class Wait
{
    Wait(float seconds) { Duration = seconds; }

    public float Duration { get; }

    public static readonly Wait Frame = new(0);

    /// <summary>A wait of <paramref name="seconds"/> of game time; none, a negative or NaN waits one frame.</summary>
    public static Wait Seconds(float seconds) => new(seconds > 0 ? seconds : 0);
}
