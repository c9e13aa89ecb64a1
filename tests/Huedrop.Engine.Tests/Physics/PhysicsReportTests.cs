/*
 * Checks which contact and trigger reports objects receive, in what order, and what ends or
 * restarts them. Log attaches a ReportLog to an object before the scene loads; the steps then fill
 * it, and Story gives the entries as one line in which a run of equal entries shows once. Tests
 * that need the number of repeats use Count, and those that need the details read Contacts. Most
 * tests first let an overlap settle, then change the scene between steps and compare the whole
 * story, so an extra report fails them as surely as a missing one.
 */
using System.Numerics;
using static Huedrop.Engine.Tests.Physics.PhysicsScene;

namespace Huedrop.Engine.Tests.Physics;

public class PhysicsReportTests
{
    /// <summary>
    /// The circles start with a gap of 1 and close at 4 units a second, so they meet after about a
    /// quarter of a second, well inside the 40 steps of 0.02 seconds.
    /// </summary>
    [Fact]
    public void Two_dynamic_circles_meeting_report_one_contact_begin_each()
    {
        var scene = New();
        var left = Circle(scene, "Left", new Vector2(-1, 0), 0.5f, body: BodyKind.Dynamic);
        var right = Circle(scene, "Right", new Vector2(1, 0), 0.5f, body: BodyKind.Dynamic);
        var leftLog = Log(left);
        var rightLog = Log(right);
        scene.Load();
        left.GetComponent<RigidBody>()!.Velocity = new Vector2(2, 0);
        right.GetComponent<RigidBody>()!.Velocity = new Vector2(-2, 0);

        Run(scene, 40);

        // Solid colliders report a contact and nothing more: no continue or end follows, however
        // the pair moves afterwards.
        Assert.Equal("contact Right", leftLog.Story());
        Assert.Equal("contact Left", rightLog.Story());
        var c = leftLog.Contacts[0];
        Assert.Same(left.GetComponent<CircleCollider>(), c.Self);
        Assert.Same(right.GetComponent<CircleCollider>(), c.Other);
        // The normal points from the other towards this one; the relative velocity is this one's minus the other's.
        Assert.True(Vector2.Distance(new Vector2(-1, 0), c.Normal) < 1e-3f, $"normal {c.Normal}");
        // 2 - (-2) = 4 is the full closing speed, so the report carries the velocities from before
        // the collision changed them.
        Assert.True(Vector2.Distance(new Vector2(4, 0), c.RelativeVelocity) < 1e-3f, $"relative velocity {c.RelativeVelocity}");
        // Both circles start equally far from x 0 at equal speeds, so they touch around the
        // middle.
        Assert.True(MathF.Abs(c.Point.X) < 0.05f && MathF.Abs(c.Point.Y) < 1e-3f, $"point {c.Point}");
        Assert.True(Vector2.Distance(-c.Normal, rightLog.Contacts[0].Normal) < 1e-6f, $"normals {c.Normal} {rightLog.Contacts[0].Normal}");
        // Solid: they did not pass through each other.
        Assert.True(left.Position.X < right.Position.X - 0.9f, $"left {left.Position.X} right {right.Position.X}");
    }

    [Fact]
    public void A_body_crossing_a_trigger_area_reports_begin_a_continue_every_step_and_end()
    {
        var scene = New();
        var area = Circle(scene, "FightArena", Vector2.Zero, 1f, trigger: true);
        var mover = Circle(scene, "Mover", new Vector2(-2, 0), 0.25f, body: BodyKind.Dynamic);
        var areaLog = Log(area);
        var moverLog = Log(mover);
        scene.Load();
        mover.GetComponent<RigidBody>()!.Velocity = new Vector2(5, 0); // 0.1 per step

        // 45 steps of 0.1 carry the mover from x -2 to 2.5, past 1.25, where it has left the area
        // again.
        Run(scene, 45);

        Assert.Equal("begin FightArena, continue FightArena, end FightArena", moverLog.Story());
        Assert.Equal("begin Mover, continue Mover, end Mover", areaLog.Story());
        // Inside while the centre is within 1.25 of the area's: x from -1.2 to 1.2 is 25 steps, the first a begin.
        Assert.Equal(24, moverLog.Count("continue FightArena"));
    }

