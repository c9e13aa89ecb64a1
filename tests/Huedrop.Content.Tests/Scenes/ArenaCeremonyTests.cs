/*
 * Plays arena matches on a scene fixture and compares the texts and objects on show with the
 * controller's scores and places. A match goes in a fixed order: StartMatch, then EndLevel, which
 * writes the scores and lets the clock run out, then a wait for the start button, by WatchCeremony
 * where the frames in between matter, then PressStart for the next level. Scores and places are
 * kept by seat, while the tally and the board list by place, so the tests translate between the
 * two. Texts are reached by child index and depend on the order in which the scene objects are
 * built.
 */
using System.Globalization;
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>
/// What the arena shows around its ceremonies, over the real main scene: the place badges and the level's
/// tally after levels 1 and 2, the results board after level 3, the line-up's hint, the facing arrow. The
/// ceremony's own steps, places and stored result must stay exactly what the controller makes of them.
/// </summary>
public class ArenaCeremonyTests
{
    const float Dt = ArenaSceneFixture.Dt;
    static readonly string[] Names = ["BLUE", "RED", "GREEN", "YELLOW"];

    static ArenaCeremonyBadges Badges(ArenaSceneFixture run) => run.Find<ArenaCeremonyBadges>(_ => true)!;

    static ArenaResultsBoard Board(ArenaSceneFixture run) => run.Find<ArenaResultsBoard>(_ => true)!;

    static string Text(SceneObject o, int child) => o.Children[child].GetComponent<TextLabel>()!.Text;

    static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    static List<ArenaBanner> Banners(ArenaSceneFixture run)
    {
        var all = new List<ArenaBanner>();
        foreach (var r in run.Scene.Roots)
            foreach (var o in r.SelfAndDescendants())
                o.GetComponents(all);
        return all;
    }

    /// <summary>Lets the level run out with these scores; returns once the level has ended.</summary>
    static void EndLevel(ArenaSceneFixture run, int[] scores)
    {
        var level = run.Ctl._ArenaLevel;
        // Half a second is left on the clock so that the level ends through the controller's own
        // stepping. The scores are written after the jump, and the loop stops in the first frame
        // whose level number has moved on.
        run.JumpLevelTo(GameControl.ArenaLevelLength - 0.5f);
        for (var n = 0; n < 4; n++) run.Ctl._ScoreCounterArena[n] = scores[n];
        for (var i = 0; i < 2 / Dt && run.Ctl._ArenaLevel == level; i++) run.Step();
        Assert.Equal(level + 1, run.Ctl._ArenaLevel);
    }

    [Fact]
    public void The_ceremony_keeps_its_steps_and_times()
    {
        // Pairs of step number and seconds, in order of time, which is why step 5 at 4.6 s stands
        // before step 4 at 8.6 s. The last step, at 10.5 s, has to fall inside the length of 10.6
        // s.
        Assert.Equal(new (int, float)[] { (1, 1.2f), (2, 2.4f), (3, 3.6f), (5, 4.6f), (4, 8.6f), (6, 10f), (10, 10.5f) }, ArenaScreen.CeremonySteps);
        Assert.Equal(10.6f, ArenaScreen.CeremonyLength);
    }

    /// <summary>What one level's ceremony showed, frame by frame.</summary>
    sealed class Watched
    {
        public List<int> Left { get; } = [];
        public Dictionary<int, (string Place, string Points, string Total)> Badges { get; } = [];
        /// <summary>
        /// Seat last seen crowned while its fighter was still in the ring; -1 if that did not
        /// happen.
        /// </summary>
        public int CrownedWhileOn { get; set; } = -1;
        /// <summary>
        /// Longest unbroken time, in seconds, with neither a fighter nor the tally to see.
        /// </summary>
        public float LongestEmpty { get; set; }
        public List<string[]> TallyRows { get; } = [];
    }

