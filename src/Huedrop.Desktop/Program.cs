/*
 * Turns the command line into one action and the process exit code. Main parses the options, then
 * the first match wins: a usage error, help, version, the audio dump, the icon export, and
 * otherwise the game host runs. Results go to standard output and errors to standard error.
 */
namespace Huedrop.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        StartupReport.MarkEntry();
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("huedrop: " + error);
            return GameHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(HostOptions.Usage);
            return GameHost.ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"{AppInfo.Name} {AppInfo.Version}");
            return GameHost.ExitOk;
        }
        // Given both folders, only the audio is dumped, because this return comes before the icon
        // check.
        if (options.DumpAudioDir is { } folder) return DumpAudio(folder);
        if (options.ExportIconsDir is { } iconDir) return ExportIcons(iconDir);
        return new GameHost(options, Console.Error).Run();
    }

    /// <summary>
    /// Path and file failures become one line and ExitFailure; exceptions outside the filter still
    /// propagate.
    /// </summary>
    static int ExportIcons(string folder)
    {
        try
        {
            var written = Content.IconArt.Export(folder, AppInfo.Id + ".png");
            Console.Out.WriteLine($"wrote {written.Count} icons into {folder}");
            return GameHost.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"huedrop: cannot write the icons into {folder}: {e.Message}");
            return GameHost.ExitFailure;
        }
    }

    static int DumpAudio(string folder)
    {
        try
        {
            // The count is printed only after the dump returns, so a failure partway reports no
            // number.
            var written = Content.Startup.DumpAudio(folder);
            Console.Out.WriteLine($"wrote {written.Count} clips into {folder}");
            return GameHost.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"huedrop: cannot write the clips into {folder}: {e.Message}");
            return GameHost.ExitFailure;
        }
    }
}
