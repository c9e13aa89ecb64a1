namespace Huedrop.Engine;

/// <summary>
/// The few file operations <see cref="JsonFileStore"/> needs. The real one is <see cref="StoreFileSystem"/>;
/// tests put a failing one in its place to show what a broken disk does to the store.
/// </summary>
public interface IStoreFileSystem
{
    bool FileExists(string path);

    Stream OpenRead(string path);

    /// <summary>Creates the folder (and its parents) if missing.</summary>
    void CreateDirectory(string path);

    /// <summary>A new, empty file for writing (an old one of that name is truncated).</summary>
    Stream Create(string path);

    /// <summary>Pushes what was written to <paramref name="stream"/> through to the disk.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing it when <paramref name="overwrite"/> is set (one rename, so atomic within a folder).</summary>
    void Move(string from, string to, bool overwrite);

    void Delete(string path);
}

/// <summary>The machine's file system.</summary>
public sealed class StoreFileSystem : IStoreFileSystem
{
    public static readonly StoreFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public void FlushToDisk(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void Move(string from, string to, bool overwrite) => File.Move(from, to, overwrite);

    public void Delete(string path) => File.Delete(path);
}
