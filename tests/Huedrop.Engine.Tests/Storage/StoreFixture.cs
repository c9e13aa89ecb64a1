namespace Huedrop.Engine.Tests.Storage;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "huedrop-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, JsonFileStore.FileName);

    public string[] FileNames() => [.. Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)!];

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The real file system with switchable faults, counting the files it is asked to create.</summary>
public sealed class FaultyFileSystem : IStoreFileSystem
{
    static readonly StoreFileSystem Real = StoreFileSystem.Instance;

    /// <summary>When set, a created file takes this many bytes and then the disk is "full".</summary>
    public int? FailAfterBytes { get; set; }

    /// <summary>When set, nothing may be created, renamed or deleted (a read-only folder).</summary>
    public bool ReadOnly { get; set; }

    /// <summary>When set, syncing a file fails as a disk that lost the write does (EIO).</summary>
    public bool FailSync { get; set; }

    /// <summary>When set, syncing the folder after the rename fails.</summary>
    public bool FailFolderSync { get; set; }

    /// <summary>When set, the rename over the old file fails.</summary>
    public bool FailMove { get; set; }

    public int Creates { get; private set; }

    public List<string> Created { get; } = [];

    public bool Exists(string path) => Real.Exists(path);

    public Stream OpenRead(string path) => Real.OpenRead(path);

    public void CreateDirectory(string path)
    {
        if (ReadOnly && !Directory.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        Real.CreateDirectory(path);
    }

    public Stream CreateNew(string path)
    {
        Creates++;
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        var s = Real.CreateNew(path);
        Created.Add(path);
        return FailAfterBytes is { } n ? new FillingStream(s, n) : s;
    }

    public void FlushToDisk(Stream stream)
    {
        if (FailSync) throw new IOException("Input/output error");
        Real.FlushToDisk(stream is FillingStream f ? f.Inner : stream);
    }

    public void FlushFolder(string path)
    {
        if (FailFolderSync) throw new IOException("Input/output error");
        Real.FlushFolder(path);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{from}' is denied.");
        if (FailMove) throw new IOException("Read-only file system");
        Real.Move(from, to, overwrite);
    }

    public void Delete(string path)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        Real.Delete(path);
    }

    public IEnumerable<string> FindFiles(string folder, string pattern) => Real.FindFiles(folder, pattern);

    public IDisposable? TryLock(string path)
    {
        if (ReadOnly && !File.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        return Real.TryLock(path);
    }

    /// <summary>Writes its first bytes through, then fails like a full disk.</summary>
    sealed class FillingStream(Stream inner, int room) : Stream
    {
        public Stream Inner => inner;
        int _left = room;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            inner.Flush();
            _left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }
}
