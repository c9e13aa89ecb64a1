using System.Globalization;
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop;

enum ScriptAction
{
    Press, Release, Move,
    FingerDown, FingerMove, FingerUp,
    KeyDown, KeyUp, KeyTap,
    Tap, TapButton, FingerDownButton, FingerUpButton,
    Text, Screenshot, Quit, Close,
}

/// <summary>
/// One line of a script. <see cref="Point"/> is already in the engine's design-screen convention (y up);
/// scripts write y downward.
/// </summary>
sealed record ScriptCommand(int Line, int Frame, ScriptAction Action)
{
    public Vector2 Point { get; init; }
    public int Finger { get; init; }
    public Key Key { get; init; }
    /// <summary>An object name (tap), a button type (tap-button, finger-*-button), a file (screenshot) or the text to type.</summary>
    public string Argument { get; init; } = "";
    public int ButtonNumber { get; init; }
}

/// <summary>
/// Reads scripts: lines of <c>&lt;frame&gt; &lt;action&gt; &lt;arguments&gt;</c>, frames counted from 0 after the
/// main scene has loaded, <c>#</c> starting a comment. A mistake is one line naming the file and line.
/// </summary>
static class Script
{
    /// <summary>Longer scripts are refused: a script of 60 000 frames with a few lines each takes about 2 MB.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>Reads a script file of at most <see cref="MaxBytes"/>; null and a one-line <paramref name="error"/> otherwise.</summary>
    public static string? Read(string path, out string error)
    {
        error = "";
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new MemoryStream();
            var chunk = new byte[65536];
            int n;
            while ((n = file.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Something endless such as /dev/zero is cut off here instead of filling the memory.
                if (buffer.Length + n > MaxBytes)
                {
                    error = $"cannot read the script {Echo.Safe(path)}: it is larger than {MaxBytes / (1024 * 1024)} MB";
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
            buffer.Position = 0;
            using var reader = new StreamReader(buffer, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the script {Echo.Safe(path)}: {Echo.Safe(e.Message)}";
            return null;
        }
    }

    public static List<ScriptCommand>? Parse(string text, string fileName, out string error)
    {
        error = "";
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var raw = lines[i];
            var trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            if (!TryParseLine(trimmed, number, out var command, out var why))
            {
                error = $"{Echo.Safe(fileName)}:{number}: {why}: {Echo.Quote(trimmed)}";
                return null;
            }
            if (command is not null) commands.Add(command);
        }
        // Stable: lines of one frame run in file order.
        return [.. commands.OrderBy(c => c.Frame)];
    }

    static bool TryParseLine(string line, int number, out ScriptCommand? command, out string why)
    {
        command = null;
        why = "";
        var (frameText, rest) = Cut(line);
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            why = $"the frame {Piece(frameText)} is not a whole number of at least 0";
            return false;
        }
        var (action, args) = Cut(rest);
        if (action.Length == 0) { why = "no action after the frame"; return false; }
        // "10 # note": a frame with only a comment, as a heading for the lines that follow.
        if (action[0] == '#') return true;
        // Text is typed as written, '#' and all; elsewhere a '#' after a space starts a comment.
        if (action != "text") args = StripComment(args);
        var words = args.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        ScriptCommand Make(ScriptAction a) => new(number, frame, a);

        switch (action)
        {
            case "press" or "release" or "move":
                if (!Point(words, 0, out var p, out why)) return false;
                if (words.Length != 2) { why = $"{action} takes x and y"; return false; }
                command = Make(action switch { "press" => ScriptAction.Press, "release" => ScriptAction.Release, _ => ScriptAction.Move }) with { Point = p };
                return true;
            case "finger-down" or "finger-move" or "finger-up":
            {
                if (words.Length != 3) { why = $"{action} takes a finger id, x and y"; return false; }
                if (!Int(words[0], "finger id", out var id, out why)) return false;
                if (!Point(words, 1, out var fp, out why)) return false;
                var a = action switch { "finger-down" => ScriptAction.FingerDown, "finger-move" => ScriptAction.FingerMove, _ => ScriptAction.FingerUp };
                command = Make(a) with { Finger = id, Point = fp };
                return true;
            }
            case "key-down" or "key-up" or "key-tap":
            {
                if (args.Trim().Length == 0) { why = $"{action} takes a key name"; return false; }
                if (!ScancodeMap.TryParse(args, out var key)) { why = $"unknown key {Piece(args.Trim())}"; return false; }
                var a = action switch { "key-down" => ScriptAction.KeyDown, "key-up" => ScriptAction.KeyUp, _ => ScriptAction.KeyTap };
                command = Make(a) with { Key = key };
                return true;
            }
            case "tap":
                if (args.Trim().Length == 0) { why = "tap takes an object name"; return false; }
                command = Make(ScriptAction.Tap) with { Argument = args.Trim() };
                return true;
            case "tap-button":
            {
                if (words.Length != 2) { why = "tap-button takes a button type and its number"; return false; }
                if (!Int(words[1], "button number", out var n, out why)) return false;
                command = Make(ScriptAction.TapButton) with { Argument = words[0], ButtonNumber = n };
                return true;
            }
            case "finger-down-button" or "finger-up-button":
            {
                if (words.Length != 3) { why = $"{action} takes a button type, its number and a finger id"; return false; }
                if (!Int(words[1], "button number", out var n, out why)) return false;
                if (!Int(words[2], "finger id", out var id, out why)) return false;
                var a = action == "finger-down-button" ? ScriptAction.FingerDownButton : ScriptAction.FingerUpButton;
                command = Make(a) with { Argument = words[0], ButtonNumber = n, Finger = id };
                return true;
            }
            case "text":
                command = Make(ScriptAction.Text) with { Argument = args };
                return true;
            case "screenshot":
                if (args.Trim().Length == 0) { why = "screenshot takes a file name"; return false; }
                command = Make(ScriptAction.Screenshot) with { Argument = args.Trim() };
                return true;
            case "quit" or "close":
                if (words.Length != 0) { why = $"{action} takes nothing"; return false; }
                command = Make(action == "quit" ? ScriptAction.Quit : ScriptAction.Close);
                return true;
            default:
                why = $"unknown action {Piece(action)}";
                return false;
        }
    }

    // A word of the line in a message, which quotes the whole line after it.
    static string Piece(string word) => Echo.Quote(word, 60);

    static (string Head, string Tail) Cut(string s)
    {
        s = s.TrimStart();
        var space = s.IndexOf(' ');
        var tab = s.IndexOf('\t');
        if (tab >= 0 && (space < 0 || tab < space)) space = tab;
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..]);
    }

    static string StripComment(string s)
    {
        for (var i = 0; i < s.Length; i++)
            if (s[i] == '#' && (i == 0 || char.IsWhiteSpace(s[i - 1]))) return s[..i];
        return s;
    }

    static bool Int(string word, string what, out int value, out string why)
    {
        why = "";
        if (int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        why = $"the {what} {Piece(word)} is not a whole number";
        return false;
    }

    // Script points are design pixels with y downward; the engine's run upward from the bottom.
    static bool Point(string[] words, int at, out Vector2 p, out string why)
    {
        p = default;
        why = "";
        if (words.Length < at + 2) { why = "a point needs x and y"; return false; }
        if (!float.TryParse(words[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x)
            || !float.TryParse(words[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) || !float.IsFinite(y))
        {
            why = $"the point {Piece(words[at] + " " + words[at + 1])} is not two numbers";
            return false;
        }
        p = new Vector2(x, InputState.ScreenHeight - y);
        return true;
    }
}
