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

    const string PressClip = "ButtonDown";
    ClipPlayer? _anim;

    public override void OnCreate()
    {
        _anim = GetComponent<ClipPlayer>();
        _GameControlScript ??= Scene!.FindAny("GameControl")?.GetComponent<GameControl>();
    }

    public override void OnSwitchOn() => PlayPress(-1);

    public override void OnPointerPress()
    {
        if (_ButtonNumber is >= 1 and <= 9) PlayPress(1);
    }

    public override void OnPointerRelease()
    {
        var gc = _GameControlScript;
        if (_ButtonNumber < 1 || gc is null) return;

        if (_ButtonNumber <= 9)
        {
            PlayPress(-1);
            gc.ScenesActive(gc._Scene_Start, false, true);
            gc.ScenesActive(gc._Scene_Menu, false, true);
            // The scores and end screens hold menu buttons too; the screen being left must not stay under the next.
            gc.ScenesActive(gc._Scene_Scores, false, true);
            gc.ScenesActive(gc._Scene_End, false, true);
            switch (_ButtonNumber)
            {
                case 1: Show(gc, 1, gc._Scene_Menu, 0); break;
                case 2: Show(gc, 20, gc._Scene_Game1, 4); break;
                case 3: Show(gc, 3, gc._Scene_Game2, 2); break;
                case 4: Show(gc, 4, gc._Scene_Scores, 1); break;
            }
            gc._ActionSelect(10, -1);
        }

        if (_ButtonNumber is 10 or 11)
        {
            var off = _ButtonNumber == 10 ? gc._MusicOff : gc._SoundFXOff;
            if (off) fadeIn?.TransitionTo(3);
            else fadeOut?.TransitionTo(5);
            if (_ButtonNumber == 10) gc._MusicOff = !off;
            else gc._SoundFXOff = !off;
        }

        if (_ButtonNumber == 12)
        {
            var skin = Owner.ChildCount > 0 ? Owner.Children[0].GetComponent<ButtonsViews>() : null;
            if (skin is not null) skin._Button4Classic = !skin._Button4Classic;
        }
    }

    static void Show(GameControl gc, int page, List<SceneObject?> group, int music)
    {
        gc._GamePage = page;
        gc.ScenesActive(group, true, true);
        if (gc._Music is { } source && music < gc._MusicClips.Count)
        {
            source.Clip = gc._MusicClips[music];
            source.Play();
        }
    }

    void PlayPress(float speed)
    {
        if (_anim is null) return;
        _anim.SetSpeed(PressClip, speed);
        _anim.Play(PressClip);
    }
}
