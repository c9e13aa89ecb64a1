using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Stretches a background sprite once, at creation, so it covers the view.</summary>
public class BackGround_Resize : Behaviour
{
    public override void OnCreate()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r?.Sprite is null) return;
        Owner.LocalScale = Vector2.One;
        var (min, max) = r.Bounds;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (w <= 0 || h <= 0) return;
        // The view's size in world units: the camera does not map one unit to one pixel here.
        var cam = Scene!.Camera;
        Owner.LocalScale = new Vector2(2 * cam.HalfWidth / w, 2 * cam.HalfHeight / h);
    }
}
