using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The classic game's pause: Escape, a gamepad's east, back or start button, the small corner button, or
/// the window losing its focus (unless the player turned that off) pause a running game; the paused
/// screen offers Resume and End game, and the same keys resume. Only a running game pauses: the opening
/// countdown and the ending play through.
/// </summary>
public class ClassicPause : Behaviour
{
    public GameControl? _GameControlScript;

    /// <summary>The paused screen: a dim over the playfield that takes every tap, "PAUSED", Resume and End game.</summary>
    public SceneObject? _Panel;

    /// <summary>The corner button, shown while a game runs.</summary>
    public SceneObject? _PauseButton;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn() => ShowPanel(false, false);

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        if (ctl._GamePage == PageCode.ClassicGame)
        {
            // Also a game whose opening ran out while the player was away.
            if (!Input.WindowFocused && ctl._Options.PauseOnFocusLoss) ctl.PauseClassic();
            else if (Input.WentDown(Key.Escape) || Input.WentDown(PadButton.East) || Input.WentDown(PadButton.Back) || Input.WentDown(PadButton.Start))
            {
                if (ctl.ClassicPaused) ctl.ResumeClassic();
                else ctl.PauseClassic();
            }
        }
        ShowPanel(ctl.ClassicPaused, ctl._GamePage == PageCode.ClassicGame && !ctl.ClassicPaused);
    }

    void ShowPanel(bool paused, bool button)
    {
        if (_Panel is { } panel && panel.ActiveSelf != paused) panel.SetActive(paused);
        if (_PauseButton is { } b && b.ActiveSelf != button) b.SetActive(button);
    }
}
