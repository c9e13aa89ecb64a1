/*
 * Checks the command line contract of HostOptions: Parse returns the filled options, or null
 * together with an error text in its out parameter. One test passes a full command line, one feeds
 * single mistakes and looks for a telling fragment of the message, and one compares the usage text
 * with a list of options kept here by hand.
 */
namespace Huedrop.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The -7 must be taken as the value of --seed although it starts with a dash, and
        // --screenshot-every takes two values, a count and a folder.
        var o = HostOptions.Parse(
            ["--headless", "--frames", "180", "--fixed-dt", "0.02", "--seed", "-7", "--script", "a.txt", "--screenshot", "b.png",
             "--screenshot-every", "10", "shots", "--data-dir", "d", "--testing-name", "Qelto Band", "--dump-audio", "wav", "--export-icons", "icons", "--version"], out var error);
        Assert.True(o is not null, error);
        Assert.True(o!.Headless);
        Assert.Equal((180, 0.02f, -7), (o.Frames, o.FixedDt, o.Seed));
        Assert.Equal(("a.txt", "b.png", 10, "shots"), (o.ScriptPath, o.ScreenshotPath, o.ScreenshotEvery, o.ScreenshotDir));
        Assert.Equal(("d", "Qelto Band", "wav", "icons", true), (o.DataDir, o.TestingName, o.DumpAudioDir, o.ExportIconsDir, o.Version));
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option --frobnicate")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames -3", "at least 0")]
    [InlineData("--fixed-dt 0", "between 0 and 1")]
    [InlineData("--fixed-dt nan", "between 0 and 1")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--screenshot-every 10", "a folder")]
    [InlineData("--screenshot-every 0 dir", "at least 1")]
    public void A_mistake_is_one_line_naming_it(string args, string expected)
    {
        // Each case is cut at its spaces, so "--fixed-dt 0" arrives as two arguments. The nan case
        // matters because NaN compares false with both bounds, and a test for "too small or too
        // large" alone would let it pass.
        Assert.Null(HostOptions.Parse(args.Split(' '), out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_help_names_every_option()
    {
        // The space after --screenshot is deliberate: without it, the --screenshot-every entry
        // would satisfy the search even if --screenshot itself were missing from the help.
        foreach (var option in new[] { "--headless", "--frames", "--fixed-dt", "--seed", "--script", "--screenshot ", "--screenshot-every", "--data-dir", "--testing-name", "--dump-audio", "--export-icons", "--version", "--help" })
            Assert.Contains(option, HostOptions.Usage);
    }
}
