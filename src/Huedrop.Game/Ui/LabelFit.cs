using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Shrinks its text label's object so the text never runs wider than <see cref="_MaxWidth"/> (a 20-letter name in a table row).</summary>
public class LabelFit : Behaviour
{
    /// <summary>Widest the text may be, world units at scale 1.</summary>
    public float _MaxWidth = 4;

    /// <summary>Width of a text at an em size, world units; set by the scene from the faces it painted.</summary>
    public Func<string, float, float>? Measure;

    TextLabel? _label;
    string? _fitted;
    Vector2 _scale = Vector2.One;

    public override void OnCreate()
    {
        _label = GetComponent<TextLabel>();
        _scale = Owner.LocalScale;
    }

    public override void OnFrame()
    {
        if (_label is null || Measure is null || ReferenceEquals(_label.Text, _fitted)) return;
        _fitted = _label.Text;
        var width = Measure(_fitted, _label.Size);
        var k = width > _MaxWidth && width > 0 ? _MaxWidth / width : 1;
        Owner.LocalScale = _scale * k;
    }
}