    /// <summary>Watches a level's ceremony from its end until 2 s after the start button is back.</summary>
    static Watched WatchCeremony(ArenaSceneFixture run)
    {
        var w = new Watched();
        var badges = Badges(run);
        var empty = 0f;
        var after = 0f;
        // 16 s is a ceiling against a ceremony that does not end, as the start button is due at
        // the 10 s step.
        for (var i = 0; i < 16 / Dt && after < 2; i++)
        {
            // Taken before the step, because a departure shows only as a change from on to off
            // between two frames.
            var wasOn = Enumerable.Range(0, 4).Select(n => run.FighterObject(n).ActiveSelf).ToArray();
            run.Step();
            for (var n = 0; n < 4; n++)
            {
                // _ArenaShowScore keeps out fighters that went off while the level still ran. Two
                // that left in one frame would be listed in seat order.
                if (wasOn[n] && !run.FighterObject(n).ActiveSelf && run.Ctl._ArenaShowScore) w.Left.Add(n);
                if (badges.BadgeShown(n) && !w.Badges.ContainsKey(n))
                {
                    var b = badges._Badges[n]!;
                    w.Badges[n] = (Text(b, 1), Text(b, 2), Text(b, 3));
                }
            }
            if (badges.Crowned >= 0 && run.FighterObject(badges.Crowned).ActiveSelf) w.CrownedWhileOn = badges.Crowned;
            var nobody = Enumerable.Range(0, 4).All(n => !run.FighterObject(n).ActiveSelf);
            // One frame with a fighter or the tally in sight sets the time back to 0, so separate
            // gaps are not added together.
            empty = nobody && !badges.TallyShown ? empty + Dt : 0;
            w.LongestEmpty = MathF.Max(w.LongestEmpty, empty);
            // Read once, in the first frame the tally is up. Child 1 is the level heading and the
            // rows start at child 2.
            if (badges.TallyShown && w.TallyRows.Count == 0)
                for (var k = 0; k < 4; k++)
                {
                    var row = badges._Tally!.Children[2 + k];
                    w.TallyRows.Add([Text(row, 1), Text(row, 2), Text(row, 3), Text(row, 4)]);
                }
            if (run.StartButton.ActiveSelf) after += Dt;
        }
        Assert.True(run.StartButton.ActiveSelf, "the start button came back after the ceremony");
        Assert.True(badges.TallyShown, "the tally stays until the next level starts");
        return w;
    }

