namespace Huedrop.Desktop.Tests;

/// <summary>The painted atlas kept between runs: a second start takes it, shows the same pixels, and a damaged one is painted again.</summary>
public sealed class StartupRunTests : IDisposable
{
    const string Kept = "(kept from an earlier run)";

    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-startup-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A run of its own record, with the atlas file of an earlier run if given; its report line and screenshot.
    (string Report, byte[] Shot, string Data) Start(string name, string? keptAtlas = null)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        if (keptAtlas is not null) File.Copy(keptAtlas, Path.Combine(data, "atlas.cache"));
        var shot = Path.Combine(_dir, name + ".png");
        var r = HostRun.Run(_dir, null, "--headless", "--seed", "1", "--fixed-dt", "0.0166667", "--frames", "20",
            "--startup-report", "--screenshot", shot, "--data-dir", data);
        Assert.True(r.Code == 0, $"exit {r.Code}\n{r.Out}\n{r.Err}");
        var report = r.Out.Split('\n').Single(l => l.StartsWith("start-up: ", StringComparison.Ordinal));
        return (report, File.ReadAllBytes(shot), data);
    }

    [Fact]
    public void A_second_start_takes_the_kept_atlas_and_shows_the_same_pixels_and_a_damaged_one_is_painted_again()
    {
        var first = Start("first");
        Assert.DoesNotContain(Kept, first.Report);
        Assert.Contains("first main frame ", first.Report);
        var atlas = Path.Combine(first.Data, "atlas.cache");
        Assert.True(new FileInfo(atlas).Length > 100_000, "the first start keeps its atlas");
        Assert.Empty(Directory.GetFiles(first.Data, "*.tmp"));

        var second = Start("second", atlas);
        Assert.Contains(Kept, second.Report);
        Assert.Equal(first.Shot, second.Shot);

        var damaged = Path.Combine(_dir, "damaged.cache");
        var bytes = File.ReadAllBytes(atlas);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(damaged, bytes);
        var third = Start("third", damaged);
        Assert.DoesNotContain(Kept, third.Report);
        Assert.Equal(first.Shot, third.Shot);
        // Painted again, and kept whole again for the start after.
        Assert.Equal(File.ReadAllBytes(atlas), File.ReadAllBytes(Path.Combine(third.Data, "atlas.cache")));
    }
}