    /// <summary>
    /// The flag says whether an end is reported. In the first three cases the fighter stays active
    /// and only the overlap is lost; in the last three the fighter itself goes, and neither side
    /// hears of an end.
    /// </summary>
    public static TheoryData<string, bool> Leavings => new()
    {
        { "moves apart", true },
        { "collider disabled", true },
        { "rigid body disabled", true },
        { "switched off", false },
        { "parent switched off", false },
        { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void An_overlap_ends_on_moving_apart_or_disabling_but_not_on_switching_off(string how, bool ends)
    {
        var scene = New();
        var area = Circle(scene, "FightArena", Vector2.Zero, 2f, trigger: true);
        var holder = scene.Create("Holder");
        var fighter = Circle(scene, "Fighter", new Vector2(0.5f, 0), 0.3f, body: BodyKind.Dynamic, parent: holder);
        var areaLog = Log(area);
        var fighterLog = Log(fighter);
        scene.Load();
        // Three steps are enough for a begin and a continue, so the change below breaks a settled
        // overlap and not one that is just starting.
        Run(scene, 3);
        Assert.Equal("begin Fighter, continue Fighter", areaLog.Story());

        switch (how)
        {
            // At x 5 the fighter is far outside the 2 + 0.3 = 2.3 within which the two circles
            // touch.
            case "moves apart": fighter.Position = new Vector3(5, 0, 0); break;
            case "collider disabled": fighter.GetComponent<CircleCollider>()!.Enabled = false; break;
            case "rigid body disabled": fighter.GetComponent<RigidBody>()!.Enabled = false; break;
            case "switched off": fighter.SetActive(false); break;
            case "parent switched off": holder.SetActive(false); break;
            case "destroyed": scene.Destroy(fighter); break;
        }
        Run(scene, 3);

        Assert.Equal(ends ? "begin Fighter, continue Fighter, end Fighter" : "begin Fighter, continue Fighter", areaLog.Story());
        // These are the same cases in which the area hears an end: the two logs must agree on
        // whether the overlap ended or was dropped in silence.
        var stillOn = how is "moves apart" or "collider disabled" or "rigid body disabled";
        Assert.Equal(stillOn ? "begin FightArena, continue FightArena, end FightArena" : "begin FightArena, continue FightArena", fighterLog.Story());
    }

    /// <summary>
    /// The two ways of leaving differ by the end in the middle of the story: switching the object
    /// off forgets the overlap silently, while disabling the collider closes it first.
    /// </summary>
    [Theory]
    [InlineData("switched off", "begin FightArena, continue FightArena, begin FightArena, continue FightArena")]
    [InlineData("collider disabled", "begin FightArena, continue FightArena, end FightArena, begin FightArena, continue FightArena")]
    public void Coming_back_on_inside_the_area_reports_a_fresh_begin(string how, string story)
    {
        var scene = New();
        Circle(scene, "FightArena", Vector2.Zero, 2f, trigger: true);
        var fighter = Circle(scene, "Fighter", new Vector2(0.5f, 0), 0.3f, body: BodyKind.Dynamic);
        var log = Log(fighter);
        scene.Load();
        Run(scene, 3);

        var collider = fighter.GetComponent<CircleCollider>()!;
        if (how == "switched off") fighter.SetActive(false); else collider.Enabled = false;
        Run(scene, 3);
        // Back on at a start position still inside the area, the way an exploded fighter re-spawns.
        fighter.Position = new Vector3(-1, 1, 0);
        // The new place is about 1.41 from the centre, and with the radius of 0.3 still inside 2.
        // The overlap is therefore there on the next step and must count as new, not as the old
        // one going on.
        if (how == "switched off") fighter.SetActive(true); else collider.Enabled = true;
        Run(scene, 3);

        Assert.Equal(story, log.Story());
    }

    [Fact]
    public void Switching_off_and_on_within_one_frame_still_reads_as_a_fresh_begin_without_an_end()
    {
        var scene = New();
        var area = Circle(scene, "FightArena", Vector2.Zero, 2f, trigger: true);
        var fighter = Circle(scene, "Fighter", new Vector2(0.5f, 0), 0.3f, body: BodyKind.Dynamic);
        var areaLog = Log(area);
        scene.Load();
        Run(scene, 2);

        // No step runs between off and on, so the object looks unchanged at the next step. The
        // switch itself has to drop the overlap, or the story would just go on with continue.
        fighter.SetActive(false);
        fighter.SetActive(true);
        Run(scene, 2);

        Assert.Equal("begin Fighter, continue Fighter, begin Fighter, continue Fighter", areaLog.Story());
    }

    [Fact]
    public void A_trigger_moved_by_code_on_a_kinematic_body_meets_a_turning_arm_without_a_body()
    {
        var scene = New();
        // The arm reaches from its pivot to 2 units along its own x axis and is turned by code.
        var arm = Box(scene, "1_Magnet", Vector2.Zero, new Vector2(2, 0.2f));
        // Half the box's length, which puts the pivot at one end, so turning the object sweeps the
        // arm round like a clock hand.
        arm.GetComponent<BoxCollider>()!.Offset = new Vector2(1, 0);
        var glass = Circle(scene, "Small_Glass0", new Vector2(0, 1.5f), 0.2f, trigger: true, body: BodyKind.Kinematic);
        var glassLog = Log(glass);
        scene.Load();

        // 36 turns of 5 degrees make half a circle, from +x over the glass at the top to -x. At
        // the glass's distance of 1.5 a turn moves the arm by about 0.13, too little to jump over
        // it.
        for (var i = 0; i < 36; i++) { arm.Rotation += 5; scene.Step(Frame); }

        Assert.Equal("begin 1_Magnet, continue 1_Magnet, end 1_Magnet", glassLog.Story());
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("moved by code")]
    public void A_trigger_that_travels_far_from_where_it_started_still_meets_what_lies_there(string how)
    {
        var scene = New();
        // The wall sits far from the glass's start, so only the glass's present place can find it.
        Box(scene, "Wall", new Vector2(10, 0), new Vector2(1, 4));
        var glass = Circle(scene, "Small_Glass0", Vector2.Zero, 0.3f, trigger: true, body: BodyKind.Kinematic);
        var log = Log(glass);
        scene.Load();
        // The glass settles at its start first, so the world already knows it at x 0 before it
        // travels.
        Run(scene, 2);
        if (how == "velocity") glass.GetComponent<RigidBody>()!.Velocity = new Vector2(10, 0); // 0.2 a step

        for (var i = 0; i < 75; i++)
        {
            // Moved before the step, so the step tests the overlap at the new place. Both ways
            // cover 75 * 0.2 = 15 units and must tell the same story.
            if (how == "moved by code") glass.Position += new Vector3(0.2f, 0, 0);
            scene.Step(Frame);
        }

        // From x 9.2 (touching the wall's face at 9.5) on: the glass ends at x 15, past the wall's far face.
        Assert.Equal("begin Wall, continue Wall, end Wall", log.Story());
    }

    [Fact]
    public void Child_shapes_turned_on_their_body_follow_at_once_and_keep_their_overlaps()
    {
        var scene = New();
        var glass = Circle(scene, "Small_Glass0", Vector2.Zero, 0.2f, trigger: true, body: BodyKind.Kinematic);
        var holder = scene.Create("PlugHolder", glass);
        // Neither holder nor plug has a body of its own, so the plug is a shape of the glass's
        // body, and turning the holder moves that shape while the body stays put.
        var plug = Circle(scene, "Plug", new Vector2(0, 1), 0.15f, parent: holder);
        var arm = scene.Create("Arm", glass);
        arm.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 2), Offset = new Vector2(0, 1) });
        Circle(scene, "Target", new Vector2(1, 0), 0.2f, trigger: true);
        var plugLog = Log(plug);
        scene.Load();

