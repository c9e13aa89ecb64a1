using System.Text.Encodings.Web;
using System.Text.Json;

namespace Huedrop.Engine;

/// <summary>One stored value: a string, an int or a float.</summary>
public readonly record struct StoreValue
{
    public enum Kind { String, Int, Float }

    StoreValue(Kind type, string? text, int integer, float real) { Type = type; Text = text; Integer = integer; Real = real; }

    public Kind Type { get; }
    public string? Text { get; }
    public int Integer { get; }
    public float Real { get; }

    public static StoreValue Of(string text) => new(Kind.String, text, 0, 0);
    public static StoreValue Of(int integer) => new(Kind.Int, null, integer, 0);
    public static StoreValue Of(float real) => new(Kind.Float, null, 0, real);

    /// <summary>Same type and value; floats by their bits, so -0 and 0 differ and NaN equals itself.</summary>
    public bool Same(StoreValue other) => Type == other.Type && Type switch
    {
        Kind.String => string.Equals(Text, other.Text, StringComparison.Ordinal),
        Kind.Int => Integer == other.Integer,
        _ => BitConverter.SingleToInt32Bits(Real) == BitConverter.SingleToInt32Bits(other.Real),
    };

    public override string ToString() => Type switch
    {
        Kind.String => $"string \"{Text}\"",
        Kind.Int => $"int {Integer}",
        _ => $"float {Real:R}",
    };
}

/// <summary>
/// The store file's text: <c>{"version": 1, "entries": {KEY: {"string": "…"} | {"int": 0} | {"float": 0.54}}}</c>.
/// Anything else is unreadable. Floats are written in their shortest exact form; the three values a JSON
/// number cannot hold are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
public static class StoreFile
{
    public const int Version = 1;

    /// <summary>
    /// The most a record may take, measured as its compact text, for reading and writing alike: a record
    /// that was read can always be written back. Nothing this game keeps comes near it.
    /// </summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Larger files are not read at all. Blanks and escapes may make a file that holds a record
    /// within <see cref="MaxBytes"/> longer than that record's compact text.</summary>
    public const int MaxFileBytes = 4 * MaxBytes;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people to read, never for a web page: keep "<", "'", "é" as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonWriterOptions CompactOptions = WriterOptions with { Indented = false };

    static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    /// <summary>
    /// The file for <paramref name="entries"/>: indented for people to read, or compact when only that fits
    /// within <see cref="MaxBytes"/>. False, with the reason, when not even the compact text fits.
    /// </summary>
    public static bool TryEncode(IEnumerable<KeyValuePair<string, StoreValue>> entries, out byte[] bytes, out string reason)
    {
        reason = "";
        bytes = Encode(entries);
        if (bytes.Length <= MaxBytes) return true;
        bytes = Encode(entries, indented: false);
        if (bytes.Length <= MaxBytes) return true;
        reason = TooLarge(bytes.Length);
        bytes = [];
        return false;
    }

    static string TooLarge(int length) => $"the values take {length} bytes, more than the {MaxBytes} a record may hold";

    public static byte[] Encode(IEnumerable<KeyValuePair<string, StoreValue>> entries, bool indented = true)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, indented ? WriterOptions : CompactOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartObject("entries");
            foreach (var (key, value) in entries)
            {
                w.WriteStartObject(key);
                switch (value.Type)
                {
                    case StoreValue.Kind.String: w.WriteString("string", value.Text); break;
                    case StoreValue.Kind.Int: w.WriteNumber("int", value.Integer); break;
                    default:
                        var f = value.Real;
                        if (float.IsFinite(f)) w.WriteNumber("float", f);
                        else w.WriteString("float", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file; on failure <paramref name="reason"/> says what is wrong with it.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out List<KeyValuePair<string, StoreValue>> entries, out string reason)
    {
        entries = [];
        if (bytes.Length > MaxFileBytes) { reason = $"larger than {MaxFileBytes} bytes"; return false; }
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, ReaderOptions); }
        catch (JsonException e) { reason = "not JSON: " + e.Message; return false; }
        using (doc)
        {
            reason = ReadRoot(doc.RootElement, entries);
            // Measured as the writer measures, so that whatever is read can be written again. The writer's
            // escapes take at most six bytes for one byte read (DEL becomes \u007F), so small files fit anyway.
            if (reason.Length == 0 && bytes.Length > MaxBytes / 8 && Encode(entries, indented: false) is { Length: > MaxBytes } compact)
                reason = TooLarge(compact.Length);
            if (reason.Length == 0) return true;
            entries.Clear();
            return false;
        }
    }

    static string ReadRoot(JsonElement root, List<KeyValuePair<string, StoreValue>> entries)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the top is {Describe(root)}, not an object";
        JsonElement? version = null, list = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "version" when version is null: version = p.Value; break;
                case "entries" when list is null: list = p.Value; break;
                default: return $"unexpected or repeated \"{p.Name}\" at the top";
            }
        }
        if (version is not { } v) return "no version";
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n != Version) return $"version {v.GetRawText()} is not {Version}";
        if (list is not { } e) return "no entries";
        if (e.ValueKind != JsonValueKind.Object) return $"entries is {Describe(e)}, not an object";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return $"key \"{p.Name}\" appears twice";
            var why = ReadEntry(p.Value, out var value);
            if (why.Length > 0) return $"key \"{p.Name}\": {why}";
            entries.Add(new(p.Name, value));
        }
        return "";
    }

    static string ReadEntry(JsonElement e, out StoreValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return $"{Describe(e)} instead of an object";
        var count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject()) { only = p; count++; }
        if (count != 1) return $"{count} types instead of one";
        var x = only.Value;
        switch (only.Name)
        {
            case "string":
                if (x.ValueKind != JsonValueKind.String) return $"string holding {Describe(x)}";
                try { value = StoreValue.Of(x.GetString()!); }
                catch (InvalidOperationException) { return "string with a broken escape"; }
                return "";
            case "int":
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out var i)) return $"int holding {x.GetRawText()}";
                value = StoreValue.Of(i);
                return "";
            case "float":
                if (x.ValueKind == JsonValueKind.String)
                {
                    var name = x.GetString();
                    float? special = name switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => null };
                    if (special is not { } s) return $"float holding {x.GetRawText()}";
                    value = StoreValue.Of(s);
                    return "";
                }
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return $"float holding {x.GetRawText()}";
                value = StoreValue.Of(f);
                return "";
            default:
                return $"unknown type \"{only.Name}\"";
        }
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
