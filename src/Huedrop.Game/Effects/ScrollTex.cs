using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Slides the texture of a background slowly; each switch-on continues from the offset the controller
/// saved at the end of the last classic game.
/// </summary>
public class ScrollTex : Behaviour
{
    public GameControl? _GameControlScript;
    public int _speed = 2;
    public float ScrollX = -0.001f;
    public float ScrollY = 0.0005f;
    public float OffsetX;
    public float OffsetY;
    public static float _DefaultXY = 0.54f;

    public override void OnSwitchOn()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        var saved = _GameControlScript?._G1BXY;
        if (saved is { Count: >= 2 })
        {
            OffsetX = saved[0];
            OffsetY = saved[1];
        }
        else
        {
            OffsetX = OffsetY = _DefaultXY;
        }
        // A stored offset that ran too far, or one that is not a number, starts over.
        if (OffsetX < -1.4f || !float.IsFinite(OffsetX) || !float.IsFinite(OffsetY))
        {
            OffsetX = _DefaultXY;
            OffsetY = _DefaultXY;
        }
    }

    public override void OnFrame()
    {
        var dt = Time.DeltaTime;
        OffsetX += _speed * dt * ScrollX;
        OffsetY += _speed * dt * ScrollY;
        var r = GetComponent<SpriteRenderer>();
        if (r is not null) r.TextureOffset = new Vector2(OffsetX, OffsetY);
    }
}
