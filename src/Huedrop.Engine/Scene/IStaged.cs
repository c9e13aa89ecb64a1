namespace Huedrop.Engine;

/// <summary>A component the scene advances once per frame at its stage, while it is enabled and on.</summary>
public interface IStaged
{
    FrameStage Stage { get; }
    void Advance(GameClock clock);
}
