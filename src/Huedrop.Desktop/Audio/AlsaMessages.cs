using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Huedrop.Desktop;

/// <summary>
/// ALSA prints a screenful of its own errors when a machine has no sound card; the game says so in one
/// line instead. Installs a handler that drops ALSA's messages, if ALSA is there at all.
/// </summary>
static unsafe class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&Drop);
    }

    // The real signature ends in "...": the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
