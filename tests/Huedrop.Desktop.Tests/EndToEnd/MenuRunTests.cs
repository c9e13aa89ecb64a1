/*
 * Drives the real program through its menus with scripts and then inspects what it left behind:
 * the JSON store, the screenshots and, in one test, the recorded sound. Each test picks a data
 * folder under its own temporary directory, calls Run with a script, and reads the store back
 * through Entries. Run returns after the process has ended, so the files are complete by then. No
 * frame limit is passed, so a script must end with quit; without it a run lasts until HostRun's
 * two-minute limit fails the test.
 */
using System.Text.Json;

namespace Huedrop.Desktop.Tests;

/// <summary>Scripted runs of the real executable through the menus, headless.</summary>
public sealed class MenuRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-menu-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    (int Code, string Err) Run(string script, string data, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Calls within a test overwrite the same script file, which works because each run has
        // ended before the next begins.
        var scriptPath = Path.Combine(_dir, "run.script");
        File.WriteAllText(scriptPath, script);
        // The fixed seed makes random choices repeatable from run to run.
        var r = HostRun.Run(_dir, environment, "--headless", "--seed", "1", "--data-dir", data, "--script", scriptPath);
        return (r.Code, r.Err);
    }

    static Dictionary<string, JsonElement> Entries(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        // Each element is cloned because the originals belong to the document, which is disposed
        // on return. An entry's value is an object whose property names the type, such as {"int":
        // 1} for MusicOff.
        return doc.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.Clone());
    }

    /// <summary>
    /// Backspace stays down from frame 82 to 150 to empty the name field before the new text
    /// arrives at 160; leftover letters would break the exact comparison in the test. The gaps
    /// between taps give the screens time to change, since a tap on an object that is not there is
    /// skipped.
    /// </summary>
    const string MenuScript = """
        # start screen, menu, a typed name, both score lists, back to the menu
        40 screenshot shots/start.png
        45 tap-button StartUpButton 1
        80 tap NameField
        82 key-down Backspace
        150 key-up Backspace
        160 text Mira Rose
        180 screenshot shots/menu.png
        190 tap-button StartUpButton 4
        240 screenshot shots/scores-classic.png
        250 tap-button StartUpButton 12
        320 screenshot shots/scores-arena.png
        330 tap-button StartUpButton 1
        370 quit
        """;

    [Fact]
    public void Start_menu_name_scores_arena_list_and_back_leave_the_typed_name_in_the_store()
    {
        var data = Path.Combine(_dir, "data");
        var (code, err) = Run(MenuScript, data);
        Assert.True(code == 0, err);
        // A run can report an error and still exit with 0, so the error stream is checked
        // separately.
        Assert.DoesNotContain("error:", err, StringComparison.Ordinal);
        var e = Entries(data);
        Assert.Equal("Mira Rose", e["PlayerName"].GetProperty("string").GetString());
        Assert.Equal("XXX", e["CFTD"].GetProperty("string").GetString());
        foreach (var shot in new[] { "start", "menu", "scores-classic", "scores-arena" })
            Assert.True(new FileInfo(Path.Combine(_dir, "shots", shot + ".png")).Length > 10_000, shot);
    }

    [Fact]
    public void A_first_run_stores_the_first_run_record_and_a_second_run_leaves_the_file_untouched()
    {
        var data = Path.Combine(_dir, "data");
        var (code, err) = Run("30 quit\n", data);
        Assert.True(code == 0, err);
        // Eleven entries joined by bars: "0|0|…|0", with ten bars.
        var fresh = string.Join('|', Enumerable.Repeat("0", 11));
        var names = string.Join('|', Enumerable.Repeat("---", 11));
        var e = Entries(data);
        // The whole record is compared, so an extra key fails as surely as a missing one. The
        // expected list has to stay in ordinal key order, because the entries are sorted that way
        // before the comparison.
        Assert.Equal(
            ["CFTD=XXX", $"ClassicName={names}", $"ClassicScore={fresh}", $"FightName={names}", $"FightScore={fresh}",
             "KeepX=0.54", "KeepY=0.54", "MusicOff=0", "PlayerName=Player Name", "SoundOff=0"],
            e.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + Value(p.Value)));

        var path = Path.Combine(data, "store.json");
        var before = File.ReadAllBytes(path);
        // Equal bytes alone could come from rewriting the same content; the unchanged write time
        // shows that the file was left alone.
        var stamp = File.GetLastWriteTimeUtc(path);
        (code, err) = Run("60 quit\n", data);
        Assert.True(code == 0, err);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    static string Value(JsonElement v)
    {
        // Single throws if an entry holds more than one typed value. Numbers are compared as
        // written in the file (0.54), while strings are unwrapped because their raw text would
        // include the quotes.
        var p = v.EnumerateObject().Single();
        return p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
    }

    [Fact]
    public void Releasing_the_music_switch_fades_the_recorded_music_out_over_five_seconds_and_the_next_screen_change_stores_it()
    {
        var data = Path.Combine(_dir, "data");
        var raw = Path.Combine(_dir, "music.raw");
        // At 60 frames per second the switch is released at 2 s, the scores button is pressed at 8
        // s and the run ends at 9 s, so the five-second fade is over a second before the button.
        var (code, err) = Run("""
            45 tap-button StartUpButton 1
            120 tap-button StartUpButton 10
            480 tap-button StartUpButton 4
            540 quit
            """, data, new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "disk", ["SDL_AUDIO_DISK_OUTPUT_FILE"] = raw });
        Assert.True(code == 0, err);
        Assert.Equal(1, Entries(data)["MusicOff"].GetProperty("int").GetInt32());

        // Interleaved float stereo at 48 kHz. The music starts with the main scene (its first loud
        // quarter second); the switch is released two seconds of frames later.
        const int Rate = 48000;
        var bytes = File.ReadAllBytes(raw);
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        double Rms(double from, double to)
        {
            // Seconds become sample pairs first and are doubled afterwards, so a window starts on
            // a left sample and covers both channels: 0 to 0.25 s is 12000 pairs, indices 0 to
            // 24000. Both ends are clamped to the recording.
            int a = Math.Max(0, (int)(from * Rate) * 2), b = Math.Min(samples.Length, (int)(to * Rate) * 2);
            // An empty window counts as silence and avoids a division by zero.
            if (b <= a) return 0;
            double sum = 0;
            for (var i = a; i < b; i++) sum += samples[i] * samples[i];
            return Math.Sqrt(sum / (b - a));
        }
        var length = samples.Length / 2.0 / Rate;
        // The search moves a quarter-second window forward in steps of 0.05 s until its level
        // reaches 0.01. In a silent recording it runs to the end, and the length check below then
        // fails.
        var onset = 0.0;
        while (onset < length && Rms(onset, onset + 0.25) < 0.01) onset += 0.05;
        var tap = onset + 2;
        Assert.True(tap + 6 < length, $"recording of {length:0.0} s, music from {onset:0.00} s");

        // The window stops 0.1 s short of the release, because the onset is known only roughly.
        var before = Rms(tap - 1, tap - 0.1);
        // Centred on 2.5 s, the middle of the five-second fade, where the level runs from about
        // 0.6 to 0.4 of the full one.
        var midway = Rms(tap + 2, tap + 3);
        // The scores button, six seconds after the switch, is heard pressing through the effects; the music is not.
        var after = Rms(tap + 5.3, tap + 5.9);
        // Without a real level to start from, the comparisons with it below would mean nothing.
        Assert.True(before > 0.05, $"music before the release: rms {before}");
        // The fade moves evenly in amplitude: halfway through, about half the level.
        Assert.True(midway < before * 0.7 && midway > before * 0.3, $"halfway through the fade: rms {midway} (before {before})");
        Assert.True(after < 1e-4, $"after five seconds: rms {after}");
        // This shows that the quiet before it was the music fading, not the whole sound output
        // stopping.
        Assert.True(Rms(tap + 5.95, tap + 6.3) > 1e-3, "the scores button's press is heard");
        var lastHalf = samples.AsSpan((int)((tap + 6.4) * Rate) * 2);
        // The peak is used here, not the average, so even a short click would fail.
        Assert.True(lastHalf.ToArray().Max(MathF.Abs) < 1e-4f, "the scores screen stays silent");
    }

    /// <summary>
    /// The two Escapes at 150 and 172 are the pair that leaves the arena, and LeaveHint is tapped
    /// between them, while the hint should be on screen. The last two taps need the start screen
    /// and then the menu, so a wrong turn earlier would leave a report on the error stream.
    /// </summary>
    const string KeysScript = """
        # keys alone: the menu, the scores and back, the arena's line-up left with a double Escape, the start screen
        20 key-tap Enter
        40 key-tap Down
        42 key-tap Down
        44 key-tap Enter
        80 key-tap Escape
        100 key-tap Down
        102 key-tap Enter
        140 key-tap Q
        150 key-tap Escape
        # probes: a line whose object is not on screen is reported, so each proves where the keys led
        160 tap LeaveHint
        170 screenshot shots/arena-leaving.png
        172 key-tap Escape
        200 key-tap Escape
        210 tap-button StartUpButton 1
        240 tap-button StartUpButton 4
        260 quit
        """;

    [Fact]
    public void Keys_alone_go_through_the_menus_and_a_double_Escape_leaves_the_arena()
    {
        var data = Path.Combine(_dir, "data");
        var (code, err) = Run(KeysScript, data);
        Assert.True(code == 0, err);
        // Nothing skipped or wrong; on a loaded machine the scores' music may still be in the making when the
        // keys reach it, which the game announces and waits for.
        var unexpected = err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("waiting for sound ", StringComparison.Ordinal));
        // A skipped probe does not change the exit code, so the remaining error lines are what
        // proves the route.
        Assert.True(!unexpected.Any(), err);
        Assert.True(new FileInfo(Path.Combine(_dir, "shots", "arena-leaving.png")).Length > 10_000);
        // Each screen change by key saved the record, as a click would.
        Assert.Equal("XXX", Entries(data)["CFTD"].GetProperty("string").GetString());
    }
}
