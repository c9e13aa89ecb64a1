namespace Huedrop.Engine;

/// <summary>
/// The persistent key-value store: strings, ints and floats by key. A missing key (or one of another
/// type) reads as the default given. Writes stay in memory until <see cref="Flush"/>.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string fallback = "");
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    /// <summary>Writes to disk; false (with one error-log line) when the write failed. Values stay in memory either way.</summary>
    bool Flush();
}

/// <summary>A store that lives in memory only (tests, and a fallback).</summary>
public sealed class MemoryStore : IKeyValueStore
{
    readonly Dictionary<string, object> _values = [];

    public int Flushes { get; private set; }
    public IReadOnlyDictionary<string, object> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public bool Flush() { Flushes++; return true; }
}
