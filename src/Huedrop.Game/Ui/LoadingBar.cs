using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The boot screen's progress bar: stretches its fill (child 0, pivoted at its left edge) to the
/// progress of the scene load in flight, easing toward it so the bar glides rather than jumps.
/// </summary>
public class LoadingBar : Behaviour
{
    /// <summary>Fraction of the way to the target covered per second.</summary>
    public float _Follow = 8f;

    public float _Shown;

    SceneObject? _fill;

    public override void OnCreate()
    {
        _fill = Owner.ChildCount > 0 ? Owner.GetChild(0) : null;
        Apply();
    }

    public override void OnFrame()
    {
        var target = Owner.Scene!.Services.Director.Pending?.Progress ?? _Shown;
        if (target < _Shown) target = _Shown;
        var t = 1f - MathF.Exp(-_Follow * Time.UnscaledDeltaTime);
        _Shown += (target - _Shown) * t;
        Apply();
    }

    void Apply()
    {
        if (_fill is null) return;
        var s = _fill.LocalScale;
        _fill.LocalScale = new System.Numerics.Vector2(MathF.Max(0.001f, _Shown), s.Y);
    }
}
