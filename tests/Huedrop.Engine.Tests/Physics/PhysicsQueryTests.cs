/*
 * Checks what line casts and point lookups report about a scene's colliders, and which object
 * receives a pointer press. The tests build a small scene with the PhysicsScene helpers, load it,
 * and then compare the name of the collider's owner with the expected one. Many of them change the
 * scene and query again without a step in between, so the query itself has to bring the physics
 * world up to date. A miss comes back as null, which the tests carry through to the name.
 */
using System.Numerics;
using static Huedrop.Engine.Tests.Physics.PhysicsScene;

namespace Huedrop.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>Along the x axis: C (layer 0) at 1, A at 2, trigger T at 3.5, B at 5; all but C on "PlayerManual".</summary>
    static Engine.Scene Row()
    {
        // On the axis the colliders cover 0.8 to 1.2 (C), 1.7 to 2.3 (A), 3.2 to 3.8 (T) and 4.7
        // to 5.3 (B). The expected hit points below are these edges, so moving or resizing
        // anything here changes the theory's numbers.
        var scene = New();
        Circle(scene, "C", new Vector2(1, 0), 0.2f).Layer = 0;
        Circle(scene, "A", new Vector2(2, 0), 0.3f, body: BodyKind.Dynamic).Layer = Layers.PlayerManual;
        Circle(scene, "T", new Vector2(3.5f, 0), 0.3f, trigger: true).Layer = Layers.PlayerManual;
        Circle(scene, "B", new Vector2(5, 0), 0.3f).Layer = Layers.PlayerManual;
        scene.Load();
        scene.Step(Frame);
        return scene;
    }

    /// <summary>
    /// hitX is the edge met first in the direction of the cast: B is hit at 5 + 0.3 = 5.3 when
    /// coming from x 10. The cast to 1.6 stops 0.1 short of A and finds nothing. Rows with no
    /// expected name never read hitX.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, "PlayerManual", "A", 1.7f)]
    [InlineData(0f, 10f, "Default", "C", 0.8f)]
    [InlineData(0f, 10f, "", null, 0f)]
    [InlineData(2f, 10f, "PlayerManual", "T", 3.2f)] // starts inside A: a sight line does not see its own fighter
    [InlineData(10f, 0f, "PlayerManual", "B", 5.3f)]
    [InlineData(0f, 1.6f, "PlayerManual", null, 0f)]
    [InlineData(2f, 2f, "PlayerManual", "A", 2f)] // no length: the point itself
    public void LineCast_returns_the_nearest_collider_on_the_mask(float fromX, float toX, string layer, string? expected, float hitX)
    {
        var scene = Row();
        // A mask of 0 selects no layer, so that row must miss although four colliders lie on the
        // line.
        var mask = layer == "" ? 0 : Layers.GetMask(layer);

        var hit = scene.Physics.LineCast(new Vector2(fromX, 0), new Vector2(toX, 0), mask);

        Assert.Equal(expected, hit?.Collider.Owner.Name);
        if (hit is { } h)
        {
            Assert.True(MathF.Abs(h.Point.X - hitX) < 1e-3f && MathF.Abs(h.Point.Y) < 1e-3f, $"point {h.Point}, expected x {hitX}");
            // Fraction is the share of the cast's length covered at the hit: from 0 to 10, A at
            // 1.7 gives 0.17. A cast without length has no distance to share out, so only its
            // point is checked.
            var length = MathF.Abs(toX - fromX);
            if (length > 0) Assert.True(MathF.Abs(h.Fraction * length - MathF.Abs(hitX - fromX)) < 1e-3f, $"fraction {h.Fraction}");
        }
    }

    [Fact]
    public void LineCast_sees_colliders_moved_added_or_switched_off_since_the_last_step()
    {
        var scene = Row();
        var mask = Layers.GetMask("PlayerManual");
        var a = scene.FindAny("A")!;

        // With A off, T is the next on the mask; C lies nearer but stays on layer 0.
        a.SetActive(false);
        Assert.Equal("T", scene.Physics.LineCast(Vector2.Zero, new Vector2(10, 0), mask)?.Collider.Owner.Name);

        // Created after the load and never stepped. Its near edge at 0.4 puts it in front of
        // everything else on the mask.
        var late = Circle(scene, "Late", new Vector2(0.5f, 0), 0.1f);
        late.Layer = Layers.PlayerManual;
        Assert.Equal("Late", scene.Physics.LineCast(Vector2.Zero, new Vector2(10, 0), mask)?.Collider.Owner.Name);

        // Moved 3 up, off the axis. The first cast proves the old place is empty, the second,
        // straight up, that the new place is filled.
        late.Position = new Vector3(0.5f, 3, 0);
        Assert.Equal("T", scene.Physics.LineCast(Vector2.Zero, new Vector2(10, 0), mask)?.Collider.Owner.Name);
        Assert.Equal("Late", scene.Physics.LineCast(new Vector2(0.5f, 0), new Vector2(0.5f, 10), mask)?.Collider.Owner.Name);
    }

    [Fact]
    public void LineCasts_in_a_row_each_see_what_changed_since_the_one_before()
    {
        // A cast with nothing changed skips the sync; every kind of change in between must still show.
        var scene = Row();
        var mask = Layers.GetMask("PlayerManual");
        var holder = scene.Create("Holder");
        var child = Circle(scene, "Child", new Vector2(0, 3), 0.2f, parent: holder);
        child.Layer = Layers.PlayerManual;
        var up = new Vector2(0.5f, 10);
        // Starts at (0.5, 0) each time, so the vertical cast hits Child only while its circle
        // reaches across x 0.5.
        string? Seen(Vector2 to) => scene.Physics.LineCast(new Vector2(0.5f, 0), to, mask)?.Collider.Owner.Name;

        Assert.Null(Seen(up));
        Assert.Null(Seen(up));
        holder.Position = new Vector3(0.5f, 0, 0); // the parent of a collider moved
        Assert.Equal("Child", Seen(up));
        child.GetComponent<CircleCollider>()!.Enabled = false;
        Assert.Null(Seen(up));
        child.GetComponent<CircleCollider>()!.Enabled = true;
        Assert.Equal("Child", Seen(up));
        // Child now covers x 0.8 to 1.2 and misses the line; a radius of 0.6 widens that to 0.4 to
        // 1.6, which crosses it again.
        holder.Position = new Vector3(1, 0, 0);
        Assert.Null(Seen(up));
        child.GetComponent<CircleCollider>()!.Radius = 0.6f; // grown back across the line
        Assert.Equal("Child", Seen(up));
        holder.SetActive(false);
        Assert.Null(Seen(up));
        // A hit on A shows that the null just before came from Child being off, not from casts
        // that stopped finding things.
        Assert.Equal("A", Seen(new Vector2(10, 0)));
    }

    [Fact]
    public void LineCasts_see_a_body_carried_by_its_parent_a_collider_moved_to_another_body_and_one_destroyed()
    {
        var scene = New();
        var carrier = scene.Create("Carrier");
        var rider = Circle(scene, "Rider", new Vector2(0, 3), 0.2f, body: BodyKind.Kinematic, parent: carrier);
        var pin = Circle(scene, "Pin", new Vector2(8, 8), 0.1f);
        scene.Load();
        Run(scene, 1);
        // A two-unit horizontal cast centred on x at height y, on all layers, so a name means that
        // object is there now.
        string? Seen(float y, float x = 0) => scene.Physics.LineCast(new Vector2(x - 1, y), new Vector2(x + 1, y), ~0)?.Collider.Owner.Name;

        Assert.Null(Seen(0));
        carrier.Position = new Vector3(0, -3, 0); // the body moved through its parent, with no step between
        Assert.Equal("Rider", Seen(0));

        pin.SetParent(rider);
        // Set after SetParent, because a local position counts from the current parent. The rider
        // is at the origin, so the pin lands at (0, 2).
        pin.LocalPosition = new Vector3(0, 2, 0); // now a shape of the rider's body
        Assert.Equal("Pin", Seen(2));
        // Moving the carrier takes rider and pin along: the pin must vanish from (0, 2) and turn
        // up at (10, 2).
        carrier.Position = new Vector3(10, -3, 0);
        Assert.Null(Seen(2));
        Assert.Equal("Pin", Seen(2, 10));

        scene.Destroy(rider); // gone at the end of the frame, with the pin under it
        Assert.Equal("Rider", Seen(0, 10));
        Run(scene, 1);
        Assert.Null(Seen(0, 10));
        Assert.Null(Seen(2, 10));
    }

    [Fact]
    public void OverlapPoint_prefers_the_collider_drawn_on_top_then_the_latest()
    {
        var scene = New();
        var high = Box(scene, "High", Vector2.Zero, Vector2.One);
        high.AddComponent(new SpriteRenderer { Order = 5 });
        var low = Box(scene, "Low", Vector2.Zero, Vector2.One);
        low.AddComponent(new SpriteRenderer { Order = 1 });
        Circle(scene, "Plain", Vector2.Zero, 0.5f);
        var later = Circle(scene, "Later", Vector2.Zero, 0.5f);
        Circle(scene, "Aside", new Vector2(3, 0), 0.5f);
        scene.Load();
        // Inside all four shapes around the origin, so only the order of preference decides. Each
        // winner is then taken away in turn to uncover the next, without a step.
        var p = new Vector2(0.1f, 0.1f);

        Assert.Equal("High", scene.Physics.OverlapPoint(p)?.Owner.Name);
        high.SetActive(false);
        Assert.Equal("Low", scene.Physics.OverlapPoint(p)?.Owner.Name);
        low.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Later", scene.Physics.OverlapPoint(p)?.Owner.Name);
        later.GetComponent<CircleCollider>()!.Enabled = false;
        Assert.Equal("Plain", scene.Physics.OverlapPoint(p)?.Owner.Name);
        // Lies in the gap between the circles at the origin, which end at 0.5, and Aside, which
        // starts at 2.5.
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(1.8f, 0)));
        Assert.Equal("Aside", scene.Physics.OverlapPoint(new Vector2(3.4f, 0))?.Owner.Name);
    }

    sealed class Presses : Behaviour
    {
        public readonly List<string> Seen = [];
        public override void OnPointerPress() => Seen.Add("press");
        public override void OnPointerRelease() => Seen.Add("release");
    }

    [Fact]
    public void The_pointer_presses_the_collider_under_it()
    {
        var scene = New();
        var button = Box(scene, "Button", new Vector2(2, -3), new Vector2(1.04f, 0.93f));
        button.AddComponent(new SpriteRenderer { Order = 3 });
        var presses = button.AddComponent(new Presses());
        // Larger, added later and also under the point, but given no renderer, so Button has to
        // win on draw order.
        var under = Box(scene, "Under", new Vector2(2, -3), new Vector2(4, 4));
        var missed = under.AddComponent(new Presses());
        scene.Load();
        var screen = scene.Camera.WorldToScreen(new Vector2(2.3f, -2.8f));

        scene.Input.MouseDown(screen);
        scene.Step(Frame);
        // Let go far from the button: the release still belongs to the object that took the press.
        // The step in between gives press and release a frame each.
        scene.Input.MouseUp(screen + new Vector2(500, 0));
        scene.Step(Frame);

        Assert.Equal(["press", "release"], presses.Seen);
        Assert.Empty(missed.Seen);
    }
}
