/*
 * Place runs on switch-on and again each frame, choosing a position and scale from the
 * controller's page code and writing them to the badge's local transform. Without a controller the
 * badge stays where it is.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Puts the testing-mode badge where the current screen has room, clear of its captions and buttons.</summary>
public class BadgePlacement : Behaviour
{
    public GameControl? _GameControlScript;
    public Vector3 _MenusPlace;
    public Vector3 _ClassicPlace;
    public Vector3 _ArenaPlace;
    public float _ClassicScale = 1;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn() => Place();

    public override void OnFrame() => Place();

    void Place()
    {
        if (_GameControlScript is not { } ctl) return;
        // ClassicOver counts as classic only until an end-screen object is active; from then on
        // the badge takes the menus place.
        var classic = ctl._GamePage is PageCode.ClassicOpening or PageCode.ClassicGame || (ctl._GamePage == PageCode.ClassicOver && !EndScreenShown(ctl));
        var (at, scale) = ctl._GamePage == PageCode.Arena ? (_ArenaPlace, 1f) : classic ? (_ClassicPlace, _ClassicScale) : (_MenusPlace, 1f);
        if (Owner.LocalPosition != at) Owner.LocalPosition = at;
        // Comparing X alone is enough for scales set here, since both axes get the same value.
        if (Owner.LocalScale.X != scale) Owner.LocalScale = new Vector2(scale, scale);
    }

    static bool EndScreenShown(GameControl ctl)
    {
        foreach (var o in ctl._Scene_End)
            if (o is { Exists: true, ActiveSelf: true }) return true;
        return false;
    }
}
