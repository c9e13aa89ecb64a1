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

    /// <summary>Changes when <see cref="Measure"/> may answer otherwise for the same text (a face found late); the text is then fitted again.</summary>
    public Func<int>? MeasureVersion;

    TextLabel? _label;
    string? _fitted;
    int _fittedVersion;
    Vector2 _scale = Vector2.One;

    public override void OnCreate()
    {
        _label = GetComponent<TextLabel>();
        _scale = Owner.LocalScale;
    }

    public override void OnFrame()
    {
        var version = MeasureVersion?.Invoke() ?? 0;
        if (_label is null || Measure is null || (ReferenceEquals(_label.Text, _fitted) && version == _fittedVersion)) return;
        _fitted = _label.Text;
        _fittedVersion = version;
        var width = Measure(_fitted, _label.Size);
        var k = width > _MaxWidth && width > 0 ? _MaxWidth / width : 1;
        Owner.LocalScale = _scale * k;
    }
}
