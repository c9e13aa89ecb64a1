/*
 * Each switch-on reads the end type and the two flags from the controller, so they must be set
 * before this object is switched on; nothing refreshes them while it stays on.
 */
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>The classic end screen says why the game ended, and cheers when the score tops the classic list.</summary>
public class EndScreenReason : Behaviour
{
    public const string WrongGlass = "Wrong glass";
    public const string TimeUp = "Time up";
    public const string EndedByPlayer = "Game ended";

    public GameControl? _GameControlScript;
    public TextLabel? _Reason;
    public SceneObject? _NewBest;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        if (_Reason is not null)
        {
            // The player's own ending wins over the end type, and an unmatched type blanks the
            // label.
            _Reason.Text = ctl.ClassicEndedByPlayer ? EndedByPlayer
                : ctl.ClassicEndType == GameEndType.WrongTap ? WrongGlass
                : ctl.ClassicEndType == GameEndType.MissedGoal ? TimeUp
                : "";
        }
        _NewBest?.SetActive(ctl.ClassicNewBest);
    }
}
