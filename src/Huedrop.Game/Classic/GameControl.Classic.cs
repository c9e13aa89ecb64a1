using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

// The classic-mode methods of the controller: set-up, the per-frame update, the goal periods and the
// ten-step cycle, taps, colour codes and the end of a game.
public partial class GameControl
{
    BigGlassScript? CenterGlassScript => _CenterGlass?.GetComponent<BigGlassScript>();

    SmallGlassScript? GlassScript(int i) =>
        i >= 0 && i < _GlassObjects.Count && SceneObject.Alive(_GlassObjects[i])
            ? _GlassObjects[i]!.GetComponent<SmallGlassScript>()
            : null;

    /// <summary>Game set-up: resets the classic state and builds the eight switched-off small glasses.</summary>
    internal void CreatingHuedrop()
    {
        var big = CenterGlassScript;
        _GameStepReal = 0;
        if (big is not null) big._Colors = 0;
        _MaxColorPerCircle = 1;
        _FirstPosAngle = 0;
        _MovingAllClientGlassAnimSpeed = 0;
        _MovingAllClientGlass = false;
        _GameTimer = 0;
        _GoalLeft = _CountLeftUntilGoal;
        _timeleft = GoalPeriodLength;
        _NonInfinity = true;
        _NumObjects = _NumObjectsMin;
        _NumObjectsTMP = 0;
        _GameStep = 0;
        _ScoreCounter = [0, 0];
        if (big is not null)
        {
            big._UnPlug = false;
            big._Magnet = false;
        }

        var timerLabel = Scene?.Find("TimerUntilGoalText")?.GetComponent<TextLabel>();
        if (timerLabel is not null) timerLabel.Text = "GoalTime";
        foreach (var label in _ScoreCounterText)
            if (label is not null) label.Text = "---";

        _GlassObjects = new List<SceneObject?>(_NumObjectsMAX);
        for (var i = 0; i < _NumObjectsMAX; i++)
        {
            if (_GlassTemplate is null || Scene is null)
            {
                _GlassObjects.Add(null);
                continue;
            }
            var glass = CopyGlass("Small_Glass" + i.ToString(CultureInfo.InvariantCulture), trigger: true, plugCollider: true);
            _GlassObjects.Add(glass);
            var script = glass.GetComponent<SmallGlassScript>();
            if (script is not null)
            {
                script.Enabled = true;
                script._WiredPos = i;
            }
            SetArenaBehaviour(glass, false);
            SetDrawingOrders(glass, i);
            glass.SetActive(false);
        }
    }

    float GoalPeriodLength => _TestingGame ? 5 : _TimeLeftUntilGoal;

    /// <summary>
    /// A copy of the glass template under the controller's object (both modes make theirs this way): tagged
    /// "ClientGlass", named, its own circle collider a trigger or solid, its plug's collider on or off.
    /// </summary>
    SceneObject CopyGlass(string name, bool trigger, bool plugCollider)
    {
        var glass = Scene!.Copy(_GlassTemplate!, Owner);
        glass.Tag = "ClientGlass";
        glass.Name = name;
        var own = glass.GetComponent<CircleCollider>();
        if (own is not null) own.IsTrigger = trigger;
        var plug = PlugCollider(glass);
        if (plug is not null) plug.Enabled = plugCollider;
        return glass;
    }

    /// <summary>The glass's own sprite at <paramref name="order"/>, its disarmed marker above everything.</summary>
    static void SetDrawingOrders(SceneObject glass, int order)
    {
        if (glass.GetComponent<SpriteRenderer>() is { } sprite) sprite.Order = order;
        var marker = glass.ChildCount > 3 ? glass.Children[3].GetComponent<SpriteRenderer>() : null;
        if (marker is not null) marker.Order = 101;
    }

