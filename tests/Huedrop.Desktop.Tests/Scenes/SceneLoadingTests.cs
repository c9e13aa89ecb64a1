/*
 * Tests how SceneDirector moves from the boot scene to the main scene. A load runs a preparation
 * step, which may be slow and reports progress, and then builds the scene; the swap happens in
 * Update, between frames. Rig registers a boot scene with the real loader and a main scene whose
 * preparation waits on an event, so a test can look at the state in mid-load and then let it
 * finish. The last test uses the real boot scene and checks that its bar follows the reported
 * progress.
 */
using Huedrop.Content;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Desktop.Tests;

/// <summary>Switched off with the scene it is in: records that the old scene was let go.</summary>
public sealed class SwitchOffProbe : Behaviour
{
    public int Offs;
    public override void OnSwitchOff() => Offs++;
}

public class SceneLoadingTests
{
    const float Dt = 1 / 60f;

    static void Frame(SceneDirector director)
    {
        // Update may swap the scene, so Current has to be read after it; otherwise the old scene
        // would be stepped once more.
        director.Update();
        var scene = director.Current!;
        scene.Step(Dt);
        scene.Gui();
    }

    /// <summary>A boot scene with the loader, and a main scene whose preparation is held until released.</summary>
    sealed class Rig : IDisposable
    {
        public readonly SceneServices Services = new() { Log = new ErrorLog { Output = null } };
        public readonly ManualResetEventSlim Release = new();
        /// <summary>
        /// Prepared is raised with Interlocked because the preparation can run on another thread
        /// than the test.
        /// </summary>
        public int Prepared, Built;
        public SwitchOffProbe Probe = null!;

        public Rig(bool hold)
        {
            var d = Services.Director;
            d.Register("Boot", () =>
            {
                var s = new Scene("Boot", Services);
                s.Create("Loader").AddComponent(new LoadScenes());
                Probe = s.Create("Probe").AddComponent(new SwitchOffProbe());
                return s;
            });
            d.Register(LoadScenes.MainSceneName, () => { Built++; return new Scene(LoadScenes.MainSceneName, Services); }, progress =>
            {
                Interlocked.Increment(ref Prepared);
                progress(0.5f);
                // The time limit keeps a test that fails early from holding the preparation
                // forever.
                if (hold) Release.Wait(TimeSpan.FromSeconds(20));
            });
            d.LoadScene("Boot");
        }

        public SceneDirector Director => Services.Director;

        public void Dispose()
        {
            // The event is set before the wait, or Dispose would sit out the 20 seconds. It is
            // disposed only after the preparation has ended, since that may still be waiting on
            // it.
            Release.Set();
            Director.WaitForPreparation();
            Release.Dispose();
        }
    }

    [Fact]
    public void The_loader_starts_the_load_once_at_its_first_GUI_pass_and_the_boot_scene_stays_until_the_main_scene_is_ready()
    {
        using var rig = new Rig(hold: true);
        var d = rig.Director;
        var loader = d.Current!.FindAny("Loader")!.GetComponent<LoadScenes>()!;
        Assert.False(loader._RunOnce);

        Frame(d); // first activation, then the GUI pass starts the load
        Assert.False(loader._RunOnce);
        var load = d.Pending!;
        SpinWait.SpinUntil(() => load.Progress > 0, TimeSpan.FromSeconds(10));
        // The preparation reported 0.5 and the load shows 0.45, so preparing counts for nine
        // tenths of the whole.
        Assert.Equal(0.45f, load.Progress, 3);

        for (var i = 0; i < 30; i++) Frame(d);
        Assert.Equal("Boot", d.Current!.Name);
        Assert.False(load.IsDone);
        // The loader's GUI pass ran in all of these frames, yet the preparation was started only
        // once.
        Assert.Equal(1, rig.Prepared);

        rig.Release.Set();
        d.WaitForPreparation();
        // The finished preparation alone changes nothing; the Update in this frame builds the main
        // scene and swaps it in.
        Frame(d);
        Assert.Equal(LoadScenes.MainSceneName, d.Current!.Name);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal((1, 1), (rig.Prepared, rig.Built));
        Assert.Equal(1, rig.Probe.Offs);
    }

