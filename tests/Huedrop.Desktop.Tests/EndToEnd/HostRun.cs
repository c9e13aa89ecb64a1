using System.Diagnostics;

namespace Huedrop.Desktop.Tests;

/// <summary>
/// Runs the real executable and collects what it printed: the one built with this test project, or the
/// program that HUEDROP_EXE names (a published release binary, so the same runs check it).
/// </summary>
public static class HostRun
{
    public sealed record Result(int Code, string Out, string Err);

    // An absolute path: the test host runs in its own folder, so a relative one would not mean what it meant to the caller.
    static readonly string? Published = Environment.GetEnvironmentVariable("HUEDROP_EXE") is { Length: > 0 } exe
        ? Path.IsPathRooted(exe) && File.Exists(exe) ? exe : throw new InvalidOperationException($"HUEDROP_EXE is \"{exe}\": it must be the absolute path of an existing file")
        : null;

    public static string Executable => Published ?? Path.Combine(AppContext.BaseDirectory, "Huedrop.dll");

    public static Result Run(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Published ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (Published is null) psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display of the machine running the tests is used; headless runs need none.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_AUDIODRIVER");
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Huedrop {string.Join(' ', args)} did not end within 2 minutes");
        }
        return new Result(p.ExitCode, output.Result, err.Result);
    }
}
