using System.Globalization;
using System.Text;

namespace Huedrop.Game;

/// <summary>
/// The strings the read-outs show, kept for reuse: a clock or a score changes its text every second of play, and
/// a new string each time is garbage. Whole numbers below <see cref="Numbers"/>, the tenths between them as the
/// orbit speed shows them ("12.3") and the classic period counts ("3/13") are made once up front (a countdown or a
/// speeding ring shows each of them once); any other text is kept the first time it is shown, up to a limit.
/// Texts made from a scene's formats ("LEVEL {0} COMPLETE") are written without making a string and kept the
/// same way; a screen that shows them at a busy moment asks for them once when it is built.
/// One per controller, used on the game thread only.
/// </summary>
sealed class ReadoutTexts
{
    const int Numbers = 1000;
    // Orbit speeds up to 99.9.
    const int Tenths = 1000;
    // The classic period read-out, "step/periods": ten steps a cycle, and the first hundred periods of a game.
    const int StepsInCycle = 10;
    const int Periods = 100;
    const int MaxKept = 4096;

    readonly Dictionary<string, string> _kept = new(Numbers + Tenths + StepsInCycle * Periods, StringComparer.Ordinal);
    readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    readonly Dictionary<string, CompositeFormat> _formats = new(StringComparer.Ordinal);

    public ReadoutTexts()
    {
        _bySpan = _kept.GetAlternateLookup<ReadOnlySpan<char>>();
        for (var i = 0; i < Numbers; i++)
        {
            var s = i.ToString(CultureInfo.InvariantCulture);
            _kept[s] = s;
        }
        for (var step = 0; step < StepsInCycle; step++)
            for (var periods = 0; periods < Periods; periods++)
            {
                var s = step.ToString(CultureInfo.InvariantCulture) + "/" + periods.ToString(CultureInfo.InvariantCulture);
                _kept[s] = s;
            }
        for (var i = 0; i < Tenths; i++)
        {
            if (i % 10 == 0) continue;
            var s = (i / 10).ToString(CultureInfo.InvariantCulture) + "." + (i % 10).ToString(CultureInfo.InvariantCulture);
            _kept[s] = s;
        }
    }

    /// <summary>A string with the characters of <paramref name="text"/>: the same one each time.</summary>
    public string Of(ReadOnlySpan<char> text)
    {
        if (_bySpan.TryGetValue(text, out var kept)) return kept;
        var s = new string(text);
        if (_kept.Count < MaxKept) _kept[s] = s;
        return s;
    }

    /// <summary>The invariant text of <paramref name="number"/>.</summary>
    public string Of(int number)
    {
        Span<char> text = stackalloc char[11];
        number.TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        return Of(text[..n]);
    }

    /// <summary>The invariant text of <paramref name="value"/> in <paramref name="format"/> ("F0", "0.#", "+0;-0;0").</summary>
    public string Of<T>(T value, string format) where T : ISpanFormattable
    {
        Span<char> text = stackalloc char[64];
        return value.TryFormat(text, out var n, format, CultureInfo.InvariantCulture) ? Of(text[..n]) : value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>What <c>string.Format</c> with the invariant culture gives <paramref name="format"/> and <paramref name="arg"/>.</summary>
    public string Format<T>(string format, T arg)
    {
        var parsed = Parsed(format);
        Span<char> text = stackalloc char[256];
        return text.TryWrite(CultureInfo.InvariantCulture, parsed, out var n, arg) ? Of(text[..n]) : string.Format(CultureInfo.InvariantCulture, parsed, arg);
    }

    /// <summary>What <c>string.Format</c> with the invariant culture gives <paramref name="format"/> and the two arguments.</summary>
    public string Format<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        var parsed = Parsed(format);
        Span<char> text = stackalloc char[256];
        return text.TryWrite(CultureInfo.InvariantCulture, parsed, out var n, arg0, arg1) ? Of(text[..n]) : string.Format(CultureInfo.InvariantCulture, parsed, arg0, arg1);
    }

    CompositeFormat Parsed(string format)
    {
        if (!_formats.TryGetValue(format, out var parsed)) _formats[format] = parsed = CompositeFormat.Parse(format);
        return parsed;
    }
}
