/*
 * Plays the game as child processes with generated input scripts and judges each run by its exit
 * code, its error text and the files left in the data folder. The runs of one test share a single
 * data folder under a temporary directory; xUnit builds the class anew for each test and calls
 * Dispose after it, so tests do not see each other's record. One test overlaps two copies on that
 * folder and then runs one alone. The other makes a good record first and repeats the run with
 * fsync forced to fail.
 */
using System.Diagnostics;
using System.Text.Json;
using Huedrop.Engine;

namespace Huedrop.Desktop.Tests;

/// <summary>The stored record under two copies of the game and under a disk that loses a write.</summary>
public sealed class StoreRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-storerun-").FullName;

    public void Dispose()
    {
        // A file that is still held or may not be deleted must not turn a finished test into a
        // failure, so the folder is then simply left behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Data => Path.Combine(_dir, "data");

    string RecordPath => Path.Combine(Data, "store.json");

    // Menu, the name field, a name typed, the score screen: the record is written with the name.
    string NameScript(string name)
    {
        // The file is named after the player, so Ann's and Bob's scripts can lie side by side
        // while both copies run.
        var path = Path.Combine(_dir, name + ".script");
        // Backspace goes down at 82 and comes up only at 150, so it is held for 68 counts before
        // the name is typed at 160. The tests compare the whole name, so anything left over in the
        // field would show.
        File.WriteAllText(path, $"""
            45 tap-button StartUpButton 1
            80 tap NameField
            82 key-down Backspace
            150 key-up Backspace
            160 text {name}
            190 tap-button StartUpButton 4
            230 quit
            """);
        return path;
    }

    static string? PlayerName(byte[] file)
    {
        // GetProperty throws when a level is missing, so a record without entries, PlayerName or
        // string fails the test; null comes back only for a JSON null.
        using var doc = JsonDocument.Parse(file);
        return doc.RootElement.GetProperty("entries").GetProperty("PlayerName").GetProperty("string").GetString();
    }

    [Fact]
    public void Two_copies_on_one_folder_never_cost_the_first_its_record_and_the_second_says_it_will_not_save()
    {
        var first = HostRun.Start(_dir, null, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", NameScript("Ann"));
        // The second copy may start only after the first has written its record, otherwise either
        // could end up as the one that saves. The wait also ends when the first copy exits or 60
        // seconds pass, and the assertion below tells those cases apart.
        var clock = Stopwatch.StartNew();
        while (!File.Exists(RecordPath) && !first.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
        Assert.True(File.Exists(RecordPath), "the first copy wrote its first-run record");
        var second = HostRun.Start(_dir, null, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", NameScript("Bob"));

        // Whoever reads the folder meanwhile finds a whole record every time.
        var reads = 0;
        while (!(first.HasExited && second.HasExited))
        {
            // ReadAllBytes throws if the record is absent even for a moment, and TryDecode turns
            // down a partial one, so the write has to replace the file in one step.
            var bytes = File.ReadAllBytes(RecordPath);
            Assert.True(StoreFile.TryDecode(bytes, out _, out var why), $"read {reads} of {bytes.Length} bytes: {why}");
            reads++;
            Thread.Sleep(1);
        }
        var a = first.Wait();
        var b = second.Wait();

        Assert.True(a.Code == 0 && b.Code == 0, $"first:\n{a.Err}\nsecond:\n{b.Err}");
        Assert.Equal("", a.Err.Trim());
        // Splitting an empty text still gives one element, so the count only rules out extra
        // lines; the comparison of the text proves that the notice was printed.
        var notice = Assert.Single(b.Err.Trim().Split('\n'));
        Assert.Equal($"error: store: another copy of the game is using {Data}; this one reads the record but will not save anything", notice);
        Assert.Equal("Ann", PlayerName(File.ReadAllBytes(RecordPath)));
        // The exact list also catches a temporary file left behind. It is sorted because GetFiles
        // promises no order.
        Assert.Equal(["atlas.cache", "store.json", "store.lock"], Directory.GetFiles(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Alone again, the second player's run is saved.
        var c = HostRun.Run(_dir, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", NameScript("Bob"));
        Assert.True(c.Code == 0, c.Err);
        Assert.Equal("Bob", PlayerName(File.ReadAllBytes(RecordPath)));
    }

    [Fact]
    public void A_sync_that_fails_in_the_system_call_leaves_the_old_record_and_says_so_once()
    {
        // strace injects the failure into the real fsync calls; a machine without it (or without the
        // right to trace) cannot show this, and the store's own tests cover the same path through their seam.
        if (!CanTrace()) return;
        var r = HostRun.Run(_dir, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", NameScript("Ann"));
        Assert.True(r.Code == 0, r.Err);
        var before = File.ReadAllBytes(RecordPath);

        // The -f option follows the game's threads, so an fsync on any of them fails. The trace
        // itself goes to /dev/null and -qq quiets strace's own messages, which leaves the game's
        // lines alone in the error text that is checked below.
        r = HostRun.RunUnder("strace", ["-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO"], _dir,
            "--headless", "--seed", "1", "--data-dir", Data, "--script", NameScript("Bob"));

        Assert.True(r.Code == 0, r.Err);
        Assert.Equal(before, File.ReadAllBytes(RecordPath));
        Assert.Equal(["atlas.cache", "store.json", "store.lock"], Directory.GetFiles(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        Assert.Equal($"error: store: could not write {RecordPath} (Input/output error); the old record is left as it was", line);
    }

    /// <summary>
    /// Runs a trivial program under strace: exit code 0 needs both the tool and the right to trace,
    /// while a missing executable surfaces as Win32Exception.
    /// </summary>
    static bool CanTrace()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("strace", ["-qq", "-o", "/dev/null", "true"]) { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            // HasExited is tested first because ExitCode throws while the process is still
            // running, as it may be after the ten-second wait.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
