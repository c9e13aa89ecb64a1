namespace Huedrop.Engine;

/// <summary>Anything drawn: a colour tint and a drawing order (higher draws later, on top; equal orders keep scene order).</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawing order; higher is drawn on top.</summary>
    public int Order { get; set; }

    protected internal override void ResetAsCopyOf(Component template)
    {
        var t = (Renderer)template;
        Color = t.Color;
        Order = t.Order;
        base.ResetAsCopyOf(template);
    }
}
