using System.Text;
using System.Text.Json;

namespace Huedrop.Engine.Tests.Storage;

public sealed class JsonFileStoreTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    const string KeptName = "store.corrupt-20260102T030405Z.json";

    readonly TempFolder _dir = new();
    readonly ErrorLog _log = new() { Output = null };

    public void Dispose() => _dir.Dispose();

    JsonFileStore Open(IStoreFileSystem? files = null) => new(_dir.Path, _log, () => Noon, files);

    // ---- round trip --------------------------------------------------------------------------

    public static TheoryData<string, string> Strings => new()
    {
        { "empty", "" },
        { "list", "0|0|0|0|0|0|0|0|0|0|0" },
        { "quotes and backslashes", "say \"hi\" \\ 'x' \\\"" },
        { "control characters", "a\0b\u0001c\n\r\t\u001f\u007f" },
        { "markup", "<script>&amp;</script>" },
        { "non-ASCII", "Qelto Bänd ☃ 😀 日本" },
        { "10 000 characters", string.Concat(Enumerable.Range(0, 10_000).Select(i => (char)('a' + i % 26))) },
        { "looks like JSON", "{\"int\": 1}" },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void A_string_of_any_content_comes_back_from_the_file(string what, string value)
    {
        var a = Open();
        a.SetString("k", value);
        Assert.True(a.Flush(), what);

        var b = Open();
        Assert.True(b.HasKey("k"), what);
        Assert.Equal(value, b.GetString("k"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(0.54f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(1e-40f)] // subnormal
    [InlineData(123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_comes_back_bit_for_bit(float value)
    {
        var a = Open();
        a.SetFloat("KeepX", value);
        Assert.True(a.Flush());

        var back = Open().GetFloat("KeepX", 99f);
        Assert.True(BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(back), $"wrote {value:R}, read {back:R}");
    }

    [Fact]
    public void Ints_strings_and_floats_live_side_by_side_and_keep_their_types()
    {
        var a = Open();
        a.SetInt("min", int.MinValue);
        a.SetInt("max", int.MaxValue);
        a.SetInt("MusicOff", 1);
        a.SetString("CFTD", "XXX");
        a.SetFloat("KeepY", 0.54f);
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        Assert.True(a.Flush());

        var b = Open();
        Assert.Equal(int.MinValue, b.GetInt("min"));
        Assert.Equal(int.MaxValue, b.GetInt("max"));
        Assert.Equal(1, b.GetInt("MusicOff"));
        Assert.Equal("XXX", b.GetString("CFTD"));
        Assert.Equal(0.54f, b.GetFloat("KeepY"));
        Assert.False(b.HasKey("gone"));
        // Another type under the key reads as the fallback, as in memory.
        Assert.Equal(-1, b.GetInt("CFTD", -1));
        Assert.Equal("none", b.GetString("KeepY", "none"));
        Assert.Equal(7f, b.GetFloat("MusicOff", 7f));
        Assert.Equal(["min", "max", "MusicOff", "CFTD", "KeepY"], b.Entries.Select(e => e.Key));
    }

    [Fact]
    public void The_file_has_the_documented_shape_and_a_hand_written_one_reads()
    {
        var a = Open();
        a.SetString("CFTD", "XXX");
        a.SetInt("SoundOff", 0);
        a.SetFloat("KeepX", 0.54f);
        Assert.True(a.Flush());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.StoreFile)))
        {
            var root = doc.RootElement;
            Assert.Equal(["version", "entries"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(1, root.GetProperty("version").GetInt32());
            var e = root.GetProperty("entries");
            Assert.Equal("XXX", e.GetProperty("CFTD").GetProperty("string").GetString());
            Assert.Equal(0, e.GetProperty("SoundOff").GetProperty("int").GetInt32());
            Assert.Equal("0.54", e.GetProperty("KeepX").GetProperty("float").GetRawText());
        }

        File.WriteAllText(_dir.StoreFile, """{"version": 1, "entries": {"PlayerName": {"string": "Ann|Bo"}, "MusicOff": {"int": 1}, "KeepY": {"float": 0.25}, "KeepX": {"float": 3}}}""");
        var b = Open();
        Assert.Equal("Ann|Bo", b.GetString("PlayerName"));
        Assert.Equal(1, b.GetInt("MusicOff"));
        Assert.Equal(0.25f, b.GetFloat("KeepY"));
        Assert.Equal(3f, b.GetFloat("KeepX"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_the_folder_is_made_at_the_first_write()
    {
        var folder = Path.Combine(_dir.Path, "new", "huedrop");
        var untouched = new JsonFileStore(folder, _log);
        Assert.Empty(untouched.Entries);
        Assert.True(untouched.Flush());
        Assert.False(Directory.Exists(folder), "a flush with nothing to write made the folder");

        var s = new JsonFileStore(folder, _log);
        s.SetInt("a", 1);
        Assert.True(s.Flush());
        Assert.Equal(1, new JsonFileStore(folder, _log).GetInt("a"));
        Assert.Equal([JsonFileStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Empty(_log.Entries);
    }

    // ---- unreadable files ---------------------------------------------------------------------

    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty file", "" },
        { "truncated", """{"version": 1, "entries": {"CFTD": {"string": "XX""" },
        { "not JSON", "CFTD=XXX" },
        { "two documents", """{"version": 1, "entries": {}} {}""" },
        { "array at the top", """[{"version": 1, "entries": {}}]""" },
        { "string at the top", "\"store\"" },
        { "version 2", """{"version": 2, "entries": {}}""" },
        { "version as text", """{"version": "1", "entries": {}}""" },
        { "version 1.0", """{"version": 1.5, "entries": {}}""" },
        { "no version", """{"entries": {}}""" },
        { "no entries", """{"version": 1}""" },
        { "entries as a list", """{"version": 1, "entries": [{"CFTD": {"string": "XXX"}}]}""" },
        { "unknown field at the top", """{"version": 1, "entries": {}, "extra": 0}""" },
        { "entry with two types", """{"version": 1, "entries": {"k": {"string": "a", "int": 1}}}""" },
        { "entry with no type", """{"version": 1, "entries": {"k": {}}}""" },
        { "entry of unknown type", """{"version": 1, "entries": {"k": {"bool": true}}}""" },
        { "entry as a bare value", """{"version": 1, "entries": {"k": "XXX"}}""" },
        { "int holding a string", """{"version": 1, "entries": {"MusicOff": {"int": "1"}}}""" },
        { "int holding a fraction", """{"version": 1, "entries": {"MusicOff": {"int": 1.5}}}""" },
        { "int out of range", """{"version": 1, "entries": {"MusicOff": {"int": 2147483648}}}""" },
        { "string holding a number", """{"version": 1, "entries": {"CFTD": {"string": 5}}}""" },
        { "float holding a word", """{"version": 1, "entries": {"KeepX": {"float": "half"}}}""" },
        { "float out of range", """{"version": 1, "entries": {"KeepX": {"float": 1e300}}}""" },
        { "float holding null", """{"version": 1, "entries": {"KeepX": {"float": null}}}""" },
        { "a key twice", """{"version": 1, "entries": {"k": {"int": 1}, "k": {"int": 2}}}""" },
        { "broken escape", """{"version": 1, "entries": {"k": {"string": "\ud800"}}}""" },
        { "trailing comma", """{"version": 1, "entries": {},}""" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string what, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(content);
        AssertKeptAside(what, bytes);
    }

    [Fact]
    public void Broken_UTF8_and_a_huge_file_are_kept_aside_too()
    {
        AssertKeptAside("broken UTF-8", [.. "{\"version\": 1, \"entries\": {\"k\": {\"string\": \""u8, 0xC3, 0x28, .. "\"}}}"u8]);

        File.Delete(Path.Combine(_dir.Path, KeptName));
        _log.Clear();
        var huge = new byte[StoreFile.MaxBytes + 1];
        Array.Fill(huge, (byte)' ');
        "{\"version\": 1, \"entries\": {}}"u8.CopyTo(huge);
        AssertKeptAside("huge", huge);
    }

    void AssertKeptAside(string what, byte[] bytes)
    {
        File.WriteAllBytes(_dir.StoreFile, bytes);

        var s = Open();

        Assert.True(s.Entries.Count == 0, $"{what}: read {s.Entries.Count} entries from an unreadable file");
        Assert.Equal([KeptName], _dir.FileNames());
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(_dir.Path, KeptName))), $"{what}: the kept file differs");
        var line = Assert.Single(_log.Entries);
        Assert.Contains("could not be read", line, StringComparison.Ordinal);
        Assert.Contains(KeptName, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_gets_its_own_name_and_the_game_writes_fresh()
    {
        File.WriteAllText(_dir.StoreFile, "first");
        Open();
        File.WriteAllText(_dir.StoreFile, "second");
        var s = Open();
        s.SetString("CFTD", "XXX");
        Assert.True(s.Flush());

        Assert.Equal(["store.corrupt-20260102T030405Z-2.json", KeptName, JsonFileStore.FileName], _dir.FileNames());
        Assert.Equal("first", File.ReadAllText(Path.Combine(_dir.Path, KeptName)));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_dir.Path, "store.corrupt-20260102T030405Z-2.json")));
        Assert.Equal("XXX", Open().GetString("CFTD"));
        Assert.Equal(2, _log.Entries.Count);
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_is_never_written_over()
    {
        File.WriteAllText(_dir.StoreFile, "not json");
        var fs = new FaultyFileSystem { ReadOnly = true };
        var s = Open(fs);
        Assert.Single(_log.Entries);
        Assert.Contains("nor moved aside", _log.Entries[0], StringComparison.Ordinal);

        s.SetInt("a", 1);
        fs.ReadOnly = false;
        Assert.True(s.Flush());

        Assert.Equal("not json", File.ReadAllText(Path.Combine(_dir.Path, KeptName)));
        Assert.Equal(1, Open().GetInt("a"));
    }

    // ---- failed writes -----------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(60)]
    public void A_write_that_fails_halfway_leaves_the_old_file(int bytesBeforeFailure)
    {
        var fs = new FaultyFileSystem();
        var s = Open(fs);
        s.SetString("PlayerName", "old");
        s.SetFloat("KeepX", 0.54f);
        Assert.True(s.Flush());
        var before = File.ReadAllBytes(_dir.StoreFile);

        s.SetString("PlayerName", "a new name that makes the file longer than before");
        fs.FailAfterBytes = bytesBeforeFailure;
        Assert.False(s.Flush());

        Assert.Equal(before, File.ReadAllBytes(_dir.StoreFile));
        Assert.Equal([JsonFileStore.FileName], _dir.FileNames()); // the half-written temporary is gone
        Assert.Equal("old", Open().GetString("PlayerName"));
        Assert.Equal("a new name that makes the file longer than before", s.GetString("PlayerName"));
        var line = Assert.Single(_log.Entries);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);

        fs.FailAfterBytes = null;
        Assert.True(s.Flush(), "the next flush should retry the unsaved change");
        Assert.Equal("a new name that makes the file longer than before", Open().GetString("PlayerName"));
    }

    [Fact]
    public void A_read_only_folder_logs_each_failed_flush_and_keeps_the_values()
    {
        var fs = new FaultyFileSystem();
        var s = Open(fs);
        s.SetInt("MusicOff", 0);
        Assert.True(s.Flush());
        var before = File.ReadAllBytes(_dir.StoreFile);

        fs.ReadOnly = true;
        s.SetInt("MusicOff", 1);
        Assert.False(s.Flush());
        s.SetInt("SoundOff", 1);
        Assert.False(s.Flush());
        Assert.False(s.Flush());

        Assert.Equal(3, _log.Entries.Count);
        Assert.All(_log.Entries, l => Assert.Contains("could not write", l, StringComparison.Ordinal));
        Assert.Equal(1, s.GetInt("MusicOff"));
        Assert.Equal(1, s.GetInt("SoundOff"));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(before, File.ReadAllBytes(_dir.StoreFile));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_the_flush_without_throwing()
    {
        var blocker = Path.Combine(_dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var s = new JsonFileStore(Path.Combine(blocker, "huedrop"), _log);
        s.SetString("CFTD", "XXX");

        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.Equal(2, _log.Entries.Count);
        Assert.Equal("XXX", s.GetString("CFTD"));
    }

    // ---- unchanged flush -----------------------------------------------------------------------

    [Fact]
    public void A_flush_with_nothing_changed_writes_nothing()
    {
        var first = Open();
        first.SetString("ClassicScore", "0|0|0|0|0|0|0|0|0|0|0");
        first.SetFloat("KeepX", 0.54f);
        first.SetInt("MusicOff", 0);
        Assert.True(first.Flush());
        var bytes = File.ReadAllBytes(_dir.StoreFile);
        var stamp = new DateTime(2020, 5, 5, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(_dir.StoreFile, stamp);

        // A second run reads the record and writes the same values back.
        var fs = new FaultyFileSystem();
        var second = Open(fs);
        second.SetString("ClassicScore", second.GetString("ClassicScore"));
        second.SetFloat("KeepX", second.GetFloat("KeepX"));
        second.SetInt("MusicOff", second.GetInt("MusicOff"));
        Assert.False(second.HasUnsavedChanges);
        Assert.True(second.Flush());
        Assert.True(second.Flush());

        Assert.Equal(0, fs.Creates);
        Assert.Equal(bytes, File.ReadAllBytes(_dir.StoreFile));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_dir.StoreFile));

        second.SetInt("MusicOff", 1);
        Assert.True(second.Flush());
        Assert.True(second.Flush());
        Assert.Equal(1, fs.Creates);
    }

    // ---- where the file lives ----------------------------------------------------------------

    [Theory]
    [InlineData("/data", "/home/ann", "/data/huedrop")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/huedrop")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/huedrop")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/huedrop")]
    public void The_default_folder_follows_XDG_DATA_HOME_else_the_home_folder(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, JsonFileStore.DefaultFolder(k => env.GetValueOrDefault(k), "/fallback"));
    }
}
