using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// An arena fighter, one per player, on a copy of the glass template. One button: held, the fighter
/// thrusts along its facing; up, it spins on the spot, the other way after every press. Robots press the
/// same virtual button when a fighter lies on their sight line. The leader wears jets, the last one
/// armour; fighters push each other apart on contact, and one that leaves the arena explodes, with the
/// score changes that follow.
/// </summary>
public class SmallGlassArenaScript : Behaviour
{
    GameControl? _GameControlScript;
    public int _SmallGlassNumber;
    public bool _IsRobot;
    public bool _ArenaGameRuning;
    public bool _IsMoving;
    bool _LeftRotate;
    bool _LeftRotateOnes = true;
    int _MooveSpeed = 200;
    int _RotateSpeed = 200;
    float _rotationZ;
    public SceneObject? _explosionEffect;
    public bool _explosionEffectRun;
    List<float> _SmalGlassPossitionStartX = [];
    List<float> _SmalGlassPossitionStartY = [];
    List<float> _SmalGlassPossitionStartZ = [];
    int _LastCollider = -1;
    float _LastColliderTime = -1;
    SceneObject? sightStart;
    SceneObject? sightEnd;
    public bool spotted;
    public bool spottedTimePass = true;
    public float _KeepTime;
    public float _RealTime;
    AnimationStateMachine? animator;
    bool _ArmonShow;
    bool _JetsShow;
    int _ArmonWeight = 1;
    public SoundSource? _ExternalSoundPlay;
    public SoundSource? _InternalSoundPlay;
    public List<AudioClip?> _SoundEffects = [null];
    public ParticleEmitter? _WormsEffect;

    /// <summary>
    /// Parts of the template only a fighter uses (the trigger that feels other fighters, the arrow that
    /// shows which way it faces). Off on the template, so a classic glass never has them; a fighter
    /// switches them on.
    /// </summary>
    public List<SceneObject?> _ArenaParts = [];

    /// <summary>
    /// Radius of the fighter's own collider in the arena, before its scale (0 keeps the template's). The
    /// template's is a classic glass's tap area, wider than the glass; a fighter bumps with its body.
    /// </summary>
    public float _BodyRadius;

    int _sightMask;

    /// <summary>Spin direction: true turns clockwise.</summary>
    public bool LeftRotate => _LeftRotate;

    /// <summary>Thrust strength.</summary>
    public int MooveSpeed => _MooveSpeed;

    /// <summary>2 while the armour is worn, else 1.</summary>
    public int ArmonWeight => _ArmonWeight;

    /// <summary>Player number of the fighter that last hit this one (own number since the last switch-on).</summary>
    public int LastCollider => _LastCollider;

    /// <summary>Game time of that hit, seconds.</summary>
    public float LastColliderTime => _LastColliderTime;

