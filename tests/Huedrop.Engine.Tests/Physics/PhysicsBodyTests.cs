/*
 * Checks how bodies and colliders answer to changes made by code: forces, moved transforms,
 * velocities, drag, switching off and on, and new shapes. The tests build a small scene with the
 * PhysicsScene helpers, advance it in 0.02 s frames through Run and compare positions, velocities
 * or logged overlaps with values worked out by hand. Where a test sets a velocity, it calls Load
 * first. The last test plays the seeded Melee twice, with its own uneven frame times, and compares
 * all samples.
 */
using System.Numerics;
using static Huedrop.Engine.Tests.Physics.PhysicsScene;

namespace Huedrop.Engine.Tests.Physics;

public class PhysicsBodyTests
{
    /// <summary>
    /// Pushes its own body from inside the physics step, for as many steps as Steps says.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Vector2 Force;
        public int Steps = 1;

        public override void OnPhysicsStep()
        {
            // Compares before it subtracts: with Steps at 1 the first call pushes, and later calls
            // see 0 or less and return.
            if (Steps-- <= 0) return;
            // Two halves in one step must add up to the whole Force; if the second replaced the
            // first, the speed would be half of what the test expects.
            GetComponent<RigidBody>()!.AddForce(Force / 2);
            GetComponent<RigidBody>()!.AddForce(Force / 2);
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(0.5f, false)]
    [InlineData(5f, false)]
    public void AddForce_pushes_for_one_step_by_force_over_mass(float mass, bool withCollider)
    {
        var scene = New();
        var o = scene.Create("Glass");
        if (withCollider)
        {
            o.AddComponent(new CircleCollider { Radius = 0.4f });
            // A trigger child adds no mass and must not pull the centre off.
            var sensor = scene.Create("Sensor", o);
            sensor.LocalPosition = new Vector3(3, 0, 0);
            sensor.AddComponent(new CircleCollider { Radius = 1, IsTrigger = true });
        }
        var rb = o.AddComponent(new RigidBody { Mass = mass, AngularDrag = 0 });
        o.AddComponent(new Pusher { Force = new Vector2(10, 0) });

        Run(scene, 1);
        // Force times step time over mass: for mass 2, 10 × 0.02 / 2 = 0.1.
        var expected = 10 * Frame / mass;
        Assert.True(MathF.Abs(rb.Velocity.X - expected) < 1e-4f, $"mass {mass}: velocity {rb.Velocity}, expected {expected}");
        Assert.True(o.Position.X > 0, $"moved to {o.Position}");

        // Five steps without a push must leave the speed as it was, so a force does not carry
        // over. Zero spin shows that the push went through the centre, in spite of the sensor off
        // to one side.
        Run(scene, 5);
        Assert.True(MathF.Abs(rb.Velocity.X - expected) < 1e-4f, $"after the force: velocity {rb.Velocity}, expected {expected}");
        Assert.Equal(0f, rb.AngularVelocity);
    }