    static CircleCollider? PlugCollider(SceneObject glass)
    {
        if (glass.ChildCount < 2) return null;
        var holder = glass.Children[1];
        return holder.ChildCount > 0 ? holder.Children[0].GetComponent<CircleCollider>() : null;
    }

    /// <summary>The classic update, each frame on page 2.</summary>
    internal void GameStyle1()
    {
        if (_NumObjects != _NumObjectsTMP)
        {
            ShowHideClientGlassObj();
            _NumObjectsTMP = _NumObjects;
        }
        Span<char> text = stackalloc char[32];
        _ScoreCounter[0].TryFormat(text, out var n, default, CultureInfo.InvariantCulture);
        SetLabel(0, text[..n]);
        _GameStep.TryFormat(text, out n, default, CultureInfo.InvariantCulture);
        text[n++] = '/';
        _GameStepReal.TryFormat(text[n..], out var m, default, CultureInfo.InvariantCulture);
        SetLabel(1, text[..(n + m)]);
        _SmallGlassMoving();
        Runtimer();
    }

    // The read-outs are written every frame but change far less often: a new string only when the text differs.
    void SetLabel(int index, ReadOnlySpan<char> text)
    {
        if (index < _ScoreCounterText.Count && _ScoreCounterText[index] is { } label && !label.Text.AsSpan().SequenceEqual(text))
            label.Text = Readouts.Of(text);
    }

    /// <summary>Shows the first <see cref="_NumObjects"/> glasses (new ones fly in with a new code) and blows up the rest.</summary>
    internal void ShowHideClientGlassObj()
    {
        if (_NumObjects < 0) return;
        for (var i = 0; i < _NumObjectsMAX; i++)
        {
            var script = GlassScript(i);
            if (script is null) continue;
            if (i < _NumObjects)
            {
                _GlassObjects[i]!.SetActive(true);
                if (script._ObjectIsMoving) ChooseColorForSmallGlass(i, _NumObjects);
            }
            else
            {
                script._explosionEffectRun = true;
            }
        }
        if (_NumObjects == _NumObjectsMin) ChooseColorForBigGlass();
    }

    /// <summary>Fly-in watch: some glass in play is still flying in.</summary>
    internal void _SmallGlassMoving()
    {
        var moving = false;
        for (var i = 0; i < _NumObjects && i < _NumObjectsMAX; i++)
            if (GlassScript(i) is { _ObjectIsMoving: true }) moving = true;
        _OneSmallGlassIsMoving = moving;
    }

    /// <summary>Play time, the goal period's countdown, the orbit speed and the read-outs.</summary>
    internal void Runtimer()
    {
        var dt = Time.DeltaTime;
        _GameTimer += dt;
        if (!_OneSmallGlassIsMoving) _timeleft -= dt;

        if (_NonInfinity)
            _MovingAllClientGlassAnimSpeed = 100f / _NumObjects / _MaxColorPerCircle;
        else if (_RPM4Angle < 60)
            _MovingAllClientGlassAnimSpeed += dt / 10;

        if (_timeleft < 0)
        {
            if (_GoalLeft > 0 && !_TestingGame)
            {
                _NumObjects = 0;
                GameEnd(GameEndType.MissedGoal);
                return;
            }
            _timeleft = GoalPeriodLength;
            _GoalLeft += _CountLeftUntilGoal;
            Game1flow();
        }

        Span<char> text = stackalloc char[64];
        SetLabel(3, _timeleft.TryFormat(text, out var n, "F0", CultureInfo.InvariantCulture) ? text[..n] : _timeleft.ToString("F0", CultureInfo.InvariantCulture));
        SetLabel(2, _RPM4Angle.TryFormat(text, out n, "0.#", CultureInfo.InvariantCulture) ? text[..n] : _RPM4Angle.ToString("0.#", CultureInfo.InvariantCulture));
        SetLabel(4, FormatGoal(_GoalLeft, text));
    }

