using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// What the ceremony after levels 1 and 2 shows: as each fighter leaves, a badge where it stood with its
/// place, its points of the level and its total; the winner's badge floats over it with a crown while it
/// celebrates; once the ring is empty the level's tally slides in and stays until the next level starts.
/// It only watches: the ceremony's timeline and its hooks decide who leaves and when.
/// </summary>
public class ArenaCeremonyBadges : Behaviour
{
    public GameControl? _GameControlScript;

    /// <summary>One badge per seat: child 0 the plate, child 1 the place, child 2 the level's points, child 3 the total.</summary>
    public List<SceneObject?> _Badges = [];

    /// <summary>The winner's flourish, laid over its badge: child 0 the rays that turn behind it, child 1 the crown.</summary>
    public SceneObject? _Crown;

    /// <summary>The level's tally: child 0 the panel, child 1 the title, children 2..5 the rows in place order (each: swatch, place, name, points, total).</summary>
    public SceneObject? _Tally;

    public List<string> _PlayerNames = ["BLUE", "RED", "GREEN", "YELLOW"];
    public List<Color> _PlayerColors = [];
    public string _TotalText = "TOTAL {0}";
    public string _TallyTitle = "LEVEL {0}";

    /// <summary>Seconds a badge takes to pop up.</summary>
    public float _PopTime = 0.3f;

    /// <summary>Seconds the tally takes to slide in; the badges fade out meanwhile.</summary>
    public float _SlideTime = 0.4f;

    /// <summary>Where the tally comes to rest, and how far to the left it starts.</summary>
    public Vector2 _TallyAt = new(0, 2.95f);
    public float _SlideFrom = 11f;

    /// <summary>How far above the celebrating winner its badge floats, world units.</summary>
    public float _WinnerLift = 1.5f;

    /// <summary>Badges keep their centres within these distances of the screen's middle, world units.</summary>
    public float _EdgeX = 4.2f;
    public float _EdgeY = 4.6f;

    /// <summary>A badge's size, world units: a badge that would cover another moves to the nearest free spot.</summary>
    public Vector2 _BadgeSize = new(2.2f, 1.6f);

    /// <summary>How fast the winner's badge catches up with the spot above the winner, per second.</summary>
    public float _FollowRate = 14f;

    public float _CrownLift = 0.95f;

    readonly ArenaLevelScores _scores = new();
    readonly bool[] _wasOn = new bool[4];
    readonly Vector3[] _lastAt = new Vector3[4];
    readonly float[] _badgeAge = [-1, -1, -1, -1];
    readonly Vector2[] _badgeAt = new Vector2[4];
    readonly int[] _order = new int[4];
    int _level = -1;
    bool _on;
    int _crowned = -1;
    bool _following;
    float _tallyAge = -1;

    /// <summary>The level whose ceremony shows, 0 while none does.</summary>
    public int ShownLevel => _on ? _level : 0;

    /// <summary>Whether seat <paramref name="player"/>'s badge is up.</summary>
    public bool BadgeShown(int player) => player is >= 0 and < 4 && _badgeAge[player] >= 0 && Badge(player) is { ActiveSelf: true };

    /// <summary>The seat whose badge wears the crown, −1 for none.</summary>
    public int Crowned => _crowned;

