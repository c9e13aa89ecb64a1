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
