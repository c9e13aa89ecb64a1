using System.Globalization;
using System.Text;

namespace Huedrop.Desktop;

/// <summary>
/// Text from a script or the command line, made safe to print in a one-line message: control characters
/// escaped (an ESC sequence or a CR from a file must not drive the terminal), and cut to a length a
/// person reads (a malformed line of a megabyte is still one short line).
/// </summary>
static class Echo
{
    public const int MaxChars = 200;

    /// <summary><paramref name="text"/> in double quotes, escaped and cut to about <paramref name="max"/> characters.</summary>
    public static string Quote(string text, int max = MaxChars) => "\"" + Safe(text, max) + "\"";

    /// <summary><paramref name="text"/> escaped and cut to about <paramref name="max"/> characters, saying how long it was.</summary>
    public static string Safe(string text, int max = MaxChars)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        var i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\t': sb.Append(@"\t"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\n': sb.Append(@"\n"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    // Lone surrogates print as garbage; line separators and direction overrides rearrange the line.
                    else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                        sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return sb.ToString();
    }
}
