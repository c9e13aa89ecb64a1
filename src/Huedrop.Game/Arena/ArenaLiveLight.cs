using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The glow of one arena LED (or any glow placed in the scene): it breathes between two sizes and turns,
/// rests hidden, or flashes now and then, by its style number.
/// </summary>
public class ArenaLiveLight : Behaviour
{
    bool _Glow = true;
    public int _AnimeStyle = 2;
    public float _RNDSpeed = 1;
    Vector2 _DefaultScale;
    bool _PingPong;
    bool _Rotate = true;
    public float _TimeLeftUntilGoal = 10;
    public float _timeleft = 10;
    public bool _OneLoop;
    public int _Size4Style6 = 1;

    /// <summary>The full size the glow was given in the scene.</summary>
    public Vector2 DefaultScale => _DefaultScale;

    public override void OnCreate()
    {
        _DefaultScale = Owner.LocalScale;
        _timeleft = _TimeLeftUntilGoal;
        _OneLoop = false;
    }

    public override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var s = _DefaultScale;
        Vector2 target;
        switch (_AnimeStyle)
        {
            case <= 1:
                target = Vector2.Zero;
                _Glow = false;
                _Rotate = true;
                break;
            case 2:
            case 4:
                target = s / 2;
                _Glow = true;
                _Rotate = true;
                break;
            case 3:
                target = s;
                _Glow = true;
                _Rotate = true;
                break;
            case 5:
                target = s * 1.2f;
                _Glow = true;
                _Rotate = false;
                break;
            case 6:
                target = Flash(s, dt);
                break;
            default:
                target = s;
                break;
        }

        if (!_Glow)
        {
            Owner.LocalScale = target;
            return;
        }

        var goal = _PingPong ? target : target * 0.5f;
        var size = Vector2.Lerp(Owner.LocalScale, goal, Math.Clamp(dt * _RNDSpeed, 0, 1));
        Owner.LocalScale = size;
        if (Vector2.Distance(size, goal) < 0.001f)
        {
            if (!_PingPong)
            {
                _OneLoop = true;
                _Glow = false;
            }
            _PingPong = !_PingPong;
        }

        if (_Rotate) Owner.Rotation -= _RNDSpeed * 5 * dt;
    }

    /// <summary>Style 6: rests at a quarter size; once its period has run out, one pulse while turning.</summary>
    Vector2 Flash(Vector2 s, float dt)
    {
        var k = _Size4Style6;
        var target = s / 4 * k;
        _Glow = false;
        _Rotate = false;
        _timeleft -= dt;
        if (_timeleft < 0)
        {
            target = s / 2 * k;
            _Glow = true;
            _Rotate = true;
            if (_OneLoop)
            {
                _OneLoop = false;
                _timeleft = _TimeLeftUntilGoal;
                _Glow = false;
                _Rotate = false;
                target = s / 4 * k;
            }
        }
        return target;
    }
}
