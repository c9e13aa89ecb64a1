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

    public static Result Run(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(workingDirectory, environment, null, args).Wait();

    /// <summary>Starts a run; <paramref name="unset"/> names variables the run must not see; <see cref="Running.Wait"/> collects it.</summary>
    public static Running Start(string workingDirectory, IReadOnlyDictionary<string, string>? environment, IEnumerable<string>? unset, params string[] args) =>
        Launch(StartInfo(workingDirectory, args), environment, unset, string.Join(' ', args));

    /// <summary>How to start the game with <paramref name="args"/>: the published binary itself, or the built one through dotnet.</summary>
    public static ProcessStartInfo StartInfo(string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(Published ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (Published is null) psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The same run under another program that takes the command line after its own arguments (a tracer).</summary>
    public static Result RunUnder(string program, IReadOnlyList<string> programArgs, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in programArgs) psi.ArgumentList.Add(a);
        if (Published is null) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Launch(psi, null, null, string.Join(' ', args)).Wait();
    }

    static Running Launch(ProcessStartInfo psi, IReadOnlyDictionary<string, string>? environment, IEnumerable<string>? unset, string what)
    {
        // No display of the machine running the tests is used; headless runs need none.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove("SDL_AUDIODRIVER");
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (unset is not null) foreach (var k in unset) psi.Environment.Remove(k);
        var p = Process.Start(psi)!;
        return new Running(p, p.StandardError.ReadToEndAsync(), p.StandardOutput.ReadToEndAsync(), what);
    }

    public sealed class Running(Process process, Task<string> err, Task<string> output, string what)
    {
        public Result Wait()
        {
            using (process)
            {
                if (!process.WaitForExit(120_000))
                {
                    process.Kill(entireProcessTree: true);
                    Assert.Fail($"Huedrop {what} did not end within 2 minutes");
                }
                return new Result(process.ExitCode, output.Result, err.Result);
            }
        }

        public bool HasExited => process.HasExited;
    }
}
