using System.Globalization;
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

// The arena-mode methods of the controller: the match set-up, the per-frame ranking and the level end.
// The delayed re-enable of an exploded fighter (action code 1) lives with the dispatcher in Core.
public partial class GameControl
{
    /// <summary>Length of an arena level, seconds of the level timeline.</summary>
    public const float ArenaLevelLength = 88;

    /// <summary>Stands for a missing middle score in the ranking values.</summary>
    public const int ArenaNoMiddleScore = -50000;

    static readonly float[] ArenaStartX = [-1.74f, 1.74f, -1.74f, 1.74f];
    static readonly float[] ArenaStartY = [2.1f, 2.1f, -2.1f, -2.1f];
    static readonly float[] ArenaStartTurn = [-135.72f, 135.72f, -45.72f, 45.72f];

    /// <summary>The seats' colours, player 0..3: blue, red, green, yellow.</summary>
    public static readonly IReadOnlyList<Color> ArenaPlayerColors =
        [new(0, 0, 1, 1), new(1, 0, 0, 1), new(0, 1, 0, 1), new(1, 235 / 255f, 4 / 255f, 1)];

    readonly int[] _arenaMiddle = new int[2];
    // The score each label shows, so a label gets a new string only when its score changed.
    readonly int[] _arenaShown = [int.MinValue, int.MinValue, int.MinValue, int.MinValue];
    readonly int[] _placeKeys = new int[4];
    readonly int[] _placeItems = new int[4];

    SmallGlassArenaScript? ArenaFighter(int n) =>
        n >= 0 && n < _GlassObjects2.Count && SceneObject.Alive(_GlassObjects2[n])
            ? _GlassObjects2[n]!.GetComponent<SmallGlassArenaScript>()
            : null;

    TouchButton? ArenaButton(int n) =>
        n >= 0 && n < _ArenaButtons.Count && SceneObject.Alive(_ArenaButtons[n]) ? _ArenaButtons[n]!.GetComponent<TouchButton>() : null;

    FightArenaLights? ArenaLight(int n)
    {
        var lights = SceneObject.Alive(_FightArena) ? _FightArena!.GetComponent<ArenaLightsScript>() : null;
        return lights is not null && n >= 0 && n < lights._ModeForLights.Count ? lights._ModeForLights[n] : null;
    }

    /// <summary>Resets the match and builds its four switched-off fighters; the arena opens with its line-up.</summary>
    void _StartArena()
    {
        _ArenaGameRuning = false;
        _ScoreCounterArena = [0, 0, 0, 0];
        _ScoreCounterArenaMax = 0;
        _ScoreCounterArenaMax2 = 0;
        _ScoreCounterArenaMin = -1;
        _ScoreCounterArenaMin2 = -1;
        _GameTimer = _ArenaGameTimer;
        _ArenaLevel = 0;
        _ArenaArmorShow = false;
        _ArenaJetsShow = false;
        _ArenaBallShow = false;
        _ArenaShowScore = false;
        // A match left half way (home, or a rebuild) must not carry its clocks into the new one: a level
        // timeline frozen at 40 s would make the next first level 48 s long, and a ceremony frozen before
        // its last steps would fire them into the line-up.
        TL_Game2ArenaPlay?.Stop();
        TL_ArenaLevelEnd?.Stop();
        if (SceneObject.Alive(_ArenaStartButton)) _ArenaStartButton!.SetActive(false);

        for (var n = 0; n < 4; n++)
        {
            if (n < _ScoreCounterArenaText.Count && _ScoreCounterArenaText[n] is { } label) label.Text = "0";
            _arenaShown[n] = 0;
            if (ArenaButton(n) is { } button)
            {
                button._GlassRun = false;
                button._RobotWorm = false;
                button._GlassWorm = false;
            }
            if (ArenaLight(n) is { } light) light._PlayerStyle = LightStyle.Off;
        }

        CreatingArenaPlayers();
        StartReturning();
    }

    /// <summary>Builds the four fighters from the glass template, numbered, placed, coloured and switched off.</summary>
    internal void CreatingArenaPlayers()
    {
        _GlassObjects2 = new List<SceneObject?>(4);
        for (var n = 0; n < 4; n++)
        {
            if (_GlassTemplate is null || Scene is null)
            {
                _GlassObjects2.Add(null);
                continue;
            }
            var fighter = CopyGlass("Small_Glass_Arena" + n.ToString(CultureInfo.InvariantCulture), trigger: false, plugCollider: false);
            _GlassObjects2.Add(fighter);
            fighter.Layer = Layers.PlayerManual;

            fighter.LocalScale = new Vector2(0.8f, 0.8f);

            var script = fighter.GetComponent<SmallGlassArenaScript>();
            if (script is not null)
            {
                script._SmallGlassNumber = n;
                script._IsMoving = false;
            }
            var classic = fighter.GetComponent<SmallGlassScript>();
            if (classic is not null) classic.Enabled = false;
            if (script is not null) script.Enabled = true;

            fighter.Position = new Vector3(ArenaStartX[n], ArenaStartY[n], 0);
            fighter.Rotation += ArenaStartTurn[n];

            if (fighter.ChildCount > 0)
            {
                var body = fighter.Children[0];
                for (var s = 0; s < 4 && s < body.ChildCount; s++)
                    if (body.Children[s].GetComponent<SpriteRenderer>() is { } segment) segment.Color = ArenaPlayerColors[n];
            }

            SetDrawingOrders(fighter, n);

            fighter.SetActive(false);
        }
    }

