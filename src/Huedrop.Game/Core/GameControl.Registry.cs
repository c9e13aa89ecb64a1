using System.Collections;
using System.Globalization;
using System.Text;
using Huedrop.Engine;

namespace Huedrop.Game;

// The stored record and the two top-10 lists: keys, list encoding, loading, writing and the sort.
public partial class GameControl
{
    /// <summary>Slots of a top-10 list: the ten best, then the last game.</summary>
    public const int Top10Slots = 11;

    /// <summary>Longest player name, in characters as a reader counts them (grapheme clusters).</summary>
    public const int MaxNameLength = 20;

    /// <summary>The name of an empty place in a top-10 list.</summary>
    public const string EmptyName = "---";

    void FreshTop10Lists()
    {
        _Top10ClassicScore = FreshScores();
        _Top10ArenaScore = FreshScores();
        _Top10ClassicName = FreshNames();
        _Top10ArenaName = FreshNames();
    }

    static List<int> FreshScores() => [.. Enumerable.Repeat(0, Top10Slots)];

    static List<string> FreshNames() => [.. Enumerable.Repeat(EmptyName, Top10Slots)];

    static void EnsureSlots(List<int> scores, List<string> names)
    {
        while (scores.Count < Top10Slots) scores.Add(0);
        while (names.Count < Top10Slots) names.Add(EmptyName);
    }

    // ---- the store ----

    /// <summary>Writes the ten keys in their fixed order, then flushes; false when the flush failed (the store logs it).</summary>
    internal static bool SaveRegData(IKeyValueStore store, SaveLoadData data)
    {
        store.SetString("ClassicScore", data.Top10ClassicScore);
        store.SetString("ClassicName", data.Top10ClassicName);
        store.SetString("FightScore", data.Top10ArenaScore);
        store.SetString("FightName", data.Top10ArenaName);
        store.SetString("PlayerName", data.PlayerName);
        store.SetFloat("KeepX", data.BackX);
        store.SetFloat("KeepY", data.BackY);
        store.SetInt("MusicOff", data.MusicOff ? 1 : 0);
        store.SetInt("SoundOff", data.SoundOff ? 1 : 0);
        store.SetString("CFTD", data.Key);
        return store.Flush();
    }

    /// <summary>Reads the keys into a new record; a missing key reads as the store's default.</summary>
    internal static SaveLoadData LoadRegData(IKeyValueStore store) => new()
    {
        Key = store.GetString("CFTD"),
        Top10ClassicScore = store.GetString("ClassicScore"),
        Top10ClassicName = store.GetString("ClassicName"),
        Top10ArenaScore = store.GetString("FightScore"),
        Top10ArenaName = store.GetString("FightName"),
        PlayerName = store.GetString("PlayerName"),
        BackX = store.GetFloat("KeepX"),
        BackY = store.GetFloat("KeepY"),
        MusicOff = store.GetInt("MusicOff") != 0,
        SoundOff = store.GetInt("SoundOff") != 0,
    };

    /// <summary>Fills the record from the controller's fields and writes it.</summary>
    internal void PrepareData2Reg()
    {
        _RegData.Top10ClassicScore = GetSerializedInt2String(_Top10ClassicScore);
        _RegData.Top10ClassicName = GetSerializedString(_Top10ClassicName);
        _RegData.Top10ArenaScore = GetSerializedInt2String(_Top10ArenaScore);
        _RegData.Top10ArenaName = GetSerializedString(_Top10ArenaName);
        _RegData.MusicOff = _MusicOff;
        _RegData.PlayerName = CleanName(_PlayerUserName);
        _RegData.SoundOff = _SoundFXOff;
        _RegData.BackX = _G1BXY.Count > 0 ? _G1BXY[0] : 0;
        _RegData.BackY = _G1BXY.Count > 1 ? _G1BXY[1] : 0;
        _RegData.Key = _Key;
        _Options.Write(Scene!.Store);
        SaveRegData(Scene.Store, _RegData);
    }