    [Fact]
    public void Loading_inline_swaps_at_the_next_frame_boundary_and_reports_the_new_scene()
    {
        using var rig = new Rig(hold: false);
        var d = rig.Director;
        // The preparation now runs inside the LoadSceneAsync call, but the swap still waits for
        // Update, which is why Boot is current right after the call.
        d.PrepareInline = true;
        var changed = new List<string>();
        d.SceneChanged += s => changed.Add(s.Name);
        var load = d.LoadSceneAsync(LoadScenes.MainSceneName);
        Assert.Equal("Boot", d.Current!.Name);
        d.Update();
        Assert.True(load.IsDone);
        // The handler was added after Boot had been loaded, so only the main scene is listed, and
        // only once.
        Assert.Equal([LoadScenes.MainSceneName], changed);
    }

    [Fact]
    public void An_unknown_scene_fails_with_one_log_line_and_a_failed_preparation_still_builds_the_scene()
    {
        var log = new ErrorLog { Output = null };
        var d = new SceneDirector { Log = log, PrepareInline = true };
        var load = d.LoadSceneAsync("Nowhere");
        // The failure is known at once, without an Update, and a failed load does not count as
        // done.
        Assert.True(load.Failed);
        Assert.False(load.IsDone);
        Assert.Equal(["scene Nowhere is not registered"], log.Entries);

        d.Register("Bare", () => new Scene("Bare"), _ => throw new IOException("disk gone"));
        var bare = d.LoadSceneAsync("Bare");
        // The preparation has thrown by now, yet this Update still builds the scene; the exception
        // ends up in the log and does not reach the caller.
        d.Update();
        Assert.True(bare.IsDone);
        Assert.Contains(log.Entries, e => e.Contains("preparation failed: IOException: disk gone", StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_scene_shows_the_title_and_a_bar_that_follows_the_load()
    {
        var services = new SceneServices { Log = new ErrorLog { Output = null } };
        var startup = new Startup(services);
        var d = services.Director;
        // Stand in for the slow content, to see the bar move; held until the test lets it finish.
        using var release = new ManualResetEventSlim();
        d.Register(LoadScenes.MainSceneName, () => new Scene(LoadScenes.MainSceneName, services), p => { p(0.8f); release.Wait(TimeSpan.FromSeconds(20)); });
        d.LoadScene(BootScene.Name);
        var boot = d.Current!;
        // The start screen's rainbow logo, from the boot art that is painted before the first frame.
        Assert.Same(startup.BootArt[BootScene.Logo], boot.FindAny("Title")!.GetComponent<SpriteRenderer>()!.Sprite);
        startup.PaintBootArt();
        var logo = startup.BootArt[BootScene.Logo];
        // A width below 1 in U means that the logo takes up only part of the atlas, as it must
        // when it shares it with other art.
        Assert.True(logo.U1 > logo.U0 && logo.V1 > logo.V0 && logo.U1 - logo.U0 < 1, $"the logo has no place of its own in the boot atlas: {logo.U0}..{logo.U1}");
        var fill = boot.FindAny("LoadingBar")!.GetChild(0)!;

        Frame(d);
        // The reported 0.8 appears as 0.8 × 0.9 = 0.72, so waiting for more than 0.7 is enough to
        // know that the report has arrived.
        SpinWait.SpinUntil(() => d.Pending!.Progress > 0.7f, TimeSpan.FromSeconds(10));
        var widths = new List<float>();
        for (var i = 0; i < 40; i++) { Frame(d); widths.Add(fill.LocalScale.X); }
        Assert.True(widths[0] < widths[^1], $"the bar grows: {widths[0]} → {widths[^1]}");
        // The bar may approach 0.72 but not pass it while the preparation is held; the upper bound
        // leaves a little room for rounding.
        Assert.InRange(widths[^1], 0.6f, 0.73f);
        // The preparation has to be let go before the wait below, or that would last until its 20
        // seconds run out.
        release.Set();
        d.WaitForPreparation();
        Assert.NotNull(startup.BootArt[BootScene.BarFill]);
    }
}
