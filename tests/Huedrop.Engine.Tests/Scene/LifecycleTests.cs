/*
 * Pins when behaviours get their moments: creation, switch-on, first activation, frame and
 * switch-off. Most tests build a scene through the Scenes helpers, attach Recorders that write
 * "label.moment" to the shared _log, then load, step or switch objects and compare the lines
 * exactly. Hooks on the recorders switch, add or destroy objects in the middle of a pass, which is
 * where order matters. Clearing the log between phases limits a check to what came after, so a
 * clear that is moved changes what the test proves.
 */
namespace Huedrop.Engine.Tests.Scene;

public class LifecycleTests
{
    const float Dt = 1 / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty without
    /// any reset.
    /// </summary>
    readonly MomentLog _log = new();

    [Fact]
    public void Load_creates_all_then_switches_on_then_first_activations_come_before_the_first_frame()
    {
        var scene = Scenes.New();
        var a = scene.Add(_log, "a");
        scene.Add(_log, "b", a.Owner);
        scene.Add(_log, "c");
        scene.Add(_log, "off", on: false);
        scene.Add(_log, "disabled", enabled: false);

        scene.Load();
        // "off" leaves no line at all, because an object that is off is not created during load.
        // "disabled" is created, since its object is on, but gets no switch-on.
        Assert.Equal(["a.create", "b.create", "c.create", "disabled.create", "a.on", "b.on", "c.on"], _log.Lines);

        _log.Clear();
        scene.Step(Dt);
        scene.Step(Dt);
        Assert.Equal(["a.first", "b.first", "c.first", "a.frame", "b.frame", "c.frame", "a.frame", "b.frame", "c.frame"], _log.Lines);
    }

    [Fact]
    public void An_object_switched_on_by_a_creation_during_load_gets_its_moments_wherever_it_stands()
    {
        // The controller's creation switches the start screen on; the screen may come before it in the scene.
        var scene = Scenes.New();
        var before = scene.Add(_log, "before", on: false);
        var ctrl = scene.Add(_log, "ctrl");
        var after = scene.Add(_log, "after", on: false);
        var late = scene.Add(_log, "late");
        // ctrl stands between the two it switches on, so one lies ahead of the load pass and the
        // other behind it. It also switches off late, which has not been created yet.
        ctrl.AtCreate = _ =>
        {
            before.Owner.SetActive(true);
            after.Owner.SetActive(true);
            late.Owner.SetActive(false);
        };

        scene.Load();
        scene.Step(Dt);

        // Creation goes on from ctrl to "after" and comes back for "before" later, while switch-on
        // and frames follow scene order. The two orders differ on purpose, so a change to how load
        // walks the scene shows here.
        Assert.Equal(["ctrl", "after", "before"], _log.Of("create"));
        Assert.Equal(["before", "ctrl", "after"], _log.Of("on"));
        Assert.Equal(["before", "ctrl", "after"], _log.Of("frame"));
        Assert.DoesNotContain("late.create", _log.Lines);

        // The one switched off during load is created when it is first switched on.
        _log.Clear();
        late.Owner.SetActive(true);
        Assert.Equal(["late.create", "late.on"], _log.Lines);
    }

    [Fact]
    public void An_object_made_by_a_creation_during_load_is_created_and_switched_on_too()
    {
        var scene = Scenes.New();
        var ctrl = scene.Add(_log, "ctrl");
        // The new object joins the scene while load is still creating, and must be picked up by
        // the same load exactly once.
        ctrl.AtCreate = _ => scene.Add(_log, "made");

        scene.Load();
        scene.Step(Dt);

        Assert.Equal(["ctrl", "made"], _log.Of("create"));
        Assert.Equal(["ctrl", "made"], _log.Of("on"));
        Assert.Equal(["ctrl", "made"], _log.Of("frame"));
    }

