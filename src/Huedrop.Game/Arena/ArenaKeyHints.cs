using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// While a keyboard or a gamepad was used last and no level is being played, each seat button shows
/// what holds its seat (its key, or "PAD n" for the gamepad on it) and the start button says how to
/// press it. On a touch screen, or once the mouse is taken up, they hide.
/// </summary>
public class ArenaKeyHints : Behaviour
{
    public GameControl? _GameControlScript;

    /// <summary>One per seat, in seat order; each object carries the label.</summary>
    public List<SceneObject?> _SeatHints = [];

    public SceneObject? _StartHint;

    static readonly string[] PadNames = ["PAD 1", "PAD 2", "PAD 3", "PAD 4"];

    public const string KeyStart = "SPACE to start";
    public const string KeyResume = "SPACE to resume";
    public const string PadStart = "START to start";
    public const string PadResume = "START to resume";

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        var startShown = SceneObject.Alive(ctl._ArenaStartButton) && ctl._ArenaStartButton!.ActiveSelf;
        var playing = ctl._ArenaGameRuning && !startShown && !ctl._ArenaShowScore;
        var show = Input.KeysInUse && !playing;

        for (var seat = 0; seat < _SeatHints.Count; seat++)
        {
            var hint = _SeatHints[seat];
            if (!SceneObject.Alive(hint)) continue;
            var text = Input.SeatHasPad(seat) && seat < PadNames.Length ? PadNames[seat] : Input.SeatKey(seat);
            Show(hint!, show && text.Length > 0, text);
        }

        if (SceneObject.Alive(_StartHint))
        {
            var pad = Input.LastDevice == InputDevice.Gamepad;
            var text = ctl._ArenaPause ? (pad ? PadResume : KeyResume) : (pad ? PadStart : KeyStart);
            Show(_StartHint!, show && startShown, text);
        }
    }

    static void Show(SceneObject hint, bool on, string text)
    {
        if (hint.ActiveSelf != on) hint.SetActive(on);
        if (on && hint.GetComponent<TextLabel>() is { } label && !ReferenceEquals(label.Text, text)) label.Text = text;
    }
}
