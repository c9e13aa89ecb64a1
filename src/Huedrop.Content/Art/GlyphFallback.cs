using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Which system face draws a character the game's own face lacks (fontconfig's per-character match), and
/// what of a grapheme cluster is painted: its base and combining marks, composed where Unicode can. Without a
/// text shaper, the parts of an emoji sequence after its first (skin tones, joined figures) are left out, so a
/// thumbs-up with a skin tone shows as the plain thumbs-up rather than as two pictures side by side.
/// The atlas and the text measure share one resolver, so a character measures in the face it is drawn in.
/// Safe from any thread.
/// </summary>
static class GlyphFallback
{
    /// <summary>The resolver the atlas's late glyphs and <see cref="ArtFonts.MeasureText"/> share.</summary>
    public static FaceResolver Shared { get; } = new(SystemMatch);

    /// <summary>
    /// The face and the text to paint for <paramref name="cluster"/>, <paramref name="primary"/> first; null
    /// when no face of the system has its base character. Waits for the system's matching: not for the frame loop.
    /// </summary>
    public static (SKTypeface Face, string Text)? Resolve(SKTypeface primary, string cluster) => Shared.Resolve(primary, cluster);

    /// <inheritdoc cref="FaceResolver.TryResolve"/>
    public static bool TryResolve(SKTypeface primary, string cluster, out (SKTypeface Face, string Text)? drawn) =>
        Shared.TryResolve(primary, cluster, out drawn);

    /// <summary>The system's match of a face for one character; it may hand back a face that lacks it.</summary>
    internal static SKTypeface? SystemMatch(SKTypeface primary, int codePoint) =>
        SKFontManager.Default.MatchCharacter(primary.FamilyName, primary.FontStyle, null, codePoint);

    /// <summary>Looks up the faces of a few scripts once, so the first name typed in one does not wait for the system's font matching.</summary>
    public static void Warm(SKTypeface primary)
    {
        foreach (var c in WarmSamples) Shared.Resolve(primary, char.ConvertFromUtf32(c));
        // The first measure of a text beyond Latin-1 runs code of its own.
        ArtFonts.MeasureText("Łω中", 1, bold: primary == ArtFonts.Bold);
    }

    // Latin Extended, Greek, Cyrillic, Armenian, Hebrew, Arabic, Devanagari, Thai, Georgian, CJK, Hangul,
    // kana, emoji: the first character of a script not looked up costs a millisecond or more.
    static readonly int[] WarmSamples = [0x0141, 0x03A9, 0x0416, 0x0531, 0x05D0, 0x0628, 0x0915, 0x0E01, 0x10D0, 0x4E2D, 0xD55C, 0x3042, 0x1F600, 0x1F44D];

