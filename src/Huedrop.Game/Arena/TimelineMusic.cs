using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Keeps a looping music source in step with a timeline: it sounds while the timeline plays and falls
/// silent while the timeline is paused or stopped. The arena level's music thus pauses with the level and
/// picks up where it left off. A tune the source took over from another source (the same loop already
/// playing when the level started) keeps its own place: the source follows the timeline from there.
/// </summary>
public class TimelineMusic : Behaviour
{
    public Timeline? _Timeline;
    public SoundSource? _Source;
    public AudioClip? _Clip;

    /// <summary>Seconds the music takes to fade when the timeline has run to its end (0: the source's own fade).</summary>
    public float _EndFade;

    /// <summary>How close to its end the timeline was last seen playing for its stop to count as its end, s.</summary>
    const float EndWindow = 0.25f;

    double _offset, _lastTime = -1, _lastPlaying;
    bool _placed;

    public override void OnFrame()
    {
        var timeline = _Timeline;
        var source = _Source;
        if (timeline is null || source is null) return;
        // Back at the start: a new run of the timeline, whose music may start from somewhere new.
        if (timeline.Time < _lastTime) _placed = false;
        _lastTime = timeline.Time;
        if (!timeline.IsPlaying)
        {
            if (!source.IsPlaying) return;
            // A timeline that ran out rewinds as it stops: it ended if it was last seen in its final moments.
            if (_EndFade > 0 && timeline.Duration > 0 && _lastPlaying >= timeline.Duration - EndWindow) source.Stop(_EndFade);
            else source.Stop();
            return;
        }
        _lastPlaying = timeline.Time;
        var length = (double)(source.Clip?.Length ?? _Clip?.Length ?? 0);
        if (source.IsPlaying)
        {
            if (!_placed && length > 0) Place(source.Time - timeline.Time, length);
            return;
        }
        if (_Clip is not null) source.Clip = _Clip;
        source.Loop = true;
        source.Play();
        length = source.Clip?.Length ?? 0;
        if (length <= 0) return;
        if (!_placed) Place(source.Time - timeline.Time, length);
        else source.Time = (float)((timeline.Time + _offset) % length);
    }

    void Place(double offset, double length)
    {
        _offset = ((offset % length) + length) % length;
        _placed = true;
    }
}
