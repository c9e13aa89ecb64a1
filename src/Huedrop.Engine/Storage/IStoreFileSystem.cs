namespace Huedrop.Engine;

/// <summary>
/// The few file operations <see cref="JsonFileStore"/> needs. The real one is <see cref="StoreFileSystem"/>;
/// tests put a failing one in its place to show what a broken disk does to the store. Every failure is an
/// <see cref="IOException"/> or an <see cref="UnauthorizedAccessException"/>.
/// </summary>
public interface IStoreFileSystem
{
    /// <summary>Whether anything at all has this name: a file, a folder, a named pipe…</summary>
    bool Exists(string path);

    /// <summary>
    /// Opens an existing file for reading. Anything but a regular file is refused at once, with a message
    /// that says what it is: a named pipe would otherwise wait for a writer for ever.
    /// </summary>
    Stream OpenRead(string path);

    /// <summary>Creates the folder (and its parents) if missing.</summary>
    void CreateDirectory(string path);

    /// <summary>
    /// Creates a file that did not exist and opens it for writing: never through a symbolic link, readable
    /// and writable by its owner only. Fails when the name is taken.
    /// </summary>
    Stream CreateNew(string path);

    /// <summary>Pushes what was written to <paramref name="stream"/> through to the disk; fails when the disk reports that it could not.</summary>
    void FlushToDisk(Stream stream);

    /// <summary>Makes the latest renames and new names in a folder durable.</summary>
    void FlushFolder(string path);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/>, replacing it when <paramref name="overwrite"/> is set (one rename, so atomic within a folder).</summary>
    void Move(string from, string to, bool overwrite);

    void Delete(string path);

    /// <summary>The files in <paramref name="folder"/> whose names match <paramref name="pattern"/> (<c>*</c> and <c>?</c>).</summary>
    IEnumerable<string> FindFiles(string folder, string pattern);

    /// <summary>
    /// Takes the exclusive lock of the lock file at <paramref name="path"/> (made if missing) until the result
    /// is disposed; null when another process holds it. Fails when no lock can be had there at all.
    /// </summary>
    IDisposable? TryLock(string path);
}
