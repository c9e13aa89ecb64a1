/*
 * Checks the text format of input scripts, in which a line holds a frame number, an action and its
 * arguments. Most tests send text through Script.Parse, which returns the commands, or null with a
 * message in its out parameter; One wraps this for a single good line. The good cases compare the
 * fields of the resulting ScriptCommand, and the bad ones the wording, position and length of the
 * message. Script.Read, which loads the text from disk before any parsing, is tested apart with a
 * temporary file.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop.Tests;

public class ScriptTests
{
    /// <summary>
    /// Parses a line that must yield exactly one command. A null list fails the test with the
    /// parser's own message, so a broken row says why.
    /// </summary>
    static ScriptCommand One(string line)
    {
        var list = Script.Parse(line, "t.script", out var error);
        Assert.True(list is not null, error);
        return Assert.Single(list!);
    }

    [Fact]
    public void Points_are_written_y_down_and_read_y_up()
    {
        // The y axis is flipped and x is kept: 1500 written downwards comes back as 1920 - 1500 =
        // 420.
        var c = One("30 press 540 1500");
        Assert.Equal((30, ScriptAction.Press), (c.Frame, c.Action));
        Assert.Equal(new Vector2(540, 420), c.Point);
    }

    /// <summary>
    /// The argument is empty for actions that carry a point or a key, since those land in other
    /// fields. A # ends the screenshot line's argument, but the text action keeps it as something
    /// to type.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "32 release 1 2", "Release", "" },
        { "31 move 600 1500", "Move", "" },
        { "40 finger-down 1 100 1800", "FingerDown", "" },
        { "41 finger-move 1 100 1700", "FingerMove", "" },
        { "42 finger-up 1 100 1700", "FingerUp", "" },
        { "50 key-down Q", "KeyDown", "" },
        { "60 key-up Q", "KeyUp", "" },
        { "71 key-tap Backspace", "KeyTap", "" },
        { "95 close", "Close", "" },
        { "35 tap Small_Glass3", "Tap", "Small_Glass3" },
        { "36 tap-button StartUpButton 2", "TapButton", "StartUpButton" },
        { "37 finger-down-button TouchButton 0 5", "FingerDownButton", "TouchButton" },
        { "38 finger-up-button TouchButton 0 5", "FingerUpButton", "TouchButton" },
        { "70 text Qelto Band", "Text", "Qelto Band" },
        { "72 text #1 fan", "Text", "#1 fan" },
        { "80 screenshot shots/menu.png # the menu", "Screenshot", "shots/menu.png" },
        { "90 quit", "Quit", "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Every_action_of_the_format_is_read(string line, string action, string argument)
    {
        var c = One(line);
        Assert.Equal((action, argument), (c.Action.ToString(), c.Argument));
    }

    /// <summary>
    /// One key has several spellings: case does not matter (return, rshift), a name may hold a
    /// space (Left Shift), and a character can stand for its key (/ for Slash, 7 for D7).
    /// </summary>
    [Theory]
    [InlineData("50 key-down Q", Key.Q)]
    [InlineData("50 key-down Slash", Key.Slash)]
    [InlineData("50 key-down /", Key.Slash)]
    [InlineData("50 key-down Left Shift", Key.LeftShift)]
    [InlineData("50 key-down return", Key.Enter)]
    [InlineData("50 key-down PageDown", Key.PageDown)]
    [InlineData("50 key-down 7", Key.D7)]
    [InlineData("50 key-down LShift", Key.LeftShift)]
    [InlineData("50 key-down rshift", Key.RightShift)]
    [InlineData("50 key-down LCtrl", Key.LeftCtrl)]
    [InlineData("50 key-down RCtrl", Key.RightCtrl)]
    [InlineData("50 key-down LAlt", Key.LeftAlt)]
    [InlineData("50 key-tap Esc", Key.Escape)]
    [InlineData("50 key-tap Enter", Key.Enter)]
    [InlineData("50 key-tap Return", Key.Enter)]
    [InlineData("50 key-tap Del", Key.Delete)]
    public void Keys_are_named_as_the_engine_or_SDL_names_them(string line, Key key) => Assert.Equal(key, One(line).Key);

    [Fact]
    public void Buttons_carry_their_number_and_finger()
    {
        var c = One("37 finger-down-button TouchButton 3 5");
        Assert.Equal((3, 5), (c.ButtonNumber, c.Finger));
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_of_a_frame_keep_their_order()
    {
        // Sorting by frame must be stable: b is written before a on frame 10 and stays first,
        // while 20 moves to the end. A frame number followed by just a comment gives no command
        // and no error, and the \r before a line break is not part of the text.
        var list = Script.Parse("# a run\n\n20 quit\n10 text b\n  # indented comment\n10 text a\r\n10 # note\n15\t#note\n", "t", out var error)!;
        Assert.True(list is not null, error);
        Assert.Equal(["10 b", "10 a", "20 "], list.Select(c => $"{c.Frame} {c.Argument}"));
        // Line numbers count the skipped lines too, so they match what an editor shows.
        Assert.Equal([4, 6, 3], list.Select(c => c.Line));
    }

    [Fact]
    public void A_malformed_line_is_echoed_once_cut_short_with_its_control_characters_escaped()
    {
        // The line is 2 + 1,000,000 characters long, which is the 1000002 reported at the end of
        // the message.
        var huge = "5 " + new string('x', 1_000_000);
        Assert.Null(Script.Parse(huge, "big.script", out var error));
        Assert.True(error.Length < 400, $"{error.Length} characters");
        Assert.StartsWith("big.script:1: unknown action \"xxx", error);
        Assert.EndsWith("… (1000002 characters)\"", error);

        // A \r in the middle of a line does not break it. It stays in the action word, which ends
        // at the next space, and is escaped like the other control characters.
        Assert.Null(Script.Parse("5 \u001b[2Jpress\r 1 2\u0007", "esc.script", out error));
        Assert.Equal("esc.script:1: unknown action \"\\u001B[2Jpress\\r\": \"5 \\u001B[2Jpress\\r 1 2\\u0007\"", error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    [Fact]
    public void A_script_file_is_read_up_to_its_size_limit()
    {
        var path = Path.Combine(Path.GetTempPath(), $"huedrop-script-{Guid.NewGuid():N}.script");
        try
        {
            // The byte order mark at the start must not reach the parser, where it would stick to
            // the first frame number.
            File.WriteAllText(path, "\uFEFF10 quit\n");
            Assert.Equal("10 quit\n", Script.Read(path, out var error));
            Assert.Equal("", error);

            // One byte over the limit is enough to be refused, with a null result and a message
            // instead of an exception.
            File.WriteAllBytes(path, new byte[Script.MaxBytes + 1]);
            Assert.Null(Script.Read(path, out error));
            Assert.Equal($"cannot read the script {path}: it is larger than 8 MB", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("x press 1 2", "frame")]
    [InlineData("-1 press 1 2", "frame")]
    [InlineData("5", "no action")]
    [InlineData("5 jump 1 2", "unknown action \"jump\"")]
    [InlineData("5 press 1", "x and y")]
    [InlineData("5 press 1 y", "not two numbers")]
    [InlineData("5 press 1 2 3", "takes x and y")]
    [InlineData("5 finger-down a 1 2", "finger id")]
    [InlineData("5 key-down Sparkle", "unknown key")]
    [InlineData("5 key-up", "key name")]
    [InlineData("5 tap", "object name")]
    [InlineData("5 tap-button TouchButton", "button type and its number")]
    [InlineData("5 finger-up-button TouchButton 1", "finger id")]
    [InlineData("5 screenshot", "file name")]
    [InlineData("5 quit now", "quit takes nothing")]
    public void A_malformed_line_is_one_error_naming_the_file_and_line(string bad, string why)
    {
        var list = Script.Parse("0 quit\n# fine so far\n" + bad + "\n", "run.script", out var error);
        Assert.Null(list);
        Assert.StartsWith("run.script:3: ", error);
        Assert.Contains(why, error);
        Assert.DoesNotContain('\n', error);
    }
}
