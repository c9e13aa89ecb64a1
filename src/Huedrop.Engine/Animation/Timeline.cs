namespace Huedrop.Engine;

public enum TimelineEnd
{
    /// <summary>Stops at the end and rests at time 0.</summary>
    None,
    /// <summary>Stays at its last frame, playing, until stopped.</summary>
    Hold,
    /// <summary>Starts again from 0.</summary>
    Loop,
}

/// <summary>
/// A timeline of tracks over <see cref="Duration"/> seconds of game time: objects switched on for a span,
/// calls at a time, tweens of a value, clips played on a sound source. Advanced once per frame after
/// the delayed sequences. A <see cref="Play"/> on a playing timeline keeps it playing where it is.
/// NOTE: placeholder surface; the full track evaluation lands with the animation work.
/// </summary>
public sealed class Timeline : Component, IStaged
{
    public FrameStage Stage => FrameStage.Timelines;

    public float Duration { get; set; }

    public TimelineEnd End { get; set; } = TimelineEnd.None;

    /// <summary>Starts playing from 0 each time its object is switched on.</summary>
    public bool PlayOnSwitchOn { get; set; }

    /// <summary>Position, seconds.</summary>
    public double Time { get; set; }

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    public void Stop() { IsPlaying = false; Time = 0; }

    /// <summary><paramref name="target"/> is on from <paramref name="start"/> to <paramref name="end"/> seconds and off outside while the timeline plays.</summary>
    public void AddActivation(SceneObject target, float start, float end) { }

    /// <summary>Calls <paramref name="action"/> once when the position passes <paramref name="at"/>.</summary>
    public void AddCall(float at, Action action) { }

    /// <summary>Calls <paramref name="apply"/> with 0..1 (eased) while the position is within start..end.</summary>
    public void AddTween(float start, float end, Action<float> apply, Ease ease = Ease.Linear) { }

    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/> when the position passes <paramref name="at"/>.</summary>
    public void AddClip(SoundSource source, AudioClip clip, float at) { }

    public void Advance(GameClock clock) { }
}

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, OutElastic, InOutSine }
