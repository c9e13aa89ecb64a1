namespace Huedrop.Game;

/// <summary>
/// The texts one formatting gives a score, made when the screen is built for every score a match can reach
/// (scores move in steps of five), so a level's end shows them without making a string. Any other value is
/// formatted when it is asked for, as it always was: the kept texts only save the making.
/// </summary>
sealed class NumberTexts
{
    readonly Func<int, string> _make;
    readonly int _min;
    readonly int _step;
    readonly string[] _texts;

    /// <summary>Makes the texts of <paramref name="min"/>, <paramref name="min"/> + <paramref name="step"/>, … up to <paramref name="max"/>.</summary>
    public NumberTexts(int min, int max, int step, Func<int, string> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        _make = make;
        _min = min;
        _step = step;
        _texts = new string[max < min ? 0 : (max - min) / step + 1];
        for (var i = 0; i < _texts.Length; i++) _texts[i] = make(min + i * step);
    }

    /// <summary>What the formatting gives <paramref name="value"/>.</summary>
    public string Of(int value)
    {
        var offset = (long)value - _min;
        if (offset < 0 || offset % _step != 0 || offset / _step >= _texts.Length) return _make(value);
        return _texts[offset / _step];
    }
}
