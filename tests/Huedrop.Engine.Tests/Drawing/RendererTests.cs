/*
 * Checks what renderers report without drawing anything: the bounds of sprites, the order in which
 * a scene lists its renderers, the points of a polyline and the place of a layout element. The
 * tests build small object trees by hand and read the results from the components or from the
 * scene's list.
 */
using System.Numerics;
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Drawing;

public class RendererTests
{
    /// <summary>
    /// The lower corner is the position minus pivot · size · total scale. With pivot (1, 1) and
    /// scale (2, 3) the sprite measures 4 × 3, so it runs from (1 - 4, 1 - 3) = (-3, -2) to (1, 1).
    /// A negative scale swaps the edges, and the bounds still give the smaller one as min.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> BoundsCases => new()
    {
        // pivot, parent scale, own scale → min, max (a 2 × 1 sprite at world (1, 1) under a parent at the origin)
        { new Vector2(0.5f), Vector2.One, Vector2.One, new Vector2(0, 0.5f), new Vector2(2, 1.5f) },
        { Vector2.Zero, Vector2.One, Vector2.One, new Vector2(1, 1), new Vector2(3, 2) },
        { Vector2.One, Vector2.One, new Vector2(2, 3), new Vector2(-3, -2), new Vector2(1, 1) },
        { new Vector2(0.5f), new Vector2(2), new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(2, 2) },
        // mirrored: the sprite is drawn to the left of its pivot
        { Vector2.Zero, Vector2.One, new Vector2(-1, 1), new Vector2(-1, 1), new Vector2(1, 2) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Sprite_bounds_follow_the_pivot_and_the_scale_of_the_whole_chain(Vector2 pivot, Vector2 parentScale, Vector2 ownScale, Vector2 min, Vector2 max)
    {
        var parent = new SceneObject("parent") { LocalScale = parentScale };
        var o = new SceneObject("sprite") { LocalScale = ownScale };
        parent.AddChild(o);
        // The world position is set after the parent is attached, so the parent's scale does not
        // move the sprite away from (1, 1).
        o.Position = new Vector3(1, 1, 0);
        var r = o.AddComponent(new SpriteRenderer { Sprite = new Sprite("card", new Vector2(2, 1)) { Pivot = pivot } });

        Assert.Equal((min, max), r.Bounds);
    }

    [Fact]
    public void A_scene_hands_over_the_renderers_that_are_on_in_scene_order_parents_first()
    {
        var scene = Scenes.New();
        var back = scene.Create("back");
        back.AddComponent(new SpriteRenderer());
        var panel = scene.Create("panel");
        // The label is added before the panel's own polyline and has a higher Order, yet must be
        // listed after it: position in the tree decides, not the time of adding.
        var label = scene.Create("label", panel).AddComponent(new TextLabel { Order = 5 });
        var frame = panel.AddComponent(new Polyline());
        var hidden = scene.Create("hidden", panel);
        hidden.AddComponent(new SpriteRenderer());
        hidden.SetActive(false);
        var gone = scene.Create("gone");
        gone.AddComponent(new SpriteRenderer());
        var front = scene.Create("front");
        // Only this component is off, not its object, so the emitter beside it is still listed.
        front.AddComponent(new SpriteRenderer { Enabled = false });
        var sparks = front.AddComponent(new ParticleEmitter());
        scene.Load();
        scene.Destroy(gone);
        scene.Step(1 / 60f);

        var list = new List<Renderer>();
        scene.CollectRenderers(list);

        // Drawing order is the host's: it sorts by Order and keeps this order among equals.
        Assert.Equal(["back", "panel", "label", "front"], list.Select(r => r.Owner.Name));
        Assert.Same(frame, list[1]);
        Assert.Same(label, list[2]);
        Assert.Same(sparks, list[3]);
    }

    [Fact]
    public void A_polyline_keeps_its_points_when_resized_and_ignores_indices_it_does_not_have()
    {
        var line = new Polyline { PositionCount = 3 };
        line.SetPosition(0, new Vector2(1, 2));
        line.SetPosition(2, new Vector2(3, 4));
        line.SetPosition(3, new Vector2(9, 9));
        line.SetPosition(-1, new Vector2(9, 9));
        Assert.Equal([new Vector2(1, 2), Vector2.Zero, new Vector2(3, 4)], line.Points);

        // Shrinking drops the points past the end for good. Growing again fills with zeros, so (3,
        // 4) does not come back.
        line.PositionCount = 2;
        line.PositionCount = 4;
        Assert.Equal([new Vector2(1, 2), Vector2.Zero, Vector2.Zero, Vector2.Zero], line.Points);
        Assert.Equal(Vector2.Zero, line.GetPosition(7));
        line.PositionCount = -5;
        Assert.Equal(0, line.PositionCount);
    }

    [Fact]
    public void A_layout_element_at_the_root_stands_where_the_camera_shows_its_design_pixels()
    {
        var scene = Scenes.New();
        var o = scene.Create("button");
        o.LocalPosition = new Vector3(0, 0, 2);
        var ui = o.AddComponent(new UiElement());
        // At 100 pixels a unit (-270, 480) becomes (-2.7, 4.8), measured from the centre of the
        // screen. Only x and y are written.
        ui.AnchoredPosition = new Vector2(-270, 480);

        Assert.True(Vector3.Distance(new Vector3(-2.7f, 4.8f, 2), o.LocalPosition) < 1e-5f, $"{o.LocalPosition}"); // the z stays
        Assert.True(Vector2.Distance(new Vector2(-270, 480), ui.AnchoredPosition) < 1e-3f, $"{ui.AnchoredPosition}");
        var screen = scene.Camera.WorldToScreen(new Vector2(o.Position.X, o.Position.Y));
        Assert.True(Vector2.Distance(new Vector2(540 - 270, 960 + 480), screen) < 1e-3f, $"{screen}");
    }
}
