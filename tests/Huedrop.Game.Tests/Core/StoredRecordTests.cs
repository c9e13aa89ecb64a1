/*
 * Pins the record that GameControl keeps in a key-value store: ten keys, with each list held as
 * eleven fields joined by bars. Building a ControlFixture loads the record, or writes the
 * first-run values when the store is empty. Most tests therefore prepare a store, build a control
 * on it, and then build a second control on the same store to see what was restored. _ActionSelect
 * is the usual way to make a control write. Damaged input must load without an exception, and the
 * next write must leave a well-formed record.
 */
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Core;

public class StoredRecordTests
{
    const string FreshScores = "0|0|0|0|0|0|0|0|0|0|0";
    const string FreshNames = "---|---|---|---|---|---|---|---|---|---|---";

    /// <summary>
    /// Builds a new dictionary at each use. The offsets are floats and the switches ints, matching
    /// the getters that read them back; KeepX and KeepY come back as the two elements of _G1BXY.
    /// </summary>
    static Dictionary<string, object> FirstRunValues => new()
    {
        ["ClassicScore"] = FreshScores, ["ClassicName"] = FreshNames,
        ["FightScore"] = FreshScores, ["FightName"] = FreshNames,
        ["PlayerName"] = "Player Name", ["KeepX"] = 0.54f, ["KeepY"] = 0.54f,
        ["MusicOff"] = 0, ["SoundOff"] = 0, ["CFTD"] = "XXX",
    };

    [Fact]
    public void A_first_run_writes_exactly_the_first_run_values_and_a_second_run_restores_them_without_writing()
    {
        var store = new MemoryStore();
        var first = new ControlFixture(store);
        // Both sides are sorted by key because a dictionary promises no enumeration order.
        Assert.Equal(FirstRunValues.OrderBy(p => p.Key), store.Values.OrderBy(p => p.Key));
        Assert.Equal(1, store.Flushes);

        var second = new ControlFixture(store);
        // The count is still 1 from the first run, so loading an existing record did not flush.
        Assert.Equal(1, store.Flushes);
        Assert.Equal(FirstRunValues.OrderBy(p => p.Key), store.Values.OrderBy(p => p.Key));
        var c = second.Control;
        Assert.Equal("Player Name", c._PlayerUserName);
        Assert.Equal("XXX", c._Key);
        Assert.Equal([0.54f, 0.54f], c._G1BXY);
        Assert.All([c._Top10ClassicName, c._Top10ArenaName], l => Assert.Equal(Enumerable.Repeat("---", 11), l));
        Assert.All([c._Top10ClassicScore, c._Top10ArenaScore], l => Assert.Equal(new int[11], l));
        Assert.Empty(first.Log.Entries);
    }

    /// <summary>
    /// Holds no values: HasKey answers false, the getters return their fallback, and a setter notes
    /// only its key. Flush adds a mark to the same list, so its position among the writes can be
    /// checked.
    /// </summary>
    sealed class OrderRecordingStore : IKeyValueStore
    {
        public List<string> Writes { get; } = [];
        public bool HasKey(string key) => false;
        public string GetString(string key, string fallback = "") => fallback;
        public int GetInt(string key, int fallback = 0) => fallback;
        public float GetFloat(string key, float fallback = 0) => fallback;
        public void SetString(string key, string value) => Writes.Add(key);
        public void SetInt(string key, int value) => Writes.Add(key);
        public void SetFloat(string key, float value) => Writes.Add(key);
        public void DeleteKey(string key) { }
        public bool Flush() { Writes.Add("flush"); return true; }
    }

    [Fact]
    public void A_write_stores_the_ten_keys_in_their_order_then_flushes()
    {
        var store = new OrderRecordingStore();
        var data = new SaveLoadData { MusicOff = true, BackX = 1.5f, Key = "XXX" };
        GameControl.SaveRegData(store, data);
        // The flush has to come last, so that a single one covers all ten keys.
        Assert.Equal(["ClassicScore", "ClassicName", "FightScore", "FightName", "PlayerName", "KeepX", "KeepY", "MusicOff", "SoundOff", "CFTD", "flush"], store.Writes);
    }

