/*
 * Starts the real program as a child process through HostRun and checks its exit code, its two
 * output streams and the files it leaves. ProbeRunFixture makes one scripted run in its
 * constructor and keeps the parsed lines. The tests in HostRunTests only read that shared result,
 * so their order does not matter. HostCommandLineTests starts its own runs instead, in a temporary
 * folder that is new for each test, because xUnit builds a fresh instance for each.
 */
namespace Huedrop.Desktop.Tests;

/// <summary>One scripted headless run of the probe scene, shared by the checks below.</summary>
public sealed class ProbeRunFixture : IDisposable
{
    public const string ScriptText = """
        # a pointer press and release on the target
        10 press 540 960
        12 release 540 960
        # four fingers down in one frame, one on each corner button, lifted together
        20 finger-down 1 140 160
        20 finger-down 2 940 160
        20 finger-down 3 140 1760
        20 finger-down 4 940 1760
        24 finger-up 1 140 160
        24 finger-up 2 940 160
        24 finger-up 3 140 1760
        24 finger-up 4 940 1760
        # the seat key of seat 3 (bottom right), held for five frames
        30 key-down Slash
        35 key-up Slash
        # a tap on an object that is not there is reported and skipped
        40 tap NoSuchThing
        45 tap Target
        """;

    /// <summary>
    /// xUnit builds the fixture once for the test class, so the run happens a single time; an
    /// exception here fails all the tests that share it.
    /// </summary>
    public ProbeRunFixture()
    {
        Dir = Directory.CreateTempSubdirectory("huedrop-probe-").FullName;
        File.WriteAllText(Path.Combine(Dir, "probe.script"), ScriptText);
        // The script and screenshot names are relative and resolve against the working directory,
        // Dir. Sixty frames leave room after the last action at frame 45, and the fixed step of
        // about 1/60 s keeps the timing independent of the machine's speed.
        Result = HostRun.Run(Dir, null, "--headless", "--scene", "probe", "--frames", "60", "--fixed-dt", "0.0166667",
            "--script", "probe.script", "--screenshot", "last.png", "--data-dir", Path.Combine(Dir, "data"));
        // Keeps the scene's own lines in the order they were printed, without their prefix:
        // "probe: press Target frame 11" becomes "press Target frame 11". Trimming also drops the
        // carriage return of a Windows line end.
        Lines = Result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("probe: ", StringComparison.Ordinal)).Select(l => l["probe: ".Length..]).ToList();
    }

    public string Dir { get; }
    public HostRun.Result Result { get; }
    public List<string> Lines { get; }

    public void Dispose()
    {
        // Removing the folder is best effort: a file still held open must not turn a passed run
        // into a failure.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class HostRunTests(ProbeRunFixture probe) : IClassFixture<ProbeRunFixture>
{
    string Report => $"exit {probe.Result.Code}\nout:\n{probe.Result.Out}\nerr:\n{probe.Result.Err}";

    [Fact]
    public void The_probe_run_ends_cleanly_and_draws_its_last_frame()
    {
        // The exit code comes first, because a failed run may leave no picture, and
        // FileInfo.Length would then throw without showing the run's output.
        Assert.True(probe.Result.Code == 0, Report);
        Assert.True(new FileInfo(Path.Combine(probe.Dir, "last.png")).Length > 1000, Report);
    }

    [Fact]
    public void A_scripted_pointer_press_on_an_object_reaches_its_press_and_release_moments()
    {
        // Script frame 10 is the scene's 11th step.
        Assert.Contains("press Target frame 11", probe.Lines);
        Assert.Contains("release Target frame 13", probe.Lines);
        // This press comes from "45 tap Target" (45 + 1 = 46). It also proves that the script
        // carried on after the skipped line at frame 40.
        Assert.Contains("press Target frame 46", probe.Lines);
    }

    [Fact]
    public void Four_scripted_fingers_down_at_once_are_four_touches_on_the_four_buttons()
    {
        // The fingers go down at script frame 20, which the scene reports as frame 21.
        var began = probe.Lines.Where(l => l.StartsWith("touch began id ", StringComparison.Ordinal) && l.EndsWith("frame 21", StringComparison.Ordinal)).ToList();
        Assert.True(began.Count == 4, Report);
        // Four on each line means the touches were counted together in that frame, not one after
        // another.
        Assert.All(began, l => Assert.Contains("count 4", l));
        // Takes the word after " on " as the button's name. The comparison is ordered, so fingers
        // 1 to 4 must be reported in script order, on buttons 0 to 3.
        Assert.Equal(["PlayerButton0", "PlayerButton1", "PlayerButton2", "PlayerButton3"], began.Select(l => l.Split(" on ")[1].Split(' ')[0]));
        Assert.Equal(4, probe.Lines.Count(l => l.StartsWith("touch ended", StringComparison.Ordinal) && l.EndsWith("frame 25", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_held_seat_key_is_a_finger_on_its_button_from_key_down_to_key_up()
    {
        // Key-down at script frame 30 gives frame 31. The space after 9003 keeps a longer id with
        // the same first digits from matching.
        Assert.Contains(probe.Lines, l => l.StartsWith("touch began id 9003 ", StringComparison.Ordinal) && l.Contains("on PlayerButton3") && l.EndsWith("frame 31", StringComparison.Ordinal));
        Assert.Contains(probe.Lines, l => l.StartsWith("touch ended id 9003 ", StringComparison.Ordinal) && l.EndsWith("frame 36", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_naming_a_missing_object_is_reported_with_its_line_number_and_the_run_goes_on()
    {
        // The frame here is the script's own number, 40, not the scene's 41. The message goes to
        // the error stream, so it is not among the probe lines.
        Assert.Contains("script line 17 (frame 40): no active object named \"NoSuchThing\"; skipped", probe.Result.Err);
    }
}

public sealed class HostCommandLineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = HostRun.Run(_dir, null, "--help");
        Assert.Equal(0, r.Code);
        // The placeholders are part of the match, so the help must also show what argument an
        // option takes.
        foreach (var option in new[] { "--headless", "--frames N", "--fixed-dt S", "--seed N", "--script FILE", "--screenshot FILE.png", "--screenshot-every N DIR", "--data-dir DIR", "--testing-name TEXT", "--dump-audio DIR", "--export-icons DIR", "--version", "--help" })
            Assert.Contains(option, r.Out);
    }

    [Fact]
    public void Export_icons_writes_the_icon_theme_folders_and_version_names_the_release()
    {
        var r = HostRun.Run(_dir, null, "--export-icons", "icons");
        Assert.True(r.Code == 0, r.Err);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            // The relative "icons" argument resolves against the run's working directory, so the
            // files are looked for under _dir.
            var png = File.ReadAllBytes(Path.Combine(_dir, "icons", $"{size}x{size}", "apps", "io.huedrop.Huedrop.png"));
            // The PNG header's width and height, big-endian, at bytes 16 and 20.
            Assert.Equal((size, size), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        r = HostRun.Run(_dir, null, "--version");
        Assert.Equal(0, r.Code);
        // The anchors allow three plain numbers and nothing after them: "Huedrop 1.2.3" matches,
        // "Huedrop 1.2.3-beta" does not.
        Assert.Matches(@"^Huedrop \d+\.\d+\.\d+$", r.Out.Trim());
    }

    [Fact]
    public void A_malformed_script_line_exits_2_naming_the_line_and_writes_no_store()
    {
        // The first line is valid, the second is blank and the third is wrong. The expected ":3:"
        // shows that blank lines are counted.
        File.WriteAllText(Path.Combine(_dir, "bad.script"), "10 press 1 2\n\n12 press-hard 3 4\n");
        var data = Path.Combine(_dir, "data");
        var r = HostRun.Run(_dir, null, "--headless", "--script", "bad.script", "--data-dir", data);
        Assert.Equal(2, r.Code);
        Assert.Equal("huedrop: bad.script:3: unknown action \"press-hard\": \"12 press-hard 3 4\"", r.Err.Trim());
        // The data folder must not exist afterwards, so the script has to be refused before the
        // store is set up.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void An_unknown_option_exits_2_with_one_line()
    {
        var r = HostRun.Run(_dir, null, "--fullscreen");
        Assert.Equal((2, "huedrop: unknown option --fullscreen (see --help)"), (r.Code, r.Err.Trim()));
    }

    /// <summary>
    /// With false the run sees no XDG_RUNTIME_DIR at all; with true it gets an empty folder of its
    /// own, where the named socket does not exist.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_display_without_headless_exits_1_with_one_line_whatever_the_display_libraries_print(bool runtimeDir)
    {
        // A Wayland socket that is not there makes SDL probe Wayland where its libraries are installed; without
        // XDG_RUNTIME_DIR libwayland prints a complaint of its own, which must not reach the player.
        var env = new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "huedrop-test-no-such-socket" };
        // HostRun clears the display variables first and applies this dictionary afterwards, so
        // the WAYLAND_DISPLAY set above survives.
        if (WaylandStandIns() is { } stubs) env["LD_LIBRARY_PATH"] = stubs;
        if (runtimeDir)
        {
            env["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_dir, "runtime")).FullName;
            // The runtime folder is meant to be open to its owner alone (mode 0700). Setting Unix
            // modes throws on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(env["XDG_RUNTIME_DIR"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The dictionary can set variables but not remove them, so an XDG_RUNTIME_DIR inherited
        // from the tester's session has to go through the unset list. One frame bounds the run
        // should a window open after all.
        var r = HostRun.Start(_dir, env, runtimeDir ? null : ["XDG_RUNTIME_DIR"], "--frames", "1", "--data-dir", Path.Combine(_dir, "data")).Wait();
        Assert.Equal(1, r.Code);
        // Exactly one line is allowed, so any extra complaint from a library fails here.
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        Assert.StartsWith("huedrop: no display to open a window on (", line);
        Assert.EndsWith("use --headless to run without one", line);
    }

    // SDL takes up Wayland only when all of its client libraries load. Where libwayland-client is installed
    // but the EGL and cursor libraries are not (as on a headless machine), stand-ins with their entry points
    // let SDL go as far as connecting, which is where libwayland prints. Null without a C compiler.
    string? WaylandStandIns()
    {
        string[] client = ["/usr/lib/x86_64-linux-gnu/libwayland-client.so.0", "/usr/lib/aarch64-linux-gnu/libwayland-client.so.0", "/usr/lib64/libwayland-client.so.0"];
        if (!client.Any(File.Exists)) return null;
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "wayland-stand-ins")).FullName;
        (string Name, string Code)[] libraries =
        [
            ("libwayland-egl.so.1", "void *wl_egl_window_create(void *s, int w, int h) { return 0; } void wl_egl_window_destroy(void *w) {} "
                + "void wl_egl_window_resize(void *w, int a, int b, int c, int d) {} void wl_egl_window_get_attached_size(void *w, int *a, int *b) {}"),
            ("libwayland-cursor.so.0", "void *wl_cursor_theme_load(const char *n, int s, void *shm) { return 0; } void wl_cursor_theme_destroy(void *t) {} "
                + "void *wl_cursor_theme_get_cursor(void *t, const char *n) { return 0; } void *wl_cursor_image_get_buffer(void *i) { return 0; } "
                + "int wl_cursor_frame(void *c, unsigned t) { return 0; } int wl_cursor_frame_and_duration(void *c, unsigned t, unsigned *d) { return 0; }"),
        ];
        foreach (var (name, code) in libraries)
        {
            var source = Path.Combine(dir, name + ".c");
            File.WriteAllText(source, code);
            try
            {
                // Each output file carries the name the loader asks for, so LD_LIBRARY_PATH alone
                // is enough for it to be found.
                using var cc = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cc", ["-shared", "-fPIC", "-o", Path.Combine(dir, name), source])
                { RedirectStandardError = true })!;
                cc.WaitForExit(60_000);
                // HasExited is tested first because ExitCode throws while the compiler is still
                // running. One failed library gives up the whole set, since SDL needs them all.
                if (!cc.HasExited || cc.ExitCode != 0) return null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when there is no cc to run.
                return null;
            }
        }
        return dir;
    }

    [Fact]
    public void A_script_without_end_is_refused_with_one_line_and_writes_no_store()
    {
        var data = Path.Combine(_dir, "data");
        // /dev/zero never ends, so reading it whole would never finish; the run has to stop at its
        // size limit.
        var r = HostRun.Run(_dir, null, "--headless", "--script", "/dev/zero", "--data-dir", data);
        Assert.Equal((2, "huedrop: cannot read the script /dev/zero: it is larger than 8 MB"), (r.Code, r.Err.Trim()));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_sound_played_in_a_headless_run_reaches_the_disk_audio_driver()
    {
        File.WriteAllText(Path.Combine(_dir, "beep.script"), "5 tap Target\n");
        var raw = Path.Combine(_dir, "out.raw");
        // SDL's disk driver writes the mixed sound to the named file instead of a device, which
        // lets the test examine it.
        var r = HostRun.Run(_dir, new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = raw },
            "--headless", "--scene", "probe", "--frames", "30", "--script", "beep.script", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.Code == 0, r.Err);
        var bytes = File.ReadAllBytes(raw);
        var samples = new float[bytes.Length / 4];
        // BlockCopy counts bytes, not elements, hence the factor of 4 for a float.
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        // Thirty frames at 60 per second are half a second: 2 channels × 48000 / 2 = 48000
        // samples.
        Assert.True(samples.Length >= 2 * 48000 / 2, $"{samples.Length} samples for half a second of frames");
        // The length alone would also be right for pure silence, so the peak is checked too.
        Assert.True(samples.Max(Math.Abs) > 0.1f, "the beep is in the recording");
    }

    [Fact]
    public void A_headless_run_boots_into_the_main_scene_and_saves_its_screenshot()
    {
        // An interval of 1000 is longer than the 30 frames of the run, so frame 0 is the one main
        // scene frame that falls on it.
        var r = HostRun.Run(_dir, null, "--headless", "--frames", "30", "--screenshot", "main.png", "--screenshot-every", "1000", "shots",
            "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(r.Code == 0, r.Err);
        Assert.True(new FileInfo(Path.Combine(_dir, "main.png")).Length > 10_000);
        Assert.True(File.Exists(Path.Combine(_dir, "shots", "boot-00000.png")), "the loading screen was drawn");
        Assert.True(File.Exists(Path.Combine(_dir, "shots", "frame-00000.png")), "the main scene's first frame was drawn");
    }
}
