using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A menu button, configured by number: 1 menu, 2 classic, 3 arena, 4 scores (5..9 only leave the
/// screen), 10 music switch, 11 sound switch, 12 the classic/arena switch of the scores screen.
/// Every screen change saves the stored record.
/// </summary>
public class StartUpButton : Behaviour
{
    public GameControl? _GameControlScript;
    public int _ButtonNumber;
    public MixerSnapshot? fadeOut;
    public MixerSnapshot? fadeIn;

    /// <summary>The press animation every menu button carries.</summary>
    public const string PressClip = "ButtonDown";
    ClipPlayer? _anim;

    public override void OnCreate()
    {
        _anim = GetComponent<ClipPlayer>();
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn() => PlayPress(-1);

    public override void OnPointerPress()
    {
        if (_ButtonNumber >= MenuButtonNumber.Menu) GetComponent<SoundSource>()?.Play();
        if (IsScreenChange) PlayPress(1);
    }

    bool IsScreenChange => _ButtonNumber is >= MenuButtonNumber.Menu and <= MenuButtonNumber.LastScreenChange;

    public override void OnPointerRelease()
    {
        var gc = _GameControlScript;
        if (_ButtonNumber < MenuButtonNumber.Menu || gc is null) return;

        if (IsScreenChange)
        {
            PlayPress(-1);
            // Every screen goes, not only the start screen and the menu: the scores and end screens hold
            // menu buttons too, and the screen being left must not stay under the next.
            if (PageOf(_ButtonNumber) is { } page) gc.ShowScreen(page);
            else gc.HideScreens();
            gc._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
        }

        if (_ButtonNumber is MenuButtonNumber.MusicSwitch or MenuButtonNumber.SoundSwitch)
        {
            var music = _ButtonNumber == MenuButtonNumber.MusicSwitch;
            var off = music ? gc._MusicOff : gc._SoundFXOff;
            if (off) fadeIn?.TransitionTo(3);
            else fadeOut?.TransitionTo(5);
            if (music) gc._MusicOff = !off;
            else gc._SoundFXOff = !off;
            // Written at once: a switch flipped and the window closed must stay flipped.
            gc._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
        }

        if (_ButtonNumber == MenuButtonNumber.ListSwitch)
        {
            var skin = Owner.ChildCount > 0 ? Owner.Children[0].GetComponent<ButtonsViews>() : null;
            if (skin is not null) skin._Button4Classic = !skin._Button4Classic;
        }
    }

    /// <summary>The page a screen-changing button goes to; numbers 5 to 9 have none.</summary>
    static int? PageOf(int button) => button switch
    {
        MenuButtonNumber.Menu => PageCode.Menu,
        MenuButtonNumber.Classic => PageCode.ClassicOpening,
        MenuButtonNumber.Arena => PageCode.Arena,
        MenuButtonNumber.Scores => PageCode.Scores,
        _ => null,
    };

    void PlayPress(float speed)
    {
        if (_anim is null) return;
        _anim.SetSpeed(PressClip, speed);
        _anim.Play(PressClip);
    }
}
