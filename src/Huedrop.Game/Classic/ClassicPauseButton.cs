/*
 * Turns a completed press on a classic pause button into one controller call chosen by _Action,
 * running the press clip forward on press and backward on release or switch-on.
 */
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>A button of the classic pause, by <see cref="_Action"/>: pause the running game, resume it, or end it.</summary>
public class ClassicPauseButton : Behaviour, IFocusable
{
    public const int Pause = 0;
    public const int Resume = 1;
    public const int EndGame = 2;

    public GameControl? _GameControlScript;
    /// <summary>
    /// A value outside the three constants still plays the clip but calls nothing.
    /// </summary>
    public int _Action;
    ClipPlayer? _anim;

    public bool Focusable => true;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _anim = GetComponent<ClipPlayer>();
    }

    public override void OnSwitchOn() => PlayPress(-1);

    public override void OnPointerPress() => PlayPress(1);

    public override void OnPointerRelease()
    {
        PlayPress(-1);
        var ctl = _GameControlScript;
        if (ctl is null) return;
        switch (_Action)
        {
            case Pause: ctl.PauseClassic(); break;
            case Resume: ctl.ResumeClassic(); break;
            case EndGame: ctl.EndClassicFromPause(); break;
        }
    }

    void PlayPress(float speed)
    {
        // The clip is optional: without it the animation is skipped and the release still acts.
        if (_anim is null || !_anim.HasClip(StartUpButton.PressClip)) return;
        _anim.SetSpeed(StartUpButton.PressClip, speed);
        _anim.Play(StartUpButton.PressClip);
    }
}
