using System.Numerics;

namespace Huedrop.Engine;

public enum SimulationSpace { Local, World }

/// <summary>
/// A particle emitter drawn as tinted sprites. NOTE: placeholder surface.
/// </summary>
public sealed class ParticleEmitter : Renderer, IStaged
{
    public FrameStage Stage => FrameStage.Animation;

    public Sprite? Sprite { get; set; }
    public bool Loop { get; set; }
    public float Duration { get; set; } = 1f;
    /// <summary>Lifetime of each particle, seconds.</summary>
    public float StartLifetime { get; set; } = 1f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public bool PlayOnSwitchOn { get; set; }
    public float RatePerSecond { get; set; } = 10;
    public int Burst { get; set; }
    public float StartSpeed { get; set; } = 1;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float SpreadDegrees { get; set; } = 360;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Clear() { }

    public int ParticleCount => 0;

    public void Advance(GameClock clock) { }
}
