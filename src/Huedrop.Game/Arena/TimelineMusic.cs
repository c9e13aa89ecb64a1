using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Keeps a looping music source in step with a timeline: it sounds while the timeline plays, from the
/// timeline's position, and falls silent while the timeline is paused or stopped. The arena level's music
/// thus pauses with the level and picks up where it left off.
/// </summary>
public class TimelineMusic : Behaviour
{
    public Timeline? _Timeline;
    public SoundSource? _Source;
    public AudioClip? _Clip;

    public override void OnFrame()
    {
        var timeline = _Timeline;
        var source = _Source;
        if (timeline is null || source is null) return;
        if (!timeline.IsPlaying)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        if (source.IsPlaying) return;
        if (_Clip is not null) source.Clip = _Clip;
        source.Loop = true;
        source.Play();
        var length = source.Clip?.Length ?? 0;
        if (length > 0) source.Time = (float)(timeline.Time % length);
    }
}
