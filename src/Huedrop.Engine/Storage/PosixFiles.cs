using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Huedrop.Engine;

/// <summary>
/// The libc calls behind <see cref="StoreFileSystem"/> on Linux, for what .NET does not offer or does not
/// check: <c>fsync</c> whose failure is reported (<c>FileStream.Flush(true)</c> returns normally on EIO),
/// syncing a folder, <c>flock</c>, opening without following links or waiting on a pipe, and the file type.
/// </summary>
static class PosixFiles
{
    const string Lib = "libc";

    const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2;
    const int OCreat = 0x40, OExcl = 0x80, ONoCtty = 0x100, ONonBlock = 0x800, OCloExec = 0x80000;
    const int LockEx = 2, LockNb = 4;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 1;
    const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    const int EIntr = 4, EAgain = 11, EInval = 22, ENoSys = 38, EOpNotSupp = 95;

    /// <summary>Whether the calls can be used here: Linux, on an architecture whose open flags are known.</summary>
    public static readonly bool Available = Probe();

    static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le => 0x8000,
        _ => 0x20000,
    };

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.X86 or Architecture.Arm or Architecture.Arm64
            or Architecture.Ppc64le or Architecture.RiscV64 or Architecture.LoongArch64 or Architecture.S390x)) return false;
        try { return getpid() > 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Opens an existing file for reading without waiting (a pipe with no writer would block).</summary>
    public static SafeFileHandle OpenForReading(string path) => Open(path, ORdOnly | ONonBlock | ONoCtty, 0);

    /// <summary>A new file, exclusively: an existing name, a symbolic link included, fails.</summary>
    public static SafeFileHandle CreateNew(string path, int mode) => Open(path, OWrOnly | OCreat | OExcl | ONoFollow, mode);

    /// <summary>Opens or makes a file for locking, not through a symbolic link.</summary>
    public static SafeFileHandle OpenOrCreate(string path, int mode) => Open(path, ORdWr | OCreat | ONoFollow, mode);

    public static SafeFileHandle OpenFolder(string path) => Open(path, ORdOnly, 0);

    static SafeFileHandle Open(string path, int flags, int mode)
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        while (true)
        {
            var fd = open(name, flags | OCloExec, mode);
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EIntr) throw Failure(errno);
        }
    }

    /// <summary>fsync; a failure throws. A folder on a file system that cannot sync folders is let be.</summary>
    public static void Sync(SafeFileHandle handle, bool folder)
    {
        while (fsync(handle) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr) continue;
            if (folder && errno is EInval or EOpNotSupp) return;
            throw Failure(errno);
        }
    }

    /// <summary>Takes the exclusive lock without waiting; false when another open file holds it.</summary>
    public static bool TryLock(SafeFileHandle handle)
    {
        while (flock(handle, LockEx | LockNb) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == EIntr) continue;
            if (errno == EAgain) return false;
            throw Failure(errno);
        }
        return true;
    }

    /// <summary>What the open file is when it is not a regular file ("a named pipe"…); null for a regular file or when the system cannot say.</summary>
    public static string? NotRegular(SafeFileHandle handle)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(handle, [0], AtEmptyPath, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno is ENoSys or EInval ? null : throw Failure(errno);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    static IOException Failure(int errno) => new(Marshal.GetPInvokeErrorMessage(errno), errno);

    [DllImport(Lib, SetLastError = true)]
    static extern int open(byte[] path, int flags, int mode);

    [DllImport(Lib, SetLastError = true)]
    static extern int fsync(SafeFileHandle fd);

    [DllImport(Lib, SetLastError = true)]
    static extern int flock(SafeFileHandle fd, int operation);

    [DllImport(Lib, SetLastError = true)]
    static extern int statx(SafeFileHandle dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport(Lib)]
    static extern int getpid();
}
