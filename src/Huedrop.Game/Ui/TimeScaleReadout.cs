using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Shows the engine's time scale on its text label, for the testing mode's badge.</summary>
public class TimeScaleReadout : Behaviour
{
    TextLabel? _label;
    float _shown = float.NaN;

    public override void OnCreate() => _label = GetComponent<TextLabel>();

    public override void OnFrame()
    {
        var scale = Time.TimeScale;
        if (_label is null || scale == _shown) return;
        _shown = scale;
        _label.Text = "speed ×" + scale.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
