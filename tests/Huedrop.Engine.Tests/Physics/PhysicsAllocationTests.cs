using System.Numerics;
using static Huedrop.Engine.Tests.Physics.PhysicsScene;

namespace Huedrop.Engine.Tests.Physics;

/// <summary>
/// The frame path of a busy physics scene allocates nothing once warm: moving triggers, bodies bumping
/// into each other, shapes turning on their bodies, a static arm turned by code, line casts and every kind
/// of report, and a marker switched on and off. Counts bytes, not time. Solid shapes stay clear of static and kinematic solids: Aether's
/// continuous collision builds two small arrays per such pair near a dynamic body each step, which no
/// way of driving it avoids (the game's screens have no such pairs in play).
/// </summary>
public class PhysicsAllocationTests
{
    /// <summary>Counts its reports without allocating.</summary>
    sealed class Counter : Behaviour
    {
        public int Contacts, Begins, Continues, Ends;
        public override void OnContactBegin(Contact contact) => Contacts++;
        public override void OnOverlapBegin(Collider other) => Begins++;
        public override void OnOverlapContinue(Collider other) => Continues++;
        public override void OnOverlapEnd(Collider other) => Ends++;
    }

    /// <summary>Counts its switchings.</summary>
    sealed class Marker : Behaviour
    {
        public int On, Off;
        public override void OnSwitchOn() => On++;
        public override void OnSwitchOff() => Off++;
    }

    /// <summary>
    /// Moves the glasses round their orbit and turns the arm and the holders, by code, every frame; turns
    /// the fighters back at the edge of the box; looks along a line; blinks a marker.
    /// </summary>
    sealed class Driver : Behaviour
    {
        public SceneObject[] Glasses = [];
        public SceneObject? Arm;
        public SceneObject[] Holders = [];
        public RigidBody[] Fighters = [];
        public SceneObject? Marker;
        public int Seen;

        public override void OnPhysicsStep()
        {
            KeepInBox(Fighters);
        }

        public override void OnFrame()
        {
            var t = Time.Time;
            for (var i = 0; i < Glasses.Length; i++)
            {
                var a = t * 1.5f + i * MathF.Tau / Glasses.Length;
                Glasses[i].Position = new Vector3(MathF.Cos(a) * 2.2f, MathF.Sin(a) * 2.2f, 0);
            }
            if (Arm is not null) Arm.Rotation += 90 * Time.DeltaTime;
            foreach (var h in Holders) h.LocalRotation -= 120 * Time.DeltaTime;
            if (Marker is not null && Time.FrameCount % 10 == 0) Marker.SetActive(!Marker.ActiveSelf);
            if (Owner.Scene!.Physics.LineCast(new Vector2(-3.5f, 0.1f), new Vector2(3.5f, 0.1f), ~0) is not null) Seen++;
        }
    }

