using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// A particle emitter drawn as tinted sprites. A play runs a cycle of <see cref="Duration"/> seconds: a
/// <see cref="Burst"/> at its start, then <see cref="RatePerSecond"/>; a looping emitter starts the next
/// cycle (burst included) at once, another stops emitting and lets its particles live out. Particles start
/// at the object, heading within <see cref="SpreadDegrees"/> about its up axis, and fade from the start to
/// the end size and colour over their lifetime. Advanced in the animation stage by the scaled frame time;
/// at most <see cref="MaxParticles"/> live at once (further ones are not emitted), and nothing is allocated
/// per frame once the first play made the buffers. Switching the object off stops it and clears its particles.
/// </summary>
public sealed class ParticleEmitter : Renderer, IStaged
{
    struct Live
    {
        public Vector2 Position;   // in the simulation space
        public Vector2 Velocity;
        public float Age, Lifetime, Rotation, AngularSpeed, Scale;
    }

    Live[] _live = [];
    Particle[] _view = [];
    int _count;
    float _cycleTime;
    float _emitDebt;
    Vector2 _lastWorldPosition;
    bool _havePosition;
    int _maxParticles = 256;
    // The view is made when something reads it (the drawing), from what it was made of when the frame's
    // advance ran: a frame nobody draws does not pay for it, and a drawn one sees what it always saw.
    bool _viewStale;
    bool _viewLocal;
    Matrix3x2 _viewMatrix;
    float _viewScale, _viewTurn, _viewStartSize, _viewEndSize;
    Color _viewStartColor, _viewEndColor, _viewTint;

    public FrameStage Stage => FrameStage.Animation;

