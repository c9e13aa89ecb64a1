namespace Huedrop.Engine;

/// <summary>
/// Holds the current scene and switches scenes by name. Each registered scene has a builder, run on the
/// main thread, and optionally a preparation (painting art, synthesising sounds) that
/// <see cref="LoadSceneAsync"/> runs on a worker thread: it must touch no live scene. The new scene is
/// built and swapped in by <see cref="Update"/>, which the host calls at a frame boundary; the old scene
/// is switched off (its switch-off moments run) and dropped.
/// </summary>
public sealed class SceneDirector
{
    sealed record Entry(Func<Scene> Build, Action<Action<float>>? Prepare);

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly List<SceneLoad> _pending = [];

    /// <summary>Where a failed preparation is reported; the scene is built anyway.</summary>
    public ErrorLog? Log { get; set; }

    /// <summary>Run preparations on the calling thread inside <see cref="Update"/> (tests, reproducible runs).</summary>
    public bool PrepareInline { get; set; }

    /// <summary>The scene the host steps and draws; null until the first scene is loaded.</summary>
    public Scene? Current { get; private set; }

    /// <summary>Raised on the main thread right after a new scene became current.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>The load waiting for its scene, if any.</summary>
    public SceneLoad? Pending => _pending.Count > 0 ? _pending[0] : null;

    /// <summary>Registers (or replaces) the scene <paramref name="name"/>.</summary>
    public void Register(string name, Func<Scene> build, Action<Action<float>>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        _entries[name] = new Entry(build, prepare);
    }

    public bool IsRegistered(string name) => _entries.ContainsKey(name);

    /// <summary>Prepares, builds and swaps in <paramref name="name"/> now (the host's first scene). False for an unknown name.</summary>
    public bool LoadScene(string name)
    {
        if (!_entries.TryGetValue(name, out var e)) { Log?.Error($"scene {name} is not registered"); return false; }
        var load = new SceneLoad(name);
        RunPreparation(e, load);
        Swap(e, load);
        return true;
    }

    /// <summary>
    /// Starts loading <paramref name="name"/> as the single scene: the preparation starts at once (on a
    /// worker unless <see cref="PrepareInline"/>), and the scene replaces the current one at the first
    /// <see cref="Update"/> after it finished.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var load = new SceneLoad(name);
        if (!_entries.TryGetValue(name, out var e))
        {
            load.Failed = true;
            Log?.Error($"scene {name} is not registered");
            return load;
        }
        if (!PrepareInline && e.Prepare is not null)
            load.Preparing = Task.Run(() => RunPreparation(e, load));
        _pending.Add(load);
        return load;
    }

    /// <summary>At a frame boundary, on the main thread: swaps in the first pending scene whose preparation has finished.</summary>
    public void Update()
    {
        if (_pending.Count == 0) return;
        var load = _pending[0];
        var e = _entries[load.SceneName];
        if (load.Preparing is { IsCompleted: false }) return;
        if (load.Preparing is null) RunPreparation(e, load);
        _pending.RemoveAt(0);
        Swap(e, load);
    }

    /// <summary>Blocks until the pending preparation has finished (for a clean exit while loading).</summary>
    public void WaitForPreparation()
    {
        foreach (var l in _pending) l.Preparing?.Wait();
    }

    void RunPreparation(Entry e, SceneLoad load)
    {
        if (e.Prepare is null) { load.Report(1); return; }
        try
        {
            e.Prepare(load.Report);
        }
        catch (Exception x)
        {
            // A scene without its content still runs; the log says why it looks bare.
            Log?.Error($"scene {load.SceneName}: preparation failed: {x.GetType().Name}: {x.Message}");
        }
        load.Report(1);
    }

    void Swap(Entry e, SceneLoad load)
    {
        var next = e.Build();
        var old = Current;
        if (old is not null)
            foreach (var root in old.Roots.ToArray()) root.SetActive(false);
        Current = next;
        next.Load();
        load.IsDone = true;
        SceneChanged?.Invoke(next);
    }
}
