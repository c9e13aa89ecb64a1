using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// While the window has lost its focus the game is silent (a running game pauses itself, see
/// <see cref="ClassicPause"/> and <see cref="ArenaKeys"/>), unless the player turned that off.
/// </summary>
public class FocusMute : Behaviour
{
    public GameControl? _GameControlScript;
    bool _muted;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnFrame()
    {
        var quiet = !Input.WindowFocused && _GameControlScript is { _Options.PauseOnFocusLoss: true };
        if (quiet == _muted) return;
        _muted = quiet;
        Scene!.Mixer.Muted = quiet;
    }
}