        // A quarter turn clockwise brings the plug from the top to the target on the right, and lays the arm along +x.
        for (var i = 0; i < 18; i++) { holder.LocalRotation -= 5; arm.LocalRotation -= 5; scene.Step(Frame); }
        // Extra steps at rest: the overlap reached while turning has to carry on without a second
        // begin.
        Run(scene, 3);

        Assert.Equal("begin Target, continue Target", plugLog.Story());
        // Crosses the arm at x 1.5, clear of Plug and Target, which both end before 1.2. The next
        // cast runs through the place where the arm stood at the start.
        Assert.Equal("Arm", scene.Physics.LineCast(new Vector2(1.5f, 1), new Vector2(1.5f, -1), ~0)?.Collider.Owner.Name);
        var old = scene.Physics.LineCast(new Vector2(-1, 1.5f), new Vector2(1, 1.5f), ~0);
        Assert.True(old is null, $"the arm's old place still hits {old?.Collider.Owner.Name}");
    }

    [Fact]
    public void A_child_trigger_on_a_body_reports_to_its_own_object_and_to_the_body_object()
    {
        var scene = New();
        var fighter = Circle(scene, "Fighter", Vector2.Zero, 0.5f, body: BodyKind.Dynamic);
        var sensor = Circle(scene, "Sensor", Vector2.Zero, 1f, trigger: true, parent: fighter);
        // At 1.3 away it is out of reach of the fighter's own circle (0.5 + 0.5 = 1) but within
        // the sensor's (1 + 0.5 = 1.5), so whatever the fighter hears came through the sensor.
        var other = Circle(scene, "Other", new Vector2(1.3f, 0), 0.5f, body: BodyKind.Dynamic);
        var fighterLog = Log(fighter);
        var sensorLog = Log(sensor);
        var otherLog = Log(other);
        scene.Load();

        Run(scene, 2);

        Assert.Equal("begin Other, continue Other", fighterLog.Story());
        Assert.Equal("begin Other, continue Other", sensorLog.Story());
        // The other side is told the object that holds the collider, Sensor, and not the one that
        // holds the body.
        Assert.Equal("begin Sensor, continue Sensor", otherLog.Story());
        // The sensor is a shape of the fighter's body: it never overlaps the fighter itself.
        Assert.DoesNotContain(fighterLog.Entries, e => e.EndsWith("Sensor", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_may_restart_the_ball_and_switch_a_fighter_off()
    {
        var scene = New();
        Circle(scene, "FightArena", Vector2.Zero, 1f, trigger: true);
        var ball = Circle(scene, "Ball", Vector2.Zero, 0.2f, body: BodyKind.Dynamic);
        var fighter = Circle(scene, "Fighter", new Vector2(0, 0.6f), 0.2f, body: BodyKind.Dynamic);
        var ballLog = Log(ball);
        var fighterLog = Log(fighter);
        // Then runs on entries as they are logged, so position, velocity and active state change
        // from inside the report. The early return keeps the begin and continue entries from
        // restarting the ball.
        ballLog.Then = (log, entry) =>
        {
            if (entry != "end FightArena") return;
            var rb = log.Owner.GetComponent<RigidBody>()!;
            rb.Velocity = Vector2.Zero;
            log.Owner.Position = Vector3.Zero;
        };
        fighterLog.Then = (log, entry) => { if (entry == "end FightArena") log.Owner.SetActive(false); };
        scene.Load();
        ball.GetComponent<RigidBody>()!.Velocity = new Vector2(5, 0);
        fighter.GetComponent<RigidBody>()!.Velocity = new Vector2(-5, 0);

        // Both leave within about 13 steps, at centre distance 1.2, which leaves time for the ball
        // to begin and continue again after its restart. They pass 0.6 apart with radii of 0.2, so
        // they never touch.
        Run(scene, 30);

        Assert.Equal(0, scene.Log.Exceptions);
        Assert.Equal("begin FightArena, continue FightArena, end FightArena, begin FightArena, continue FightArena", ballLog.Story());
        // Exactly zero: the step during which the ball was put back must not add its own movement
        // on top.
        Assert.Equal(Vector2.Zero, XY(ball));
        Assert.Equal(Vector2.Zero, ball.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal("begin FightArena, continue FightArena, end FightArena", fighterLog.Story());
        Assert.False(fighter.ActiveSelf);
    }
}
