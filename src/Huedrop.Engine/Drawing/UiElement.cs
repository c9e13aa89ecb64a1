using System.Numerics;

namespace Huedrop.Engine;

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
