using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A level-end hook: the arena timelines switch it on at chosen moments and it performs its step. Step 0
/// ends the level; 1 to 4 take the fighter of place 4, 3, 2 or 1 off the ceremony; 5 lets the winner
/// celebrate; 6 brings the start button back (and stores the result after the last level); 10 stops the
/// ceremony timeline.
/// </summary>
public class TL_ArenaLevelEnd : Behaviour
{
    GameControl? _GameControlScript;
    public int _Step;

    public override void OnCreate()
    {
        _GameControlScript = Scene?.Find("GameControl")?.GetComponent<GameControl>();
    }

    public override void OnSwitchOn()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        switch (_Step)
        {
            case 0:
                ctl._ActionSelect(2, -1);
                // All four stand for the ceremony, the exploded ones back at their start positions.
                foreach (var fighter in ctl._GlassObjects2)
                    if (SceneObject.Alive(fighter) && !fighter!.ActiveSelf) fighter.SetActive(true);
                break;
            case 1:
            case 2:
            case 3:
            case 4:
                FighterWithPlace(ctl, 5 - _Step)?.Owner.SetActive(false);
                break;
            case 5:
                if (FighterWithPlace(ctl, 1) is { } winner)
                {
                    winner._ArenaGameRuning = true;
                    winner._WormsEffect?.Play();
                }
                break;
            case 6:
                if (ctl._Music is { } music && ctl._MusicClips.Count > 2)
                {
                    music.Clip = ctl._MusicClips[2];
                    music.Play();
                }
                if (SceneObject.Alive(ctl._ArenaStartButton)) ctl._ArenaStartButton!.SetActive(true);
                ctl._ArenaShowScore = false;
                if (ctl._ArenaLevel == 3) StoreTheSingleHuman(ctl);
                break;
            case 10:
                ctl.TL_ArenaLevelEnd?.Stop();
                break;
        }
    }

    /// <summary>The first fighter, in player order, that is on and has the place.</summary>
    static SmallGlassArenaScript? FighterWithPlace(GameControl ctl, int place)
    {
        var fighters = ctl._GlassObjects2;
        for (var n = 0; n < fighters.Count && n < ctl._ScoreCounterArenaPossition.Count; n++)
        {
            var o = fighters[n];
            if (!SceneObject.Alive(o) || !o!.ActiveSelf || ctl._ScoreCounterArenaPossition[n] != place) continue;
            if (o.GetComponent<SmallGlassArenaScript>() is { } script) return script;
        }
        return null;
    }

    static void StoreTheSingleHuman(GameControl ctl)
    {
        var humans = 0;
        var human = -1;
        var fighters = ctl._GlassObjects2;
        for (var n = 0; n < fighters.Count; n++)
        {
            if (!SceneObject.Alive(fighters[n]) || fighters[n]!.GetComponent<SmallGlassArenaScript>() is not { } script) continue;
            if (script._IsRobot) continue;
            humans++;
            human = n;
        }
        if (humans == 1) ctl._ActionSelect(5, human);
    }
}
