using System.Runtime.InteropServices;

namespace Huedrop.Desktop;

/// <summary>
/// Hands the C heap's free memory back to the system. The loading thread paints with Skia on several
/// workers, and glibc keeps what each thread freed in that thread's own arena; once the content is
/// loaded and uploaded that memory is never needed again.
/// </summary>
static partial class NativeHeap
{
    static bool _missing;

    public static void Trim()
    {
        if (_missing || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): nothing to trim.
            _missing = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
