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
        var mixer = Scene!.Mixer;
        if (Input.FocusLost && _GameControlScript is { _Options.PauseOnFocusLoss: true })
        {
            mixer.Muted = true;
            _muted = true;
        }
        else if (_muted && Input.WindowFocused)
        {
            mixer.Muted = false;
            _muted = false;
        }
    }
}