    [Fact]
    public void A_busy_physics_scene_allocates_nothing_per_frame_once_warm()
    {
        var scene = New();
        var counters = new List<Counter>();
        Counter Count(SceneObject o) { var c = o.AddComponent(new Counter()); counters.Add(c); return c; }

        Count(Circle(scene, "FightArena", Vector2.Zero, 2.5f, trigger: true));

        var holders = new List<SceneObject>();
        var fighters = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var f = Circle(scene, $"Fighter{i}", new Vector2(-2 + i * 1.3f, i % 2 == 0 ? 1.5f : -1.5f), 0.45f, body: BodyKind.Dynamic);
            f.GetComponent<CircleCollider>()!.Bounciness = 1;
            Circle(scene, "Feeler", new Vector2(0, 0.2f), 0.5f, trigger: true, parent: f);
            var holder = scene.Create("PlugHolder", f);
            Circle(scene, "Plug", new Vector2(0, 0.45f), 0.1f, parent: holder);
            var arm = scene.Create("Armour", holder);
            arm.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.1f), Offset = new Vector2(0, -0.4f) });
            holders.Add(holder);
            fighters.Add(f);
            Count(f);
        }

        var glasses = new SceneObject[3];
        for (var i = 0; i < glasses.Length; i++)
        {
            glasses[i] = Circle(scene, $"Small_Glass{i}", new Vector2(2.2f, 0), 0.35f, trigger: true, body: BodyKind.Kinematic);
            Count(glasses[i]);
        }
        var magnet = Box(scene, "1_Magnet", Vector2.Zero, new Vector2(3, 0.2f), trigger: true);
        magnet.GetComponent<BoxCollider>()!.Offset = new Vector2(1.5f, 0);
        var disarmed = scene.Create("Disarmed", glasses[0]);
        scene.Create("Sparks", disarmed);
        var marker = disarmed.AddComponent(new Marker());
        var driver = scene.Create("Driver").AddComponent(new Driver
        {
            Glasses = glasses, Arm = magnet, Holders = [.. holders], Marker = disarmed,
            Fighters = [.. fighters.Select(f => f.GetComponent<RigidBody>()!)],
        });

        scene.Load();
        for (var i = 0; i < fighters.Count; i++)
            fighters[i].GetComponent<RigidBody>()!.Velocity = new Vector2(i % 2 == 0 ? 3.1f : -2.7f, i < 2 ? 2.3f : -3.3f);

        const int warmUp = 240, frames = 600;
        Run(scene, warmUp);
        var before = counters.Select(c => (c.Contacts, c.Begins, c.Continues, c.Ends)).ToArray();
        var seenBefore = driver.Seen;
        var switchedBefore = marker.On + marker.Off;

        // Three windows, the quietest counts: a pool inside the physics library that grows once in a while
        // (seen about one run in thirty, ~8 KB at a time) is not a per-frame cost; a per-frame allocation shows in every window.
        var bytes = Allocations.Quietest(() =>
        {
            for (var i = 0; i < frames / 3; i++) scene.Step(Frame);
        });

        // The measured frames went through every path: contact begins, overlap begins, continues and ends, hits.
        int contacts = 0, begins = 0, continues = 0, ends = 0;
        for (var i = 0; i < counters.Count; i++)
        {
            contacts += counters[i].Contacts - before[i].Contacts;
            begins += counters[i].Begins - before[i].Begins;
            continues += counters[i].Continues - before[i].Continues;
            ends += counters[i].Ends - before[i].Ends;
        }
        var switched = marker.On + marker.Off - switchedBefore;
        Assert.True(contacts > 10 && begins > 10 && continues > 100 && ends > 10 && driver.Seen > seenBefore && switched > 10,
            $"the scene was not busy enough: contacts {contacts}, begins {begins}, continues {continues}, ends {ends}, hits {driver.Seen - seenBefore}, switchings {switched}");
        Assert.Equal(0, scene.Log.Exceptions);
        Assert.True(bytes <= frames / 3 * 4, $"{bytes} bytes over {frames / 3} frames ({bytes / (frames / 3.0):0.0} per frame)");
    }

    /// <summary>Switches colliders and a body off and on, resizing one while it is off.</summary>
    sealed class Blinker : Behaviour
    {
        public SceneObject? Wall;
        public Collider? Feeler;
        public CircleCollider? Grower;
        public RigidBody? Sleeper;

        public override void OnFrame()
        {
            var n = Time.FrameCount;
            if (n % 7 == 0) Wall!.SetActive(!Wall.ActiveSelf);
            if (n % 5 == 0) Feeler!.Enabled = !Feeler.Enabled;
            if (n % 11 == 0) Sleeper!.Enabled = !Sleeper.Enabled;
            if (n % 3 == 0)
            {
                if (Grower!.Enabled) Grower.Enabled = false;
                else { Grower.Radius = Grower.Radius > 0.3f ? 0.2f : 0.4f; Grower.Enabled = true; }
            }
        }
    }

    [Fact]
    public void Colliders_and_bodies_that_come_back_allocate_nothing_once_warm()
    {
        // A lone wall, a trigger on a body, a whole body and a shape resized while off: each comes back with
        // the fixture and Aether body it had.
        var scene = New();
        var wall = Box(scene, "Wall", new Vector2(0, -2), new Vector2(4, 0.3f));
        wall.Rotation = 10;
        var fighter = Circle(scene, "Fighter", new Vector2(0, 1), 0.4f, body: BodyKind.Dynamic);
        var feeler = Circle(scene, "Feeler", new Vector2(0, 0.3f), 0.5f, trigger: true, parent: fighter);
        var grower = Circle(scene, "Grower", new Vector2(0.5f, 0), 0.2f, parent: fighter);
        var area = Circle(scene, "Area", Vector2.Zero, 3, trigger: true);
        var counter = area.AddComponent(new Counter());
        scene.Create("Blinker").AddComponent(new Blinker
        {
            Wall = wall, Feeler = feeler.GetComponent<Collider>(), Grower = grower.GetComponent<CircleCollider>(),
            Sleeper = fighter.GetComponent<RigidBody>(),
        });
        scene.Load();

        Run(scene, 300);
        // The quietest of three windows, as above: a pool inside the physics library may grow once.
        var bytes = Allocations.Quietest(() => Run(scene, 100));

        Assert.True(counter.Begins > 10 && counter.Ends > 10, $"begins {counter.Begins}, ends {counter.Ends}");
        Assert.Equal(0, scene.Log.Exceptions);
        Assert.True(bytes == 0, $"{bytes} bytes over 100 frames");
    }
}
