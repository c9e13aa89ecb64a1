using System.Globalization;
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The match's results, laid over the arena once the third level is over: the winner's banner, then the four
/// seats in their final places with their colour, a human or robot mark, their points in each level and
/// their total, as the controller has them. "NEW BEST!" shows when the one human's total, just entered,
/// tops the arena list. It only reads: the start button still offers the next match and home the menu.
/// </summary>
public class ArenaResultsBoard : Behaviour
{
    public GameControl? _GameControlScript;

    /// <summary>
    /// Child 0 the panel, 1 the winner's banner, 2 the crowns beside it (the second gives way to the sticker), 3 the column heads, 4..7 the rows
    /// best first (each: plate, place, swatch, human mark, robot mark, name, level 1, level 2, level 3,
    /// total), 8 the "NEW BEST!" sticker.
    /// </summary>
    public SceneObject? _Board;

    public List<string> _PlayerNames = ["BLUE", "RED", "GREEN", "YELLOW"];
    public List<Color> _PlayerColors = [];
    public string _WinText = "{0} WINS!";
    public string _DrawText = "IT'S A DRAW!";

    /// <summary>Where the board comes to rest, how far above it starts and how long it takes to drop in.</summary>
    public Vector2 _BoardAt = new(0, 4.25f);
    public float _DropFrom = 10f;
    public float _DropTime = 0.45f;

    /// <summary>How far the winner's banner moves left to make room for the sticker.</summary>
    public float _BannerShiftForSticker = -0.9f;

    const int FirstRow = 4;
    const int Sticker = 8;

    readonly ArenaLevelScores _scores = new();
    readonly int[] _order = new int[4];
    // What the rows show now, so they are written again only when the controller's values change.
    readonly int[] _shownOrder = [-1, -1, -1, -1];
    readonly int[] _shownTotal = new int[4];
    readonly int[] _shownPlace = new int[4];
    bool _shown;
    float _age;
    bool _newBest;

    public bool Shown => _shown;

    /// <summary>Whether "NEW BEST!" is up.</summary>
    public bool ShowsNewBest => _shown && _newBest;

    /// <summary>The seat in row <paramref name="k"/> (0 the best), as shown.</summary>
    public int SeatInRow(int k) => k is >= 0 and < 4 ? _shownOrder[k] : -1;

