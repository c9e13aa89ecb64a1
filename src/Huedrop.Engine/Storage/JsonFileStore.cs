using System.Globalization;
using System.Text.RegularExpressions;

namespace Huedrop.Engine;

/// <summary>
/// The desktop store: one <c>store.json</c> in a data folder (format in <see cref="StoreFile"/>).
/// Opening takes the folder's lock (<c>store.lock</c>) for as long as the store lives and reads the file;
/// a missing one is an empty store, and one that cannot be read is kept aside as
/// <c>store.corrupt-&lt;UTC time&gt;.json</c> so the game starts fresh without losing it. Values live in
/// memory; <see cref="Flush"/> writes them through a new temporary file that is synced and then renamed over
/// the old one, and syncs the folder, so a crash or a full disk leaves either the old file or the new one,
/// never half of one. Every kind of failure is one error-log line and the game goes on.
/// </summary>
/// <remarks>
/// A second copy of the game on the same folder finds the lock taken and runs with its record read-only:
/// it reads what the first copy last wrote and never writes, and says so once. Waiting for its turn to
/// write instead would mean writing a record read before the first copy's later results, so those would
/// vanish; and merging two top-10 lists is not the store's business.
/// </remarks>
public sealed partial class JsonFileStore : IKeyValueStore, IDisposable
{
    public const string FileName = "store.json";
    public const string LockName = "store.lock";
    // Temporaries are store.json.<process>-<n>.tmp; the pattern also takes the older fixed store.json.tmp.
    const string TempPattern = FileName + "*.tmp";

    readonly OrderedDictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    readonly ErrorLog _log;
    readonly IStoreFileSystem _files;
    readonly Func<DateTime> _utcNow;
    readonly string? _marker;
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    IDisposable? _lock;
    int _temporaries;
    // An unreadable file that could not be moved aside yet: a flush must not write over it.
    bool _unreadableInPlace;
    // A readable file without the marker: the game starts it afresh, so a copy is kept before the first write.
    byte[]? _unmarked;

    /// <param name="folder">The data folder; made at opening, to hold the lock.</param>
    /// <param name="log">Where each failure goes, as one line.</param>
    /// <param name="utcNow">The machine's clock for the name of a file kept aside (tests give their own).</param>
    /// <param name="files">The file system (tests give a failing one).</param>
    /// <param name="marker">The key whose presence marks a record the game wrote. A file that holds values
    /// without it is about to be started afresh, so it is kept aside (<c>store.unmarked-&lt;UTC time&gt;.json</c>)
    /// before anything is written over it.</param>
    public JsonFileStore(string folder, ErrorLog log, Func<DateTime>? utcNow = null, IStoreFileSystem? files = null, string? marker = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        _log = log;
        _files = files ?? StoreFileSystem.Instance;
#pragma warning disable RS0030 // a file kept aside is named by the machine's date, not by game time
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
#pragma warning restore RS0030
        _marker = marker;
        TakeLock();
        Open();
    }

    /// <summary><c>$XDG_DATA_HOME/huedrop</c>, else <c>~/.local/share/huedrop</c>.</summary>
    public static string DefaultFolder() =>
        DefaultFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultFolder(Func<string, string?> environment, string home)
    {
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules say.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "huedrop");
        var h = environment("HOME");
        if (string.IsNullOrEmpty(h)) h = home;
        return Path.Combine(h, ".local", "share", "huedrop");
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Something changed since the last successful flush (or since opening).</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Another copy of the game holds the folder: this store reads but never writes.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Every entry, in the order first set (the order they are written).</summary>
    public IReadOnlyList<KeyValuePair<string, StoreValue>> Entries => [.. _values];

    // ---- values ------------------------------------------------------------------------------

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v.Type == StoreValue.Kind.String ? v.Text! : fallback;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == StoreValue.Kind.Int ? v.Integer : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v.Type == StoreValue.Kind.Float ? v.Real : fallback;

    public void SetString(string key, string value) => Set(key, StoreValue.Of(value ?? ""));

    public void SetInt(string key, int value) => Set(key, StoreValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, StoreValue.Of(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) HasUnsavedChanges = true;
    }