    /// <summary>The base character of a cluster with its combining marks, composed (NFC) where possible.</summary>
    internal static string Paintable(string cluster)
    {
        string composed;
        try { composed = cluster.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { composed = cluster; } // lone surrogates: keep what is there
        var sb = new StringBuilder(composed.Length);
        for (var i = 0; i < composed.Length; i += char.IsSurrogatePair(composed, i) ? 2 : 1)
        {
            if (char.IsSurrogate(composed[i]) && !char.IsSurrogatePair(composed, i)) continue;
            var cp = char.ConvertToUtf32(composed, i);
            if (sb.Length > 0)
            {
                var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
                var mark = cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
                // Variation selectors only pick a style; without a shaper they would paint as boxes.
                if (!mark || cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) break;
            }
            sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}

/// <summary>
/// Finds, on a thread of its own, the face for a character the game's face lacks. The system's match for a
/// character no installed font has costs a few milliseconds and cannot be split, so the frame loop only asks:
/// it hears "not yet" until the face is known and draws the character in a later frame. Every answer, "no
/// face" too, is kept, so a character is matched once.
/// </summary>
sealed class FaceResolver : IDisposable
{
    readonly Func<SKTypeface, int, SKTypeface?> _match;
    readonly Lock _gate = new();
    // Under the gate: what is known, what waits, and the asking side's probe of the game's faces.
    readonly Dictionary<(IntPtr Face, int CodePoint), SKTypeface?> _faces = [];
    readonly Queue<(SKTypeface Primary, int CodePoint)> _queue = new();
    readonly HashSet<(IntPtr Face, int CodePoint)> _waiting = [];
    readonly Dictionary<IntPtr, SKFont> _probes = [];
    // The worker's alone: faces it found, and its own probes (an SKFont is not safe on two threads at once).
    readonly List<SKTypeface> _found = [];
    readonly Dictionary<IntPtr, SKFont> _workerProbes = [];
    readonly SemaphoreSlim _jobs = new(0);
    readonly object _settledSignal = new();
    Thread? _worker;
    bool _disposed;
    int _settled;

    /// <param name="match">The system's match of a face for one character; called on the resolver's thread only.</param>
    public FaceResolver(Func<SKTypeface, int, SKTypeface?> match) => _match = match;

    /// <summary>How many characters have had their face settled; a measure taken before it changed may be stale.</summary>
    public int Settled => Volatile.Read(ref _settled);

    /// <summary>
    /// Without waiting: false while the face of <paramref name="cluster"/>'s base character is still being
    /// looked for (asked for at the first call); else true, with the face and the text to paint, or null when
    /// no face of the system has it.
    /// </summary>
    public bool TryResolve(SKTypeface primary, string cluster, out (SKTypeface Face, string Text)? drawn)
    {
        drawn = null;
        var text = GlyphFallback.Paintable(cluster);
        if (text.Length == 0) return true;
        var key = (primary.Handle, char.ConvertToUtf32(text, 0));
        lock (_gate)
        {
            if (Probe(_probes, primary).ContainsGlyphs(text))
            {
                drawn = (primary, text);
                return true;
            }
            if (_faces.TryGetValue(key, out var face))
            {
                if (face is not null) drawn = (face, text);
                return true;
            }
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_waiting.Add(key))
            {
                _queue.Enqueue((primary, key.Item2));
                _worker ??= StartWorker();
                _jobs.Release();
            }
            return false;
        }
    }

    /// <summary>As <see cref="TryResolve"/>, waiting for the answer: for loading threads and tests.</summary>
    public (SKTypeface Face, string Text)? Resolve(SKTypeface primary, string cluster)
    {
        (SKTypeface Face, string Text)? drawn;
        // The worker pulses under this lock after it stores an answer, so none is missed between ask and wait.
        lock (_settledSignal)
            while (!TryResolve(primary, cluster, out drawn))
                Monitor.Wait(_settledSignal);
        return drawn;
    }

    Thread StartWorker()
    {
        var t = new Thread(Work) { IsBackground = true, Name = "glyph faces" };
        t.Start();
        return t;
    }

    void Work()
    {
        while (true)
        {
            _jobs.Wait();
            (SKTypeface Primary, int CodePoint) job;
            lock (_gate)
            {
                if (_disposed) return;
                job = _queue.Dequeue();
            }
            var face = Find(job.Primary, job.CodePoint);
            lock (_gate)
            {
                _faces[(job.Primary.Handle, job.CodePoint)] = face;
                _waiting.Remove((job.Primary.Handle, job.CodePoint));
                _settled++;
            }
            lock (_settledSignal) Monitor.PulseAll(_settledSignal);
        }
    }

    // On the worker, outside the gate: the match may take milliseconds.
    SKTypeface? Find(SKTypeface primary, int codePoint)
    {
        if (Probe(_workerProbes, primary).ContainsGlyph(codePoint)) return primary;
        // A face found for an earlier character usually has its neighbours too, and asking it is
        // far quicker than the system's matching.
        foreach (var f in _found)
            if (f.FontStyle.Weight == primary.FontStyle.Weight && Probe(_workerProbes, f).ContainsGlyph(codePoint)) return f;
        var match = _match(primary, codePoint);
        // A matcher may hand back some face that lacks the character after all.
        if (match is null || !Probe(_workerProbes, match).ContainsGlyph(codePoint)) return null;
        _found.Add(match);
        return match;
    }

    // A font per face only to ask which characters it has.
    static SKFont Probe(Dictionary<IntPtr, SKFont> probes, SKTypeface face)
    {
        if (!probes.TryGetValue(face.Handle, out var font)) probes[face.Handle] = font = new SKFont(face, 16);
        return font;
    }

    /// <summary>Ends the worker once it is between matches; for resolvers made by tests.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _jobs.Release();
        _worker?.Join();
        _jobs.Dispose();
        foreach (var f in _probes.Values) f.Dispose();
        foreach (var f in _workerProbes.Values) f.Dispose();
    }
}