    [Fact]
    public void A_transform_set_by_code_moves_a_dynamic_body_which_keeps_its_velocity()
    {
        var scene = New();
        var o = Circle(scene, "Fighter", Vector2.Zero, 0.5f, body: BodyKind.Dynamic);
        var rb = o.GetComponent<RigidBody>()!;
        rb.FreezeRotation = true;
        scene.Load();
        rb.Velocity = new Vector2(1, 0);
        Run(scene, 1);
        Assert.True(MathF.Abs(o.Position.X - 0.02f) < 1e-5f, $"after one step {o.Position}");

        // The next step starts from the new place and adds 1 × 0.02, giving x = 5.02. The velocity
        // keeps its world direction although the body is turned by 90 degrees, and Z passes
        // through the 2D physics untouched. FreezeRotation does not block a rotation set by code.
        o.Position = new Vector3(5, 5, 3);
        o.Rotation = 90;
        Run(scene, 1);

        Assert.True(Vector2.Distance(new Vector2(5.02f, 5), XY(o)) < 1e-4f, $"after the move {o.Position}");
        Assert.Equal(3f, o.Position.Z);
        Assert.True(MathF.Abs(o.Rotation - 90) < 1e-3f, $"rotation {o.Rotation}");
        Assert.True(Vector2.Distance(new Vector2(1, 0), rb.Velocity) < 1e-5f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void Angles_are_degrees_counter_clockwise_and_drag_slows_a_body()
    {
        var scene = New();
        var spinner = Circle(scene, "Spinner", Vector2.Zero, 0.5f, body: BodyKind.Dynamic);
        var slowed = Circle(scene, "Slowed", new Vector2(10, 0), 0.5f, body: BodyKind.Dynamic);
        scene.Load();
        spinner.GetComponent<RigidBody>()!.AngularVelocity = 90;
        var drag = slowed.GetComponent<RigidBody>()!;
        drag.LinearDrag = 2;
        drag.Velocity = new Vector2(0, 4);

        // 50 frames of 0.02 s make one second, so 90 degrees per second turns the spinner by 90.
        // The Circle helper sets AngularDrag to 0, which keeps the spin constant.
        Run(scene, 50);

        Assert.True(MathF.Abs(spinner.Rotation - 90) < 0.5f, $"after 1 s at 90 degrees per second: {spinner.Rotation}");
        Assert.True(MathF.Abs(spinner.GetComponent<RigidBody>()!.AngularVelocity - 90) < 1e-3f, $"angular velocity {spinner.GetComponent<RigidBody>()!.AngularVelocity}");
        // Drag 2 over one second leaves about 4 × e^-2, or 0.54; the wide range allows for the way
        // the steps approximate it.
        Assert.True(drag.Velocity.Y is > 0 and < 1, $"velocity after 1 s with drag 2: {drag.Velocity}");
    }

    [Fact]
    public void A_body_switched_off_comes_back_at_rest_where_code_put_it()
    {
        var scene = New();
        var o = Circle(scene, "Fighter", Vector2.Zero, 0.5f, body: BodyKind.Dynamic);
        var rb = o.GetComponent<RigidBody>()!;
        scene.Load();
        rb.Velocity = new Vector2(3, 0);
        rb.AngularVelocity = 45;
        Run(scene, 5);

        o.SetActive(false);
        Run(scene, 5);
        // Set while the body is off, so the body has to take up this place when it returns. The
        // five steps after that must not move it at all, hence the exact comparison: the old
        // velocity and spin are gone.
        o.Position = new Vector3(-1.74f, 2.1f, 0);
        o.SetActive(true);
        Run(scene, 5);

        Assert.Equal(new Vector2(-1.74f, 2.1f), XY(o));
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity);
    }

    [Theory]
    [InlineData("radius")]
    [InlineData("scale")]
    [InlineData("parent scale")]
    [InlineData("offset")]
    [InlineData("box size")]
    [InlineData("enabled")]
    [InlineData("added")]
    public void Shape_changes_after_load_take_effect_at_the_next_step(string change)
    {
        var scene = New();
        // At the start nothing overlaps: the area ends at 0.5, the mover begins at x = 1.0 and the
        // box at y = 1.9.
        var area = Circle(scene, "Area", Vector2.Zero, 0.5f, trigger: true);
        var parent = scene.Create("Parent");
        var mover = Circle(scene, "Mover", new Vector2(1.5f, 0), 0.5f, body: BodyKind.Dynamic, parent: parent);
        var box = scene.Create("Box");
        box.LocalPosition = new Vector3(0, 2, 0);
        box.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 0.2f) });
        box.AddComponent(new RigidBody());
        var log = Log(area);
        var collider = area.GetComponent<CircleCollider>()!;
        if (change == "enabled") collider.Enabled = false;
        scene.Load();
        Run(scene, 2);
        // An empty log here means that the first entry later on comes from the change under test.
        Assert.Empty(log.Entries);

        switch (change)
        {
            // Radius 1.2 passes the mover's edge at 1.0.
            case "radius": collider.Radius = 1.2f; break;
            // The radius becomes 0.5 × 2 = 1.0, which just reaches the mover's edge, so touching
            // is enough for a begin.
            case "scale": area.LocalScale = new Vector2(2, 2); break;
            case "parent scale": parent.LocalScale = new Vector2(0.5f, 0.5f); break; // mover to 0.75, radius 0.25
            // Moves the area's circle to x from 0.5 to 1.5, over the mover's edge at 1.0.
            case "offset": collider.Offset = new Vector2(1, 0); break;
            // Half the new height is 1.6, so the box now reaches down to y = 0.4, inside the
            // area's 0.5.
            case "box size": box.GetComponent<BoxCollider>()!.Size = new Vector2(0.2f, 3.2f); break;
            // The scale changes while the collider is off and must count once it is on: the radius
            // is then 2.0.
            case "enabled": area.LocalScale = new Vector2(4, 4); collider.Enabled = true; break;
            // A second circle on the mover, centred at x = 1.0 with radius 1.2, reaches past the
            // area's centre.
            case "added": mover.AddComponent(new CircleCollider { Radius = 1.2f, Offset = new Vector2(-0.5f, 0) }); break;
        }
        Run(scene, 1);

        var expected = change == "box size" ? "begin Box" : "begin Mover";
        Assert.True(log.Entries.Count > 0 && log.Entries[0] == expected, $"{change}: {log.Story()}");
    }

    /// <summary>
    /// Plays 200 frames with four fighters and returns the place and rotation of each after each
    /// frame, 800 samples in a fixed order. It builds its own scene, so two calls share no state.
    /// </summary>
    static List<(Vector3, float)> Melee()
    {
        var scene = new Engine.Scene("t", new SceneServices { Seed = 42 });
        Circle(scene, "FightArena", Vector2.Zero, 3f, trigger: true);
        var fighters = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var a = i * MathF.PI / 2;
            var f = Circle(scene, $"Fighter{i}", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.5f, 0.3f, body: BodyKind.Dynamic);
            f.GetComponent<CircleCollider>()!.Bounciness = 0.5f;
            fighters.Add(f);
        }
        scene.Load();
        var result = new List<(Vector3, float)>();
        for (var frame = 0; frame < 200; frame++)
        {
            foreach (var f in fighters)
            {
                f.Rotation += scene.Random.Range(-20f, 20f);
                // The pull grows with the distance from the centre, (-3, 0) at (1.5, 0), and keeps
                // the fighters meeting. The random part comes from the scene's seeded generator,
                // so the draws repeat in the same order.
                f.GetComponent<RigidBody>()!.AddForce(-XY(f) * 2 + new Vector2(scene.Random.Range(-5f, 5f), scene.Random.Range(-5f, 5f)));
            }
            // Mixes frames longer and shorter than the 0.02 s used elsewhere, so the repeat must
            // also hold when frame times are uneven.
            scene.Step(frame % 3 == 0 ? 0.03f : 1 / 60f);
            foreach (var f in fighters) result.Add((f.Position, f.Rotation));
        }
        return result;
    }

    [Fact]
    public void A_seeded_run_with_fixed_frame_times_repeats_exactly()
    {
        var first = Melee();
        var second = Melee();
        // Compared without a tolerance: a difference in the last bit of one sample fails, and the
        // message names the first sample that differs.
        for (var i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"sample {i}: {first[i]} then {second[i]}");
        Assert.NotEqual(first[0], first[^1]);
    }
}