    void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Writing back what is already there is no change, so a run that only reads and re-saves leaves the file alone.
        if (_values.TryGetValue(key, out var old) && old.Same(value)) return;
        _values[key] = value;
        HasUnsavedChanges = true;
    }

    // ---- the file ----------------------------------------------------------------------------

    void TakeLock()
    {
        try
        {
            _files.CreateDirectory(Folder);
            _lock = _files.TryLock(Path.Combine(Folder, LockName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No lock to be had here (a read-only folder, a file system without locks): the store goes on
            // without one, and a write that fails says why.
            return;
        }
        if (_lock is null)
        {
            ReadOnly = true;
            _log.Error($"store: another copy of the game is using {Folder}; this one reads the record but will not save anything");
            return;
        }
        // Only the holder of the lock writes, so a temporary found now was left by a copy that died mid-write.
        try
        {
            foreach (var leftover in _files.FindFiles(Folder, TempPattern)) TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Open()
    {
        string reason;
        byte[]? bytes = null;
        try
        {
            if (!_files.Exists(FilePath)) return;
            bytes = ReadBounded(FilePath);
            if (bytes is null) reason = $"larger than {StoreFile.MaxFileBytes} bytes";
            else if (StoreFile.TryDecode(bytes, out var entries, out reason))
            {
                foreach (var (k, v) in entries) _values[k] = v;
                if (_marker is not null && _values.Count > 0 && !_values.ContainsKey(_marker)) _unmarked = bytes;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _values.Clear();
        if (ReadOnly)
        {
            // The copy that holds the folder decides what happens to the file.
            _log.Error($"store: {FilePath} could not be read ({reason}); starting with an empty store");
            return;
        }
        var aside = MoveAside(out var moveError);
        _log.Error(aside is not null
            ? $"store: {FilePath} could not be read ({reason}); kept as {Path.GetFileName(aside)}, starting with an empty store"
            : $"store: {FilePath} could not be read ({reason}) nor moved aside ({moveError}); starting with an empty store");
    }

    byte[]? ReadBounded(string path)
    {
        using var s = _files.OpenRead(path);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > StoreFile.MaxFileBytes) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>A free name for a file kept aside: <c>store.&lt;kind&gt;-&lt;UTC time&gt;[-n].json</c>.</summary>
    string AsideName(string kind)
    {
        var stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var i = 1; i < 100; i++)
        {
            var target = Path.Combine(Folder, i == 1 ? $"store.{kind}-{stamp}.json" : $"store.{kind}-{stamp}-{i}.json");
            if (!_files.Exists(target)) return target;
        }
        throw new IOException("too many kept files of that time");
    }

    /// <summary>Moves the unreadable file out of the way; its new path, or null (and <paramref name="error"/>).</summary>
    string? MoveAside(out string error)
    {
        error = "";
        try
        {
            var target = AsideName("corrupt");
            _files.Move(FilePath, target, overwrite: false);
            _unreadableInPlace = false;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        _unreadableInPlace = true;
        return null;
    }

    /// <summary>
    /// Writes every entry to the file when anything changed since the last successful flush; true when
    /// the file now holds the values. On failure: one error-log line for each kind of failure, the old
    /// file untouched, the values kept in memory for the next try. A read-only store never writes.
    /// </summary>
    public bool Flush()
    {
        if (!HasUnsavedChanges) return true;
        if (ReadOnly) return false;
        try
        {
            if (!StoreFile.TryEncode(_values, out var bytes, out var tooLarge)) throw new IOException(tooLarge);
            _files.CreateDirectory(Folder);
            if (_unreadableInPlace && _files.Exists(FilePath) && MoveAside(out var moveError) is null)
                throw new IOException($"the unreadable old file could not be moved aside ({moveError})");
            if (_unmarked is { } old) KeepUnmarked(old);
            var temp = WriteNew(bytes, temporary: true);
            try
            {
                _files.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Report("write", e, $"store: could not write {FilePath} ({e.Message}); the old record is left as it was");
            return false;
        }
        try
        {
            _files.FlushFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The new file is in place but its name may not survive a power cut: the next flush writes again.
            Report("sync", e, $"store: wrote {FilePath} but could not sync its folder ({e.Message}); it will be written again");
            return false;
        }
        HasUnsavedChanges = false;
        _reported.Clear();
        return true;
    }

    // The file without the marker is copied byte for byte: it stays where it is until the rename replaces it.
    void KeepUnmarked(byte[] old)
    {
        var target = AsideName("unmarked");
        WriteNew(old, temporary: false, target);
        _unmarked = null;
        _log.Error($"store: {FilePath} held values but no \"{_marker}\" record marker, so the game starts afresh; the old file is kept as {Path.GetFileName(target)}");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> into a file of a new name and syncs it: a temporary of this process's
    /// own (a name another copy or an earlier run left is skipped), or <paramref name="path"/>. Its path;
    /// on failure nothing of it is left.
    /// </summary>
    string WriteNew(byte[] bytes, bool temporary, string path = "")
    {
        for (var attempt = 0; ; attempt++)
        {
            if (temporary) path = Path.Combine(Folder, $"{FileName}.{Environment.ProcessId}-{++_temporaries}.tmp");
            Stream s;
            try { s = _files.CreateNew(path); }
            catch (IOException) when (temporary && attempt < 10 && _files.Exists(path)) { continue; }
            var written = false;
            try
            {
                using (s)
                {
                    s.Write(bytes);
                    _files.FlushToDisk(s);
                }
                written = true;
                return path;
            }
            finally
            {
                if (!written) TryDelete(path);
            }
        }
    }

    // One line for each kind of failure: a disk that stays full does not repeat itself at every write.
    // The kind is the message without its numbers (each try has a temporary of its own name).
    void Report(string step, Exception e, string line)
    {
        if (_reported.Add(step + ":" + e.GetType().Name + ":" + Numbers().Replace(e.Message, "#"))) _log.Error(line);
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Numbers();

    void TryDelete(string path)
    {
        try { _files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Lets the folder go to another copy of the game. Unsaved values stay unsaved.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
