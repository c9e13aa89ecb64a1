/*
 * Runs one glass of the classic ring: OnSwitchOn puts it at an entry point, and from then on
 * OnFrame drives it. Each frame copies the controller's ring settings, then handles arming,
 * colour, explosion and worm, then movement, and last facing and speed. Taps, overlaps and the
 * controller mostly set flags or a code, which OnFrame turns into visible changes. Glass 0 also
 * writes back the ring's angle, from which the glasses lay out their slots when the count changes.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A small glass of classic mode: flies in to its ring slot, orbits and faces the central glass, is armed
/// or disarmed by taps and by the central glass's arms, paints its colour code, fades its worm, explodes,
/// and (glass 0) measures the orbit speed for the controller.
/// </summary>
public class SmallGlassScript : Behaviour, IFocusable
{
    const float RadToDeg = 57.29578f;
    static readonly Vector2 PlugOut = new(0.012f, 1.19f);
    static readonly Vector2 PlugIn = new(0.012f, 1.013001f);
    static readonly float[] EntryX = [-6, 0, 6];
    static readonly float[] EntryY = [-8, 8];

    public int _WiredPos;
    public int _Colors;
    public int _ColorsOld = -1;
    public bool _MovingClientGlass;
    public bool _WormIn;
    public bool _WormOut;
    public bool _Asfalia;
    public bool _AsfaliaOld;
    public Vector2 _TempPos = PlugIn;
    public Vector3 _NewPossition;
    public GameControl? _GameControlScript;
    public SceneObject? _BigGlass;
    public float _SCCircleAnimSpeed = 10;
    public float _SCMoveSpeed = 10;
    public float _WormFadeInOutSpeed = 20;
    public bool _ObjectIsMoving;
    public bool _OtherMovingClientGlass;
    public int _NumObjectsTemp = -1;
    public SoundSource? _ExternalSoundPlay;
    public SoundSource? _InternalSoundPlay;
    public List<AudioClip?> _SoundEffects = [];
    public bool _FacedownLock = true;
    public SceneObject? _explosionEffect;
    public bool _explosionEffectRun;
    public ParticleEmitter? _WormsEffect;
    public float _OldTime = -1;
    public float _OldAngle = -1;

    int _n;
    float _r;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _BigGlass = _GameControlScript?._CenterGlass;
        _ColorsOld = -1;
        _ExternalSoundPlay = Scene?.Find("ExplosionSound")?.GetComponent<SoundSource>();
        // Every glass of a ring can blow up at once (the spares at a game's start, all of them at its end).
        if (_explosionEffect is not null) Scene?.FillPool(_explosionEffect, GameControl._NumObjectsMAX);
    }

    /// <summary>Entry set-up: placed above or below the ring, flying in, disarmed.</summary>
    public override void OnSwitchOn()
    {
        var x = EntryX[Random.Range(0, EntryX.Length)];
        var y = EntryY[Random.Range(0, EntryY.Length)];
        _NewPossition = new Vector3(x, y, 0);
        Owner.LocalPosition = _NewPossition;
        // ShowHideClientGlassObj gives a new code only to shown glasses with this flag set, so a
        // landed glass keeps its code when the count grows.
        _ObjectIsMoving = true;
        _Asfalia = false;
        // Set opposite to _Asfalia, so the next arming pass sees a change and shows the disarmed
        // marker.
        _AsfaliaOld = true;
        _explosionEffectRun = false;
        _TempPos = PlugIn;
    }

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        // These copies are overwritten each frame, so change the controller's values, not the
        // glass's.
        _MovingClientGlass = ctl._MovingAllClientGlass;
        _SCCircleAnimSpeed = ctl._MovingAllClientGlassAnimSpeed;
        _OtherMovingClientGlass = ctl._OneSmallGlassIsMoving;
        _FacedownLock = ctl._SmallGlassFaceDownLock;
        _n = ctl._NumObjects;
        _r = ctl._radius;

        SmartGlassAsfalia();
        if (_Colors != _ColorsOld) SubColoring();
        if (_explosionEffectRun) SmallGlassExplode();
        if (_WormIn || _WormOut) SubWormTransparent();

        // Slots are worked out once per count change, as fixed points. The orbit below must
        // therefore wait until no glass is flying in, or it would carry glasses off them.
        if (_n != _NumObjectsTemp)
        {
            if (_n >= 1) _NewPossition = RandomCircle(CenterPosition, _r, _n, _WiredPos);
            _NumObjectsTemp = _n;
        }

        if (_MovingClientGlass && _n >= 1 && !_OtherMovingClientGlass) OrbitAround();

        // Landed glasses move too, to their slots for the new count. The slot serves here as a
        // local position and below as a world one, so the parent must sit unturned and unscaled at
        // the origin.
        if (_OtherMovingClientGlass)
        {
            var p = Owner.LocalPosition;
            Owner.LocalPosition = MoveTowards(p, _NewPossition, _SCMoveSpeed * Time.DeltaTime);
        }
        // Landing arms the glass and starts the worm's fade-in; the plug moves out from the next
        // frame's arming pass.
        var w = Owner.Position;
        if (Vector2.Distance(new Vector2(w.X, w.Y), new Vector2(_NewPossition.X, _NewPossition.Y)) < 0.01f && _ObjectIsMoving)
        {
            _ObjectIsMoving = false;
            _Asfalia = true;
            _WormIn = true;
        }

        FaceTheCentral();
        if (_WiredPos == 0) MeasureSpeed();
    }

    Vector3 CenterPosition => _BigGlass?.Position ?? Vector3.Zero;

    SceneObject? PlugHolder => Owner.ChildCount > 1 ? Owner.Children[1] : null;

    SceneObject? Plug => PlugHolder is { ChildCount: > 0 } h ? h.Children[0] : null;

    /// <summary>Ring slot of glass <paramref name="_ObjectNumber"/> of <paramref name="_NumberOfObjects"/>: angle 0 straight above the centre, growing clockwise.</summary>
    public Vector3 RandomCircle(Vector3 center, float radius, int _NumberOfObjects, int _ObjectNumber)
    {
        // Whole-number division: 7 glasses get steps of 51 degrees, which leaves 54 between the
        // last and the first.
        var step = _NumberOfObjects >= 1 ? 360 / _NumberOfObjects : 0;
        // Glass 0's measured angle turns the whole ring: with 4 glasses and 30 degrees, glass 2
        // gets 2 * 90 + 30 = 210.
        var a = (step * _ObjectNumber + (_GameControlScript?._FirstPosAngle ?? 0)) / RadToDeg;
        return new Vector3(center.X + radius * MathF.Sin(a), center.Y + radius * MathF.Cos(a), center.Z);
    }

    public void OrbitAround()
    {
        var keep = Owner.Rotation;
        Owner.RotateAround(CenterPosition, _SCCircleAnimSpeed * Time.DeltaTime);
        if (_FacedownLock) Owner.Rotation = keep;
    }

    public void FaceTheCentral()
    {
        var holder = PlugHolder;
        if (holder is null) return;
        var c = CenterPosition;
        var h = holder.Position;
        // Atan2 measures from the X axis, so 90 is taken off to point the Y axis at the centre.
        // Straight above the centre this gives -90 - 90 = -180, upside down.
        var a = MathF.Atan2(c.Y - h.Y, c.X - h.X) * RadToDeg - 90;
        (_FacedownLock ? holder : Owner).Rotation = a;
    }

    /// <summary>The arming pass: click and plug position follow the armed state.</summary>
    public void SmartGlassAsfalia()
    {
        if (_Asfalia != _AsfaliaOld)
        {
            if (_InternalSoundPlay is not null)
            {
                _InternalSoundPlay.Clip = ClipAt(0);
                _InternalSoundPlay.Pitch = _Asfalia ? 1f : 0.5f;
            }
            _TempPos = _Asfalia ? PlugOut : PlugIn;
            if (!_OtherMovingClientGlass) _InternalSoundPlay?.Play();
            _AsfaliaOld = _Asfalia;
            if (Owner.ChildCount > 3) Owner.Children[3].SetActive(!_Asfalia);
        }
        var plug = Plug;
        if (plug is not null)
        {
            var p = plug.LocalPosition;
            // Runs each frame, not only on a change, at 10 units a second: the 0.177 of travel
            // takes two frames at 60 a second.
            var q = MoveTowards(new Vector2(p.X, p.Y), _TempPos, 10 * Time.DeltaTime);
            plug.LocalPosition = new Vector3(q, 0);
        }
    }

    /// <summary>A glass of a running game takes the keyboard's and gamepad's focus, so keys alone can play.</summary>
    public bool Focusable => Owner.Tag == "ClientGlass" && _GameControlScript is { _GamePage: PageCode.ClassicGame, ClassicPaused: false };

    public override void OnPointerPress()
    {
        if (Owner.Tag != "ClientGlass" || _OtherMovingClientGlass) return;
        // A paused game takes no taps, whatever reaches the glass.
        if (_GameControlScript is { ClassicPaused: true }) return;
        if (_Asfalia)
        {
            if (_InternalSoundPlay is not null)
            {
                _InternalSoundPlay.Clip = ClipAt(2);
                _InternalSoundPlay.Pitch = 1;
                _InternalSoundPlay.Play();
            }
            // A hit sets _WormIn as well; SubWormTransparent tests _WormOut first, so the worm
            // fades out and then in again.
            _WormOut = true;
            _GameControlScript?._ActionSelect(ActionCode.ClassicTap, _WiredPos);
        }
        else
        {
            _Asfalia = true;
        }
    }

    public override void OnOverlapBegin(Collider other)
    {
        // A glass flying in ignores the arms, as landing arms it anyway. The arms are told apart
        // by object name, and only the start of an overlap counts, so a tap can re-arm a glass
        // still covered.
        if (_ObjectIsMoving || other?.Owner is null) return;
        var name = other.Owner.Name;
        if (name == "1_Magnet" && !_Asfalia) _Asfalia = true;
        if (name == "0_Unplug" && _Asfalia) _Asfalia = false;
    }

    void MeasureSpeed()
    {
        var ctl = _GameControlScript!;
        if (_n < 1)
        {
            ctl._FirstPosAngle = 0;
            return;
        }
        var p = Owner.Position;
        var c = CenterPosition;
        var dx = (p.X - c.X) / _r;
        var dy = (p.Y - c.Y) / _r;
        // Float error (or a glass short of its slot) can put |dy| past 1; acos would give no number
        // and every ring slot after it would be lost.
        dy = float.IsNaN(dy) ? 1 : Math.Clamp(dy, -1f, 1f);
        var acos = MathF.Acos(dy) * RadToDeg;
        // Acos covers only 0 to 180, so the left half is mirrored: a glass level with the centre
        // on its left has dy 0, acos 90, and gets 360 - 90 = 270.
        var theta = dx >= 0 ? acos : 360 - acos;
        // While glass 0 is flying in, the ring counts as unturned and its speed isn't measured.
        if (!_ObjectIsMoving) _RMPFunc(theta);
        ctl._FirstPosAngle = _ObjectIsMoving ? 0 : theta;
    }

    /// <summary>The RPM update: revolutions per minute since the previous measurement, smoothed into the controller's reading.</summary>
    public void _RMPFunc(float FinalAng)
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        var t = Time.Time;
        // The turn is counted as a falling angle, with 0 taken as 360. Across the top it wraps:
        // from 10 to 350 degrees, old becomes 370 and delta 20.
        if (FinalAng == 0) FinalAng = 360;
        var old = _OldAngle;
        if (old < FinalAng) old += 360;
        var delta = old - FinalAng;
        // Divides 60 by the seconds per full turn: 6 degrees in 1 second is 60 seconds a turn, so
        // 1 rpm. If time passed without a turn, the divisor is infinite and rpm 0.
        var rpm = 60f / ((t - _OldTime) * 360f / delta);
        // The reading moves 0.1 a frame towards rpm and snaps to it within 0.05, which stops it
        // swinging around the value. Once _NonInfinity is off it only rises, and Runtimer stops
        // speeding up the orbit when it reaches 60.
        if (ctl._NonInfinity)
        {
            if (ctl._RPM4Angle > rpm - 0.05f && ctl._RPM4Angle < rpm + 0.05f) ctl._RPM4Angle = rpm;
            else if (ctl._RPM4Angle < rpm) ctl._RPM4Angle += 0.1f;
            else if (ctl._RPM4Angle > rpm) ctl._RPM4Angle -= 0.1f;
        }
        else if (rpm > ctl._RPM4Angle)
        {
            ctl._RPM4Angle = rpm;
        }
        _OldTime = t;
        _OldAngle = FinalAng;
    }

    // ---- colour, worm, explosion -------------------------------------------------------------

    public void SubColoring()
    {
        if (_GameControlScript is not null && Owner.ChildCount > 0)
            GlassColoring.Paint(Owner.Children[0], _Colors, _GameControlScript);
        _ColorsOld = _Colors;
    }

    SpriteRenderer? Worm => Owner.ChildCount > 2 ? Owner.Children[2].GetComponent<SpriteRenderer>() : null;

    /// <summary>
    /// At the default speed alpha changes by 20 * 0.07 = 1.4 a second, so a full fade to 0.578
    /// takes about 0.41 seconds.
    /// </summary>
    public void SubWormTransparent()
    {
        var worm = Worm;
        var a = worm?.Color.A ?? 0;
        var step = _WormFadeInOutSpeed * Time.DeltaTime * 0.07f;
        if (_WormOut)
        {
            a -= step;
            if (a < 0) { a = 0; _WormOut = false; }
        }
        else if (_WormIn)
        {
            a += step;
            if (a > 0.578f) { a = 0.578f; _WormIn = false; }
        }
        else
        {
            a = 0;
        }
        if (worm is not null) worm.Color = new Color(1, 1, 1, a);
    }

    void SubWormTransporter()
    {
        var worm = Worm;
        var a = worm?.Color.A ?? 0;
        var step = _WormFadeInOutSpeed * Time.DeltaTime * 0.07f;
        if (_WormOut)
        {
            a = 0;
            _WormOut = false;
        }
        else if (_WormIn)
        {
            a += step;
            if (a > 0.578f) { a = 0.578f; _WormIn = false; }
        }
        else
        {
            a = 0;
        }
        if (worm is not null) worm.Color = new Color(1, 1, 1, a);
    }

    void SubWormTransporter1() => _WormOut = false;

    /// <summary>An entry point for animations: 1 the worm transport step, 2 stops a fade-out, 3 the worm fade.</summary>
    public void _WormEffect(int _EffectStyle)
    {
        switch (_EffectStyle)
        {
            case 1: SubWormTransporter(); break;
            case 2: SubWormTransporter1(); break;
            case 3: SubWormTransparent(); break;
        }
    }

    public void SmallGlassExplode()
    {
        _explosionEffectRun = false;
        Explosion.Blast(this, _ExternalSoundPlay, ClipAt(1), _explosionEffect);
        Owner.SetActive(false);
    }

    /// <summary>
    /// Clip 0 is for arming, 1 for the explosion and 2 for a tap; a list too short gives null.
    /// </summary>
    AudioClip? ClipAt(int index) => index < _SoundEffects.Count ? _SoundEffects[index] : null;

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        // Returns the target itself once it is within one step, so nothing overshoots and a zero
        // distance never reaches the division.
        if (len <= maxStep || len == 0) return to;
        return from + d / len * maxStep;
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len == 0) return to;
        return from + d / len * maxStep;
    }
}
