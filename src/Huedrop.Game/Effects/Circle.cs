/*
 * Places the points of a circle on the object's polyline each time the behaviour is switched on.
 * Nothing runs per frame, so a changed field shows only after the next switch-on. The radius comes
 * from the controller when one is found, and the fill-screen mode then replaces it with one
 * measured through the camera.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Draws a circle as a closed polyline: the classic ring, sized from the controller, or one that fills the view.</summary>
public class Circle : Behaviour
{
    public GameControl? _GameControlScript;
    public int _vertexCount = 40;
    public float _radius = 3;
    public float _lineWidth = 0.2f;
    public bool _circleFillScreen;
    public Polyline? _lineRenderer;

    public override void OnSwitchOn()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        if (_GameControlScript is not null) _radius = _GameControlScript._radius;
        _lineRenderer = GetComponent<Polyline>();
        SetupCircle();
    }

    void SetupCircle()
    {
        if (_lineRenderer is null) return;
        _lineRenderer.WidthMultiplier = _lineWidth;
        if (_circleFillScreen && Scene is not null)
        {
            var cam = Scene.Camera;
            var rect = cam.PixelRect;
            var top = cam.ScreenToWorld(new Vector2(0, rect.Y));
            var bottom = cam.ScreenToWorld(new Vector2(0, rect.Y + rect.Height));
            // Half the view's height in world units, less one line width: a height of 10 with
            // width 0.2 gives 4.8.
            _radius = Vector2.Distance(top, bottom) / 2 - _lineWidth;
        }
        var count = Math.Max(0, _vertexCount);
        _lineRenderer.PositionCount = count;
        // 40 points lie 9 degrees apart; the lower bound of 1 avoids dividing by zero when there
        // are no points.
        var step = 2f * MathF.PI / Math.Max(1, count);
        var a = 0f;
        for (var i = 0; i < count; i++)
        {
            _lineRenderer.SetPosition(i, new Vector2(_radius * MathF.Cos(a), _radius * MathF.Sin(a)));
            a += step;
        }
    }
}