    public Sprite? Sprite { get; set; }
    public bool Loop { get; set; }
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Lifetime of each particle, seconds.</summary>
    public float StartLifetime { get; set; } = 1f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Plays from the start each time the emitter becomes enabled and on.</summary>
    public bool PlayOnSwitchOn { get; set; }
    public float RatePerSecond { get; set; } = 10;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }
    /// <summary>World units per second.</summary>
    public float StartSpeed { get; set; } = 1;
    /// <summary>Each particle's speed is <see cref="StartSpeed"/> ± up to this much.</summary>
    public float StartSpeedSpread { get; set; }
    /// <summary>Drawn width at birth, world units (times the object's scale).</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Width of the cone of start directions about the object's up axis, degrees; 360 is all round.</summary>
    public float SpreadDegrees { get; set; } = 360;
    /// <summary>Start rotation is random in ± half of this, degrees.</summary>
    public float StartRotationSpread { get; set; }
    /// <summary>Turn rate, degrees per second.</summary>
    public float AngularSpeed { get; set; }
    /// <summary>Velocity lost per second, as a rate: speed shrinks by e^(−Damping·t).</summary>
    public float Damping { get; set; }
    /// <summary>Acceleration in the simulation space, world units per second².</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Cap on live particles; changing it clears the live ones.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            value = Math.Max(0, value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            _live = [];
            _view = [];
            _count = 0;
        }
    }

    /// <summary>Emitting (a cycle is running). Particles already out live on after it ends.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first, as of the last frame.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            if (_viewStale) WriteView();
            return _view.AsSpan(0, _count);
        }
    }

    /// <summary>Starts a cycle (burst first, at the next frame). A playing emitter carries on.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _cycleTime = 0;
        _emitDebt = Math.Max(0, Burst);
        _havePosition = false;
        EnsureBuffers();
    }

    /// <summary>Makes the particle buffers now rather than at the first play: for an emitter first played in the middle of a match.</summary>
    public void MakeBuffers() => EnsureBuffers();

    void EnsureBuffers()
    {
        if (_live.Length == _maxParticles) return;
        _live = new Live[_maxParticles];
        _view = new Particle[_maxParticles];
        _count = 0;
    }

    /// <summary>Stops emitting; live particles live out their time.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    public void Advance(GameClock clock)
    {
        var dt = clock.DeltaTime;
        Simulate(dt);
        if (IsPlaying) Emit(dt);
        KeepViewInputs();
    }

    void Simulate(float dt)
    {
        if (_count == 0 || dt <= 0) return;
        var damping = Damping > 0 ? MathF.Exp(-Damping * dt) : 1f;
        var gravity = Gravity * dt;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularSpeed * dt;
            _live[kept++] = p;
        }
        _count = kept;
    }

    void Emit(float dt)
    {
        var duration = Duration;
        var add = _emitDebt;
        _emitDebt = 0;
        if (duration > 0)
        {
            var left = duration - _cycleTime;
            var run = Math.Min(dt, left);
            add += RatePerSecond * Math.Max(0, run);
            _cycleTime += dt;
            if (_cycleTime >= duration)
            {
                if (Loop)
                {
                    _cycleTime -= duration;
                    if (_cycleTime >= duration) _cycleTime %= duration;
                    add += Math.Max(0, Burst) + RatePerSecond * _cycleTime;
                }
                else IsPlaying = false;
            }
        }
        else if (Loop) add += RatePerSecond * dt;
        else IsPlaying = false;

        var n = (int)add;
        _emitDebt += add - n;
        if (!IsPlaying) _emitDebt = 0;

        var world = new Vector2(Owner.Position.X, Owner.Position.Y);
        var from = _havePosition ? _lastWorldPosition : world;
        _lastWorldPosition = world;
        _havePosition = true;
        if (n <= 0 || StartLifetime <= 0) return;
        EnsureBuffers();

        var random = Owner.Scene!.Random;
        var local = SimulationSpace == SimulationSpace.Local;
        var baseAngle = local ? 0f : Owner.Rotation;
        var scale = local ? 1f : Math.Abs(Owner.LossyScale.X);
        for (var k = 0; k < n && _count < _live.Length; k++)
        {
            var turn = baseAngle + random.Range(-SpreadDegrees / 2, SpreadDegrees / 2);
            var r = turn * MathF.PI / 180f;
            var dir = new Vector2(-MathF.Sin(r), MathF.Cos(r));
            var speed = StartSpeed + (StartSpeedSpread > 0 ? random.Range(-StartSpeedSpread, StartSpeedSpread) : 0);
            // In world space, spread one frame's particles along the way the object moved.
            var at = local ? Vector2.Zero : Vector2.Lerp(from, world, (k + 1f) / n);
            _live[_count++] = new Live
            {
                Position = at,
                Velocity = dir * speed,
                Lifetime = StartLifetime,
                Rotation = baseAngle + (StartRotationSpread > 0 ? random.Range(-StartRotationSpread / 2, StartRotationSpread / 2) : 0),
                AngularSpeed = AngularSpeed,
                Scale = scale,
            };
        }
    }

    void KeepViewInputs()
    {
        if (_count == 0) return;
        var local = SimulationSpace == SimulationSpace.Local;
        _viewLocal = local;
        _viewMatrix = local ? Owner.WorldMatrix : Matrix3x2.Identity;
        _viewScale = local ? Math.Abs(Owner.LossyScale.X) : 1f;
        _viewTurn = local ? Owner.Rotation : 0f;
        _viewTint = Color;
        _viewStartColor = StartColor;
        _viewEndColor = EndColor;
        _viewStartSize = StartSize;
        _viewEndSize = EndSize;
        _viewStale = true;
    }

    // Only the live particles are read, and between two advances they change only by being cleared, so the
    // view made late is the one the advance would have made.
    void WriteView()
    {
        _viewStale = false;
        var local = _viewLocal;
        var matrix = _viewMatrix;
        var objectScale = _viewScale;
        var objectTurn = _viewTurn;
        var tint = _viewTint;
        var startSize = _viewStartSize;
        var endSize = _viewEndSize;
        for (var i = 0; i < _count; i++)
        {
            var p = _live[i];
            var t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
            var size = (startSize + (endSize - startSize) * t) * p.Scale * objectScale;
            var position = local ? Vector2.Transform(p.Position, matrix) : p.Position;
            _view[i] = new Particle(position, size, p.Rotation + objectTurn, Color.Lerp(_viewStartColor, _viewEndColor, t) * tint);
        }
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active)
        {
            IsPlaying = false;
            _count = 0;
        }
        else if (PlayOnSwitchOn && Enabled) Restart();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) { IsPlaying = false; _count = 0; }
        else if (PlayOnSwitchOn && Scene is { IsLoaded: true } && Owner.ActiveInHierarchy) Restart();
    }

    void Restart()
    {
        IsPlaying = false;
        Play();
    }

    protected internal override bool Reusable => true;

    protected internal override void PrepareSpare() => EnsureBuffers();

    protected internal override void ResetAsCopyOf(Component template)
    {
        var t = (ParticleEmitter)template;
        Sprite = t.Sprite;
        Loop = t.Loop;
        Duration = t.Duration;
        StartLifetime = t.StartLifetime;
        SimulationSpace = t.SimulationSpace;
        PlayOnSwitchOn = t.PlayOnSwitchOn;
        RatePerSecond = t.RatePerSecond;
        Burst = t.Burst;
        StartSpeed = t.StartSpeed;
        StartSpeedSpread = t.StartSpeedSpread;
        StartSize = t.StartSize;
        EndSize = t.EndSize;
        StartColor = t.StartColor;
        EndColor = t.EndColor;
        SpreadDegrees = t.SpreadDegrees;
        StartRotationSpread = t.StartRotationSpread;
        AngularSpeed = t.AngularSpeed;
        Damping = t.Damping;
        Gravity = t.Gravity;
        _cycleTime = t._cycleTime;
        _emitDebt = t._emitDebt;
        _lastWorldPosition = t._lastWorldPosition;
        _viewStale = t._viewStale;
        _viewLocal = t._viewLocal;
        _viewMatrix = t._viewMatrix;
        _viewScale = t._viewScale;
        _viewTurn = t._viewTurn;
        _viewStartSize = t._viewStartSize;
        _viewEndSize = t._viewEndSize;
        _viewStartColor = t._viewStartColor;
        _viewEndColor = t._viewEndColor;
        _viewTint = t._viewTint;
        // The buffers stay when they are the size the template asks for: a fresh copy makes that size at its
        // first play, and nothing past the live count is ever read.
        if (_maxParticles != t._maxParticles)
        {
            _maxParticles = t._maxParticles;
            _live = [];
            _view = [];
        }
        _count = 0;
        IsPlaying = false;
        _havePosition = false;
        base.ResetAsCopyOf(template);
    }

    protected internal override void OnCopied()
    {
        // The copier cloned the buffers; a copy starts empty and makes its own at its first play.
        _live = [];
        _view = [];
        _count = 0;
        IsPlaying = false;
        _havePosition = false;
    }
}
