/*
 * Plays one scripted scene with the physics world's shortcuts on and again with some or all of
 * them off, and compares the two records line by line. Play builds the scene, runs 500 frames and
 * writes down poses, velocities, reports and casts as text; Churn, a behaviour in that scene,
 * makes the changes and casts. Nothing in the script is random, so a difference between two
 * records comes from the settings passed to Play. The remaining tests compare a shape refilled in
 * place with a newly made one. Floats are compared by their bits.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using static Huedrop.Engine.Tests.Physics.PhysicsScene;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Huedrop.Engine.Tests.Physics;

/// <summary>
/// The physics world's shortcuts (syncing only what changed, reusing a collider's fixture and a body's
/// Aether body when they come back, walking a small world instead of the tree for triggers, keeping the
/// list of shapes in the world between the changes that alter it) must play a
/// scene exactly as the long way round does: the same poses bit for bit after every frame, the same
/// reports in the same order, the same line-cast hits.
/// </summary>
public class PhysicsShortcutTests
{
    /// <summary>Everything that can change between syncs, on a schedule of frames.</summary>
    sealed class Churn : Behaviour
    {
        /// <summary>
        /// Play fills these before the scene loads. OnFrame uses the nullable ones without a check,
        /// so one left out would throw on the first frame that needs it.
        /// </summary>
        public RigidBody[] Fighters = [];
        public SceneObject[] Glasses = [];
        public SceneObject[] Holders = [];
        public SceneObject? Arm, Wall, Feeler, Grower, Flipper, Wanderer, Template;
        public RigidBody? Sleeper;
        /// <summary>
        /// The pebbles still in play, oldest first: new ones join at the end and the one to destroy
        /// is taken from the front.
        /// </summary>
        public readonly List<SceneObject> Spawned = [];
        public readonly List<string> Casts = [];

        public override void OnPhysicsStep()
        {
            KeepInBox(Fighters);
        }

        public override void OnFrame()
        {
            // All changes hang on the frame count and the scene's time, which is what makes two
            // plays comparable. Anything random here would make the records differ by itself.
            var n = Time.FrameCount;
            var t = Time.Time;
            for (var i = 0; i < Glasses.Length; i++)
            {
                // Spreads the glasses evenly, a third of a turn apart for three, and turns them at
                // 1.5 radians a second on a circle of radius 2.2.
                var a = t * 1.5f + i * MathF.Tau / Glasses.Length;
                Glasses[i].Position = new Vector3(MathF.Cos(a) * 2.2f, MathF.Sin(a) * 2.2f, 0);
            }
            Arm!.Rotation += 90 * Time.DeltaTime;
            foreach (var h in Holders) h.LocalRotation -= 120 * Time.DeltaTime;
            // The second cast at the end of the frame follows with no step in between, so it can
            // be right only if the changes below reach the world at once.
            Cast("after the moves");

            // The periods differ, so the switches keep meeting in new combinations instead of
            // always falling on the same frame.
            if (n % 37 == 0) Wall!.SetActive(!Wall.ActiveSelf); // a lone solid leaves and comes back
            if (n % 29 == 0) { var c = Feeler!.GetComponent<Collider>()!; c.Enabled = !c.Enabled; } // a shape of a body
            if (n % 53 == 0) Sleeper!.Enabled = !Sleeper.Enabled; // a whole body
            if (n % 31 == 0)
            {
                // Resized while off, then back on at its new size.
                var c = Grower!.GetComponent<CircleCollider>()!;
                // Off for 31 frames, then back with the other radius: 0.45 becomes 0.2, and next
                // time 0.45 again. A fixture kept from before must not return with its old size.
                if (c.Enabled) c.Enabled = false;
                else { c.Radius = c.Radius > 0.3f ? 0.2f : 0.45f; c.Enabled = true; }
            }
            if (n % 41 == 0) { var c = Flipper!.GetComponent<BoxCollider>()!; c.IsTrigger = !c.IsTrigger; }
            // Goes round the fighters: frame 70 gives index 1, frame 140 index 2, and frame 280
            // index 0 again.
            if (n % 70 == 0) Wanderer!.SetParent(Fighters[(n / 70) % Fighters.Length].Owner); // to another body
            // Frame 90 stretches the holder unevenly and frame 180 restores it, which reshapes the
            // plug and armour below it as well as moving them.
            if (n % 90 == 0) Holders[0].LocalScale = n % 180 == 0 ? Vector2.One : new Vector2(1.3f, 0.8f);
            if (n % 60 == 0)
            {
                var copy = Scene!.Copy(Template!);
                // The remainder varies the start along x: frame 60 gives -3 + 4 = 1, frame 120
                // gives -3 + 1 = -2.
                copy.Position = new Vector3(-3 + n % 7, 3 - n % 5, 0);
                copy.GetComponent<RigidBody>()!.Velocity = new Vector2(1.5f, -2);
                Spawned.Add(copy);
            }
            // 45 frames after each spawn, so the pebble from frame 60 goes at 105. The one from
            // frame 480 outlives the 500 frames.
            if (n % 60 == 45 && Spawned.Count > 0) { Scene!.Destroy(Spawned[0]); Spawned.RemoveAt(0); }
            Cast("after the changes");
        }

        void Cast(string when)
        {
            var hit = Scene!.Physics.LineCast(new Vector2(-3.5f, 0.1f), new Vector2(3.5f, 0.3f), ~0);
            Casts.Add(hit is { } h ? $"{when}: {h.Collider.Owner.Name} {Bits(h.Point.X)} {Bits(h.Point.Y)} {Bits(h.Fraction)}" : $"{when}: none");
        }
    }

    /// <summary>
    /// Written as bits, two values match only if they are the same float; rounding to a few digits
    /// would hide a small drift, and 0 and -0 stay apart.
    /// </summary>
    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    /// <summary>Plays the churning scene and writes down every pose after every frame, every report and every cast.</summary>
    static List<string> Play(Action<PhysicsWorld> setUp)
    {
        var scene = New();
        // Applied before the first object exists, so the chosen settings hold for the whole play.
        setUp(scene.Physics);
        var logs = new List<ReportLog>();
        // Keeps the logs in the order they were made, which fixes the order of the report lines at
        // the end of the record.
        ReportLog Logged(SceneObject o) { var l = Log(o); logs.Add(l); return l; }

        Logged(Circle(scene, "FightArena", Vector2.Zero, 2.5f, trigger: true));
        var fighters = new List<SceneObject>();
        var holders = new List<SceneObject>();
        SceneObject? feeler = null;
        for (var i = 0; i < 4; i++)
        {
            var f = Circle(scene, $"Fighter{i}", new Vector2(-2 + i * 1.3f, i % 2 == 0 ? 1.5f : -1.5f), 0.45f, body: BodyKind.Dynamic);
            f.GetComponent<CircleCollider>()!.Bounciness = 1;
            var fe = Circle(scene, $"Feeler{i}", new Vector2(0, 0.2f), 0.5f, trigger: true, parent: f);
            // Keeps only the first one, the feeler of Fighter0, for Churn to switch.
            feeler ??= fe;
            // Has no collider itself. Plug and armour hang under it as shapes of the fighter's
            // body, so turning the holder moves both relative to that body.
            var holder = scene.Create($"Holder{i}", f);
            Circle(scene, $"Plug{i}", new Vector2(0, 0.45f), 0.1f, parent: holder);
            var armour = scene.Create($"Armour{i}", holder);
            armour.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.1f), Offset = new Vector2(0, -0.4f) });
            holders.Add(holder);
            fighters.Add(f);
            Logged(f);
        }
        var glasses = new SceneObject[3];
        // All three start in one place; Churn spreads them out round the circle on its first
        // frame.
        for (var i = 0; i < glasses.Length; i++) Logged(glasses[i] = Circle(scene, $"Glass{i}", new Vector2(2.2f, 0), 0.35f, trigger: true, body: BodyKind.Kinematic));
        var arm = Box(scene, "Arm", Vector2.Zero, new Vector2(3, 0.2f), trigger: true);
        arm.GetComponent<BoxCollider>()!.Offset = new Vector2(1.5f, 0);
        var wall = Box(scene, "Wall", new Vector2(0, -3.2f), new Vector2(5, 0.3f));
        wall.Rotation = 7;
        Logged(wall);
        var grower = Circle(scene, "Grower", new Vector2(0.6f, 0), 0.45f, trigger: true, parent: fighters[1]);
        var flipper = scene.Create("Flipper", fighters[2]);
        flipper.LocalRotation = 30;
        flipper.AddComponent(new BoxCollider { Size = new Vector2(0.3f, 0.5f), Offset = new Vector2(0.2f, 0) });
        var wanderer = Circle(scene, "Wanderer", new Vector2(0, -0.5f), 0.15f, trigger: true, parent: fighters[3]);

        // Made outside the scene, so it neither takes part nor shows up in the record. Its copies
        // do, each with the ReportLog it brings along.
        var template = new SceneObject("Pebble");
        template.AddComponent(new CircleCollider { Radius = 0.2f, Bounciness = 0.5f });
        template.AddComponent(new RigidBody { AngularDrag = 0 });
        template.AddComponent(new ReportLog());

        var churn = scene.Create("Churn").AddComponent(new Churn
        {
            Fighters = [.. fighters.Select(f => f.GetComponent<RigidBody>()!)],
            Glasses = glasses, Holders = [.. holders], Arm = arm, Wall = wall, Feeler = feeler, Grower = grower,
            Flipper = flipper, Wanderer = wanderer, Template = template, Sleeper = fighters[0].GetComponent<RigidBody>(),
        });

        scene.Load();
        for (var i = 0; i < fighters.Count; i++)
            fighters[i].GetComponent<RigidBody>()!.Velocity = new Vector2(i % 2 == 0 ? 3.1f : -2.7f, i < 2 ? 2.3f : -3.3f);

        var record = new List<string>();
        var all = new List<SceneObject>();
        for (var frame = 0; frame < 500; frame++)
        {
            scene.Step(Frame);
            // Collected anew after each step because pebbles come and go and the wanderer changes
            // parents. Inactive objects are recorded with their state too.
            all.Clear();
            foreach (var r in scene.Roots) r.CollectSelfAndDescendants(all);
            foreach (var o in all)
            {
                var p = o.Position;
                record.Add($"{frame} {o.Name} {o.ActiveInHierarchy} {Bits(p.X)} {Bits(p.Y)} {Bits(o.Rotation)}");
            }
            foreach (var o in all)
                if (o.GetComponent<RigidBody>() is { } rb)
                    record.Add($"{frame} {o.Name} v {Bits(rb.Velocity.X)} {Bits(rb.Velocity.Y)} {Bits(rb.AngularVelocity)}");
        }
        foreach (var l in logs) record.Add($"{l.Owner.Name}: {string.Join(", ", l.Entries)}");
        // Covers the pebbles still listed at the end; those destroyed on the way have left the
        // list, though their poses are in the record.
        foreach (var copy in churn.Spawned) record.Add($"{copy.Name}: {string.Join(", ", copy.GetComponent<ReportLog>()!.Entries)}");
        record.AddRange(churn.Casts);
        // An exception could cut both plays short in the same way, and equal records would then
        // prove little.
        Assert.Equal(0, scene.Log.Exceptions);
        return record;
    }

    public static TheoryData<string> LongWays => new() { "sync everything", "new parts", "tree queries", "shapes gathered every time", "all of them" };

    [Theory]
    [MemberData(nameof(LongWays))]
    public void A_churning_scene_plays_out_the_same_the_long_way_round(string longWay)
    {
        var quick = Play(_ => { });
        // Each name turns off one shortcut, so a failing row points at its cause; the last turns
        // off all of them, to catch shortcuts that hide each other's effects.
        var slow = Play(w =>
        {
            if (longWay is "sync everything" or "all of them") w.SyncOnlyChanged = false;
            if (longWay is "new parts" or "all of them") w.KeepParts = false;
            // With limits of 0 no world counts as small enough to walk, so triggers and casts go
            // through the tree.
            if (longWay is "tree queries" or "all of them") { w.WalkLimit = 0; w.CastWalkLimit = 0; }
            if (longWay is "shapes gathered every time" or "all of them") w.KeepBuilt = false;
        });
        // The scene went through every kind of report and every switch it is meant to.
        var reports = string.Join("\n", quick);
        foreach (var kind in new[] { "contact ", "begin ", "continue ", "end " }) Assert.Contains(kind, reports, StringComparison.Ordinal);
        // Checked first, since the loop below uses the same index for both lists. It stops at the
        // first difference, as later lines mostly follow from it.
        Assert.Equal(quick.Count, slow.Count);
        for (var i = 0; i < quick.Count; i++)
            if (quick[i] != slow[i]) Assert.Fail($"line {i} differs:\n  shortcut:  {quick[i]}\n  long way:  {slow[i]}");
    }

    /// <summary>
    /// Circles take their radius from size x and leave size y at 0. The boxes include turned ones
    /// and one only 0.001 wide, where rounding would show.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> Poses => new()
    {
        // circle?, centre x, y, size x, y, angle (radians)
        { true, 0, 0, 0.5f, 0, 0 },
        { true, 0.37f, -1.25f, 0.1f, 0, 0 },
        { false, 0, 0, 1, 1, 0 },
        { false, 1.5f, 0, 3, 0.2f, 0 },
        { false, 0.2f, -0.4f, 0.4f, 0.1f, 0.5235988f },
        { false, -0.73f, 0.11f, 0.3f, 0.5f, 2.9f },
        { false, 0, 0, 0.25f, 2.5f, -1.5707964f },
        { false, 3.3f, -7.1f, 0.001f, 0.9f, 3.1415927f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_refilled_shape_is_bit_for_bit_a_new_one(bool circle, float cx, float cy, float sx, float sy, float angle)
    {
        // The pose takes the angle before the size, the other way round from the theory's row.
        var pose = new PhysicsWorld.FixturePose(circle, new Vector2(cx, cy), angle, new Vector2(sx, sy), false);
        // What the world gives a new collider: the shape it makes, copied into a new fixture.
        var fresh = new Fixture(PhysicsWorld.MakeShape(pose)!).Shape;
        // A fixture that held another pose, had its mass spread over it and was reshaped in place since.
        var other = new PhysicsWorld.FixturePose(circle, new Vector2(-2, 5), 1.1f, new Vector2(0.8f, 0.35f), false);
        var used = new Fixture(PhysicsWorld.MakeShape(other)!).Shape;
        // Leaves a trace of earlier use: the refill has to put back the density of a new shape as
        // well as its outline, or the mass below would differ.
        used.Density = 0.37f;

        Assert.True(PhysicsWorld.RefillAsNew(used, pose));

        Assert.Equal(fresh.Density, used.Density);
        Assert.Equal(Bits(fresh.Radius), Bits(used.Radius));
        AssertSameMass(fresh, used);
        if (fresh is ACircle c)
        {
            var u = (ACircle)used;
            Assert.Equal((Bits(c.Position.X), Bits(c.Position.Y)), (Bits(u.Position.X), Bits(u.Position.Y)));
            return;
        }
        // A shape that is not a circle is taken to be a polygon; any other kind would fail at this
        // cast.
        var p = (APolygon)fresh;
        var q = (APolygon)used;
        // Compared in order, so the same corners listed from a different start also fail.
        Assert.Equal(p.Vertices.Select(v => (Bits(v.X), Bits(v.Y))), q.Vertices.Select(v => (Bits(v.X), Bits(v.Y))));
        Assert.Equal(p.Normals.Select(v => (Bits(v.X), Bits(v.Y))), q.Normals.Select(v => (Bits(v.X), Bits(v.Y))));
    }

    static void AssertSameMass(AShape a, AShape b)
    {
        var (x, y) = (a.MassData, b.MassData);
        Assert.Equal((Bits(x.Area), Bits(x.Mass), Bits(x.Inertia), Bits(x.Centroid.X), Bits(x.Centroid.Y)),
                     (Bits(y.Area), Bits(y.Mass), Bits(y.Inertia), Bits(y.Centroid.X), Bits(y.Centroid.Y)));
    }

    /// <summary>
    /// False is the answer when the shape is of the other kind or the pose is unusable: a box of
    /// size 1 by 0 has no area, and a centre with NaN has no place. The same two shapes serve for
    /// all four checks.
    /// </summary>
    [Fact]
    public void A_shape_that_cannot_be_refilled_says_so()
    {
        var box = new Fixture(PhysicsWorld.MakeShape(new PhysicsWorld.FixturePose(false, Vector2.Zero, 0, Vector2.One, false))!).Shape;
        var ring = new Fixture(PhysicsWorld.MakeShape(new PhysicsWorld.FixturePose(true, Vector2.Zero, 0, Vector2.One, false))!).Shape;
        Assert.False(PhysicsWorld.RefillAsNew(box, new PhysicsWorld.FixturePose(true, Vector2.Zero, 0, Vector2.One, false)));
        Assert.False(PhysicsWorld.RefillAsNew(ring, new PhysicsWorld.FixturePose(false, Vector2.Zero, 0, Vector2.One, false)));
        Assert.False(PhysicsWorld.RefillAsNew(box, new PhysicsWorld.FixturePose(false, Vector2.Zero, 0, new Vector2(1, 0), false)));
        Assert.False(PhysicsWorld.RefillAsNew(ring, new PhysicsWorld.FixturePose(true, new Vector2(float.NaN, 0), 0, Vector2.One, false)));
    }
}
