using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The arena's keys beyond the seats, as a desktop player expects them: Escape (or a gamepad's east or
/// back button) pauses a running level and, pressed again, resumes it; in the line-up, between levels and
/// during the ceremony it leaves only when pressed twice within a second or held for one, so a stray
/// press never throws a match away. A gamepad's start button pauses, resumes and starts. The keys press
/// the arena's own buttons, so what follows is exactly what a touch on them does.
/// </summary>
public class ArenaKeys : Behaviour
{
    public GameControl? _GameControlScript;
    public TouchButton? _StartButton;
    public TouchButton? _PauseButton;
    public TouchButton? _HomeButton;

    /// <summary>Shown after a first press that would leave, until the second press is too late.</summary>
    public SceneObject? _LeaveHint;

    /// <summary>Seconds within which a second press leaves, and for which a held key leaves.</summary>
    public const float LeaveWindow = 1;

    float _lastBackAt = float.NegativeInfinity;
    float _heldSince = float.NaN;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn()
    {
        _lastBackAt = float.NegativeInfinity;
        _heldSince = float.NaN;
        _LeaveHint?.SetActive(false);
    }

    bool StartShown => _GameControlScript is { } c && SceneObject.Alive(c._ArenaStartButton) && c._ArenaStartButton!.ActiveSelf;

    /// <summary>A level is being played: a press pauses it.</summary>
    public bool LevelRunning => _GameControlScript is { } c && c._ArenaGameRuning && !StartShown && !c._ArenaShowScore;

    /// <summary>The arena is paused: a press resumes it.</summary>
    public bool Paused => _GameControlScript is { _ArenaPause: true } && StartShown;

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null || ctl._GamePage != PageCode.Arena) return;
        var now = Time.UnscaledTime;
        var back = Input.WentDown(Key.Escape) || Input.WentDown(PadButton.East) || Input.WentDown(PadButton.Back);
        var backHeld = Input.IsHeld(Key.Escape) || Input.IsHeld(PadButton.East) || Input.IsHeld(PadButton.Back);
        var start = Input.WentDown(PadButton.Start);

        // A window without the focus stops a running level, as the pause button would, unless the player
        // said not to; also a level that began while the player was away (a start pressed just before).
        if (!Input.WindowFocused && LevelRunning && ctl._Options.PauseOnFocusLoss)
        {
            _PauseButton?._OnFingerDown();
            return;
        }

        if (LevelRunning || Paused)
        {
            ForgetLeaving();
            if (!back && !start) return;
            if (Paused) _StartButton?._OnFingerDown();
            else _PauseButton?._OnFingerDown();
            return;
        }

        // The line-up, between levels and the ceremony.
        if (start && StartShown)
        {
            ForgetLeaving();
            _StartButton?._OnFingerDown();
            return;
        }
        if (back)
        {
            if (now - _lastBackAt <= LeaveWindow) { Leave(); return; }
            _lastBackAt = now;
            _heldSince = now;
        }
        if (!backHeld) _heldSince = float.NaN;
        else if (!float.IsNaN(_heldSince) && now - _heldSince >= LeaveWindow) { Leave(); return; }
        _LeaveHint?.SetActive(now - _lastBackAt <= LeaveWindow || !float.IsNaN(_heldSince));
    }

    void ForgetLeaving()
    {
        _lastBackAt = float.NegativeInfinity;
        _heldSince = float.NaN;
        if (_LeaveHint is { ActiveSelf: true } hint) hint.SetActive(false);
    }

    void Leave()
    {
        ForgetLeaving();
        _HomeButton?._OnFingerDown();
    }
}