    /// <summary>Hits still needed: "Win" at exactly 0, a surplus as "+n".</summary>
    internal static string GoalText(int goalLeft)
    {
        Span<char> text = stackalloc char[16];
        return new string(FormatGoal(goalLeft, text));
    }

    static ReadOnlySpan<char> FormatGoal(int goalLeft, Span<char> into)
    {
        if (goalLeft == 0) return "Win";
        goalLeft.TryFormat(into, out var n, "F0", CultureInfo.InvariantCulture);
        into[..n].Replace('-', '+');
        return into[..n];
    }

    /// <summary>Advances the ten-step cycle: arms, orbit and, at its end, the difficulty.</summary>
    internal void Game1flow()
    {
        _GameStepReal++;
        var s = _GameStep;
        _GameStep = s + 1;
        if (s < 0 || s > 9)
        {
            Log.Error(" GameStep = " + (s + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        var big = CenterGlassScript;
        switch (s)
        {
            case 0:
            case 6:
                if (big is not null) big._UnPlug = big._Magnet = big._UnPlugRotate = big._MagnetRotate = true;
                break;
            case 1:
            case 7:
                if (big is not null)
                {
                    big._MagnetSpeed = 25;
                    big._MagnetReverse = false;
                }
                break;
            case 2:
            case 8:
                if (big is not null)
                {
                    big._MagnetRotate = false;
                    big._MagnetSpeed = 20;
                    big._MagnetReverse = true;
                    big._Magnet = false;
                }
                break;
            case 3:
                if (big is not null) big._UnPlugRotate = big._MagnetRotate = big._UnPlug = big._Magnet = false;
                _MovingAllClientGlass = true;
                break;
            case 4:
                if (big is not null)
                {
                    big._UnPlug = big._Magnet = true;
                    big._UnPlugRotate = big._MagnetRotate = false;
                }
                break;
            case 5:
                if (big is not null) big._UnPlug = big._Magnet = big._MagnetRotate = true;
                break;
            case 9:
                if (big is not null) big._UnPlugRotate = big._MagnetRotate = big._UnPlug = big._Magnet = false;
                RaiseDifficulty();
                _GameStep = 0;
                break;
        }
    }

    void RaiseDifficulty()
    {
        if (!_NonInfinity) return;
        _NumObjects++;
        if (_NumObjects <= _NumObjectsMAX) return;
        _NumObjects = _NumObjectsMAX;
        _MaxColorPerCircle++;
        if (_MaxColorPerCircle <= 4) return;
        _MaxColorPerCircle = 4;
        _NonInfinity = false;
        _MovingAllClientGlassAnimSpeed = 6;
    }

    /// <summary>A tap on small glass <paramref name="SmallGlassNumber"/>: a hit when its code matches the central glass's, else the game ends.</summary>
    internal void ClickOnSmallGlassColor(int SmallGlassNumber)
    {
        var glass = GlassScript(SmallGlassNumber);
        var big = CenterGlassScript;
        if (glass is null || big is null) return;
        if (glass._Colors != big._Colors)
        {
            Scoring(false);
            return;
        }
        glass._WormIn = true;
        glass._WormsEffect?.Play();
        ChooseColorForSmallGlass(SmallGlassNumber, _NumObjectsMAX);
        ChooseColorForBigGlass();
        TL_Timeline1?.Stop();
        TL_Timeline1?.Play();
        Scoring(true);
    }

    /// <summary>Counts a hit, or a wrong tap, which ends the game.</summary>
    internal void Scoring(bool _ScorePlus)
    {
        if (_ScorePlus)
        {
            _ScoreCounter[0]++;
            _GoalLeft--;
        }
        else
        {
            _ScoreCounter[1]++;
            GameEnd(GameEndType.WrongTap);
        }
    }

    /// <summary>Gives glass <paramref name="_SmallClassNum"/> a code that none of the first <paramref name="_AllSmallClassNum"/> glasses holds (-1 if 200 draws find none).</summary>
    internal void ChooseColorForSmallGlass(int _SmallClassNum, int _AllSmallClassNum)
    {
        var target = GlassScript(_SmallClassNum);
        if (target is null) return;
        var b = 1;
        for (var k = 0; k < Math.Clamp(_MaxColorPerCircle, 0, 9); k++) b *= 10;
        var c = -1;
        var found = false;
        for (var tries = 0; tries < 200 && !found; tries++)
        {
            c = Random.Range(1, b);
            found = true;
            for (var j = 0; j < _AllSmallClassNum && j < _NumObjectsMAX; j++)
                if (GlassScript(j) is { } other && other._Colors == c) { found = false; break; }
        }
        if (!found)
        {
            Log.Error("Emengersy Breaks" + _SmallClassNum.ToString(CultureInfo.InvariantCulture) + " - " + 201);
            c = -1;
        }
        target._Colors = c;
    }

    /// <summary>The central glass takes the code of a random glass in play (-1 with none).</summary>
    internal void ChooseColorForBigGlass()
    {
        var big = CenterGlassScript;
        var code = -1;
        // Only glasses that are on count as in play. A hit in the frame the difficulty rises comes after
        // the count grew but before the new glass is shown: its old code must not reach the central glass,
        // or no glass on the ring would match it once the new glass is given its own.
        var inPlay = 0;
        for (var i = 0; i < _NumObjects && i < _GlassObjects.Count; i++)
            if (IsShown(i)) inPlay++;
        if (inPlay >= 1)
        {
            var r = Random.Range(0, inPlay);
            for (var i = 0; i < _NumObjects && i < _GlassObjects.Count; i++)
            {
                if (!IsShown(i)) continue;
                if (r-- == 0) { code = GlassScript(i)?._Colors ?? -1; break; }
            }
        }
        if (big is not null) big._Colors = code;
    }

    bool IsShown(int glass) => _GlassObjects[glass] is { Exists: true, ActiveSelf: true };

    /// <summary>Ends the game: 1 a missed goal (the central glass explodes), 2 a wrong tap.</summary>
    internal void GameEnd(int _GameType)
    {
        var background = _Scene_Game1.Count > 0 ? _Scene_Game1[0] : null;
        var scroll = SceneObject.Alive(background) ? background!.GetComponent<ScrollTex>() : null;
        if (scroll is not null) _G1BXY = [scroll.OffsetX, scroll.OffsetY];

        for (var i = 0; i < _NumObjectsMAX && i < _GlassObjects.Count; i++)
        {
            var glass = _GlassObjects[i];
            if (!SceneObject.Alive(glass)) continue;
            var own = glass!.GetComponent<CircleCollider>();
            if (own is not null) own.Enabled = false;
            var plug = PlugCollider(glass);
            if (plug is not null) plug.Enabled = false;
            var script = glass.GetComponent<SmallGlassScript>();
            if (script is not null) script.Enabled = false;
            SetArenaBehaviour(glass, false);
        }

        if (_GameType is GameEndType.MissedGoal or GameEndType.WrongTap) NoteClassicEnd(_GameType);
        switch (_GameType)
        {
            case GameEndType.MissedGoal:
                _GamePage = PageCode.ClassicOver;
                _MovingAllClientGlass = false;
                TL_Timeline3?.Play();
                if (CenterGlassScript is { } big) big._explosionEffectRun = true;
                break;
            case GameEndType.WrongTap:
                _GamePage = PageCode.ClassicOver;
                _MovingAllClientGlass = false;
                TL_Timeline2?.Play();
                break;
        }
    }

    // The arena behaviour rides on the same template; classic mode keeps it off.
    static void SetArenaBehaviour(SceneObject glass, bool enabled)
    {
        var arena = glass.GetComponent<SmallGlassArenaScript>();
        if (arena is not null) arena.Enabled = enabled;
    }
}
