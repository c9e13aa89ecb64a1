using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A star that drifts right and down across the view and, once out, comes back in at the left or top edge
/// with a fresh twinkle. Its object also carries the <see cref="ArenaLiveLight"/> that makes it twinkle.
/// </summary>
public class StarField : Behaviour
{
    public float _Speed = 1;
    public bool _Visible;
    ArenaLiveLight? _light;

    public override void OnFirstActivation()
    {
        _light = GetComponent<ArenaLiveLight>();
        if (_light is not null) _light._RNDSpeed = 0;
    }

    public override void OnFrame()
    {
        var cam = Scene!.Camera;
        var p = Owner.Position;
        var v = cam.WorldToViewport(new Vector2(p.X, p.Y));
        var vx = Math.Clamp(v.X, 0, 1);
        var vy = Math.Clamp(v.Y, 0, 1);
        if (vx > 0 && vx < 1 && vy > 0 && vy < 1)
        {
            if (!_Visible)
            {
                if (_light is not null)
                {
                    _light._RNDSpeed = Random.Range(0.1f, 11f);
                    _light._TimeLeftUntilGoal = Random.Range(1f, 30f);
                    _light._Size4Style6 = Random.Range(1, 4);
                }
                _Speed = Random.Range(1f, 51f);
                _Visible = true;
            }
        }
        else if (_Visible)
        {
            var g = Random.Range(0, 101);
            var f = Random.Range(0.1f, 1f);
            var edge = cam.ViewportToWorld(g < 70 ? new Vector2(0, f) : new Vector2(f, 1));
            Owner.Position = new Vector3(edge, p.Z);
            p = Owner.Position;
            _Visible = false;
            if (_light is not null) _light._RNDSpeed = 0;
            _Speed = 100;
        }
        var k = Math.Clamp(_Speed * Time.DeltaTime, 0, 1);
        var from = new Vector2(p.X, p.Y);
        var next = Vector2.Lerp(from, from + new Vector2(0.01f, -0.005f), k);
        Owner.Position = new Vector3(next, 0);
    }
}
