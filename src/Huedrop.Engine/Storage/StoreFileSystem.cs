namespace Huedrop.Engine;

/// <summary>
/// The machine's file system. On Linux the checks .NET leaves out go through libc (<see cref="PosixFiles"/>);
/// elsewhere the nearest .NET calls stand in.
/// </summary>
public sealed class StoreFileSystem : IStoreFileSystem
{
    public static readonly StoreFileSystem Instance = new();

    const int OwnerOnly = 0b110_000_000; // rw-------

    // A symbolic link counts even when it leads nowhere: the name is taken.
    public bool Exists(string path) => Path.Exists(path) || IsLink(path);

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public Stream OpenRead(string path)
    {
        if (!PosixFiles.Available) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = PosixFiles.OpenForReading(path);
        try
        {
            if (PosixFiles.NotRegular(handle) is { } what) throw new IOException($"it is {what}, not a regular file");
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public Stream CreateNew(string path)
    {
        if (PosixFiles.Available) return new FileStream(PosixFiles.CreateNew(path, OwnerOnly), FileAccess.Write, bufferSize: 0);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = (UnixFileMode)OwnerOnly;
        return new FileStream(path, options);
    }

    public void FlushToDisk(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Flush();
        if (stream is not FileStream fs) return;
        if (PosixFiles.Available) PosixFiles.Sync(fs.SafeFileHandle, folder: false);
        else fs.Flush(flushToDisk: true);
    }

    public void FlushFolder(string path)
    {
        // Elsewhere a folder cannot be opened to be synced; the rename is as durable as the system makes it.
        if (!PosixFiles.Available) return;
        using var handle = PosixFiles.OpenFolder(path);
        PosixFiles.Sync(handle, folder: true);
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> FindFiles(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];

    public IDisposable? TryLock(string path)
    {
        if (!PosixFiles.Available)
        {
            // .NET locks a file opened for no sharing (with flock, on Unix) and fails when another holds it.
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        var handle = PosixFiles.OpenOrCreate(path, OwnerOnly);
        try
        {
            if (PosixFiles.TryLock(handle)) return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        handle.Dispose();
        return null;
    }
}
