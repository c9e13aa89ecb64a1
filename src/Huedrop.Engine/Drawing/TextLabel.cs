namespace Huedrop.Engine;

/// <summary>A line (or lines) of text at its object's position. Size is the em height in world units.</summary>
public sealed class TextLabel : Renderer
{
    public string Text { get; set; } = "";
    public float Size { get; set; } = 0.6f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;
    /// <summary>A soft dark outline so text reads on any background.</summary>
    public bool Outline { get; set; }

    /// <summary>The renderer's own record of how it last laid this text out; the engine never reads it.</summary>
    public object? DrawCache { get; set; }

    // A copy lays its own text out.
    protected internal override void OnCopied()
    {
        base.OnCopied();
        DrawCache = null;
    }
}