    /// <summary>Angle turned in the last spin step, degrees.</summary>
    public float RotationZ => _rotationZ;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _SmalGlassPossitionStartX = [-1.74f, 1.74f, -1.74f, 1.74f];
        _SmalGlassPossitionStartY = [2.1f, 2.1f, -2.1f, -2.1f];
        _SmalGlassPossitionStartZ = [-135.72f, 135.72f, -45.72f, 45.72f];
        _ExternalSoundPlay = Scene?.Find("ExplosionSound")?.GetComponent<SoundSource>();
        _sightMask = Layers.GetMask("PlayerManual");
        // A fighter is back 2 s after it blew up, as long as its blast lasts: two blasts of each of four at most.
        if (_explosionEffect is not null) Scene?.FillPool(_explosionEffect, 8);
    }

    public override void OnFirstActivation()
    {
        var sight = SightHolder;
        sightStart = sight is { ChildCount: > 0 } ? sight.Children[0] : null;
        sightEnd = sight is { ChildCount: > 1 } ? sight.Children[1] : null;
        animator = Jets?.GetComponent<AnimationStateMachine>();
        foreach (var part in _ArenaParts) part?.SetActive(true);
        if (_BodyRadius > 0 && Owner.GetComponent<CircleCollider>() is { } own) own.Radius = _BodyRadius;
        if (_WormsEffect is not null)
        {
            _WormsEffect.Loop = true;
            _WormsEffect.StartLifetime = 5.61f;
            _WormsEffect.SimulationSpace = SimulationSpace.World;
            // Its first play is the winner's celebration at a level's end: the buffers are made with the fighter.
            _WormsEffect.MakeBuffers();
        }
    }

    public override void OnSwitchOn()
    {
        var n = _SmallGlassNumber;
        if (n >= 0 && n < _SmalGlassPossitionStartX.Count && n < _SmalGlassPossitionStartY.Count)
            Owner.Position = new Vector3(_SmalGlassPossitionStartX[n], _SmalGlassPossitionStartY[n], 0);
        _IsMoving = false;
        _LastCollider = n;
    }

    SceneObject? PlugHolder => Owner.ChildCount > 1 ? Owner.Children[1] : null;

    SceneObject? SightHolder => PlugHolder is { ChildCount: > 1 } h ? h.Children[1] : null;

    SceneObject? Gear => Owner.ChildCount > 4 ? Owner.Children[4] : null;

    SceneObject? Jets => Gear is { ChildCount: > 0 } g ? g.Children[0] : null;

    SceneObject? Armour => Gear is { ChildCount: > 1 } g ? g.Children[1] : null;

    RigidBody? Body => Owner.GetComponent<RigidBody>();

    TouchButton? Button
    {
        get
        {
            var buttons = _GameControlScript?._ArenaButtons;
            var n = _SmallGlassNumber;
            return buttons is not null && n >= 0 && n < buttons.Count && SceneObject.Alive(buttons[n])
                ? buttons[n]!.GetComponent<TouchButton>()
                : null;
        }
    }

    List<int>? Scores => _GameControlScript?._ScoreCounterArena;

    public override void OnPhysicsStep()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        var dt = Time.FixedDeltaTime;
        _ArmonShow = ctl._ArenaArmorShow;
        _JetsShow = ctl._ArenaJetsShow;

        var button = Button;
        if (button is not null)
        {
            button._RobotWorm = _IsRobot;
            button._GlassWorm = !_IsRobot;
        }

        if (!_ArenaGameRuning || (SceneObject.Alive(ctl._ArenaStartButton) && ctl._ArenaStartButton!.ActiveSelf)) return;

        var scores = ctl._ScoreCounterArena;
        var s = _SmallGlassNumber >= 0 && _SmallGlassNumber < scores.Count ? scores[_SmallGlassNumber] : 0;
        var a = 1f;
        if (s == ctl._ScoreCounterArenaMax && _JetsShow)
        {
            Jets?.SetActive(true);
            animator?.SetBool("Rocket_Run", _IsMoving);
            a = 1.5f;
        }
        else
        {
            Jets?.SetActive(false);
        }

        var body = Body;
        if (s == ctl._ScoreCounterArenaMin && _ArmonShow)
        {
            Armour?.SetActive(true);
            _ArmonWeight = 2;
            if (body is not null) body.Mass = 5;
            a = 0.9f;
        }
        else
        {
            Armour?.SetActive(false);
            _ArmonWeight = 1;
            if (body is not null) body.Mass = 1;
        }

        if (_IsRobot)
        {
            LookAlongTheSightLine();
            _IsMoving = spotted && spottedTimePass;
        }

        if (button is not null) button._GlassRun = _IsMoving;

        if (_IsMoving)
        {
            if (_LeftRotateOnes)
            {
                _LeftRotate = !_LeftRotate;
                _LeftRotateOnes = false;
            }
            _KeepTime = Time.Time;
            var up = Owner.Up;
            if (_ArmonWeight == 1) body?.AddForce(up * (a * _MooveSpeed * _ArmonWeight * 5 * dt));
            else if (body is not null) body.Velocity = up * (a * _MooveSpeed * dt);
        }
        else
        {
            var e = 1f;
            if (!_IsRobot)
            {
                _RealTime = Time.Time - _KeepTime;
                if (_RealTime < 0.5f) e = 1.5f;
                else if (_RealTime < 1) e = 1.25f;
            }
            spottedTimePass = true;
            _LeftRotateOnes = true;
            _rotationZ = e * (_RotateSpeed * dt);
            Owner.Rotation += _LeftRotate ? -_rotationZ : _rotationZ;
        }
    }

    void LookAlongTheSightLine()
    {
        if (sightStart is null || sightEnd is null || Scene is null)
        {
            spotted = false;
            return;
        }
        var from = sightStart.Position;
        var to = sightEnd.Position;
        spotted = Scene.Physics.LineCast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), _sightMask) is not null;
    }

    public override void OnContactBegin(Contact contact)
    {
        if (_InternalSoundPlay is not null)
        {
            _InternalSoundPlay.Clip = ClipAt(1);
            _InternalSoundPlay.Pitch = Random.Range(0.3f, 1.0f);
            _InternalSoundPlay.Play();
        }

        var other = contact.Other?.Owner;
        if (other is null || other.Tag != "ClientGlass") return;
        var p = Owner.Position;
        var q = other.Position;
        var d = new Vector2(q.X - p.X, q.Y - p.Y);
        // Two centres on one point have no direction to push along.
        d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
        if (other.GetComponent<SmallGlassArenaScript>() is { } hitter)
        {
            _LastCollider = hitter._SmallGlassNumber;
            _LastColliderTime = Time.Time;
        }
        Body?.AddForce(-d * (_ArmonWeight * 200));
    }

    public override void OnOverlapContinue(Collider other)
    {
        if (other?.Owner?.Tag == "ClientGlass") spottedTimePass = false;
    }

    public override void OnOverlapEnd(Collider other)
    {
        if (other?.Owner?.Name == "FightArena") Explode();
    }

    /// <summary>Leaving the arena: the sound, the score changes, the effect, and the way back in 2 s.</summary>
    void Explode()
    {
        var ctl = _GameControlScript;
        var n = _SmallGlassNumber;
        var scores = Scores;
        if (scores is not null && n >= 0 && n < scores.Count && LevelIsLive(ctl))
        {
            scores[n] -= 5;
            if (scores[n] < 0) scores[n] = 0;
            if (_LastCollider != n && Time.Time - _LastColliderTime < 2 && _LastCollider >= 0 && _LastCollider < scores.Count)
                scores[_LastCollider] += 10;
        }

        _explosionEffectRun = false;
        Explosion.Blast(this, _ExternalSoundPlay, ClipAt(0), _explosionEffect);
        ctl?._ActionSelect(ActionCode.ReEnableFighter, n);
        Owner.SetActive(false);
    }

    /// <summary>
    /// Whether a level is being played: started, not over and not paused. Once a level has ended its places
    /// are taken and, after the last, the result is stored; a fighter bumped out of the ring while the
    /// ceremony stands them all back at their starts must not change a score the players saw settled.
    /// </summary>
    static bool LevelIsLive(GameControl? ctl) =>
        ctl is { _ArenaGameRuning: true, _ArenaShowScore: false } && !(SceneObject.Alive(ctl._ArenaStartButton) && ctl._ArenaStartButton!.ActiveSelf);

    AudioClip? ClipAt(int index) => index >= 0 && index < _SoundEffects.Count ? _SoundEffects[index] : null;
}