    /// <summary>
    /// Each row names a switch and the lines expected from it alone; the test method does any
    /// preparing switches first and clears their lines.
    /// </summary>
    public static TheoryData<string, string[]> Switches => new()
    {
        // switching the group's root runs its whole subtree, parents first, in list order
        { "root on", ["root.on", "child.on", "grandchild.on"] },
        { "root off", ["root.off", "child.off", "grandchild.off"] },
        { "child off", ["child.off", "grandchild.off"] },
        // a child that is off itself stays out of it
        { "root off while child is off", ["root.off"] },
        { "root on while child is off", ["root.on"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_an_object_runs_the_moments_of_its_subtree_before_it_returns(string what, string[] expected)
    {
        var scene = Scenes.New();
        var root = scene.Add(_log, "root");
        var child = scene.Add(_log, "child", root.Owner);
        scene.Add(_log, "grandchild", child.Owner);
        scene.Load();
        scene.Step(Dt);
        _log.Clear();

        switch (what)
        {
            // Going off first is only preparation. Without the clear, the off lines of all three
            // objects would stand before the expected on lines.
            case "root on": root.Owner.SetActive(false); _log.Clear(); root.Owner.SetActive(true); break;
            case "root off": root.Owner.SetActive(false); break;
            case "child off": child.Owner.SetActive(false); break;
            case "root off while child is off": child.Owner.SetActive(false); _log.Clear(); root.Owner.SetActive(false); break;
            case "root on while child is off": child.Owner.SetActive(false); root.Owner.SetActive(false); _log.Clear(); root.Owner.SetActive(true); break;
        }

        Assert.Equal(expected, _log.Lines.Where(l => !l.EndsWith(".frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_group_switches_in_list_order_and_its_off_members_skip()
    {
        var scene = Scenes.New();
        var group = new List<SceneObject?> { scene.Add(_log, "g2").Owner, null, scene.Add(_log, "g0").Owner, scene.Add(_log, "g1").Owner };
        var sleeper = scene.Add(_log, "sleeper", group[0]);
        scene.Load();
        // Switched off by itself under g2, so switching g2 off and on must write nothing for it.
        // Its own off line is cleared next.
        sleeper.Owner.SetActive(false);
        _log.Clear();

        // The list has an empty slot, which the null-conditional call passes over.
        foreach (var o in group) o?.SetActive(false);
        Assert.Equal(["g2.off", "g0.off", "g1.off"], _log.Lines);
        _log.Clear();
        foreach (var o in group) o?.SetActive(true);
        Assert.Equal(["g2.on", "g0.on", "g1.on"], _log.Lines);
    }

    [Fact]
    public void An_object_first_switched_on_after_load_is_created_then_and_starts_at_the_next_frame()
    {
        var scene = Scenes.New();
        var late = scene.Add(_log, "late", on: false);
        scene.Load();
        scene.Step(Dt);
        Assert.Empty(_log.Lines);

        late.Owner.SetActive(true);
        Assert.Equal(["late.create", "late.on"], _log.Lines);
        // First activation is not part of SetActive; it waits for the next step, where it runs
        // just before the behaviour's first frame.
        scene.Step(Dt);
        Assert.Equal(["late.create", "late.on", "late.first", "late.frame"], _log.Lines);

        // Creation and first activation happen once, however often it is switched.
        late.Owner.SetActive(false);
        late.Owner.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(1, _log.Lines.Count(l => l == "late.create"));
        Assert.Equal(1, _log.Lines.Count(l => l == "late.first"));
    }

    [Fact]
    public void A_disabled_behaviour_gets_only_its_creation_until_it_is_enabled()
    {
        var scene = Scenes.New();
        var d = scene.Add(_log, "d", enabled: false);
        scene.Load();
        for (var i = 0; i < 3; i++) scene.Step(Dt);
        // Switching the object changes nothing for a disabled behaviour: neither an off nor an on
        // line is expected from this pair.
        d.Owner.SetActive(false);
        d.Owner.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(["d.create"], _log.Lines);

        // Enabling brings switch-on, first activation and a frame by the end of the step.
        // Disabling brings only the off line, and the step after it adds no frame.
        d.Enabled = true;
        scene.Step(Dt);
        d.Enabled = false;
        scene.Step(Dt);
        Assert.Equal(["d.create", "d.on", "d.first", "d.frame", "d.off"], _log.Lines);
    }

    [Fact]
    public void A_behaviour_added_at_run_time_to_an_object_that_is_on_is_created_and_switched_on_at_once()
    {
        var scene = Scenes.New();
        var host = scene.Create("host");
        scene.Load();
        // Label and Moments are set in the initializer because creation and switch-on run inside
        // AddComponent; set afterwards, both lines would be lost.
        host.AddComponent(new Recorder { Moments = _log, Label = "added" });
        Assert.Equal(["added.create", "added.on"], _log.Lines);
    }

    [Fact]
    public void Copying_a_template_that_is_on_runs_creation_and_switch_on_during_the_copy()
    {
        var scene = Scenes.New();
        var template = new SceneObject("glass");
        template.AddComponent(new Recorder { Moments = _log, Label = "glass" });
        var part = new SceneObject("part");
        part.AddComponent(new Recorder { Moments = _log, Label = "part" });
        template.AddChild(part);
        scene.Load();

        // The whole copy is created before any of it is switched on, parents first. The copied
        // recorders write to the same log as the template's, so the copy shares that reference.
        var copy = scene.Copy(template);
        Assert.Equal(["glass.create", "part.create", "glass.on", "part.on"], _log.Lines);

        // The caller switches it off right away (as the game does with fresh glasses): no frame runs.
        copy.SetActive(false);
        // First activation had not run when the copy went off, so it is still owed and comes after
        // the next switch-on.
        scene.Step(Dt);
        Assert.Equal(["glass.create", "part.create", "glass.on", "part.on", "glass.off", "part.off"], _log.Lines);

        _log.Clear();
        copy.SetActive(true);
        scene.Step(Dt);
        Assert.Equal(["glass.on", "part.on", "glass.first", "part.first", "glass.frame", "part.frame"], _log.Lines);
        Assert.Equal(0, template.GetComponent<Recorder>()!.Frames); // the template itself never runs
    }

    [Fact]
    public void Copying_a_template_that_is_off_waits_for_its_first_switch_on()
    {
        var scene = Scenes.New();
        var template = new SceneObject("glass");
        template.AddComponent(new Recorder { Moments = _log, Label = "glass" });
        template.SetActive(false);
        scene.Load();

        var copy = scene.Copy(template);
        // The copy takes over the template's off state, so not even its creation runs until
        // SetActive(true).
        Assert.Empty(_log.Lines);
        copy.SetActive(true);
        Assert.Equal(["glass.create", "glass.on"], _log.Lines);
    }

    /// <summary>
    /// An object "a" with recorders <paramref name="labels"/> and a child "b" with one, brought on by loading,
    /// by switching it on after load, or by copying it as a template.
    /// </summary>
    (Engine.Scene scene, SceneObject a) BringOn(string how, Action<Recorder[]> setup, params string[] labels)
    {
        var scene = Scenes.New();
        // A template lives outside a scene, so the "copy" case builds its objects with new and
        // AddChild. The other two cases put them into the scene right away through Create and
        // Adopt.
        var a = how == "copy" ? new SceneObject("a") : scene.Create("a");
        var recorders = labels.Select(l => a.AddComponent(new Recorder { Moments = _log, Label = l })).ToArray();
        var b = new SceneObject("b");
        b.AddComponent(new Recorder { Moments = _log, Label = "b" });
        if (how == "copy") a.AddChild(b); else scene.Adopt(b, a);
        // Hooks must be in place before the switch below, because loading or copying fires them at
        // once. In the "copy" case they are set on the template's recorders and carried over to
        // the copy's.
        setup(recorders);
        switch (how)
        {
            case "load": scene.Load(); break;
            // Off before load, so loading creates nothing and the last call runs both creation and
            // switch-on.
            case "switch on": a.SetActive(false); scene.Load(); a.SetActive(true); break;
            // From here a is the copy, so callers act on the running object and not on the
            // template.
            case "copy": scene.Load(); a = scene.Copy(a); break;
        }
        return (scene, a);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("switch on")]
    [InlineData("copy")]
    public void A_part_that_a_creation_switched_off_is_created_when_it_is_next_switched_on(string how)
    {
        // The hook reaches the child through the recorder it is given, not through a captured
        // object. In the "copy" case a captured one would be the template's, and the copy's child
        // would stay on.
        var (_, a) = BringOn(how, r => r[0].AtCreate = x => x.Owner.GetChild(0)!.SetActive(false), "a");
        Assert.Equal(["a.create", "a.on"], _log.Lines);

        _log.Clear();
        a.GetChild(0)!.SetActive(true);
        Assert.Equal(["b.create", "b.on"], _log.Lines);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("switch on")]
    [InlineData("copy")]
    public void A_switch_on_that_switches_its_own_object_off_leaves_the_behaviours_after_it_off(string how)
    {
        // The hook removes itself before switching off; otherwise the later SetActive(true) would
        // switch the object straight off again.
        var (scene, a) = BringOn(how, r => r[0].AtSwitchOn = x => { x.AtSwitchOn = null; x.Owner.SetActive(false); }, "a1", "a2");
        // a2 and b have been created but were never switched on, so they get neither an on nor an
        // off line. Only a1, which was on, is switched off.
        Assert.Equal(["a1.create", "a2.create", "b.create", "a1.on", "a1.off"], _log.Lines);
        scene.Step(Dt);
        Assert.Equal(5, _log.Lines.Count);

        _log.Clear();
        a.SetActive(true);
        scene.Step(Dt);
        // a1 also gets its first activation here, as it went off before any frame could run it.
        Assert.Equal(["a1.on", "a2.on", "b.on", "a1.first", "a2.first", "b.first", "a1.frame", "a2.frame", "b.frame"], _log.Lines);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_a_list_keeps_the_gone_entry()
    {
        var scene = Scenes.New();
        var victim = scene.Add(_log, "victim");
        var child = scene.Add(_log, "child", victim.Owner);
        var killer = scene.Add(_log, "killer");
        var list = new List<SceneObject> { victim.Owner };
        var seenInFrame = new List<bool>();
        // FrameCount is 1 during the first step and 2 during the second, so the destroy happens in
        // the step whose lines are checked. killer comes last in the list, after victim and child
        // have had their frame.
        killer.AtFrame = _ => { if (scene.Clock.FrameCount == 2) scene.Destroy(victim.Owner); };
        scene.Load();
        scene.Step(Dt);
        _log.Clear();

        scene.Step(Dt);
        // It still ran this frame and was switched off at its end.
        Assert.Equal(["victim.frame", "child.frame", "killer.frame", "victim.off", "child.off"], _log.Lines);
        Assert.False(victim.Owner.Exists);
        Assert.False(child.Owner.Exists);
        // The list still holds a reference that is not null, so a null check would not tell that
        // the object is gone; Alive does.
        Assert.False(SceneObject.Alive(list[0]));
        Assert.Single(list);
        Assert.Null(scene.Find("victim"));
        Assert.DoesNotContain(victim.Owner, scene.Roots);

        _log.Clear();
        scene.Step(Dt);
        victim.Owner.SetActive(true); // does nothing on a gone object
        scene.Destroy(victim.Owner);   // nor does a second destroy
        scene.Step(Dt);
        Assert.Equal(["killer.frame", "killer.frame"], _log.Lines);
    }

    [Fact]
    public void A_delayed_destroy_waits_its_game_time()
    {
        var scene = Scenes.New();
        var o = scene.Create("effect");
        scene.Load();
        scene.Destroy(o, 0.5f);
        var frames = 0;
        // 0.5 seconds at 0.05 a step makes 10 steps. The cap of 100 ends the loop if the object
        // never goes, and the count then fails the test instead of hanging it.
        while (o.Exists && frames < 100) { scene.Step(0.05f); frames++; }
        Assert.Equal(10, frames);
    }

    [Fact]
    public void Moving_an_object_under_a_parent_that_is_off_switches_it_off_and_back()
    {
        var scene = Scenes.New();
        var shelf = scene.Create("shelf");
        shelf.SetActive(false);
        var item = scene.Add(_log, "item");
        scene.Load();
        scene.Step(Dt);
        _log.Clear();

        // item's own switch stays on throughout; only the shelf above it is off. That is why
        // taking it out again brings it back without a SetActive call, and without a second
        // creation or first activation.
        item.Owner.SetParent(shelf);
        scene.Step(Dt);
        Assert.Equal(["item.off"], _log.Lines);
        Assert.False(item.IsActiveAndEnabled);

        item.Owner.SetParent(null);
        scene.Step(Dt);
        Assert.Equal(["item.off", "item.on", "item.frame"], _log.Lines);
    }

    [Fact]
    public void A_behaviour_switched_on_by_a_first_activation_starts_this_frame_after_it_in_the_list_and_next_frame_before_it()
    {
        var scene = Scenes.New();
        var before = scene.Add(_log, "before", on: false);
        // Disabled at first, so its first activation waits until the test enables it. It stands
        // between the two targets in the list, which is what separates "this frame" from "next
        // frame".
        var waker = scene.Create("waker").AddComponent(new Waker { Enabled = false });
        var after = scene.Add(_log, "after", on: false);
        waker.Targets = [before.Owner, after.Owner];
        scene.Load();
        // Nothing is due for a few frames; then the waker is enabled, and its first activation switches both on.
        for (var i = 0; i < 3; i++) scene.Step(Dt);
        Assert.Empty(_log.Lines);
        waker.Enabled = true;
        scene.Step(Dt);
        // Both targets are created and switched on inside the waker's first activation. The pass
        // then moves on and reaches "after", but "before" is already behind it and has to wait for
        // the next step.
        Assert.Equal(["before.create", "before.on", "after.create", "after.on", "after.first", "after.frame"], _log.Lines);
        _log.Clear();
        scene.Step(Dt);
        Assert.Equal(["before.first", "before.frame", "after.frame"], _log.Lines);
    }

    sealed class Waker : Behaviour
    {
        public SceneObject[] Targets = [];

        public override void OnFirstActivation()
        {
            foreach (var t in Targets) t.SetActive(true);
        }
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("physics step")]
    [InlineData("first activation")]
    public void An_exception_in_a_moment_is_logged_and_the_frame_goes_on(string moment)
    {
        var errors = new ErrorLog { Output = null };
        var scene = Scenes.New(errors);
        // Added ahead of good, so its exception comes earlier in each pass and would cost good its
        // moments if it were not caught.
        scene.Create("bad").AddComponent(new Thrower { Moment = moment });
        var good = scene.Add(_log, "good");
        scene.Load();
        for (var i = 0; i < 3; i++) scene.Step(Dt);

        Assert.Equal(3, good.Frames);
        Assert.Equal(["good"], _log.Of("first"));
        // How often the exception occurs depends on the moment: a frame comes with each step,
        // while physics steps depend on the time passed. Hence only a lower bound.
        Assert.True(errors.Exceptions >= 1);
        Assert.All(errors.Entries, e => Assert.Contains("boom", e, StringComparison.Ordinal));
    }

    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Names the one moment that throws; the default empty text matches none of the three.
        /// </summary>
        public string Moment = "";

        void Throw(string at)
        {
            if (at == Moment) throw new InvalidOperationException("boom");
        }

        public override void OnFrame() => Throw("frame");
        public override void OnPhysicsStep() => Throw("physics step");
        public override void OnFirstActivation() => Throw("first activation");
    }

    [Fact]
    public void Switches_made_during_the_frame_pass_count_from_where_the_pass_stands()
    {
        var scene = Scenes.New();
        var r = new Dictionary<string, Recorder>();
        foreach (var name in new[] { "a", "b", "c", "d", "e", "f" }) r[name] = scene.Add(_log, name);
        // The scene was never loaded, so this step loads it too. It also uses up the six first
        // activations, leaving only frames and switches in the lines that follow.
        scene.Step(Dt);
        r["b"].Owner.SetActive(false);
        r["e"].Owner.SetActive(false);
        _log.Clear();
        // Ahead of the pass: one switched off is passed over, one switched on is reached. Behind it: one switched
        // on waits for the next frame, one switched off (itself included) changes nothing for those after it.
        r["a"].AtFrame = _ => { r["c"].Owner.SetActive(false); r["e"].Owner.SetActive(true); };
        r["d"].AtFrame = d => { d.Owner.SetActive(false); r["b"].Owner.SetActive(true); };
        r["e"].AtFrame = _ => r["a"].Owner.SetActive(false);
        r["f"].AtFrame = _ => scene.Add(_log, "g"); // joins during the pass: its moments start next frame
        scene.Step(Dt);
        // The pass runs a, skips c, runs d, then e, which a has just switched on, then f. b comes
        // on while d runs, but its place has already been passed, so it has no frame here.
        Assert.Equal(["a.frame", "c.off", "e.on", "d.frame", "d.off", "b.on", "e.frame", "a.off", "f.frame", "g.create", "g.on"], _log.Lines);

        // Left in place, f's hook would add another "g" in the next step.
        foreach (var x in r.Values) x.AtFrame = null;
        _log.Clear();
        scene.Step(Dt);
        // a, c and d are off by now. g.first comes ahead of b.frame although g is last in the
        // list, so due first activations run before the frame pass begins.
        Assert.Equal(["g.first", "b.frame", "e.frame", "f.frame", "g.frame"], _log.Lines);
    }
}
