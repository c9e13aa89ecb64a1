/*
 * Pins the order of work inside one Scene.Step by having each stage write to a shared list and
 * comparing the whole list, so a missing, extra or swapped line fails. The first test ties
 * behaviours, a sequence, a timeline and a looping clip to one FrameLog, then runs a step of no
 * time and a step worth two physics steps. The second uses plain string lists to show which
 * behaviours get frame and physics moments, and in what order, as objects leave and join.
 */
using System.Numerics;

namespace Huedrop.Engine.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>
    /// One log for every stage of the frame. Nothing but the world step moves the drifter, so a line
    /// written after it moved is preceded by "world step".
    /// </summary>
    sealed class FrameLog(SceneObject drifter)
    {
        Vector3 _seen = drifter.Position;

        public List<string> Lines { get; } = [];

        /// <summary>
        /// Compares the drifter's position with the last one seen, so a world step shows only when
        /// a later line is written. Two world steps with no line between them would give a single
        /// "world step".
        /// </summary>
        public void Add(string line)
        {
            if (drifter.Position != _seen) { Lines.Add("world step"); _seen = drifter.Position; }
            Lines.Add(line);
        }
    }

    sealed class StageLog : Behaviour
    {
        public FrameLog Journal = null!;
        public Action? AtFirst;
        public Action? AtFrame;

        /// <summary>
        /// The line is written before the hook runs, so it stands ahead of whatever the hook
        /// causes; OnFrame keeps the same order.
        /// </summary>
        public override void OnFirstActivation() { Journal.Add($"{Owner.Name} first"); AtFirst?.Invoke(); }
        public override void OnPointerPress() => Journal.Add($"{Owner.Name} press");
        public override void OnPhysicsStep() => Journal.Add($"{Owner.Name} physics step");
        public override void OnContactBegin(Contact contact) => Journal.Add($"{Owner.Name} contact {contact.Other.Owner.Name}");
        public override void OnOverlapBegin(Collider other) => Journal.Add($"{Owner.Name} overlap begin {other.Owner.Name}");
        public override void OnOverlapContinue(Collider other) => Journal.Add($"{Owner.Name} overlap continue {other.Owner.Name}");
        public override void OnFrame() { Journal.Add($"{Owner.Name} frame"); AtFrame?.Invoke(); }
        public override void OnSwitchOff() => Journal.Add($"{Owner.Name} switched off");
        public Sequence Run(IEnumerator<Wait?> steps) => StartSequence(steps);
    }

    static SceneObject Circle(Engine.Scene scene, string name, Vector2 at, float radius, bool trigger = false, bool body = false)
    {
        var o = scene.Create(name);
        o.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new CircleCollider { Radius = radius, IsTrigger = trigger });
        if (body) o.AddComponent(new RigidBody { Kind = BodyKind.Dynamic });
        return o;
    }

    static IEnumerator<Wait?> EveryFrame(FrameLog log)
    {
        // Waits before its first line, so starting it writes nothing. Started in the ball's first
        // activation, it is silent in the first frame and writes "sequence" in the second.
        while (true)
        {
            yield return Wait.Frame;
            log.Add("sequence");
        }
    }

    [Fact]
    public void A_frame_runs_input_physics_steps_with_their_reports_frame_moments_sequences_timelines_animation_then_destruction()
    {
        var scene = new Engine.Scene("frame", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        // Stands 7 below the origin, clear of the area's radius of 3 and of the other circles, so
        // nothing there stops its drift. It needs a dynamic body to be moved by the world step.
        var drifter = Circle(scene, "Drifter", new Vector2(0, -7), 0.1f, body: true);
        var log = new FrameLog(drifter);
        var button = Circle(scene, "Button", new Vector2(-3, 6), 0.5f);
        var ball = Circle(scene, "Ball", Vector2.Zero, 0.5f, body: true);
        // The centres are 0.9 apart and the radii add up to 1.0, so the two overlap from the start
        // and the contact is reported after the very first world step.
        Circle(scene, "Rival", new Vector2(0.9f, 0), 0.5f, body: true); // already touching the ball
        Circle(scene, "Area", Vector2.Zero, 3, trigger: true);          // the ball is inside it
        var victim = scene.Create("Victim");

        // Button, Ball and Victim get their logs in the order they were created, and that order
        // repeats in each stage of the expected lists. Rival and Area have no log, so only the
        // ball's side of a contact or overlap is written.
        button.AddComponent(new StageLog { Journal = log });
        var ballLog = ball.AddComponent(new StageLog { Journal = log });
        victim.AddComponent(new StageLog { Journal = log });
        var timeline = scene.Create("Timeline").AddComponent(new Timeline { Duration = 10 });
        timeline.AddTween(0, 10, _ => log.Add("timeline"));
        var clips = scene.Create("Clips").AddComponent(new ClipPlayer());
        clips.AddClip(new AnimationClip("Pulse", 1, _ => log.Add("animation")), loop: true);
        // Runs inside the first step, so the timeline and the clip already write in that same
        // frame. The velocity gives the drifter the movement that FrameLog detects.
        ballLog.AtFirst = () =>
        {
            drifter.GetComponent<RigidBody>()!.Velocity = new Vector2(1, 0);
            ballLog.Run(EveryFrame(log));
            timeline.Play();
            clips.Play("Pulse");
        };

        // A scene never loaded loads on its first step; a frame of no time runs no physics step.
        Assert.False(scene.IsLoaded);
        scene.Step(0);
        Assert.True(scene.IsLoaded);
        Assert.Equal(1, scene.Clock.FrameCount);
        Assert.Equal(["Button first", "Ball first", "Victim first", "Button frame", "Ball frame", "Victim frame", "timeline", "animation"], log.Lines);

        log.Lines.Clear();
        // Ball comes before Victim in the frame pass, yet "Victim frame" is still expected:
        // destruction waits until the other stages are over, which puts "Victim switched off"
        // last.
        ballLog.AtFrame = () => scene.Destroy(victim);
        scene.Input.MouseDown(scene.Camera.WorldToScreen(new Vector2(-3, 6)));
        // Exactly two physics steps, so the physics block appears twice. The area overlap begins
        // in the first and continues in the second, while the contact with Rival begins only once.
        scene.Step(2 * scene.Clock.FixedDeltaTime);

        Assert.Equal(
        [
            "Button press",
            "Button physics step", "Ball physics step", "Victim physics step",
            "world step",
            "Ball contact Rival", "Ball overlap begin Area",
            "Button physics step", "Ball physics step", "Victim physics step",
            "world step",
            "Ball overlap continue Area",
            "Button frame", "Ball frame", "Victim frame",
            "sequence",
            "timeline",
            "animation",
            "Victim switched off",
        ], log.Lines);
        Assert.False(victim.Exists);
        // Exceptions in moments are logged instead of reaching the test, so this count is what
        // would reveal one.
        Assert.Equal(0, scene.Log.Exceptions);
    }

    class FrameOnly : Behaviour
    {
        public List<string> Journal = null!;
        public override void OnFrame() => Journal.Add($"{Owner.Name} frame");
    }

    // Its frame moment is the base class's override.
    sealed class InheritsFrame : FrameOnly
    {
        public override void OnPhysicsStep() => Journal.Add($"{Owner.Name} physics step");
    }

    sealed class StepOnly : Behaviour
    {
        public List<string> Journal = null!;
        public override void OnPhysicsStep() => Journal.Add($"{Owner.Name} physics step");
    }

    /// <summary>
    /// Overrides no moment and joins between A and C, so the order of the others must hold around a
    /// behaviour that has nothing to run.
    /// </summary>
    sealed class NoMoments : Behaviour;

    [Fact]
    public void Frame_and_physics_moments_reach_only_their_behaviours_in_joining_order_through_inheritance_and_destruction()
    {
        var scene = new Engine.Scene("hooks", new SceneServices { Seed = 1, Log = new ErrorLog { Output = null } });
        var log = new List<string>();
        scene.Create("A").AddComponent(new FrameOnly { Journal = log });
        scene.Create("B").AddComponent(new NoMoments());
        var c = scene.Create("C");
        c.AddComponent(new StepOnly { Journal = log });
        scene.Create("D").AddComponent(new InheritsFrame { Journal = log });
        scene.Step(0);
        Assert.Equal(["A frame", "D frame"], log);

        log.Clear();
        // Destroyed before the step, C still gets its physics step in it, because destruction
        // lands at the end of the frame.
        scene.Destroy(c);
        scene.Step(scene.Clock.FixedDeltaTime);
        Assert.Equal(["C physics step", "D physics step", "A frame", "D frame"], log);

        // Gone from every list; one that joins later comes last.
        scene.Create("E").AddComponent(new StepOnly { Journal = log });
        // Brings E in with a step that runs no physics, and the frame lines it writes are cleared
        // before the step that is checked.
        scene.Step(0);
        log.Clear();
        scene.Step(scene.Clock.FixedDeltaTime);
        Assert.Equal(["D physics step", "E physics step", "A frame", "D frame"], log);
    }
}
