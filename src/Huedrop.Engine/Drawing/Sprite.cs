using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// A picture to draw: its size in world units, its pivot (0..1 from the bottom left) and, once the
/// atlas is painted, where it sits in a texture (normalised u0, v0 top left and u1, v1 bottom right).
/// Texture 0 is the shared atlas; other ids are textures of their own (for wrapping backgrounds).
/// </summary>
public sealed class Sprite(string name, Vector2 size)
{
    public string Name { get; } = name;

    /// <summary>Drawn size at scale 1, world units.</summary>
    public Vector2 Size { get; set; } = size;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public int Texture { get; set; }

    public float U0 { get; set; }
    public float V0 { get; set; }
    public float U1 { get; set; } = 1;
    public float V1 { get; set; } = 1;

    /// <summary>The texture repeats: texture offsets wrap around.</summary>
    public bool Wraps { get; set; }

    /// <summary>Every pixel of the picture is fully opaque, so whatever lies wholly under it need not be drawn.</summary>
    public bool Opaque { get; set; }

    /// <summary>
    /// Where a large picture with clear stretches has ink: rectangles as fractions of its box, four floats
    /// each (left, top, right, bottom, y down the picture); the rest of the box is fully clear, so drawing
    /// just these looks the same and fills fewer pixels. Null: draw the whole box.
    /// </summary>
    public float[]? Ink { get; set; }

    public override string ToString() => Name;
}
