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
}