    /// <summary>
    /// Short lists are filled up with 0 or "---" and long ones cut at eleven. A score that is no
    /// valid int becomes 0 in its own slot without moving its neighbours: " 12 " gives 12 and "+6"
    /// gives 6, while "- 1", "3.5" and 99999999999 give 0.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadLists() => new()
    {
        // title, stored scores, stored names, expected scores, expected names
        { "no fields", "", "", "0 0 0 0 0 0 0 0 0 0 0", "--- --- --- --- --- --- --- --- --- --- ---" },
        { "three fields", "7|5|2", "a|b|c", "7 5 2 0 0 0 0 0 0 0 0", "a b c --- --- --- --- --- --- --- ---" },
        { "forty fields", string.Join('|', Enumerable.Range(0, 40)), string.Join('|', Enumerable.Range(0, 40).Select(i => "n" + i)),
            "0 1 2 3 4 5 6 7 8 9 10", "n0 n1 n2 n3 n4 n5 n6 n7 n8 n9 n10" },
        { "a | inside a name shifts the rest, the surplus is dropped", "9|8|7|6|5|4|3|2|1|0|0", "a|b|c|d|e|f|g|h|i|j|k|l",
            "9 8 7 6 5 4 3 2 1 0 0", "a b c d e f g h i j k" },
        { "negative, letters, blanks, overflow, a decimal", "-4|abc| 12 |99999999999|3.5|+6|- 1|0|0|0|0", FreshNames,
            "-4 0 12 0 0 6 0 0 0 0 0", "--- --- --- --- --- --- --- --- --- --- ---" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_stored_list_of_any_shape_reads_as_eleven_sane_slots(string title, string scores, string names, string expectedScores, string expectedNames)
    {
        _ = title;
        var store = new MemoryStore();
        // This first control writes a complete record, so only the four lists set below are
        // damaged and the next control takes the loading path.
        _ = new ControlFixture(store);
        store.SetString("ClassicScore", scores);
        store.SetString("ClassicName", names);
        store.SetString("FightScore", scores);
        store.SetString("FightName", names);
        var c = new ControlFixture(store).Control;
        Assert.Equal(expectedScores, string.Join(' ', c._Top10ClassicScore));
        Assert.Equal(expectedNames, string.Join(' ', c._Top10ClassicName));
        Assert.Equal(expectedScores, string.Join(' ', c._Top10ArenaScore));
        Assert.Equal(expectedNames, string.Join(' ', c._Top10ArenaName));
    }

    [Fact]
    public void Stored_names_are_cleaned_and_cut_to_twenty_characters_blanks_kept()
    {
        var store = new MemoryStore();
        _ = new ControlFixture(store);
        var huge = new string('w', 10_000);
        // The bell, tab, newline and bar are removed while the outer blanks stay, which leaves "
        // Anniex ".
        store.SetString("PlayerName", " Ann\u0007\tie\n|x ");
        // Two names in front of eleven fresh ones make thirteen fields, so this also checks the
        // cut back to eleven.
        store.SetString("ClassicName", huge + "|b\u0000ob|" + FreshNames);
        var c = new ControlFixture(store).Control;
        Assert.Equal(" Anniex ", c._PlayerUserName);
        Assert.Equal(new string('w', 20), c._Top10ClassicName[0]);
        Assert.Equal("bob", c._Top10ClassicName[1]);
        Assert.Equal(11, c._Top10ClassicName.Count);
    }

    // The cap counts characters as a reader sees them: none is cut in half, none lost below twenty.
    [Theory]
    [InlineData("Łukasz", "Łukasz")]
    [InlineData("Zoe\u0308", "Zoe\u0308")]
    [InlineData("李雷", "李雷")]
    [InlineData("\U0001F44D\U0001F3FD Ann", "\U0001F44D\U0001F3FD Ann")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrst")]
    [InlineData("1234567890123456789\U0001F44D\U0001F3FD", "1234567890123456789\U0001F44D\U0001F3FD")]
    [InlineData("1234567890123456789e\u0308\u0301", "1234567890123456789e\u0308\u0301")]
    [InlineData("a\\uDC00b|c", "abc")] // a lone half (escaped: the test runner cannot carry one) and the separator
    public void Names_in_any_script_round_trip_through_the_store_and_both_lists(string escaped, string expectedEscaped)
    {
        var name = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var expected = System.Text.RegularExpressions.Regex.Unescape(expectedEscaped);
        // Nineteen digits and a thumb with a skin tone are 23 UTF-16 units but only twenty visible
        // characters, so that name must survive whole.
        Assert.Equal(expected, GameControl.CleanName(name));

        var store = new MemoryStore();
        var c = new ControlFixture(store).Control;
        c._PlayerUserName = name;
        // The score has to beat the fresh zeros for the name to reach slot 0; slot 10 shows it as
        // the latest game.
        c._ScoreCounter[0] = 7;
        c._ActionSelect(4, -1);
        c._ScoreCounterArena[2] = 9;
        // The second argument picks the arena player, here the one whose counter was just set to
        // 9.
        c._ActionSelect(5, 2);

        var d = new ControlFixture(store).Control;
        Assert.Equal(expected, d._PlayerUserName);
        Assert.Equal((expected, expected), (d._Top10ClassicName[0], d._Top10ClassicName[10]));
        Assert.Equal((expected, expected), (d._Top10ArenaName[0], d._Top10ArenaName[10]));
        Assert.Equal(11, d._Top10ArenaName.Count);
        // A bar left inside a name would split it and give more than eleven fields.
        Assert.Equal(11, store.GetString("ClassicName").Split('|').Length);
    }

    [Fact]
    public void Missing_keys_and_wrong_types_start_the_game_and_the_next_write_stores_a_clean_record()
    {
        var store = new MemoryStore();
        // With this key present the store counts as used, so the control loads what it finds and
        // writes no first-run values.
        store.SetString("CFTD", "XXX");
        store.SetInt("ClassicScore", 5);        // a number where text belongs
        store.SetString("KeepX", "left");       // text where a number belongs
        store.SetString("FightName", "a||b");
        var f = new ControlFixture(store);
        Assert.Equal(0, store.Flushes);
        var c = f.Control;
        Assert.Equal(new int[11], c._Top10ClassicScore);
        // The two blanks after "a" are an empty name between two separators: an empty field keeps
        // its slot and is not replaced by "---".
        Assert.Equal("a  b --- --- --- --- --- --- --- ---", string.Join(' ', c._Top10ArenaName));
        // Text under a number key reads as 0 and a missing name as "", not as the first-run 0.54
        // and "Player Name".
        Assert.Equal(0f, c._G1BXY[0]);
        Assert.Equal("", c._PlayerUserName);

        // Action 10 writes the whole record, replacing the values of the wrong type.
        c._ActionSelect(10, -1);
        Assert.Equal(FreshScores, store.GetString("ClassicScore"));
        Assert.Equal("a||b|---|---|---|---|---|---|---|---", store.GetString("FightName"));
        Assert.Equal(0f, store.GetFloat("KeepX"));
        Assert.Equal(1, store.Flushes);
        Assert.Empty(f.Log.Entries);
    }

    [Fact]
    public void Encoding_joins_with_bars_leaves_the_separator_out_of_names_and_gives_empty_for_an_empty_list()
    {
        Assert.Equal("", GameControl.GetSerializedInt2String([]));
        Assert.Equal("", GameControl.GetSerializedString([]));
        Assert.Equal("-3|0|2147483647", GameControl.GetSerializedInt2String([-3, 0, int.MaxValue]));
        // The bar is dropped, not escaped, so "a|b" is stored as "ab" and cannot be restored as
        // typed.
        Assert.Equal("ab|c d|e", GameControl.GetSerializedString(["a|b", "c d", "e\r\n"]));
    }

    [Fact]
    public void Switches_name_and_offsets_round_trip_through_the_store()
    {
        var store = new MemoryStore();
        var f = new ControlFixture(store);
        var c = f.Control;
        c._MusicOff = true;
        c._SoundFXOff = true;
        c._PlayerUserName = "Zoë 🦊";
        c._G1BXY = [0.25f, 0.75f];
        c._ActionSelect(10, -1);
        Assert.Equal(1, store.GetInt("MusicOff"));

        var d = new ControlFixture(store).Control;
        Assert.True(d._MusicOff);
        Assert.True(d._SoundFXOff);
        Assert.Equal("Zoë 🦊", d._PlayerUserName);
        Assert.Equal([0.25f, 0.75f], d._G1BXY);
    }

    [Fact]
    public void Names_of_any_script_come_back_unchanged_through_the_lists_and_the_store_file()
    {
        string[] names =
        [
            "👩‍👩‍👧‍👦 Mira", "محمد علي", "e\u0301le\u0300ve", "🇫🇷 Zoë", "نَصّ", "❤\uFE0F\u0301", "日本語の名前",
            "\u0301 leading mark", "12345678901234567😀", "עִבְרִית", "Ann",
        ];
        // Guards the test data: a name above the limit might be cut, and expecting it back
        // unchanged would then be wrong. Length counts UTF-16 units, never fewer than the visible
        // characters.
        Assert.All(names, n => Assert.True(n.Length <= GameControl.MaxNameLength, n));
        var memory = new MemoryStore();
        var c = new ControlFixture(memory).Control;
        c._Top10ClassicName = [.. names];
        // Reversed, so that mixing up the two lists would show.
        c._Top10ArenaName = [.. names.Reverse()];
        c._PlayerUserName = names[0];
        c._ActionSelect(10, -1);

        // Through the file and back, as between two runs.
        var dir = Directory.CreateTempSubdirectory("huedrop-names-").FullName;
        var reread = new MemoryStore();
        try
        {
            var log = new ErrorLog { Output = null };
            // Disposed before the directory is opened again, so the second store has to get its
            // values from the file.
            using (var file = new JsonFileStore(dir, log))
            {
                // CFTD travels along with the names; without it the last control could not tell
                // this store from an unused one.
                foreach (var key in new[] { "ClassicName", "FightName", "PlayerName", "CFTD" }) file.SetString(key, memory.GetString(key));
                Assert.True(file.Flush());
            }
            using (var file = new JsonFileStore(dir, log))
                foreach (var key in new[] { "ClassicName", "FightName", "PlayerName", "CFTD" }) reread.SetString(key, file.GetString(key));
            Assert.Empty(log.Entries);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        var d = new ControlFixture(reread).Control;
        // Strings compare by code unit here, so a name that came back normalized, with e and its
        // accent merged, would fail.
        Assert.Equal(names, d._Top10ClassicName);
        Assert.Equal(names.Reverse(), d._Top10ArenaName);
        Assert.Equal(names[0], d._PlayerUserName);
    }
}
