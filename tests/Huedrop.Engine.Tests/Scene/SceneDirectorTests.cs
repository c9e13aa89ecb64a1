namespace Huedrop.Engine.Tests.Scene;

public class SceneDirectorTests
{
    readonly ErrorLog _errors = new() { Output = null };
    readonly MomentLog _log = new();

    /// <summary>A scene with one recorder labelled as the scene, so its moments show which scene ran.</summary>
    Engine.Scene Build(string name)
    {
        var scene = new Engine.Scene(name, new SceneServices { Seed = 1, Log = _errors });
        scene.Add(_log, name);
        return scene;
    }

    [Fact]
    public void A_registered_scene_loads_at_once_and_replaces_the_current_one_and_an_unknown_name_changes_nothing()
    {
        var d = new SceneDirector { Log = _errors };
        var prepared = 0;
        d.Register("Boot", () => Build("Boot"));
        d.Register("Main", () => Build("Old main"));
        d.Register("Main", () => Build("Main"), _ => prepared++); // registering again replaces
        Assert.True(d.IsRegistered("Main"));
        Assert.False(d.IsRegistered("main"));

        Assert.True(d.LoadScene("Boot"));
        Assert.Equal("Boot", d.Current!.Name);
        Assert.True(d.Current.IsLoaded);

        Assert.False(d.LoadScene("Nowhere"));
        Assert.Equal("Boot", d.Current!.Name);
        Assert.Equal(["scene Nowhere is not registered"], _errors.Entries);

        Assert.True(d.LoadScene("Main"));
        Assert.Equal(("Main", 1), (d.Current!.Name, prepared));
        // The old scene is switched off as it is dropped; the new one is loaded.
        Assert.Equal(["Boot.create", "Boot.on", "Boot.off", "Main.create", "Main.on"], _log.Lines);
    }

    [Fact]
    public void An_unknown_name_gives_a_failed_load_that_never_completes()
    {
        var d = new SceneDirector { Log = _errors, PrepareInline = true };
        d.Register("Boot", () => Build("Boot"));
        d.LoadScene("Boot");

        var load = d.LoadSceneAsync("Nowhere");
        d.Update();
        Assert.Equal((true, false, 0f), (load.Failed, load.IsDone, load.Progress));
        Assert.Null(d.Pending);
        Assert.Equal("Boot", d.Current!.Name);
        Assert.Equal(["scene Nowhere is not registered"], _errors.Entries);
    }

    [Fact]
    public void A_load_prepares_on_a_worker_and_swaps_only_at_the_next_update_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        int preparedOn = 0, builtOn = 0, changedOn = 0;
        using var gate = new ManualResetEventSlim();
        var d = new SceneDirector { Log = _errors };
        d.Register("Boot", () => Build("Boot"));
        d.Register("Main", () => { builtOn = Environment.CurrentManagedThreadId; return Build("Main"); }, progress =>
        {
            preparedOn = Environment.CurrentManagedThreadId;
            progress(0.5f);
            gate.Wait(TimeSpan.FromSeconds(20));
        });
        d.SceneChanged += _ => changedOn = Environment.CurrentManagedThreadId;
        d.LoadScene("Boot");
        _log.Clear();

        var load = d.LoadSceneAsync("Main");
        Assert.Same(load, d.Pending);
        Assert.True(SpinWait.SpinUntil(() => load.Progress > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.45f, load.Progress, 3); // the preparation fills 0..0.9
        for (var i = 0; i < 3; i++) d.Update();
        Assert.Equal(("Boot", false), (d.Current!.Name, load.IsDone));

        gate.Set();
        d.WaitForPreparation();
        Assert.Equal(("Boot", false), (d.Current!.Name, load.IsDone)); // the swap waits for a frame boundary
        d.Update();

        Assert.Equal(("Main", true, 1f), (d.Current!.Name, load.IsDone, load.Progress));
        Assert.Null(d.Pending);
        Assert.NotEqual(main, preparedOn);
        Assert.Equal((main, main), (builtOn, changedOn));
        Assert.Equal(["Boot.off", "Main.create", "Main.on"], _log.Lines);
    }

    [Fact]
    public void Progress_only_moves_forward_and_a_failed_preparation_still_builds_the_scene()
    {
        var d = new SceneDirector { Log = _errors, PrepareInline = true };
        SceneLoad? load = null;
        var seen = new List<float>();
        d.Register("Main", () => Build("Main"), progress =>
        {
            foreach (var f in new[] { 0.6f, 0.3f, float.NaN, 3f })
            {
                progress(f);
                seen.Add(load!.Progress);
            }
            throw new IOException("disk gone");
        });

        load = d.LoadSceneAsync("Main");
        Assert.Equal(0f, load.Progress);
        d.Update();

        Assert.Equal([0.54f, 0.54f, 0.54f, 0.9f], seen);
        Assert.Equal(("Main", true, 1f), (d.Current!.Name, load.IsDone, load.Progress));
        Assert.Equal(["scene Main: preparation failed: IOException: disk gone"], _errors.Entries);
    }
}