    /// <summary>The arena update, each frame on page 3: the ball, the score labels and the ranking values.</summary>
    internal void GameStyle2()
    {
        if (SceneObject.Alive(_ArenaBall)) _ArenaBall!.SetActive(_ArenaBallShow);

        var count = Math.Min(4, _ScoreCounterArena.Count);
        for (var n = 0; n < count && n < _ScoreCounterArenaText.Count; n++)
        {
            if (_ScoreCounterArenaText[n] is not { } label) continue;
            var score = _ScoreCounterArena[n];
            if (score == _arenaShown[n] && label.Text.Length > 0) continue;
            label.Text = Readouts.Of(score);
            _arenaShown[n] = score;
        }

        if (count > 0)
        {
            int max = _ScoreCounterArena[0], min = _ScoreCounterArena[0];
            for (var n = 1; n < count; n++)
            {
                max = Math.Max(max, _ScoreCounterArena[n]);
                min = Math.Min(min, _ScoreCounterArena[n]);
            }
            _ScoreCounterArenaMax = max;
            _ScoreCounterArenaMin = min;

            _arenaMiddle[0] = ArenaNoMiddleScore;
            _arenaMiddle[1] = ArenaNoMiddleScore;
            var free = 0;
            for (var n = 0; n < count; n++)
            {
                var s = _ScoreCounterArena[n];
                if (s != max && s != min && free < _arenaMiddle.Length) _arenaMiddle[free++] = s;
            }
            _ScoreCounterArenaMax2 = Math.Max(_arenaMiddle[0], _arenaMiddle[1]);
            _ScoreCounterArenaMin2 = Math.Min(_arenaMiddle[0], _arenaMiddle[1]);
        }

        _GameTimer = ArenaLevelLength - (float)(TL_Game2ArenaPlay?.Time ?? 0);
    }

    /// <summary>The level end: everybody stops, the places are computed and the ceremony timeline plays.</summary>
    internal void _GameArenaNextLevel()
    {
        _ArenaShowScore = true;
        _ALLGameSpeedx = 1;
        _ArenaBallShow = false;
        _ArenaLevel += 1;

        for (var n = 0; n < 4; n++)
        {
            var fighter = ArenaFighter(n);
            if (fighter is null) continue;
            fighter._ArenaGameRuning = false;
            var body = fighter.Owner.GetComponent<RigidBody>();
            if (body is not null) body.Velocity = Vector2.Zero;
        }

        _GameTimer = _ArenaGameTimer;

        for (var n = 0; n < 4; n++)
        {
            _placeKeys[n] = n < _ScoreCounterArena.Count ? _ScoreCounterArena[n] : 0;
            _placeItems[n] = n;
        }
        SortPlaces(_placeKeys, _placeItems, 0, 3);
        while (_ScoreCounterArenaPossition.Count < 4) _ScoreCounterArenaPossition.Add(0);
        for (var k = 0; k < 4; k++) _ScoreCounterArenaPossition[_placeItems[k]] = k + 1;

        if (TL_ArenaLevelEnd is { } ceremony)
        {
            ceremony.Time = _ArenaLevel == 3 ? 10 : 0;
            ceremony.Play();
        }
    }

    /// <summary>
    /// The partition sort of the places, best score first. The order it leaves equal scores in is part of
    /// the rules: it decides who leaves the ceremony first.
    /// </summary>
    internal static void SortPlaces(int[] keys, int[] items, int lo, int hi)
    {
        if (lo >= hi) return;
        var pivot = keys[lo + (hi - lo) / 2];
        int l = lo, h = hi;
        while (true)
        {
            while (l < hi && keys[l] > pivot) l++;
            while (h > lo && pivot > keys[h]) h--;
            if (l > h) break;
            (keys[l], keys[h]) = (keys[h], keys[l]);
            (items[l], items[h]) = (items[h], items[l]);
            l++;
            h--;
        }
        if (lo < h) SortPlaces(keys, items, lo, h);
        if (l < hi) SortPlaces(keys, items, l, hi);
    }
}
