using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop;

/// <summary>What a script drives: the input (keys go the host's way, so seat keys work), screenshots and quitting.</summary>
interface IScriptHost
{
    InputState Input { get; }
    void Key(Key key, bool down);
    void Screenshot(string path);
    void Quit();
    /// <summary>Asks for the window to close the way its close button does (through the platform's event queue).</summary>
    void CloseWindow();
}

/// <summary>
/// Plays a parsed script into the live scene, one main-scene frame at a time, before that frame's step.
/// Lines that need an object or button which is not active at their frame are reported with their line
/// number and skipped.
/// </summary>
sealed class ScriptPlayer(IReadOnlyList<ScriptCommand> commands, IScriptHost host, TextWriter errors)
{
    readonly List<(int Frame, Vector2 Point)> _releases = [];
    int _next;

    /// <summary>Runs the lines of frame <paramref name="frame"/> against <paramref name="scene"/>.</summary>
    public void Run(int frame, Scene scene)
    {
        var input = host.Input;
        for (var i = 0; i < _releases.Count; i++)
            if (_releases[i].Frame <= frame) { input.MouseUp(_releases[i].Point); _releases.RemoveAt(i--); }

        while (_next < commands.Count && commands[_next].Frame <= frame)
        {
            var c = commands[_next++];
            if (c.Frame < frame) continue;
            Execute(c, frame, scene, input);
        }
    }

    /// <summary>No line is left for a later frame.</summary>
    public bool Finished => _next >= commands.Count && _releases.Count == 0;

    void Execute(ScriptCommand c, int frame, Scene scene, InputState input)
    {
        switch (c.Action)
        {
            case ScriptAction.Press: input.MouseDown(c.Point); break;
            case ScriptAction.Release: input.MouseUp(c.Point); break;
            case ScriptAction.Move: input.MouseMove(c.Point); break;
            case ScriptAction.FingerDown: input.FingerDown(c.Finger, c.Point); break;
            case ScriptAction.FingerMove: input.FingerMove(c.Finger, c.Point); break;
            case ScriptAction.FingerUp: input.FingerUp(c.Finger, c.Point); break;
            case ScriptAction.KeyDown: host.Key(c.Key, true); break;
            case ScriptAction.KeyUp: host.Key(c.Key, false); break;
            case ScriptAction.KeyTap:
                // Down and up within one frame: the input keeps the up for the next frame, so the press is seen.
                host.Key(c.Key, true);
                host.Key(c.Key, false);
                break;
            case ScriptAction.Tap:
            {
                var o = ObjectLocator.ByName(scene, c.Argument);
                if (o is null) { Missing(c, $"no active object named {Echo.Quote(c.Argument)}"); break; }
                Tap(ObjectLocator.PressPoint(scene, o), frame, input);
                break;
            }
            case ScriptAction.TapButton:
            {
                var o = ObjectLocator.ByButton(scene, c.Argument, c.ButtonNumber);
                if (o is null) { Missing(c, $"no active {Echo.Safe(c.Argument)} with _ButtonNumber {c.ButtonNumber}"); break; }
                Tap(ObjectLocator.PressPoint(scene, o), frame, input);
                break;
            }
            case ScriptAction.FingerDownButton:
            case ScriptAction.FingerUpButton:
            {
                var o = ObjectLocator.ByButton(scene, c.Argument, c.ButtonNumber);
                if (o is null) { Missing(c, $"no active {Echo.Safe(c.Argument)} with _ButtonNumber {c.ButtonNumber}"); break; }
                var p = ObjectLocator.PressPoint(scene, o);
                if (c.Action == ScriptAction.FingerDownButton) input.FingerDown(c.Finger, p);
                else input.FingerUp(c.Finger, p);
                break;
            }
            case ScriptAction.Text:
            {
                // Into the focused field; with none focused, the first active one takes focus.
                var field = ObjectLocator.First<TextField>(scene, static f => f.IsFocused) ?? ObjectLocator.First<TextField>(scene, static _ => true);
                if (field is null) { Missing(c, "no active text field"); break; }
                if (!field.IsFocused) field.Focus();
                input.TypeText(c.Argument);
                break;
            }
            case ScriptAction.Screenshot: host.Screenshot(c.Argument); break;
            case ScriptAction.Quit: host.Quit(); break;
            case ScriptAction.Close: host.CloseWindow(); break;
        }
    }

    void Tap(Vector2 point, int frame, InputState input)
    {
        input.MouseMove(point);
        input.MouseDown(point);
        _releases.Add((frame + 1, point));
    }

    void Missing(ScriptCommand c, string what) =>
        errors.WriteLine($"script line {c.Line} (frame {c.Frame}): {what}; skipped");
}
