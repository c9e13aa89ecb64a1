using System.Globalization;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// What each seat made in each level of the match, read off the controller: the totals are taken as each
/// level ends (scores are settled from then until the next start), so a level's points are the difference
/// from the level before. The controller keeps only the running totals; the ceremony and the results board
/// each follow the match with one of these.
/// </summary>
public sealed class ArenaLevelScores
{
    public const int Levels = 3;
    public const int Seats = 4;

    readonly int[,] _totals = new int[Levels, Seats];
    List<int>? _match;
    int _recorded;

    /// <summary>How many level ends of this match have been taken.</summary>
    public int Recorded => _recorded;

    /// <summary>Catches up with the controller; a new match (a new score list, or the level count going back) starts afresh.</summary>
    public void Follow(GameControl ctl)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        var level = Math.Clamp(ctl._ArenaLevel, 0, Levels);
        if (!ReferenceEquals(_match, ctl._ScoreCounterArena) || level < _recorded)
        {
            _match = ctl._ScoreCounterArena;
            _recorded = 0;
        }
        while (_recorded < level)
        {
            for (var n = 0; n < Seats; n++) _totals[_recorded, n] = Score(ctl, n);
            _recorded++;
        }
    }

    /// <summary>Seat <paramref name="player"/>'s total at the end of <paramref name="level"/> (1..3); 0 before the first.</summary>
    public int TotalAfter(int level, int player) =>
        level >= 1 && level <= _recorded && player >= 0 && player < Seats ? _totals[level - 1, player] : 0;

    /// <summary>The points seat <paramref name="player"/> made in <paramref name="level"/> (1..3), lost points included.</summary>
    public int Points(int level, int player) => level >= 1 && level <= _recorded ? TotalAfter(level, player) - TotalAfter(level - 1, player) : 0;

    /// <summary>The controller's score of a seat, 0 for a seat the list lacks.</summary>
    public static int Score(GameControl ctl, int player)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        return player >= 0 && player < ctl._ScoreCounterArena.Count ? ctl._ScoreCounterArena[player] : 0;
    }

    /// <summary>
    /// The seats in the order of the places the controller gave at the last level end, best first. A seat
    /// without a place of its own (none given yet, or a list not filled) follows, in seat order.
    /// </summary>
    public static void InPlaceOrder(GameControl ctl, int[] into)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        ArgumentNullException.ThrowIfNull(into);
        var places = ctl._ScoreCounterArenaPossition;
        var taken = 0;
        Span<bool> used = stackalloc bool[Seats];
        for (var place = 1; place <= Seats; place++)
            for (var n = 0; n < Seats && n < places.Count; n++)
                if (places[n] == place && !used[n])
                {
                    into[taken++] = n;
                    used[n] = true;
                    break;
                }
        for (var n = 0; n < Seats; n++)
            if (!used[n]) into[taken++] = n;
    }

    /// <summary>The place the controller gave a seat, 0 when it has none.</summary>
    public static int PlaceOf(GameControl ctl, int player)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        var places = ctl._ScoreCounterArenaPossition;
        return player >= 0 && player < places.Count && places[player] is >= 1 and <= Seats ? places[player] : 0;
    }

    /// <summary>"1st", "2nd", "3rd", "4th"; empty for no place.</summary>
    public static string PlaceText(int place) => place is >= 1 and <= Seats ? HighscoreTable.RankLabel(place - 1) : "";

    /// <summary>How a level's points read: "+15", "0", "-10".</summary>
    public const string PointsFormat = "+0;-0;0";

    /// <summary>Points of a level as the players read them: "+15", "0", "-10".</summary>
    public static string PointsText(int points) => points.ToString(PointsFormat, CultureInfo.InvariantCulture);

    /// <summary>Whether the seat's fighter is played by a robot.</summary>
    public static bool IsRobot(GameControl ctl, int player)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        var fighters = ctl._GlassObjects2;
        return player >= 0 && player < fighters.Count && SceneObject.Alive(fighters[player])
            && fighters[player]!.GetComponent<SmallGlassArenaScript>() is { _IsRobot: true };
    }
}
