/*
 * Covers what the controller works out for the arena: places, score summary, level timer and ball
 * visibility. The first test calls the static SortPlaces directly, while the others put the
 * controller on page 3, set its fields and step the fixture once per check. The summary and the
 * timer are derived anew from the current scores and timeline, so tests write the inputs and read
 * the results after the step.
 */
using Huedrop.Engine;
using Huedrop.Game.Tests.Core;

namespace Huedrop.Game.Tests.Arena;

public class ArenaRankingTests
{
    /// <summary>
    /// Ties do not follow player order: 5, 5, 0, 0 puts player 1 ahead of player 0. The order comes
    /// from the sort's swaps, so another sorting method could break these rows while still ordering
    /// the scores correctly.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 3, 4, 1, 2 })]
    [InlineData(new[] { 5, 5, 0, 0 }, new[] { 2, 1, 4, 3 })]
    [InlineData(new[] { 10, 5, 5, 0 }, new[] { 1, 3, 2, 4 })]
    [InlineData(new[] { 3, 3, 3, 0 }, new[] { 3, 2, 1, 4 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 40, 0, 25, 10 }, new[] { 1, 4, 2, 3 })]
    [InlineData(new[] { 0, 9, 9, 9 }, new[] { 4, 3, 1, 2 })]
    public void The_partition_sort_places_the_players_and_settles_ties_by_its_own_rule(int[] scores, int[] places)
    {
        // The sort reorders its keys in place, so it works on a copy and the scores stay intact
        // for the last check.
        var keys = (int[])scores.Clone();
        int[] items = [0, 1, 2, 3];
        GameControl.SortPlaces(keys, items, 0, 3);
        var got = new int[4];
        // Turns the player found at each place into a place for each player. Scores 40, 0, 25, 10
        // leave items as 0, 2, 3, 1, which gives places 1, 4, 2, 3.
        for (var k = 0; k < 4; k++) got[items[k]] = k + 1;
        Assert.Equal(places, got);
        Assert.Equal(scores.OrderDescending(), keys);
    }

    /// <summary>
    /// Max2 and Min2 describe only scores strictly between the highest and lowest. Scores 10, 5, 5,
    /// 0 fill both with 5, 7, 3, 0, 0 fills only Max2, and 5, 5, 5, 0 fills neither.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, 0, 0, GameControl.ArenaNoMiddleScore, GameControl.ArenaNoMiddleScore)]
    [InlineData(new[] { 10, 5, 5, 0 }, 10, 0, 5, 5)]
    [InlineData(new[] { 7, 3, 0, 0 }, 7, 0, 3, GameControl.ArenaNoMiddleScore)]
    [InlineData(new[] { 20, 10, 15, 0 }, 20, 0, 15, 10)]
    [InlineData(new[] { 5, 5, 5, 0 }, 5, 0, GameControl.ArenaNoMiddleScore, GameControl.ArenaNoMiddleScore)]
    public void Each_arena_frame_ranks_the_scores(int[] scores, int max, int min, int max2, int min2)
    {
        var f = new ControlFixture();
        var labels = Enumerable.Range(0, 4).Select(n => f.Scene.Create("label" + n).AddComponent(new TextLabel())).ToList();
        var ctl = f.Control;
        ctl._ScoreCounterArenaText = [.. labels];
        ctl._GamePage = 3;
        ctl._ScoreCounterArena = [.. scores];
        f.Step();
        Assert.Equal((max, min, max2, min2), (ctl._ScoreCounterArenaMax, ctl._ScoreCounterArenaMin, ctl._ScoreCounterArenaMax2, ctl._ScoreCounterArenaMin2));
        Assert.Equal(scores.Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)), labels.Select(l => l.Text));
    }

    [Theory]
    [InlineData(0f, 88f)]
    [InlineData(46.4f, 41.6f)]
    [InlineData(88f, 0f)]
    public void The_level_timer_counts_down_from_88_with_the_level_timeline(float at, float left)
    {
        var f = new ControlFixture();
        var timeline = f.Scene.Create("level").AddComponent(new Timeline { Duration = 100 });
        f.Control.TL_Game2ArenaPlay = timeline;
        f.Control._GamePage = 3;
        timeline.Time = at;
        f.Step();
        // The timer is 88 less the timeline's position, for example 88 - 46.4 = 41.6; the
        // timeline's own length of 100 plays no part.
        Assert.Equal(left, f.Control._GameTimer, 0.001f);
    }

    [Fact]
    public void The_ball_is_on_exactly_while_the_controller_shows_it()
    {
        var f = new ControlFixture();
        var ball = f.Scene.Create("ball");
        f.Control._ArenaBall = ball;
        f.Control._GamePage = 3;
        f.Step();
        // The object was created switched on, so one step with the flag unset must have turned it
        // off.
        Assert.False(ball.ActiveSelf);
        f.Control._ArenaBallShow = true;
        f.Step();
        Assert.True(ball.ActiveSelf);
    }
}