    public bool TallyShown => _tallyAge >= 0;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        Prepare();
    }

    // A level's points and a total are multiples of five (+10, +50, -5 and a floor at 0); totals up to 995
    // and points from -500 cover any match played so far. Others are made when first shown.
    const int TopScore = 995, LowestPoints = -500, ScoreStep = 5;

    /// <summary>Asks the read-outs once for the texts a ceremony can show, so showing them at a level's end makes none.</summary>
    void Prepare()
    {
        if (_GameControlScript is not { } ctl) return;
        var texts = ctl.Readouts;
        for (var v = LowestPoints; v <= TopScore; v += ScoreStep)
        {
            texts.Of(v, ArenaLevelScores.PointsFormat);
            if (v >= 0) texts.Format(_TotalText, v);
        }
        for (var level = 1; level <= ArenaLevelScores.Levels; level++) texts.Format(_TallyTitle, level);
    }

    public override void OnSwitchOn() => HideAll();

    public override void OnFrame()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        _scores.Follow(ctl);

        if (ctl._ArenaLevel != _level)
        {
            // A level ended (or a new match began): the ceremony of levels 1 and 2 starts from what stands now.
            _level = ctl._ArenaLevel;
            HideAll();
            _on = _level is 1 or 2 && ctl._ArenaShowScore;
        }
        else if (_on && !ctl._ArenaShowScore && AnyFighterOn(ctl))
        {
            // The next level's start has brought the fighters back.
            _on = false;
            HideAll();
        }

        if (_on) Follow(ctl);

        for (var n = 0; n < 4; n++)
        {
            var f = Fighter(ctl, n);
            _wasOn[n] = f is { ActiveSelf: true };
            if (_wasOn[n]) _lastAt[n] = f!.Position;
        }
    }

    void Follow(GameControl ctl)
    {
        var dt = Time.DeltaTime;
        for (var n = 0; n < 4; n++)
        {
            var f = Fighter(ctl, n);
            var on = f is { ActiveSelf: true };
            if (_wasOn[n] && !on && _badgeAge[n] < 0) ShowBadge(ctl, n, _lastAt[n]);
            if (on && _badgeAge[n] < 0 && ctl._ArenaShowScore && f!.GetComponent<SmallGlassArenaScript>() is { _ArenaGameRuning: true }
                && ArenaLevelScores.PlaceOf(ctl, n) == 1)
            {
                // The winner is let loose to celebrate: its badge rides above it.
                ShowBadge(ctl, n, f.Position + new Vector3(0, _WinnerLift, 0));
                _following = true;
            }
            if (n == _crowned && _following && on && Badge(n) is { } riding)
            {
                var target = FreeSpot(n, f!.Position + new Vector3(0, _WinnerLift, 0));
                var p = riding.Position;
                var k = 1 - MathF.Exp(-_FollowRate * dt);
                var at = new Vector2(p.X, p.Y) + (target - new Vector2(p.X, p.Y)) * k;
                _badgeAt[n] = target;
                riding.Position = new Vector3(at, 0);
            }
            if (n == _crowned && !on) _following = false;
        }

        if (_tallyAge < 0 && !AnyFighterOn(ctl) && AnyBadge()) ShowTally(ctl);

        var fade = 1f;
        if (_tallyAge >= 0)
        {
            _tallyAge += dt;
            var t = Easing.Apply(Ease.OutQuad, _SlideTime > 0 ? _tallyAge / _SlideTime : 1);
            if (_Tally is { } tally) tally.Position = new Vector3(_TallyAt.X - _SlideFrom * (1 - t), _TallyAt.Y, 0);
            fade = 1 - t;
        }

        for (var n = 0; n < 4; n++)
        {
            if (_badgeAge[n] < 0 || Badge(n) is not { } badge) continue;
            _badgeAge[n] += dt;
            if (fade <= 0)
            {
                badge.SetActive(false);
                if (n == _crowned) _Crown?.SetActive(false);
                continue;
            }
            var s = Easing.Apply(Ease.OutBack, _PopTime > 0 ? _badgeAge[n] / _PopTime : 1);
            badge.LocalScale = new Vector2(s);
            Fade(badge, fade);
            if (n == _crowned && _Crown is { } crown)
            {
                var p = badge.Position;
                crown.Position = new Vector3(p.X, p.Y + _CrownLift * s, 0);
                crown.LocalScale = new Vector2(s * (1 + 0.05f * MathF.Sin(_badgeAge[n] * 5)));
                if (crown.ChildCount > 0) crown.Children[0].LocalRotation -= 40 * dt;
                Fade(crown, fade);
            }
        }
    }

    void ShowBadge(GameControl ctl, int n, Vector3 at)
    {
        var badge = Badge(n);
        if (badge is null) return;
        var place = ArenaLevelScores.PlaceOf(ctl, n);
        var color = ColorOf(n);
        if (Renderer(badge, 0) is { } plate) plate.Color = color;
        SetText(badge, 1, ArenaLevelScores.PlaceText(place), color);
        SetText(badge, 2, ctl.Readouts.Of(_scores.Points(_level, n), ArenaLevelScores.PointsFormat), Color.White);
        SetText(badge, 3, ctl.Readouts.Format(_TotalText, ArenaLevelScores.Score(ctl, n)), Color.White);
        if (place == 1) _crowned = n;
        _badgeAt[n] = FreeSpot(n, at);
        _badgeAge[n] = 0;
        badge.LocalScale = Vector2.Zero;
        badge.Position = new Vector3(_badgeAt[n], 0);
        badge.SetActive(true);
        if (place == 1) _Crown?.SetActive(true);
    }

    // Steps to try, in badge sizes, from a badge's own spot outward. Made with the component: a static one
    // would be made at the first badge, in the middle of a match.
    readonly Vector2[] _nudges =
        [new(0, 0), new(0, 1), new(0, -1), new(1, 0), new(-1, 0), new(1, 1), new(-1, 1), new(1, -1), new(-1, -1), new(0, 2), new(0, -2), new(2, 0), new(-2, 0)];

    /// <summary>The spot nearest <paramref name="want"/>, on the screen, where badge <paramref name="n"/> covers no other badge.</summary>
    Vector2 FreeSpot(int n, Vector3 want)
    {
        var step = _BadgeSize + new Vector2(0.1f);
        var first = Vector2.Zero;
        for (var i = 0; i < _nudges.Length; i++)
        {
            var p = new Vector2(want.X, want.Y) + _nudges[i] * step;
            p = new Vector2(Math.Clamp(p.X, -_EdgeX, _EdgeX), Math.Clamp(p.Y, -_EdgeY, _EdgeY));
            if (i == 0) first = p;
            if (!Covers(n, p)) return p;
        }
        return first;
    }

    bool Covers(int n, Vector2 p)
    {
        for (var m = 0; m < 4; m++)
        {
            if (m == n || _badgeAge[m] < 0) continue;
            var (lo, hi) = Box(n, p);
            var (otherLo, otherHi) = Box(m, _badgeAt[m]);
            if (lo.X < otherHi.X && otherLo.X < hi.X && lo.Y < otherHi.Y && otherLo.Y < hi.Y) return true;
        }
        return false;
    }

    /// <summary>The room a badge takes at <paramref name="p"/>: the crowned one's reaches up over its crown.</summary>
    (Vector2 Lo, Vector2 Hi) Box(int n, Vector2 p)
    {
        var half = _BadgeSize / 2;
        var top = n == _crowned ? _CrownLift + 0.45f : 0;
        return (p - half, p + half + new Vector2(0, top));
    }

    void ShowTally(GameControl ctl)
    {
        if (_Tally is not { } tally) return;
        _tallyAge = 0;
        if (Label(tally, 1) is { } title) title.Text = ctl.Readouts.Format(_TallyTitle, _level);
        ArenaLevelScores.InPlaceOrder(ctl, _order);
        for (var k = 0; k < 4; k++)
        {
            if (tally.ChildCount <= 2 + k) break;
            var row = tally.Children[2 + k];
            var n = _order[k];
            var color = ColorOf(n);
            if (Renderer(row, 0) is { } swatch) swatch.Color = color;
            SetText(row, 1, ArenaLevelScores.PlaceText(ArenaLevelScores.PlaceOf(ctl, n)), color);
            SetText(row, 2, n < _PlayerNames.Count ? _PlayerNames[n] : "", color);
            SetText(row, 3, ctl.Readouts.Of(_scores.Points(_level, n), ArenaLevelScores.PointsFormat), Color.White);
            SetText(row, 4, ctl.Readouts.Of(ArenaLevelScores.Score(ctl, n)), Color.White);
        }
        tally.Position = new Vector3(_TallyAt.X - _SlideFrom, _TallyAt.Y, 0);
        tally.SetActive(true);
    }

    void HideAll()
    {
        for (var n = 0; n < 4; n++)
        {
            _badgeAge[n] = -1;
            Badge(n)?.SetActive(false);
        }
        _crowned = -1;
        _following = false;
        _Crown?.SetActive(false);
        _tallyAge = -1;
        _Tally?.SetActive(false);
    }

    bool AnyBadge()
    {
        foreach (var age in _badgeAge)
            if (age >= 0) return true;
        return false;
    }

    static bool AnyFighterOn(GameControl ctl)
    {
        for (var n = 0; n < 4; n++)
            if (Fighter(ctl, n) is { ActiveSelf: true }) return true;
        return false;
    }

    static SceneObject? Fighter(GameControl ctl, int n) =>
        n < ctl._GlassObjects2.Count && SceneObject.Alive(ctl._GlassObjects2[n]) ? ctl._GlassObjects2[n] : null;

    SceneObject? Badge(int n) => n < _Badges.Count && SceneObject.Alive(_Badges[n]) ? _Badges[n] : null;

    Color ColorOf(int n) => n < _PlayerColors.Count ? _PlayerColors[n] : Color.White;

    static Renderer? Renderer(SceneObject o, int child) => o.ChildCount > child ? o.Children[child].GetComponent<Renderer>() : null;

    static TextLabel? Label(SceneObject o, int child) => o.ChildCount > child ? o.Children[child].GetComponent<TextLabel>() : null;

    static void SetText(SceneObject o, int child, string text, Color color)
    {
        if (Label(o, child) is not { } label) return;
        label.Text = text;
        label.Color = color;
    }

    /// <summary>Sets the alpha of every renderer right under <paramref name="o"/>, keeping their colours.</summary>
    static void Fade(SceneObject o, float alpha)
    {
        for (var i = 0; i < o.ChildCount; i++)
            if (o.Children[i].GetComponent<Renderer>() is { } r) r.Color = r.Color.WithAlpha(alpha);
    }
}
