/*
 * Presses buttons of the options panel by script, then checks the store that the run wrote and
 * starts a second run on the same data folder to see that the values hold. Run blocks until the
 * process has ended, and Entries then reads the store from disk. The scripts must end with quit,
 * as no frame limit is given.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Huedrop.Desktop.Tests;

/// <summary>The options panel through the real executable: pressed by script, kept by the store, read by the next run.</summary>
public sealed class OptionsRunTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-options-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    HostRun.Result Run(string script, string data)
    {
        var scriptPath = Path.Combine(_dir, "run.script");
        File.WriteAllText(scriptPath, script);
        return HostRun.Run(_dir, null, "--headless", "--seed", "1", "--data-dir", data, "--script", scriptPath);
    }

    static Dictionary<string, JsonElement> Entries(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        // Cloned so that the values outlive the document, which is disposed on return.
        return doc.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.Clone());
    }

    static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature and the 8-byte start of its header chunk, so the
        // width is at byte 16 and the height at byte 20, both big-endian.
        var bytes = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Options_set_in_the_panel_are_stored_under_their_keys_and_hold_in_the_next_run()
    {
        var data = Path.Combine(_dir, "data");
        // Button 6 is pressed twice, so the volume checked below is the result of two steps.
        var first = Run("""
            45 tap-button StartUpButton 1
            100 tap-button OptionsButton 1
            120 tap-button OptionsButton 3
            130 tap-button OptionsButton 5
            140 tap-button OptionsButton 6
            150 tap-button OptionsButton 6
            160 tap-button OptionsButton 2
            170 quit
            """, data);
        Assert.True(first.Code == 0, first.Err);
        // A press on a button that is not active is reported without failing the run, so the exit
        // code alone would not reveal it.
        Assert.DoesNotContain("not active", first.Err, StringComparison.Ordinal);
        var e = Entries(data);
        Assert.Equal(1, e["OptionColourSymbols"].GetProperty("int").GetInt32());
        Assert.Equal(1, e["OptionFullscreen"].GetProperty("int").GetInt32());
        // Compared to four decimals, because 0.8 has no exact float form.
        Assert.Equal(0.8f, e["OptionMusicVolume"].GetProperty("float").GetSingle(), 4);
        // Untouched options stay out of the record; the game's own keys are all there.
        Assert.False(e.ContainsKey("OptionPauseOnFocusLoss"));
        Assert.False(e.ContainsKey("OptionSoundVolume"));
        Assert.Equal("XXX", e["CFTD"].GetProperty("string").GetString());

        // The next run keeps them, and a headless run keeps its size whatever the fullscreen option says.
        var second = Run("""
            45 tap-button StartUpButton 1
            90 screenshot shots/menu.png
            100 tap-button StartUpButton 4
            120 quit
            """, data);
        Assert.True(second.Code == 0, second.Err);
        // The store now holds OptionFullscreen = 1, so an unchanged 540 × 960 picture shows that
        // the option did not affect the headless size.
        Assert.Equal((540, 960), PngSize(Path.Combine(_dir, "shots", "menu.png")));
        // Read again from disk, since the second run may have written the store itself and could
        // have lost the options there.
        e = Entries(data);
        Assert.Equal(1, e["OptionColourSymbols"].GetProperty("int").GetInt32());
        Assert.Equal(0.8f, e["OptionMusicVolume"].GetProperty("float").GetSingle(), 4);
    }
}
