using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Lights the label of the side a slide switch stands on and dims the other, easing between them.</summary>
public class SlideSwitchLabels : Behaviour
{
    public ButtonsViews? _Switch;
    public SceneObject? _OnLabel;
    public SceneObject? _OffLabel;

    float _side = -1;

    public override void OnSwitchOn() => _side = -1;

    public override void OnFrame()
    {
        if (_Switch is null) return;
        var target = _Switch._Button4Classic ? 1f : 0f;
        // Jump on the first frame after opening, ease afterwards.
        _side = _side < 0 ? target : _side + (target - _side) * Math.Min(1, 8 * Time.UnscaledDeltaTime);
        Show(_OnLabel, _side);
        Show(_OffLabel, 1 - _side);
    }

    static void Show(SceneObject? label, float lit)
    {
        if (label is null) return;
        if (label.GetComponent<TextLabel>() is { } text) text.Color = text.Color.WithAlpha(0.4f + 0.6f * lit);
        label.LocalScale = new Vector2(0.88f + 0.14f * lit);
    }
}
