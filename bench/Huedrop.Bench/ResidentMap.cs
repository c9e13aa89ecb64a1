using System.Globalization;

namespace Huedrop.Bench;

/// <summary>
/// Where a process's resident memory lies, from its /proc/PID/smaps: each mapping's Rss put under one
/// heading by what the mapping is (a library by its file, glibc's heaps by their shape, thread stacks by
/// their guard page). The managed heap, texture storage inside the GL driver and large C allocations are
/// all plain anonymous memory and cannot be told apart from outside; a caller that knows the managed
/// heap's size takes it out of <see cref="OtherAnonymous"/> itself.
/// </summary>
sealed class ResidentMap
{
    public const string Llvm = "LLVM";
    public const string GlDriver = "GL driver and other libraries";
    public const string SdlSkia = "SDL3 and Skia";
    public const string Runtime = "runtime and program code";
    public const string CHeap = "C heap";
    public const string Stacks = "thread stacks";
    public const string OtherAnonymous = "other anonymous";
    public const string OtherFiles = "other files";

    /// <summary>The headings in the order they are printed.</summary>
    public static readonly string[] Headings = [Llvm, GlDriver, SdlSkia, Runtime, CHeap, Stacks, OtherAnonymous, OtherFiles];

    const long ArenaBytes = 64L << 20;

    readonly Dictionary<string, long> _kb = Headings.ToDictionary(h => h, _ => 0L);

    /// <summary>Resident kB under <paramref name="heading"/>.</summary>
    public long this[string heading] => _kb[heading];

    /// <summary>Resident kB of all mappings.</summary>
    public long TotalKb => _kb.Values.Sum();

    /// <summary>Reads /proc/<paramref name="pid"/>/smaps; null once the process is gone.</summary>
    public static ResidentMap? Read(int pid, string? programPath)
    {
        try
        {
            return Parse(File.ReadLines($"/proc/{pid}/smaps"), programPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sorts the mappings of smaps text. <paramref name="programPath"/> is the process's own executable: a
    /// NativeAOT binary holds the runtime and the program's code, so it counts as such.
    /// </summary>
    public static ResidentMap Parse(IEnumerable<string> smaps, string? programPath)
    {
        var entries = new List<Mapping>();
        foreach (var line in smaps)
        {
            if (Mapping.TryParseHeader(line) is { } m) entries.Add(m);
            else if (entries.Count > 0 && line.StartsWith("Rss:", StringComparison.Ordinal))
                entries[^1].RssKb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }

        var map = new ResidentMap();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.RssKb == 0) continue;
            map._kb[Sort(entries, i, programPath)] += e.RssKb;
        }
        return map;
    }

    static string Sort(List<Mapping> entries, int i, string? programPath)
    {
        var e = entries[i];
        var path = e.Path;
        if (path.Length == 0 || path.StartsWith("[anon", StringComparison.Ordinal))
        {
            // glibc's thread heaps: 64 MB reservations aligned to 64 MB, used from their start and kept
            // inaccessible beyond what is in use.
            if (e.Start % ArenaBytes == 0
                && (e.End - e.Start == ArenaBytes
                    || (i + 1 < entries.Count && entries[i + 1] is { Path.Length: 0, Permissions: "---p" } rest
                        && rest.Start == e.End && rest.End == e.Start + ArenaBytes))) return CHeap;
            // A thread's stack sits right above its one guard page and has the round size it was asked for
            // (8 MB by default, 1.5 MB for the runtime's threads). The managed heap's regions, committed part by
            // part with the rest kept inaccessible, can look alike but for that one page.
            var size = e.End - e.Start;
            if (i > 0 && entries[i - 1] is { Path.Length: 0, Permissions: "---p" } guard && guard.End == e.Start
                && guard.End - guard.Start == 4096 && e.Permissions == "rw-p"
                && size <= 16L << 20 && size % (64 * 1024) == 0) return Stacks;
            return OtherAnonymous;
        }
        if (path == "[heap]") return CHeap;
        if (path == "[stack]") return Stacks;
        if (path.StartsWith('[')) return OtherFiles;
        if (programPath is not null && path == programPath) return Runtime;
        var name = Path.GetFileName(path.EndsWith(" (deleted)", StringComparison.Ordinal) ? path[..^10] : path);
        if (name.StartsWith("libLLVM", StringComparison.Ordinal)) return Llvm;
        if (name.StartsWith("libSDL3", StringComparison.Ordinal) || name.StartsWith("libSkiaSharp", StringComparison.Ordinal)) return SdlSkia;
        // The JIT's code lives in a double-mapped memfd; the runtime's own libraries and every assembly.
        if (name == "memfd:doublemapper" || name.EndsWith(".dll", StringComparison.Ordinal)
            || name is "libcoreclr.so" or "libclrjit.so" or "libhostfxr.so" or "libhostpolicy.so"
            || (name.StartsWith("libSystem.", StringComparison.Ordinal) && name.EndsWith(".so", StringComparison.Ordinal))) return Runtime;
        if (name.Contains(".so", StringComparison.Ordinal)) return GlDriver;
        return OtherFiles;
    }

    /// <summary>One line of MB figures, each heading with its share.</summary>
    public string Describe(IReadOnlyList<(string Name, double Mb)>? extra = null, string? takeFrom = null, double takeMb = 0)
    {
        var parts = new List<string>();
        foreach (var h in Headings)
        {
            var mb = this[h] / 1024.0;
            if (h == takeFrom) mb = Math.Max(0, mb - takeMb);
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{h} {mb:0.0}"));
        }
        if (extra is not null)
            foreach (var (name, mb) in extra) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {mb:0.0}"));
        return string.Join(", ", parts);
    }

    sealed class Mapping
    {
        public long Start { get; private init; }
        public long End { get; private init; }
        public string Permissions { get; private init; } = "";
        public string Path { get; private init; } = "";
        public long RssKb { get; set; }

        // "7f2a42800000-7f2a44c00000 rw-p 00000000 00:00 0    [path]"
        public static Mapping? TryParseHeader(string line)
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || line.Length < dash + 2 || !Uri.IsHexDigit(line[0])) return null;
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 5 || fields[0].Contains(':', StringComparison.Ordinal)) return null;
            var range = fields[0].Split('-');
            if (range.Length != 2
                || !long.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !long.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)) return null;
            return new Mapping
            {
                Start = start,
                End = end,
                Permissions = fields[1],
                Path = fields.Length > 5 ? fields[5].Trim() : "",
            };
        }
    }
}
