using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The caption over the goal period's countdown: the game set-up writes "GoalTime" on it, and once the
/// game runs it reads as a player would say it.
/// </summary>
public class TimerCaption : Behaviour
{
    public GameControl? _GameControlScript;
    public string _Caption = "TIME";
    TextLabel? _label;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _label = GetComponent<TextLabel>();
    }

    public override void OnFrame()
    {
        if (_label is null || _GameControlScript is not { _GamePage: PageCode.ClassicGame }) return;
        if (!ReferenceEquals(_label.Text, _Caption)) _label.Text = _Caption;
    }
}
