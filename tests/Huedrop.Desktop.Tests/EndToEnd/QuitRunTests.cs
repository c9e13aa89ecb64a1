using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Huedrop.Desktop.Tests;

/// <summary>However the program ends, a name typed and not yet confirmed is kept for the next start.</summary>
public sealed class QuitRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-quit-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Data => Path.Combine(_dir, "data");

    string WriteScript(string script)
    {
        var path = Path.Combine(_dir, "run.script");
        File.WriteAllText(path, script);
        return path;
    }

    string StoredName()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "store.json")));
        return doc.RootElement.GetProperty("entries").GetProperty("PlayerName").GetProperty("string").GetString()!;
    }

    // The menu, the name field tapped (its text selected) and a new name typed over it; the field still edits.
    const string TypeName = """
        45 tap-button StartUpButton 1
        80 tap NameField
        90 text Łukasz 李雷
        """;

    [Fact]
    public void A_name_still_being_typed_when_the_window_closes_is_stored()
    {
        var r = HostRun.Run(_dir, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", WriteScript(TypeName + "\n100 close\n"));
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal("Łukasz 李雷", StoredName());
    }

    [Fact]
    public async Task A_run_ended_by_SIGTERM_after_a_name_change_keeps_the_name_on_the_next_start()
    {
        var ready = Path.Combine(_dir, "typed.png");
        var script = WriteScript(TypeName + $"\n100 screenshot {ready}\n");
        var psi = HostRun.StartInfo(_dir, "--headless", "--seed", "1", "--data-dir", Data, "--script", script);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_AUDIODRIVER");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        try
        {
            // No frame limit: the run goes on until the signal ends it.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(ready) && !p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(50);
            Assert.True(File.Exists(ready), $"the run never reached the typed name: {(p.HasExited ? await err : "still running")}");
            await Task.Delay(200);
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(limit.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}{await output}");
        Assert.Equal("Łukasz 李雷", StoredName());

        // The next start reads it back: its own write at the end would store anything else it held.
        var again = HostRun.Run(_dir, null, "--headless", "--seed", "1", "--data-dir", Data, "--script", WriteScript("30 quit\n"));
        Assert.True(again.Code == 0, again.Err);
        Assert.Equal("Łukasz 李雷", StoredName());
    }
}
