using System.Text;
using System.Text.Json;

namespace Huedrop.Engine.Tests.Storage;

public sealed class JsonFileStoreTests : IDisposable
{
    static readonly DateTime Noon = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    const string KeptName = "store.corrupt-20260102T030405Z.json";

    const string Lock = JsonFileStore.LockName;

    readonly TempFolder _dir = new();
    readonly ErrorLog _log = new() { Output = null };
    JsonFileStore? _open;

    public void Dispose()
    {
        _open?.Dispose();
        _dir.Dispose();
    }

    // One run of the game at a time: the store of the previous "run" lets the folder go first.
    JsonFileStore Open(IStoreFileSystem? files = null, string? marker = null)
    {
        _open?.Dispose();
        return _open = new JsonFileStore(_dir.Path, _log, () => Noon, files, marker);
    }

    // ---- round trip --------------------------------------------------------------------------

    public static TheoryData<string, string> Strings => new()
    {
        { "empty", "" },
        { "list", "0|0|0|0|0|0|0|0|0|0|0" },
        { "quotes and backslashes", "say \"hi\" \\ 'x' \\\"" },
        { "control characters", "a\0b\u0001c\n\r\t\u001f\u007f" },
        { "markup", "<script>&amp;</script>" },
        { "non-ASCII", "Qelto Bänd ☃ 😀 日本" },
        // Names as a player types them, joined as the top-10 lists join them.
        { "emoji, Arabic and combining marks in a list", "👩‍👩‍👧‍👦|محمد علي|e\u0301le\u0300ve|🇫🇷 Zoë|ن\u064Eص\u0651|---" },
        { "variation selectors and a lone combining mark", "❤\uFE0F|\u0301|a\u0308\u0323" },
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
    public void A_missing_file_is_an_empty_store_the_folder_is_made_for_the_lock_and_the_file_at_the_first_write()
    {
        var folder = Path.Combine(_dir.Path, "new", "huedrop");
        using (var untouched = new JsonFileStore(folder, _log))
        {
            Assert.Empty(untouched.Entries);
            Assert.True(untouched.Flush());
            Assert.Equal([Lock], Directory.GetFiles(folder).Select(Path.GetFileName));
        }

        using (var s = new JsonFileStore(folder, _log))
        {
            s.SetInt("a", 1);
            Assert.True(s.Flush());
        }
        using (var again = new JsonFileStore(folder, _log)) Assert.Equal(1, again.GetInt("a"));
        Assert.Equal([JsonFileStore.FileName, Lock], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Written for the player alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, JsonFileStore.FileName)));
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
        var huge = new byte[StoreFile.MaxFileBytes + 1];
        Array.Fill(huge, (byte)' ');
        "{\"version\": 1, \"entries\": {}}"u8.CopyTo(huge);
        AssertKeptAside("huge", huge);
    }

    void AssertKeptAside(string what, byte[] bytes)
    {
        File.WriteAllBytes(_dir.StoreFile, bytes);

        var s = Open();

        Assert.True(s.Entries.Count == 0, $"{what}: read {s.Entries.Count} entries from an unreadable file");
        Assert.Equal([KeptName, Lock], _dir.FileNames());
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

        Assert.Equal(["store.corrupt-20260102T030405Z-2.json", KeptName, JsonFileStore.FileName, Lock], _dir.FileNames());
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

    public static TheoryData<string, Action<FaultyFileSystem>, string> Faults => new()
    {
        { "the disk fills at once", f => f.FailAfterBytes = 0, "No space left on device" },
        { "the disk fills halfway", f => f.FailAfterBytes = 60, "No space left on device" },
        { "the sync reports a lost write", f => f.FailSync = true, "Input/output error" },
        { "the rename fails", f => f.FailMove = true, "Read-only file system" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_says_so_once_and_is_tried_again(string what, Action<FaultyFileSystem> fault, string message)
    {
        var fs = new FaultyFileSystem();
        var s = Open(fs);
        s.SetString("PlayerName", "old");
        s.SetFloat("KeepX", 0.54f);
        Assert.True(s.Flush());
        var before = File.ReadAllBytes(_dir.StoreFile);

        s.SetString("PlayerName", "a new name that makes the file longer than before");
        fault(fs);
        Assert.False(s.Flush(), what);
        s.SetInt("MusicOff", 1);
        Assert.False(s.Flush(), what);

        Assert.Equal(before, File.ReadAllBytes(_dir.StoreFile));
        Assert.Equal([JsonFileStore.FileName, Lock], _dir.FileNames()); // no temporary is left
        Assert.Equal("a new name that makes the file longer than before", s.GetString("PlayerName"));
        var line = Assert.Single(_log.Entries); // the same failure twice is one line
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains("the old record is left as it was", line, StringComparison.Ordinal);

        fs.FailAfterBytes = null;
        fs.FailSync = fs.FailMove = false;
        Assert.True(s.Flush(), "the next flush should retry the unsaved change");
        Assert.Equal("a new name that makes the file longer than before", Open().GetString("PlayerName"));
    }

    [Fact]
    public void A_folder_that_cannot_be_synced_after_the_rename_is_one_line_and_the_next_flush_writes_again()
    {
        var fs = new FaultyFileSystem { FailFolderSync = true };
        var s = Open(fs);
        s.SetString("CFTD", "XXX");
        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.True(s.HasUnsavedChanges);
        // In place, only not known to be durable.
        Assert.True(StoreFile.TryDecode(File.ReadAllBytes(_dir.StoreFile), out var entries, out _));
        Assert.Equal("XXX", Assert.Single(entries).Value.Text);
        Assert.Contains("could not sync its folder", Assert.Single(_log.Entries), StringComparison.Ordinal);

        fs.FailFolderSync = false;
        var creates = fs.Creates;
        Assert.True(s.Flush());
        Assert.Equal(creates + 1, fs.Creates);
        Assert.False(s.HasUnsavedChanges);
    }

    [Fact]
    public void The_real_sync_reports_a_failure_that_FileStream_lets_pass()
    {
        // fsync cannot sync /dev/null (EINVAL): a real failing call, where .NET's own flush says nothing.
        using var device = new FileStream("/dev/null", FileMode.Open, FileAccess.Write);
        device.Write("x"u8);
        device.Flush(flushToDisk: true);
        Assert.Throws<IOException>(() => StoreFileSystem.Instance.FlushToDisk(device));
    }

    [Fact]
    public void A_read_only_folder_says_so_once_and_keeps_the_values()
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

        Assert.Contains("could not write", Assert.Single(_log.Entries), StringComparison.Ordinal);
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
        using var s = new JsonFileStore(Path.Combine(blocker, "huedrop"), _log);
        s.SetString("CFTD", "XXX");

        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.Single(_log.Entries);
        Assert.Equal("XXX", s.GetString("CFTD"));
    }

    // ---- two copies, temporaries, odd files ----------------------------------------------------

    [Fact]
    public void A_second_copy_on_the_folder_reads_the_record_never_writes_and_says_so_once()
    {
        var first = Open();
        first.SetString("ClassicScore", "5|0|0|0|0|0|0|0|0|0|5");
        Assert.True(first.Flush());
        var written = File.ReadAllBytes(_dir.StoreFile);

        using (var second = new JsonFileStore(_dir.Path, _log))
        {
            Assert.True(second.ReadOnly);
            Assert.Equal("5|0|0|0|0|0|0|0|0|0|5", second.GetString("ClassicScore"));
            second.SetString("ClassicScore", "9|0|0|0|0|0|0|0|0|0|9");
            Assert.False(second.Flush());
            Assert.False(second.Flush());
            Assert.Contains("another copy of the game is using", Assert.Single(_log.Entries), StringComparison.Ordinal);

            // The first copy goes on writing its own results.
            first.SetString("ClassicScore", "7|5|0|0|0|0|0|0|0|0|7");
            Assert.True(first.Flush());
            Assert.NotEqual(written, File.ReadAllBytes(_dir.StoreFile));
        }
        Assert.Equal("7|5|0|0|0|0|0|0|0|0|7", Open().GetString("ClassicScore")); // the first let go: the next run writes
        Assert.False(_open!.ReadOnly);
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void Temporaries_are_new_files_of_their_own_never_written_through_a_link_and_leftovers_are_cleared_by_the_lock_holder()
    {
        File.WriteAllText(Path.Combine(_dir.Path, "store.json.tmp"), "left by an older version");
        File.WriteAllText(Path.Combine(_dir.Path, "store.json.999-1.tmp"), "left by a copy that was killed");
        var fs = new FaultyFileSystem();
        var s = Open(fs);
        Assert.Equal([Lock], _dir.FileNames());

        // Whatever sits at the name this process would take next is left alone, a link included.
        var victim = Path.Combine(_dir.Path, "victim.txt");
        File.WriteAllText(victim, "not the store's");
        File.CreateSymbolicLink(Path.Combine(_dir.Path, $"store.json.{Environment.ProcessId}-1.tmp"), victim);
        File.CreateSymbolicLink(Path.Combine(_dir.Path, $"store.json.{Environment.ProcessId}-2.tmp"), Path.Combine(_dir.Path, "nowhere"));
        s.SetString("CFTD", "XXX");
        Assert.True(s.Flush());

        Assert.Equal("not the store's", File.ReadAllText(victim));
        Assert.Equal([$"store.json.{Environment.ProcessId}-3.tmp"], fs.Created.Select(Path.GetFileName));
        Assert.Equal("XXX", Open().GetString("CFTD"));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_file_is_refused_at_once_and_kept_aside()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", _dir.StoreFile)) await mkfifo.WaitForExitAsync();
        // A store that waited on the pipe would time out here.
        var s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(s.Entries);
        var line = Assert.Single(_log.Entries);
        Assert.Contains("named pipe, not a regular file", line, StringComparison.Ordinal);
        Assert.Equal([KeptName, Lock], _dir.FileNames());
        s.SetString("CFTD", "XXX");
        Assert.True(s.Flush());
        Assert.Equal("XXX", Open().GetString("CFTD"));
    }

    // ---- a record without its marker -----------------------------------------------------------

    const string Unmarked = """{"version": 1, "entries": {"ClassicScore": {"string": "42|7|0|0|0|0|0|0|0|0|42"}, "ClassicName": {"string": "Ann|Bo|---|---|---|---|---|---|---|---|Ann"}}}""";

    [Fact]
    public void A_record_without_the_marker_is_kept_aside_byte_for_byte_before_the_first_write()
    {
        File.WriteAllText(_dir.StoreFile, Unmarked);
        var s = Open(marker: "CFTD");
        Assert.Equal("42|7|0|0|0|0|0|0|0|0|42", s.GetString("ClassicScore"));
        Assert.Equal([JsonFileStore.FileName, Lock], _dir.FileNames()); // nothing happens before a write
        Assert.Empty(_log.Entries);

        // The game starts it afresh.
        s.SetString("ClassicScore", "0|0|0|0|0|0|0|0|0|0|0");
        s.SetString("CFTD", "XXX");
        Assert.True(s.Flush());
        s.SetInt("MusicOff", 1);
        Assert.True(s.Flush());

        Assert.Equal([JsonFileStore.FileName, Lock, "store.unmarked-20260102T030405Z.json"], _dir.FileNames());
        Assert.Equal(Unmarked, File.ReadAllText(Path.Combine(_dir.Path, "store.unmarked-20260102T030405Z.json")));
        Assert.Equal("XXX", Open(marker: "CFTD").GetString("CFTD"));
        var line = Assert.Single(_log.Entries);
        Assert.Contains("no \"CFTD\" record marker", line, StringComparison.Ordinal);
        Assert.Contains("store.unmarked-20260102T030405Z.json", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("marked", """{"version": 1, "entries": {"CFTD": {"string": "XXX"}, "ClassicScore": {"string": "4"}}}""")]
    [InlineData("empty", """{"version": 1, "entries": {}}""")]
    public void A_marked_or_empty_record_is_not_copied(string what, string content)
    {
        File.WriteAllText(_dir.StoreFile, content);
        var s = Open(marker: "CFTD");
        s.SetString("CFTD", "YYY");
        Assert.True(s.Flush(), what);
        Assert.Equal([JsonFileStore.FileName, Lock], _dir.FileNames());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_copy_that_cannot_be_kept_aside_stops_the_write()
    {
        File.WriteAllText(_dir.StoreFile, Unmarked);
        var fs = new FaultyFileSystem();
        var s = Open(fs, marker: "CFTD");
        fs.FailSync = true;
        s.SetString("CFTD", "XXX");
        Assert.False(s.Flush());
        Assert.Equal(Unmarked, File.ReadAllText(_dir.StoreFile));
        Assert.Equal([JsonFileStore.FileName, Lock], _dir.FileNames());

        fs.FailSync = false;
        Assert.True(s.Flush());
        Assert.Equal(Unmarked, File.ReadAllText(Path.Combine(_dir.Path, "store.unmarked-20260102T030405Z.json")));
    }

    // ---- size ------------------------------------------------------------------------------------

    [Fact]
    public void A_record_as_large_as_may_be_read_can_be_written_back()
    {
        // 150 000 keys: about 3.6 MB compact, more than the limit once indented.
        var sb = new StringBuilder("""{"version":1,"entries":{"CFTD":{"string":"XXX"}""");
        for (var i = 0; i < 150_000; i++) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $",\"k{i:D6}\":{{\"int\":{i}}}");
        sb.Append("}}");
        File.WriteAllText(_dir.StoreFile, sb.ToString());
        Assert.True(new FileInfo(_dir.StoreFile).Length is > 3_000_000 and < StoreFile.MaxBytes);

        var s = Open();
        Assert.Equal(150_001, s.Entries.Count);
        s.SetString("PlayerName", "Ann");
        Assert.True(s.Flush());
        Assert.Empty(_log.Entries);
        Assert.True(new FileInfo(_dir.StoreFile).Length <= StoreFile.MaxBytes);

        var back = Open();
        Assert.Equal(150_002, back.Entries.Count);
        Assert.Equal(149_999, back.GetInt("k149999"));
        Assert.Equal("Ann", back.GetString("PlayerName"));
    }

    [Fact]
    public void A_file_whose_values_the_writer_could_not_hold_is_refused_when_read()
    {
        // Raw DEL characters take one byte in the file and six in the writer's escapes.
        var del = new string('\u007F', StoreFile.MaxBytes / 5);
        File.WriteAllText(_dir.StoreFile, $"{{\"version\": 1, \"entries\": {{\"k\": {{\"string\": \"{del}\"}}}}}}");
        var s = Open();
        Assert.Empty(s.Entries);
        var line = Assert.Single(_log.Entries);
        Assert.Contains($"more than the {StoreFile.MaxBytes} a record may hold", line, StringComparison.Ordinal);
        Assert.Contains(KeptName, line, StringComparison.Ordinal);

        s.SetString("k", del);
        Assert.False(s.Flush());
        Assert.Contains($"more than the {StoreFile.MaxBytes} a record may hold", _log.Entries[^1], StringComparison.Ordinal);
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
