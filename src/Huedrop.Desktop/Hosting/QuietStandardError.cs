using System.Runtime.InteropServices;

namespace Huedrop.Desktop;

/// <summary>
/// While SDL probes its video drivers the libraries it loads may print lines of their own straight to
/// the process's standard error (libwayland without XDG_RUNTIME_DIR, EGL warnings). The host says what
/// matters in one line with SDL's own reason, so standard error points at /dev/null for the probe.
/// </summary>
static partial class QuietStandardError
{
    const int StdErr = 2;
    const int OWrOnly = 1, OCloExec = 0x80000;

    /// <summary>Silences standard error until the result is disposed (a no-op off Linux or when it cannot be done).</summary>
    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return default;
        Console.Error.Flush();
        try
        {
            var saved = dup(StdErr);
            if (saved < 0) return default;
            var devNull = open("/dev/null", OWrOnly | OCloExec);
            if (devNull < 0 || dup2(devNull, StdErr) < 0)
            {
                if (devNull >= 0) _ = close(devNull);
                _ = close(saved);
                return default;
            }
            _ = close(devNull);
            return new Scope(saved);
        }
        catch (DllNotFoundException) { return default; }
        catch (EntryPointNotFoundException) { return default; }
    }

    public readonly struct Scope : IDisposable
    {
        readonly int _saved;
        readonly bool _active;

        public Scope(int saved)
        {
            _saved = saved;
            _active = true;
        }

        public void Dispose()
        {
            if (!_active) return;
            _ = dup2(_saved, StdErr);
            _ = close(_saved);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