    /// <summary>The match is over: the board takes the place of every other word on the arena.</summary>
    public static bool MatchIsOver(GameControl ctl)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        return ctl._ArenaGameRuning && ctl._ArenaLevel >= ArenaLevelScores.Levels;
    }

    /// <summary>
    /// Whether the one human's total tops the arena list: once it is entered (the last step of the match's
    /// end) it stands first, with nobody level with it.
    /// </summary>
    public static bool IsNewBest(GameControl ctl)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        if (ctl._ArenaLevel < ArenaLevelScores.Levels || ctl._ArenaShowScore) return false;
        var human = TL_ArenaLevelEnd.TheSingleHuman(ctl);
        if (human < 0) return false;
        var total = ArenaLevelScores.Score(ctl, human);
        var list = ctl._Top10ArenaScore;
        return total > 0 && list.Count > 0 && list[0] == total && (list.Count < 2 || list[1] < total);
    }

    public override void OnCreate() => _GameControlScript ??= GameControl.FindIn(Scene);

    public override void OnSwitchOn() => Hide();

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null || _Board is not { } board) return;
        _scores.Follow(ctl);

        var want = MatchIsOver(ctl);
        if (want != _shown)
        {
            if (want) Show(ctl, board);
            else Hide();
        }
        if (!_shown) return;

        _age += Time.DeltaTime;
        var t = Easing.Apply(Ease.OutBack, _DropTime > 0 ? _age / _DropTime : 1);
        board.Position = new Vector3(_BoardAt.X, _BoardAt.Y + _DropFrom * (1 - t), 0);

        if (Changed(ctl)) Fill(ctl, board);
        var best = IsNewBest(ctl);
        if (best != _newBest)
        {
            _newBest = best;
            Child(board, Sticker)?.SetActive(best);
            if (Child(board, 2) is { } crowns) Child(crowns, 1)?.SetActive(!best);
            MoveBanner(board, best ? _BannerShiftForSticker : 0);
        }
        if (_newBest && Child(board, Sticker) is { } sticker)
            sticker.LocalScale = new Vector2(1 + 0.08f * MathF.Sin(_age * 6));
    }

    void Show(GameControl ctl, SceneObject board)
    {
        _shown = true;
        _age = 0;
        _newBest = false;
        Child(board, Sticker)?.SetActive(false);
        if (Child(board, 2) is { } crowns) Child(crowns, 1)?.SetActive(true);
        MoveBanner(board, 0);
        Fill(ctl, board);
        board.Position = new Vector3(_BoardAt.X, _BoardAt.Y + _DropFrom, 0);
        board.SetActive(true);
    }

    void Hide()
    {
        _shown = false;
        _newBest = false;
        Array.Fill(_shownOrder, -1);
        _Board?.SetActive(false);
    }

    bool Changed(GameControl ctl)
    {
        ArenaLevelScores.InPlaceOrder(ctl, _order);
        for (var k = 0; k < 4; k++)
        {
            var n = _order[k];
            if (_shownOrder[k] != n || _shownTotal[k] != ArenaLevelScores.Score(ctl, n) || _shownPlace[k] != ArenaLevelScores.PlaceOf(ctl, n)) return true;
        }
        return false;
    }

    void Fill(GameControl ctl, SceneObject board)
    {
        ArenaLevelScores.InPlaceOrder(ctl, _order);
        var winner = Winner(ctl);
        if (Label(board, 1) is { } banner)
        {
            banner.Text = winner < 0 ? _DrawText : string.Format(CultureInfo.InvariantCulture, _WinText, NameOf(winner));
            banner.Color = winner < 0 ? Color.White : ColorOf(winner);
        }
        Child(board, 2)?.SetActive(winner >= 0);

        for (var k = 0; k < 4; k++)
        {
            var n = _order[k];
            var place = ArenaLevelScores.PlaceOf(ctl, n);
            var total = ArenaLevelScores.Score(ctl, n);
            _shownOrder[k] = n;
            _shownTotal[k] = total;
            _shownPlace[k] = place;
            if (Child(board, FirstRow + k) is not { } row) continue;
            var color = ColorOf(n);
            if (Child(row, 0)?.GetComponent<Renderer>() is { } plate) plate.Color = color.WithAlpha(k == 0 ? 0.5f : 0.28f);
            SetText(row, 1, ArenaLevelScores.PlaceText(place), color);
            if (Child(row, 2)?.GetComponent<Renderer>() is { } swatch) swatch.Color = color;
            var robot = ArenaLevelScores.IsRobot(ctl, n);
            Child(row, 3)?.SetActive(!robot);
            Child(row, 4)?.SetActive(robot);
            SetText(row, 5, NameOf(n), color);
            for (var level = 1; level <= ArenaLevelScores.Levels; level++)
                SetText(row, 5 + level, ArenaLevelScores.PointsText(_scores.Points(level, n)), Color.White);
            SetText(row, 9, total.ToString(CultureInfo.InvariantCulture), Color.White);
        }
    }

    static void MoveBanner(SceneObject board, float x)
    {
        if (Child(board, 1) is { } banner) banner.LocalPosition = banner.LocalPosition with { X = x };
    }

    /// <summary>The seat that came first, or −1 when the best total is shared.</summary>
    static int Winner(GameControl ctl)
    {
        var best = int.MinValue;
        var winner = -1;
        var shared = false;
        for (var n = 0; n < 4; n++)
        {
            var s = ArenaLevelScores.Score(ctl, n);
            if (s > best) { best = s; winner = n; shared = false; }
            else if (s == best) shared = true;
        }
        return shared ? -1 : winner;
    }

    string NameOf(int n) => n >= 0 && n < _PlayerNames.Count ? _PlayerNames[n] : "";

    Color ColorOf(int n) => n >= 0 && n < _PlayerColors.Count ? _PlayerColors[n] : Color.White;

    static SceneObject? Child(SceneObject o, int i) => o.ChildCount > i ? o.Children[i] : null;

    static TextLabel? Label(SceneObject o, int i) => Child(o, i)?.GetComponent<TextLabel>();

    static void SetText(SceneObject o, int i, string text, Color color)
    {
        if (Label(o, i) is not { } label) return;
        label.Text = text;
        label.Color = color;
    }
}
