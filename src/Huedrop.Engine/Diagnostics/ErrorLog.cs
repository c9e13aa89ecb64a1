namespace Huedrop.Engine;

/// <summary>
/// The error log: the game's fixed texts at error level go to standard error (and stay readable here
/// for tests). Repeats of one line are written at most a few times so a fault in a frame loop cannot flood.
/// Lines may come from worker threads too (a sound made in the background that failed).
/// </summary>
public sealed class ErrorLog
{
    readonly List<string> _entries = [];
    readonly Dictionary<string, int> _repeats = [];

    /// <summary>Where lines go; standard error unless a host or test says otherwise.</summary>
    public TextWriter? Output { get; set; } = Console.Error;

    /// <summary>Everything logged at error level, most recent last (kept up to 10 000 lines).</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>Exceptions that escaped game code and were caught by the engine.</summary>
    public int Exceptions { get; internal set; }

    public void Error(string text)
    {
        lock (_entries)
        {
            if (_entries.Count < 10_000) _entries.Add(text);
            _repeats.TryGetValue(text, out var n);
            _repeats[text] = n + 1;
            if (n < 5) Output?.WriteLine("error: " + text);
            else if (n == 5) Output?.WriteLine("error: (repeats of the line above are not shown) " + text);
        }
    }

    /// <summary>An informational line (not an error), always written.</summary>
    public void Info(string text)
    {
        lock (_entries) Output?.WriteLine(text);
    }

    public int Count(string text)
    {
        lock (_entries)
        {
            var n = 0;
            foreach (var e in _entries) if (e == text) n++;
            return n;
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
            _repeats.Clear();
        }
    }
}