    [Theory]
    [MemberData(nameof(ArenaMatchTests.TieExamples), MemberType = typeof(ArenaMatchTests))]
    public void Each_fighter_leaves_the_ceremony_in_its_place_with_its_badge_and_the_tally_fills_the_empty_ring(int[] scores, int[] places, int[] leaving)
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2, 3);
        EndLevel(run, scores);
        var w = WatchCeremony(run);

        Assert.Equal(places, run.Ctl._ScoreCounterArenaPossition);
        Assert.Equal(leaving, w.Left);
        Assert.Equal(scores, run.Ctl._ScoreCounterArena);
        // In the first level a fighter's gain equals its total: 20 points would read "+20" and
        // "TOTAL 20", while 0 gets no plus sign. Places count from 1 and RankLabel from 0, hence
        // the - 1.
        for (var n = 0; n < 4; n++)
            Assert.Equal((HighscoreTable.RankLabel(places[n] - 1), (scores[n] > 0 ? "+" : "") + Str(scores[n]), "TOTAL " + Str(scores[n])), w.Badges[n]);
        var winner = Array.IndexOf(places, 1);
        Assert.Equal(winner, w.CrownedWhileOn);
        Assert.True(w.LongestEmpty <= 0.5f, $"the ring stood empty for {w.LongestEmpty:F2} s");

        // The tally runs from first to last place, so the seats are sorted by place before the
        // rows are compared.
        var byPlace = Enumerable.Range(0, 4).OrderBy(n => places[n]).ToArray();
        Assert.Equal(
            byPlace.Select(n => new[] { HighscoreTable.RankLabel(places[n] - 1), Names[n], (scores[n] > 0 ? "+" : "") + Str(scores[n]), Str(scores[n]) }),
            w.TallyRows);

        // The next level's start clears it all away.
        run.PressStart();
        var badges = Badges(run);
        Assert.False(badges.TallyShown);
        Assert.All(Enumerable.Range(0, 4), n => Assert.False(badges.BadgeShown(n)));
    }

    [Fact]
    public void The_second_levels_badges_show_what_that_level_added_to_the_total()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2, 3);
        EndLevel(run, [10, 20, 30, 40]);
        WatchCeremony(run);
        run.PressStart();
        // Scores are running totals, so a badge's points are the new total less the last one: 15 -
        // 10 = 5, 20 - 20 = 0, 25 - 30 = -5 and 100 - 40 = 60. Places go by the total, which puts
        // 25 second in spite of its loss.
        EndLevel(run, [15, 20, 25, 100]);
        var w = WatchCeremony(run);

        Assert.Equal(("4th", "+5", "TOTAL 15"), w.Badges[0]);
        Assert.Equal(("3rd", "0", "TOTAL 20"), w.Badges[1]);
        Assert.Equal(("2nd", "-5", "TOTAL 25"), w.Badges[2]);
        Assert.Equal(("1st", "+60", "TOTAL 100"), w.Badges[3]);
        Assert.Equal("LEVEL 2", Text(Badges(run)._Tally!, 1));
        Assert.Equal(["1st", "YELLOW", "+60", "100"], w.TallyRows[0]);
    }

    // A board row's place, name, three levels and total.
    static readonly int[] ShownColumns = [1, 5, 6, 7, 8, 9];

    /// <summary>
    /// Equal totals still get places of their own: in the second match seats 1 and 2 both finish on
    /// 5, and seat 2 is placed second, seat 1 third.
    /// </summary>
    public static TheoryData<int[], int[][], int[]> Matches => new()
    {
        // humans, the totals at the end of each level, the final places
        { [0, 1, 2, 3], [[0, 0, 0, 0], [0, 0, 0, 0], [0, 0, 0, 0]], [3, 4, 1, 2] },
        { [0, 1, 2, 3], [[5, 0, 5, 0], [5, 5, 5, 0], [10, 5, 5, 0]], [1, 3, 2, 4] },
        { [0], [[0, 3, 0, 0], [3, 3, 0, 0], [3, 3, 3, 0]], [3, 2, 1, 4] },
        { [2], [[7, 10, 0, 5], [7, 20, 2, 10], [7, 30, 2, 15]], [3, 1, 4, 2] },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void After_the_third_level_the_board_lists_the_controllers_places_and_totals_level_by_level(int[] humans, int[][] levels, int[] places)
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        run.StartMatch(humans);
        for (var level = 1; level <= 3; level++)
        {
            EndLevel(run, levels[level - 1]);
            // Not after the third level, where a press of start would close the board before it is
            // read.
            if (level < 3)
            {
                run.WaitForStartButton();
                run.PressStart();
            }
        }
        // The last level's ceremony is entered at its 10 s mark: the start button and the result at once.
        run.WaitForStartButton();
        run.Step(2);
        Assert.True(run.StartButton.ActiveSelf);
        var board = Board(run);
        Assert.True(board.Shown);
        Assert.Equal(places, ctl._ScoreCounterArenaPossition);
        Assert.Equal(levels[2], ctl._ScoreCounterArena);

        var panel = board._Board!;
        for (var k = 0; k < 4; k++)
        {
            var n = board.SeatInRow(k);
            Assert.Equal(k + 1, ctl._ScoreCounterArenaPossition[n]);
            var row = panel.Children[4 + k];
            var expected = new List<string> { HighscoreTable.RankLabel(k), Names[n] };
            // The board shows what a level added, so the total before it is subtracted: seat 1 of
            // the last match has 10, 20, 30 and shows +10 three times. The first level has nothing
            // before it and is shown whole.
            expected.AddRange(Enumerable.Range(0, 3).Select(l => levels[l][n] - (l == 0 ? 0 : levels[l - 1][n])).Select(p => (p > 0 ? "+" : "") + Str(p)));
            expected.Add(Str(ctl._ScoreCounterArena[n]));
            Assert.Equal(expected, ShownColumns.Select(c => Text(row, c)));
            // Children 3 and 4 are a pair of marks, the first for a human's seat, the second for a
            // robot's; just one of them is on.
            Assert.Equal(humans.Contains(n), row.Children[3].ActiveSelf);
            Assert.Equal(!humans.Contains(n), row.Children[4].ActiveSelf);
        }
        var totals = levels[2];
        var best = totals.Max();
        // A draw goes by a shared best total, not by the places, which differ even then. Totals of
        // 3, 3, 3, 0 are a draw although seat 2 holds first place; 7, 30, 2, 15 gives "RED WINS!".
        Assert.Equal(totals.Count(t => t == best) > 1 ? "IT'S A DRAW!" : Names[Array.IndexOf(totals, best)] + " WINS!", Text(panel, 1));
        Assert.All(Banners(run), b => Assert.False(b._Label!.Enabled, "the board carries the match's end"));

        // The result is stored as the controller has always stored it: the one human's total, or nothing.
        if (humans.Length == 1)
        {
            // Entry 0 is the top of the list, which starts out empty here, and entry 10 holds the
            // match just played. With seat 2 as the human the stored total is its own 2, not the
            // winner's 30.
            Assert.Equal(totals[humans[0]], ctl._Top10ArenaScore[0]);
            Assert.Equal("Ada", ctl._Top10ArenaName[0]);
            Assert.Equal(totals[humans[0]], ctl._Top10ArenaScore[10]);
            Assert.True(board.ShowsNewBest);
        }
        else
        {
            Assert.All(ctl._Top10ArenaScore, s => Assert.Equal(0, s));
            Assert.False(board.ShowsNewBest);
        }

        // Again: the arena is rebuilt with its line-up and the board is gone.
        run.PressStart();
        Assert.False(board.Shown);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The list starts as 50, 20 and zeros. 60 goes on top; 50 only equals the top and so is no new
    /// best, though it takes a line beside it; 10 lands third.
    /// </summary>
    [Theory]
    [InlineData(60, true, new[] { 60, 50, 20, 0 })]
    [InlineData(50, false, new[] { 50, 50, 20, 0 })]
    [InlineData(10, false, new[] { 50, 20, 10, 0 })]
    public void NEW_BEST_shows_only_when_the_one_humans_total_tops_the_arena_list(int total, bool newBest, int[] listAfter)
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        for (var i = 0; i < 10; i++)
        {
            ctl._Top10ArenaScore[i] = i switch { 0 => 50, 1 => 20, _ => 0 };
            ctl._Top10ArenaName[i] = i < 2 ? "Old" : "---";
        }
        run.StartMatch(1);
        EndLevel(run, [0, 0, 0, 0]);
        run.WaitForStartButton();
        run.PressStart();
        EndLevel(run, [0, 0, 0, 0]);
        run.WaitForStartButton();
        run.PressStart();
        // Seat 1 is the one human. The robot in seat 3 ends higher with 70, which must reach
        // neither the list nor the new-best sign.
        EndLevel(run, [5, total, 0, 70]);
        run.WaitForStartButton();
        run.Step(2);

        Assert.Equal(newBest, Board(run).ShowsNewBest);
        Assert.Equal(newBest, Board(run)._Board!.Children[8].ActiveSelf);
        Assert.Equal(listAfter, ctl._Top10ArenaScore.Take(4));
        Assert.Equal(total, ctl._Top10ArenaScore[10]);
        Assert.Equal("Ada", ctl._Top10ArenaName[10]);
    }

    [Fact]
    public void The_line_up_asks_for_the_start_once_every_seat_is_taken()
    {
        var run = new ArenaSceneFixture();
        var banners = Banners(run);
        Assert.Equal(2, banners.Count);
        for (var n = 0; n < 3; n++) run.Press(run.PlayerButton(n));
        Assert.All(banners, b => Assert.Equal("TAP YOUR BUTTON TO JOIN", b._Label!.Text));
        run.Press(run.PlayerButton(3));
        run.Step();
        Assert.All(banners, b => Assert.Equal("SPACE / TAP START", b._Label!.Text));
        // A second press on a taken seat gives it up, so the line-up is short of a player again.
        run.Press(run.PlayerButton(1));
        run.Step();
        Assert.All(banners, b => Assert.Equal("TAP YOUR BUTTON TO JOIN", b._Label!.Text));
    }

    [Fact]
    public void The_facing_arrow_is_big_bright_and_turns_with_its_fighter_in_the_same_frame()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2, 3);
        var fighter = run.FighterObject(0);
        var arrow = fighter.FindDescendant("Facing")!;
        var look = arrow.GetComponent<SpriteRenderer>()!;
        Assert.True(arrow.ActiveInHierarchy && look.Enabled);
        Assert.Equal(1, look.Color.A);
        // Wider than a fighter's radius on the screen: about 50 px on a screen 1080 px tall.
        Assert.True(look.Sprite!.Size.X * arrow.LossyScale.X >= 0.9f, $"arrow {look.Sprite.Size.X * arrow.LossyScale.X} units wide");

        for (var i = 0; i < 20; i++)
        {
            run.Step();
            // Direction from the fighter's centre to the arrow, in the plane. A dot product above
            // 0.999 allows about 2.6 degrees, while a spin of 200 degrees a second makes 4 degrees
            // in a 0.02 s step, so an arrow one such step behind would be caught. The second check
            // is on the arrow's own turn, which its position does not prove.
            var ahead = Vector2.Normalize(new Vector2(arrow.Position.X - fighter.Position.X, arrow.Position.Y - fighter.Position.Y));
            Assert.True(Vector2.Dot(ahead, fighter.Up) > 0.999f, $"frame {i}: the arrow points {ahead}, the fighter faces {fighter.Up}");
            Assert.True(Vector2.Dot(arrow.Up, fighter.Up) > 0.999f, $"frame {i}: the arrow is turned to {arrow.Up}, the fighter to {fighter.Up}");
        }
    }
}
