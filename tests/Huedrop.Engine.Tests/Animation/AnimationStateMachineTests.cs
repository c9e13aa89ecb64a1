/*
 * Drives an AnimationStateMachine frame by frame and checks which state it is in, what its clips
 * sample and which callbacks its behaviours get. The tests build states and transitions first,
 * then load the scene, which enters the first state added, and then change parameters between
 * steps. A parameter set between two steps takes effect in the next one. StateLog records the
 * callbacks in order, and Blinker acts on the machine from inside a state.
 */
using Huedrop.Engine.Tests.Scene;

namespace Huedrop.Engine.Tests.Animation;

public class AnimationStateMachineTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so sums of it equal clip lengths such as 0.125
    /// and print without rounding noise.
    /// </summary>
    const float Dt = 0.0625f;

    /// <summary>
    /// Records the callbacks in the order they come, so one list comparison proves both their order
    /// and their number.
    /// </summary>
    sealed class StateLog : StateBehaviour
    {
        public readonly List<string> Lines = [];

        public override void OnStateEnter(AnimationStateMachine machine) => Lines.Add("enter");
        public override void OnStateUpdate(AnimationStateMachine machine) => Lines.Add("update");
        public override void OnStateExit(AnimationStateMachine machine) => Lines.Add("exit");
    }

    /// <summary>Picks a blink now and then, as the creatures' blinker does.</summary>
    sealed class Blinker : StateBehaviour
    {
        public int Blinks;
        public float Timer;

        public override void OnStateUpdate(AnimationStateMachine machine)
        {
            // The frame that brings the timer to zero still returns, so the next blink comes one
            // update later. A pause of 0.5 s takes 8 updates of 0.0625 s.
            if (Timer > 0) { Timer -= machine.Scene!.Clock.DeltaTime; return; }
            Blinks++;
            machine.SetTrigger("Blink1");
            Timer = 0.5f;
        }
    }

    /// <summary>
    /// The scene is not loaded yet, so a test can add its states and transitions before the machine
    /// enters its default state.
    /// </summary>
    static (Engine.Scene scene, AnimationStateMachine machine) NewMachine()
    {
        var scene = Scenes.New();
        var machine = scene.Create("jets").AddComponent(new AnimationStateMachine());
        return (scene, machine);
    }

    [Fact]
    public void A_bool_moves_the_machine_between_states_and_the_clips_follow()
    {
        var (scene, machine) = NewMachine();
        var sampled = new List<string>();
        machine.AddState("Idle", new AnimationClip("idle", 1, t => sampled.Add($"idle {t}")));
        machine.AddState("Run", new AnimationClip("run", 0.125f, t => sampled.Add($"run {t}")));
        machine.AddTransition("Idle", "Run", when: m => m.GetBool("Rocket_Run"));
        machine.AddTransition("Run", "Idle", when: m => !m.GetBool("Rocket_Run"));
        scene.Load();
        Assert.Equal("Idle", machine.CurrentState);

        scene.Step(Dt);
        scene.Step(Dt);
        // The frame that switches samples twice: the state being left moves on once more (idle
        // 0.125), then the new one is posed at its start (run 0). The switch back does the same
        // with run 0 and idle 0.
        machine.SetBool("Rocket_Run", true);
        scene.Step(Dt);
        Assert.Equal("Run", machine.CurrentState);
        scene.Step(Dt);
        scene.Step(Dt);
        scene.Step(Dt);
        machine.SetBool("Rocket_Run", false);
        scene.Step(Dt);

        Assert.Equal("Idle", machine.CurrentState);
        // Run loops over its 0.125 s clip.
        Assert.Equal(["idle 0", "idle 0.0625", "idle 0.125", "run 0", "run 0.0625", "run 0", "run 0.0625", "run 0", "idle 0"], sampled);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed_and_exit_time_brings_the_state_back()
    {
        var (scene, machine) = NewMachine();
        machine.AddState("Idle");
        machine.AddState("Blink", new AnimationClip("blink", 0.125f, _ => { }), loop: false);
        machine.AddTransition("Idle", "Blink", trigger: "Blink1");
        // The exit time counts in clip lengths, not seconds: 1 means the end of the 0.125 s clip,
        // two frames after entry. That gives Blink twice in the list below and then Idle.
        machine.AddTransition("Blink", "Idle", exitTime: 1);
        scene.Load();
        scene.Step(Dt);

        machine.SetTrigger("Blink1");
        machine.SetTrigger("Unused");
        var states = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            scene.Step(Dt);
            states.Add(machine.CurrentState);
        }

        Assert.Equal(["Blink", "Blink", "Idle", "Idle", "Idle"], states);
        Assert.False(machine.IsTriggerSet("Blink1"));
        // A trigger no transition takes stays set until one does, or until it is reset.
        Assert.True(machine.IsTriggerSet("Unused"));
    }

    [Fact]
    public void A_state_behaviour_is_entered_updated_each_frame_and_left()
    {
        var (scene, machine) = NewMachine();
        var idle = new StateLog();
        var run = new StateLog();
        machine.AddState("Idle").AddBehaviour(idle);
        machine.AddState("Run").AddBehaviour(run);
        machine.AddTransition("Idle", "Run", when: m => m.GetBool("Run"));
        scene.Load();

        scene.Step(Dt);
        scene.Step(Dt);
        machine.SetBool("Run", true);
        scene.Step(Dt);
        scene.Step(Dt);

        // The frame that leaves a state gives it an exit and no update; the state entered gets its
        // enter and its first update in that same frame. Idle therefore has two updates from three
        // frames, and Run two from the last two.
        Assert.Equal(["enter", "update", "update", "exit"], idle.Lines);
        Assert.Equal(["enter", "update", "update"], run.Lines);
    }

    [Fact]
    public void A_behaviour_setting_a_trigger_drives_the_machine_from_its_own_state()
    {
        var (scene, machine) = NewMachine();
        var blinker = new Blinker();
        machine.AddState("Idle").AddBehaviour(blinker);
        machine.AddState("Blink1", new AnimationClip("blink", 0.125f, _ => { }), loop: false);
        machine.AddTransition("Idle", "Blink1", trigger: "Blink1");
        machine.AddTransition("Blink1", "Idle", exitTime: 1);
        scene.Load();

        var visits = 0;
        var last = "";
        for (var i = 0; i < 32; i++)
        {
            scene.Step(Dt);
            // Counts entries into the state, not frames spent in it.
            if (machine.CurrentState == "Blink1" && last != "Blink1") visits++;
            last = machine.CurrentState;
        }

        // A blink on the first frame, then every 11 frames: the transition, the 0.125 s blink, 0.5 s of idle.
        Assert.Equal(blinker.Blinks, visits);
        // The behaviour blinks on frames 1, 12 and 23, and each visit starts a frame later. The
        // next blink would fall on frame 34, past the 32 run here.
        Assert.Equal(3, visits);
    }

    [Fact]
    public void From_any_state_transitions_come_first_and_never_reenter_their_own_state()
    {
        var (scene, machine) = NewMachine();
        var hit = new StateLog();
        machine.AddState("Idle");
        machine.AddState("Run");
        machine.AddState("Hit").AddBehaviour(hit);
        // This transition is open at all times, so it would win the first frame if the ones from
        // any state were not tried before it.
        machine.AddTransition("Idle", "Run", when: _ => true);
        machine.AddTransitionFromAnyState("Hit", when: m => m.GetBool("Hurt"));
        machine.SetBool("Hurt", true);
        scene.Load();

        scene.Step(Dt);
        scene.Step(Dt);
        scene.Step(Dt);

        Assert.Equal("Hit", machine.CurrentState);
        // Three updates in three frames mean that Hit was reached in the first one. The Hurt flag
        // stays set, so a state allowed to reenter itself would show further exit and enter lines.
        Assert.Equal(["enter", "update", "update", "update"], hit.Lines);
    }

    [Fact]
    public void Switching_off_leaves_the_state_and_switching_on_starts_again_from_the_default()
    {
        var (scene, machine) = NewMachine();
        var idle = new StateLog();
        machine.AddState("Idle").AddBehaviour(idle);
        machine.AddState("Run");
        machine.AddTransition("Idle", "Run", when: m => m.GetBool("Run"));
        scene.Load();
        machine.SetBool("Run", true);
        scene.Step(Dt);
        Assert.Equal("Run", machine.CurrentState);

        // Cleared so that the step after switching on stays in Idle; with the flag still set it
        // would move straight on to Run.
        machine.SetBool("Run", false);
        machine.SetTrigger("Pending");
        machine.Owner.SetActive(false);
        machine.Owner.SetActive(true);
        scene.Step(Dt);

        Assert.Equal("Idle", machine.CurrentState);
        // A trigger still pending when the object goes off does not survive to fire after it comes
        // back.
        Assert.False(machine.IsTriggerSet("Pending"));
        // The first enter comes from loading, and the exit from the move to Run in the only step
        // before switching off. The second pair belongs to the restart.
        Assert.Equal(["enter", "exit", "enter", "update"], idle.Lines);
    }

    [Fact]
    public void A_copy_has_its_own_parameters_and_state_behaviours()
    {
        var template = new SceneObject("eye");
        var machine = template.AddComponent(new AnimationStateMachine());
        var blinker = new Blinker();
        machine.AddState("Idle").AddBehaviour(blinker);
        machine.SetBool("NoBlink", true);

        var scene = Scenes.New();
        scene.Load();
        var copy = scene.Copy(template).GetComponent<AnimationStateMachine>()!;
        // Turned off in the copy alone; the template must still read true below, which fails if
        // both share one set of parameters.
        copy.SetBool("NoBlink", false);
        scene.Step(Dt);

        Assert.True(machine.GetBool("NoBlink"));
        var own = Assert.IsType<Blinker>(copy.GetState("Idle")!.Behaviours[0]);
        Assert.NotSame(blinker, own);
        // The copy's behaviour ran in the single step and the template's did not, so updates reach
        // the copied instance and its count is its own.
        Assert.Equal(1, own.Blinks);
        Assert.Equal(0, blinker.Blinks);
    }

    [Fact]
    public void A_transition_to_a_state_that_does_not_exist_is_refused_when_built()
    {
        var (_, machine) = NewMachine();
        machine.AddState("Idle");
        Assert.Throws<ArgumentException>(() => machine.AddTransition("Idle", "Run"));
        // State names are unique: adding one a second time is refused in the same way, not taken
        // as a replacement.
        Assert.Throws<ArgumentException>(() => machine.AddState("Idle"));
    }
}
