using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>One player's light group as the scene author edits it: its style, the place it shows and its LED pattern.</summary>
public class FightArenaLights
{
    public string name = "";
    public int ID;
    /// <summary>0 off, 1 ranking, 2 joined, 3 the scene's own pattern.</summary>
    public int _PlayerStyle;
    /// <summary>The place the lights show, 1..4 (0 none).</summary>
    public int _PlayerPossition;
    /// <summary>The light group; its children 1, 2 and 3 are the LEDs.</summary>
    public SceneObject? _LightObject;
    public float Leds_Speed = 1;
    /// <summary>Glow style of LED 1, 2 and 3.</summary>
    public List<int> Leds = [0, 0, 0];
}

/// <summary>
/// The arena's ranking lights, on the arena object: every frame each player's light style and score
/// become a pattern of three LEDs, a lamp each and a glow (<see cref="ArenaLiveLight"/>) that pulses by style.
/// </summary>
public class ArenaLightsScript : Behaviour
{
    public GameControl? _GameControlScript;
    public List<FightArenaLights> _ModeForLights = [new(), new(), new(), new()];

    public override void OnCreate()
    {
        for (var i = 0; i < _ModeForLights.Count; i++)
        {
            var entry = _ModeForLights[i];
            if (entry is null) continue;
            entry.name = entry._LightObject?.Name ?? "";
            entry.ID = i;
        }
    }

    public override void OnFrame()
    {
        foreach (var entry in _ModeForLights)
        {
            if (entry is null) continue;
            switch (entry._PlayerStyle)
            {
                case LightStyle.Off:
                    SetLeds(entry, 0, 0, 0, 0);
                    break;
                case LightStyle.Ranking:
                    Ranking(entry);
                    break;
                case LightStyle.Joined:
                    SetLeds(entry, 1, 1, 1, 0);
                    break;
                case LightStyle.ScenePattern:
                    break;
                default:
                    Log.Error("Not Select _PlayerStyle");
                    break;
            }
            var leds = entry.Leds ??= [];
            while (leds.Count < 3) leds.Add(0);
            for (var led = 1; led <= 3; led++) _SetupLed(entry._LightObject, led, leds[led - 1], entry.Leds_Speed);
        }
    }

    void Ranking(FightArenaLights entry)
    {
        var ctl = _GameControlScript;
        if (ctl is not null && entry.ID >= 0 && entry.ID < ctl._ScoreCounterArena.Count)
        {
            var s = ctl._ScoreCounterArena[entry.ID];
            if (s == ctl._ScoreCounterArenaMin) entry._PlayerPossition = 4;
            if (s == ctl._ScoreCounterArenaMin2) entry._PlayerPossition = 3;
            if (s == ctl._ScoreCounterArenaMax2) entry._PlayerPossition = 2;
            if (s == ctl._ScoreCounterArenaMax) entry._PlayerPossition = 1;
        }
        switch (entry._PlayerPossition)
        {
            case 1: SetLeds(entry, 3, 3, 3, 3); break;
            case 2: SetLeds(entry, 2, 1, 2, 2); break;
            case 3: SetLeds(entry, 1, 2, 1, 2); break;
            case 4: SetLeds(entry, 1, 1, 1, 0); break;
            case 0: SetLeds(entry, 0, 0, 0, 0); break;
            default: Log.Error("Not Select _PlayerPossition"); break;
        }
    }

    static void SetLeds(FightArenaLights entry, int led1, int led2, int led3, float speed)
    {
        var leds = entry.Leds ??= [];
        while (leds.Count < 3) leds.Add(0);
        leds[0] = led1;
        leds[1] = led2;
        leds[2] = led3;
        entry.Leds_Speed = speed;
    }

    /// <summary>LED <paramref name="_Led"/> of a light group: its glow takes the style and speed, its lamp shows unless the style is 0 or 4.</summary>
    public void _SetupLed(SceneObject? _Object, int _Led, int _LedValue, float _LedSpeed)
    {
        if (_Object is null || !SceneObject.Alive(_Object) || _Led < 0 || _Led >= _Object.ChildCount) return;
        var led = _Object.Children[_Led];
        var glow = led.ChildCount > 0 ? led.Children[0].GetComponent<ArenaLiveLight>() : null;
        if (glow is not null)
        {
            glow._AnimeStyle = _LedValue;
            glow._RNDSpeed = _LedSpeed;
        }
        var lamp = led.GetComponent<SpriteRenderer>();
        if (lamp is not null) lamp.Enabled = _LedValue is not (0 or 4);
    }
}
