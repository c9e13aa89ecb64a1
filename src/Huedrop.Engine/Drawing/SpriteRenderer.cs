using System.Numerics;

namespace Huedrop.Engine;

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
            var corner = new Vector2(p.X, p.Y) - size * pivot;
            // A mirrored (negative) scale puts the far corner below or left of the near one.
            return (Vector2.Min(corner, corner + size), Vector2.Max(corner, corner + size));
        }
    }
}
