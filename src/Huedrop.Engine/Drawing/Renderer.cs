using System.Numerics;

namespace Huedrop.Engine;

/// <summary>Anything drawn: a colour tint and a drawing order (higher draws later, on top; equal orders keep scene order).</summary>
public abstract class Renderer : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawing order; higher is drawn on top.</summary>
    public int Order { get; set; }
}

/// <summary>Draws a sprite at its object's world transform.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Offset of the texture, in texture widths; wraps on a sprite that wraps.</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Repeats of the texture across the sprite (1 = once).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    /// <summary>World bounds of the drawn sprite (axis aligned; rotation ignored).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var size = (Sprite?.Size ?? Vector2.Zero) * Owner.LossyScale;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f);
            var p = Owner.Position;
            var min = new Vector2(p.X, p.Y) - size * pivot;
            return (min, min + size);
        }
    }
}

public enum TextAlign { Left, Center, Right }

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

/// <summary>A polyline through points in the object's local space (or world space).</summary>
public sealed class Polyline : Renderer
{
    readonly List<Vector2> _points = [];

    public float Width { get; set; } = 0.05f;
    public float WidthMultiplier { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool UseWorldSpace { get; set; }

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            value = Math.Max(0, value);
            while (_points.Count > value) _points.RemoveAt(_points.Count - 1);
            while (_points.Count < value) _points.Add(Vector2.Zero);
        }
    }

    public void SetPosition(int index, Vector2 p) { if ((uint)index < (uint)_points.Count) _points[index] = p; }

    public Vector2 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index] : Vector2.Zero;

    public IReadOnlyList<Vector2> Points => _points;
}

/// <summary>A screen-layout element: its anchored position is the object's local position in design pixels.</summary>
public sealed class UiElement : Component
{
    public Vector2 AnchoredPosition
    {
        get { var p = Owner.LocalPosition; return new Vector2(p.X, p.Y) * 100f; }
        set => Owner.LocalPosition = new Vector3(value / 100f, Owner.LocalPosition.Z);
    }

    /// <summary>Size in design pixels (for layout and hit areas).</summary>
    public Vector2 Size { get; set; }
}
