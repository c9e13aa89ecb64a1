namespace Huedrop.Engine;

/// <summary>
/// The desktop store: one <c>store.json</c> in a data folder (format in <see cref="StoreFile"/>).
/// Opening reads the file; a missing one is an empty store, and one that cannot be read is kept aside
/// as <c>store.corrupt-&lt;UTC time&gt;.json</c> so the game starts fresh without losing it. Values live in
/// memory; <see cref="Flush"/> writes them through a temporary file that is synced and then renamed over
/// the old one, so a crash or a full disk leaves either the old file or the new one, never half of one.
/// Every failure is one error-log line and the game goes on.
/// </summary>
public sealed class JsonFileStore : IKeyValueStore
{
    public const string FileName = "store.json";
    const string TempName = "store.json.tmp";

    readonly OrderedDictionary<string, StoreValue> _values = new(StringComparer.Ordinal);
    readonly ErrorLog _log;
    readonly IStoreFileSystem _files;
    readonly Func<DateTime> _utcNow;
    // An unreadable file that could not be moved aside yet: a flush must not write over it.
    bool _unreadableInPlace;

    /// <param name="folder">The data folder; created at the first flush that has something to write.</param>
    /// <param name="log">Where each failure goes, as one line.</param>
    /// <param name="utcNow">The machine's clock for the name of a file kept aside (tests give their own).</param>
    /// <param name="files">The file system (tests give a failing one).</param>
    public JsonFileStore(string folder, ErrorLog log, Func<DateTime>? utcNow = null, IStoreFileSystem? files = null)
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

    void Open()
    {
        string reason;
        try
        {
            if (!_files.FileExists(FilePath)) return;
            var bytes = ReadBounded(FilePath);
            if (bytes is null) reason = $"larger than {StoreFile.MaxBytes} bytes";
            else if (StoreFile.TryDecode(bytes, out var entries, out reason))
            {
                foreach (var (k, v) in entries) _values[k] = v;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        _values.Clear();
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
            if (buffer.Length > StoreFile.MaxBytes) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>Moves the unreadable file out of the way; its new path, or null (and <paramref name="error"/>).</summary>
    string? MoveAside(out string error)
    {
        error = "";
        var stamp = _utcNow().ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            for (var i = 1; i < 100; i++)
            {
                var name = i == 1 ? $"store.corrupt-{stamp}.json" : $"store.corrupt-{stamp}-{i}.json";
                var target = Path.Combine(Folder, name);
                if (_files.FileExists(target)) continue;
                _files.Move(FilePath, target, overwrite: false);
                _unreadableInPlace = false;
                return target;
            }
            error = "too many kept files of that time";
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
    /// the file now holds the values. On failure: one error-log line, the old file untouched, the values
    /// kept in memory for the next try.
    /// </summary>
    public bool Flush()
    {
        if (!HasUnsavedChanges) return true;
        var temp = Path.Combine(Folder, TempName);
        var tempMade = false;
        try
        {
            var bytes = StoreFile.Encode(_values);
            if (bytes.Length > StoreFile.MaxBytes)
                throw new IOException($"the values take {bytes.Length} bytes, more than the {StoreFile.MaxBytes} the file may hold");
            _files.CreateDirectory(Folder);
            if (_unreadableInPlace && _files.FileExists(FilePath) && MoveAside(out var moveError) is null)
                throw new IOException($"the unreadable old file could not be moved aside ({moveError})");
            tempMade = true;
            using (var s = _files.Create(temp))
            {
                s.Write(bytes);
                _files.FlushToDisk(s);
            }
            _files.Move(temp, FilePath, overwrite: true);
            tempMade = false;
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Error($"store: could not write {FilePath} ({e.Message}); the values are kept in memory");
            if (tempMade) TryDelete(temp);
            return false;
        }
    }

    void TryDelete(string path)
    {
        try { if (_files.FileExists(path)) _files.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