    /// <summary>
    /// Copies the record into the controller. Every list comes out with 11 slots whatever the store held:
    /// missing scores read as 0 and missing names as "---", extra fields are dropped, names are cleaned.
    /// </summary>
    internal void PrepareReg2Data()
    {
        var classicScores = SplitFields(_RegData.Top10ClassicScore);
        _Top10ClassicName = ReadNames(_RegData.Top10ClassicName);
        var arenaScores = SplitFields(_RegData.Top10ArenaScore);
        _Top10ArenaName = ReadNames(_RegData.Top10ArenaName);
        EnsureSlots(_Top10ClassicScore, _Top10ClassicName);
        EnsureSlots(_Top10ArenaScore, _Top10ArenaName);
        for (var k = 0; k < Top10Slots; k++)
        {
            _Top10ClassicScore[k] = k < classicScores.Length ? ReadScore(classicScores[k]) : 0;
            _Top10ArenaScore[k] = k < arenaScores.Length ? ReadScore(arenaScores[k]) : 0;
        }
        _MusicOff = _RegData.MusicOff;
        _PlayerUserName = CleanName(_RegData.PlayerName);
        _SoundFXOff = _RegData.SoundOff;
        _G1BXY = [Finite(_RegData.BackX), Finite(_RegData.BackY)];
        _Key = _RegData.Key;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0.54f;

    // An empty value is a list without fields, not one empty field.
    static string[] SplitFields(string? encoded) => string.IsNullOrEmpty(encoded) ? [] : encoded.Split('|');

    /// <summary>Decodes a stored name list into 11 cleaned names.</summary>
    internal static List<string> ReadNames(string? encoded)
    {
        var fields = SplitFields(encoded);
        var names = new List<string>(Top10Slots);
        for (var k = 0; k < Top10Slots; k++) names.Add(k < fields.Length ? CleanName(fields[k]) : EmptyName);
        return names;
    }

    /// <summary>A stored score field: an integer (blanks around it and a sign allowed), anything else 0.</summary>
    internal static int ReadScore(string field) =>
        int.TryParse(field, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Scores joined by "|"; an empty list gives the empty string.</summary>
    internal static string GetSerializedInt2String(List<int> data)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < data.Count; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append(data[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Names joined by "|". A separator or control character inside a name would split the list when read back, so they are left out.</summary>
    internal static string GetSerializedString(List<string> data)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < data.Count; i++)
        {
            if (i > 0) sb.Append('|');
            sb.Append(CleanName(data[i]));
        }
        return sb.ToString();
    }

    // ---- names ----

    /// <summary>Whether a character may stand in a player name: not the list separator, no control or line-break character.</summary>
    public static bool IsNameChar(char c)
    {
        if (c == '|') return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is not (UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>
    /// A name with the characters a name may not hold left out (and halves of a character that lost its other
    /// half), cut to <see cref="MaxNameLength"/> characters as a reader counts them (grapheme clusters, so a
    /// letter keeps its accents and an emoji its skin tone); blanks are kept.
    /// </summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) sb.Append(c).Append(name[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c) || !IsNameChar(c)) continue;
            sb.Append(c);
        }
        return TextField.CutToClusters(sb.ToString(), MaxNameLength);
    }

    // ---- sorting ----

    /// <summary>Orders scores high to low; equal scores compare equal.</summary>
    public sealed class myReverserClass : IComparer, IComparer<int>
    {
        public int Compare(object? x, object? y) => new CaseInsensitiveComparer(CultureInfo.InvariantCulture).Compare(y, x);

        public int Compare(int x, int y) => y.CompareTo(x);
    }

    static readonly myReverserClass Reverser = new();

    /// <summary>
    /// Sorts slots 0..10 of a score list best first, each name moving with its score, then puts the entry
    /// that was in slot 10 (the result just entered) back into slot 10.
    /// </summary>
    internal static void SortScoreData4Registry(List<int> tmpScores, List<string> tmpNames)
    {
        EnsureSlots(tmpScores, tmpNames);
        var s = tmpScores.GetRange(0, Top10Slots);
        var n = tmpNames.GetRange(0, Top10Slots);
        var newScore = tmpScores[10];
        var newName = tmpNames[10];
        SortByScore(s, n, 0, Top10Slots - 1);
        for (var k = 0; k < Top10Slots; k++)
        {
            tmpScores[k] = s[k];
            tmpNames[k] = n[k];
        }
        tmpScores[10] = newScore;
        tmpNames[10] = newName;
    }

    /// <summary>
    /// The partition sort of both top-10 lists and the arena ranking: best score first, every swap applied
    /// to <paramref name="items"/> too. The order it gives equal scores is part of the game's rules.
    /// </summary>
    public static void SortByScore<T>(IList<int> keys, IList<T> items) => SortByScore(keys, items, 0, keys.Count - 1);

    static void SortByScore<T>(IList<int> keys, IList<T> items, int lo, int hi)
    {
        if (lo >= hi) return;
        var pivot = keys[lo + (hi - lo) / 2];
        int l = lo, h = hi;
        while (true)
        {
            while (l < hi && Reverser.Compare(keys[l], pivot) < 0) l++;
            while (h > lo && Reverser.Compare(pivot, keys[h]) < 0) h--;
            if (l > h) break;
            (keys[l], keys[h]) = (keys[h], keys[l]);
            (items[l], items[h]) = (items[h], items[l]);
            l++;
            h--;
        }
        if (lo < h) SortByScore(keys, items, lo, h);
        if (l < hi) SortByScore(keys, items, l, hi);
    }
}
