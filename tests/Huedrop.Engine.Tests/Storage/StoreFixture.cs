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
    /// <summary>When set, a created file takes this many bytes and then the disk is "full".</summary>
    public int? FailAfterBytes { get; set; }

    /// <summary>When set, nothing may be created, renamed or deleted (a read-only folder).</summary>
    public bool ReadOnly { get; set; }

    public int Creates { get; private set; }

    public bool FileExists(string path) => File.Exists(path);

    public Stream OpenRead(string path) => StoreFileSystem.Instance.OpenRead(path);

    public void CreateDirectory(string path)
    {
        if (ReadOnly && !Directory.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        Directory.CreateDirectory(path);
    }

    public Stream Create(string path)
    {
        Creates++;
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        var s = StoreFileSystem.Instance.Create(path);
        return FailAfterBytes is { } n ? new FillingStream(s, n) : s;
    }

    public void FlushToDisk(Stream stream) => StoreFileSystem.Instance.FlushToDisk(stream is FillingStream f ? f.Inner : stream);

    public void Move(string from, string to, bool overwrite)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{from}' is denied.");
        File.Move(from, to, overwrite);
    }

    public void Delete(string path)
    {
        if (ReadOnly) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        File.Delete(path);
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
