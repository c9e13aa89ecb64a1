/*
 * Plays the classic game through its rules: fly-in, hits and wrong taps, timed periods with a
 * goal, the ten-step cycle and rising difficulty. Most tests start the fixture's game, wait for
 * the glasses to arrive, press them through OnPointerPress and step until a period ends. Others
 * set controller fields and call Game1flow, Runtimer or the colour choosers directly, to reach one
 * rule without playing up to it. Page 2 is the running game and page 21 its ending, so the page
 * number tells whether a game survived.
 */
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

public class ClassicFlowTests
{
    [Fact]
    public void A_new_game_shows_dashes_until_its_first_update_then_zero_hits_step_0_0_and_thirty_seconds()
    {
        var f = new ClassicFixture();
        // StartGame is not used because it goes on to page 2, and the state before the first
        // update has to be read.
        f.Control._GamePage = 20;
        f.Control.ScenesActive(f.Control._Scene_Game1, true, true);
        Assert.Equal("GoalTime", f.TimerCaption.Text);
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal("---", f.Label(i)));
        Assert.Equal(8, f.Control._GlassObjects.Count);
        Assert.All(f.Control._GlassObjects, g => Assert.False(g!.ActiveSelf));
        Assert.Equal("Small_Glass0", f.GlassObject(0).Name);
        Assert.Equal("ClientGlass", f.GlassObject(7).Tag);

        f.Step(10); // the opening: page 20 runs no classic logic
        Assert.Equal("---", f.Label(0));

        f.Control._GamePage = 2;
        f.Step();
        Assert.Equal(["0", "0/0", "0", "30", "15"], Enumerable.Range(0, 5).Select(f.Label));
        // All eight glasses exist from the start; the first update switches on just the three in
        // play.
        Assert.Equal([true, true, true, false, false, false, false, false], f.Control._GlassObjects.Select(g => g!.ActiveSelf));
    }

    [Fact]
    public void Three_glasses_fly_in_with_different_codes_and_the_central_glass_takes_one_of_them()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step();
        var codes = Enumerable.Range(0, 3).Select(i => f.Glass(i)._Colors).ToList();
        Assert.Equal(3, codes.Distinct().Count());
        // With one colour per circle the possible codes are 1 to 9.
        Assert.All(codes, c => Assert.InRange(c, 1, 9));
        Assert.Contains(f.Big._Colors, codes);
    }

    [Fact]
    public void While_a_glass_flies_in_the_countdown_stands_still_taps_are_ignored_and_play_time_runs()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step(3);
        Assert.True(f.Control._OneSmallGlassIsMoving);
        Assert.Equal(30f, f.Control._timeleft);
        // Three frames of 1/30 s make 0.1 s; the lower limit leaves room for rounding.
        Assert.True(f.Control._GameTimer > 0.09f, $"play time {f.Control._GameTimer}");

        // an armed glass (armed by hand here) does not fire while another flies in
        var g = f.Glass(f.Matching());
        // The matching glass is chosen and armed, so only the fly-in can stop the tap. An accepted
        // tap would have raised the hit count.
        g._Asfalia = true;
        g.OnPointerPress();
        Assert.Equal(0, f.Control._ScoreCounter[0]);
        Assert.Equal(2, f.Control._GamePage);

        f.WaitForFlyIn();
        Assert.True(f.Control._timeleft < 30f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(f.Glass(i)._Asfalia, $"glass {i} armed on arrival"));
    }

    [Fact]
    public void Of_glasses_arriving_together_only_the_last_to_arrive_clicks()
    {
        var f = new ClassicFixture();
        f.StartGame();
        // Gathers the glasses heard at any time in 150 frames, 5 s, as a click may be over before
        // the loop ends.
        var clicked = new HashSet<int>();
        for (var frame = 0; frame < 150; frame++)
        {
            f.Step();
            for (var i = 0; i < 3; i++)
                if (f.GlassObject(i).GetComponent<SoundSource>()!.IsPlaying) clicked.Add(i);
        }
        Assert.Single(clicked);
        var last = clicked.Single();
        Assert.Equal(ClassicFixture.Click, f.GlassObject(last).GetComponent<SoundSource>()!.Clip);
    }

    [Fact]
    public void A_hit_counts_gives_the_glass_a_code_unlike_all_eight_restarts_the_hit_feedback_and_recolours_the_centre()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var i = f.Matching();
        var before = f.Glass(i)._Colors;
        f.Glass(i).OnPointerPress();
        // No frame runs between the press and these checks, so the whole effect of a hit must take
        // place inside OnPointerPress.
        Assert.Equal(1, f.Control._ScoreCounter[0]);
        Assert.Equal(14, f.Control._GoalLeft);
        Assert.NotEqual(before, f.Glass(i)._Colors);
        Assert.True(f.Control.TL_Timeline1!.IsPlaying);
        Assert.True(f.Glass(i)._WormsEffect!.IsPlaying);
        Assert.True(f.Glass(i)._WormOut && f.Glass(i)._WormIn, "the worm fades out, then in again");
        var inPlay = Enumerable.Range(0, 3).Select(k => f.Glass(k)._Colors).ToList();
        // The centre must take its code from the glasses as they are after the change, or the next
        // hit would be impossible.
        Assert.Contains(f.Big._Colors, inPlay);
        Assert.Equal(3, inPlay.Distinct().Count());
        Assert.Equal(2, f.Control._GamePage);
    }

    [Fact]
    public void A_wrong_tap_ends_the_game_at_once_with_the_wrong_tap_ending_and_stops_the_glasses()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        // Two unlikely scroll values, so that the copy the controller keeps in _G1BXY at the
        // ending can be recognised below.
        f.Scroll.OffsetX = -0.25f;
        f.Scroll.OffsetY = 0.75f;
        var wrong = f.NonMatching();
        f.Glass(wrong).OnPointerPress();
        Assert.Equal(21, f.Control._GamePage);
        Assert.Equal(1, f.Control._ScoreCounter[1]);
        Assert.True(f.Control.TL_Timeline2!.IsPlaying);
        Assert.False(f.Control.TL_Timeline3!.IsPlaying);
        Assert.False(f.Big._explosionEffectRun);
        // Covers all eight glasses, including those not in play: script, body collider and plug
        // collider must all be off.
        Assert.All(f.Control._GlassObjects, g =>
        {
            Assert.False(g!.GetComponent<SmallGlassScript>()!.Enabled);
            Assert.False(g.GetComponent<CircleCollider>()!.Enabled);
            Assert.False(g.Children[1].Children[0].GetComponent<CircleCollider>()!.Enabled);
        });
        Assert.Equal([-0.25f, 0.75f], f.Control._G1BXY);
        var timer = f.Control._timeleft;
        f.Step(30);
        Assert.Equal(timer, f.Control._timeleft); // page 21: the clock stands still
    }

    [Fact]
    public void A_tap_on_a_disarmed_glass_only_arms_it()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var g = f.Glass(f.NonMatching());
        g._Asfalia = false;
        // The marker follows _Asfalia only on a frame, hence a step after each change.
        f.Step();
        Assert.True(f.GlassObject(g._WiredPos).Children[3].ActiveSelf, "the disarmed marker shows");
        g.OnPointerPress();
        Assert.True(g._Asfalia);
        Assert.Equal(2, f.Control._GamePage); // a wrong code, but no action was sent
        Assert.Equal(0, f.Control._ScoreCounter[1]);
        f.Step();
        Assert.False(f.GlassObject(g._WiredPos).Children[3].ActiveSelf);
    }

    /// <summary>
    /// Looks for the matching glass anew before each press, since a hit changes both its code and
    /// the centre's. Call it after the fly-in, when taps count; the last step brings the labels up
    /// to date.
    /// </summary>
    static void PlayPeriod(ClassicFixture f, int hits)
    {
        for (var h = 0; h < hits; h++) f.Glass(f.Matching()).OnPointerPress();
        f.Step();
    }

    /// <summary>
    /// Stops first at half a second left, because the clock is refilled when a period ends and
    /// never rests at zero. The 20 frames after that, about 0.67 s, cross the boundary and end just
    /// inside the next period.
    /// </summary>
    static void RunOutTheClock(ClassicFixture f)
    {
        for (var i = 0; i < 2000 && f.Control._timeleft > 0.5f; i++) f.Step();
        f.Step(20);
    }

    /// <summary>
    /// Each new period adds 15 to what is left of the goal. After 18 hits that is 15 - 18 = -3,
    /// shown as +3, and the next goal is -3 + 15 = 12.
    /// </summary>
    [Theory]
    [InlineData(15, "Win", 15)]
    [InlineData(18, "+3", 12)]
    public void A_period_that_reaches_its_goal_carries_the_surplus_into_the_next(int hits, string shown, int nextGoal)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        PlayPeriod(f, hits);
        Assert.Equal(shown, f.Label(4));
        RunOutTheClock(f);
        Assert.Equal(2, f.Control._GamePage);
        Assert.Equal(nextGoal, f.Control._GoalLeft);
        Assert.Equal(nextGoal.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label(4));
        Assert.Equal("1/1", f.Label(1));
    }

    [Fact]
    public void A_period_ending_one_hit_short_ends_the_game_with_the_missed_goal_ending_and_the_labels_keep_their_values()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        PlayPeriod(f, 14);
        // Watches the page and not the clock, since the game ends with this period and no new one
        // refills the time.
        for (var i = 0; i < 2000 && f.Control._GamePage == 2; i++) f.Step();
        Assert.Equal(21, f.Control._GamePage);
        Assert.Equal(0, f.Control._NumObjects);
        Assert.True(f.Control.TL_Timeline3!.IsPlaying);
        // The goal label still shows the one missing hit, 15 - 14, because the read-outs are not
        // updated after the end.
        Assert.Equal("1", f.Label(4));
        Assert.Equal("0", f.Label(3)); // the last frame before the period ran out
        Assert.False(f.Center.ActiveSelf, "the central glass exploded");
        Assert.Equal(ClassicFixture.Boom, f.Big._SoundPlay!.Clip);
        Assert.NotNull(f.Scene.FindAny("Explosion"));
    }

    [Fact]
    public void In_testing_mode_periods_last_five_seconds_and_a_missed_goal_never_ends_the_game()
    {
        var f = new ClassicFixture();
        f.Control._PlayerUserName = GameControl.DefaultTestingName;
        // One frame with the testing name in place before the game starts, so that the first
        // period already gets its 5 s.
        f.Step();
        f.StartGame();
        Assert.Equal(5f, f.Control._timeleft);
        f.WaitForFlyIn();
        for (var i = 0; i < 3; i++) RunOutTheClock(f);
        Assert.Equal(2, f.Control._GamePage);
        // Nothing was hit, so the first 15 remain and each of the three periods adds 15 more, 60
        // in all.
        Assert.Equal(15 + 3 * 15, f.Control._GoalLeft);
        Assert.Equal(3, f.Control._GameStepReal);
    }

    [Fact]
    public void A_whole_cycle_orbits_from_period_5_reads_0_10_and_brings_a_fourth_glass_while_the_centre_keeps_its_code()
    {
        var f = new ClassicFixture();
        f.Control._PlayerUserName = GameControl.DefaultTestingName;
        f.Step();
        f.StartGame();
        f.WaitForFlyIn();
        for (var period = 1; period <= 10; period++)
        {
            // Step 3, run at the end of period 4, turns the orbit on, and the later steps up to
            // period 10 leave it on.
            Assert.Equal(period >= 5, f.Control._MovingAllClientGlass);
            var centre = f.Big._Colors;
            RunOutTheClock(f);
            // Both numbers count completed periods until the tenth, when the first wraps to 0 and
            // the second goes on.
            if (period < 10) Assert.Equal($"{period}/{period}", f.Label(1));
            else
            {
                Assert.Equal(centre, f.Big._Colors);
            }
        }
        Assert.Equal("0/10", f.Label(1));
        Assert.Equal(4, f.Control._NumObjects);
        Assert.True(f.GlassObject(3).ActiveSelf);
        var four = Enumerable.Range(0, 4).Select(i => f.Glass(i)._Colors).ToList();
        Assert.Equal(4, four.Distinct().Count());
    }

    // s, unplug shown, unplug turning, magnet shown, magnet turning, magnet speed, magnet clockwise, orbit
    [Theory]
    [InlineData(0, true, true, true, true, 20f, true, false)]
    [InlineData(1, false, false, false, false, 25f, false, false)]
    [InlineData(2, false, false, false, false, 20f, true, false)]
    [InlineData(3, false, false, false, false, 20f, true, true)]
    [InlineData(4, true, false, true, false, 20f, true, false)]
    [InlineData(5, true, false, true, true, 20f, true, false)]
    [InlineData(9, false, false, false, false, 20f, true, false)]
    public void Each_step_of_the_cycle_sets_the_arms_from_a_neutral_start(int s, bool unplug, bool unplugTurns, bool magnet, bool magnetTurns, float speed, bool clockwise, bool orbit)
    {
        var f = new ClassicFixture();
        f.StartGame();
        // Every row starts from a fresh game, so it shows only what that one step sets. That is
        // why the orbit is true for step 3 but false for 4, although in a running game it would
        // still be on.
        f.Control._GameStep = s;
        f.Control.Game1flow();
        Assert.Equal((unplug, unplugTurns, magnet, magnetTurns, speed, clockwise, orbit),
            (f.Big._UnPlug, f.Big._UnPlugRotate, f.Big._Magnet, f.Big._MagnetRotate, f.Big._MagnetSpeed, f.Big._MagnetReverse, f.Control._MovingAllClientGlass));
        // The last step of the cycle is 9, after which the counter returns to 0.
        Assert.Equal(s == 9 ? 0 : s + 1, f.Control._GameStep);
        Assert.Equal(1, f.Control._GameStepReal);
    }

    [Theory]
    [InlineData(10, " GameStep = 11")]
    [InlineData(-1, " GameStep = 0")]
    public void A_step_outside_the_table_is_logged_and_changes_nothing_else(int s, string line)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._GameStep = s;
        f.Control.Game1flow();
        // The line carries the value after the increase, so 10 is logged as 11 and -1 as 0. The
        // wrap to 0 applies only after step 9.
        Assert.Equal(1, f.Scene.Log.Count(line));
        Assert.Equal(s + 1, f.Control._GameStep);
        Assert.False(f.Big._UnPlug || f.Big._Magnet);
    }

    [Fact]
    public void Each_completed_cycle_raises_the_difficulty_up_to_eight_glasses_of_four_colours_then_speeds_up()
    {
        var f = new ClassicFixture();
        f.StartGame();
        var seen = new List<(int n, int k, float speed)>();
        for (var cycle = 0; cycle <= 9; cycle++)
        {
            // Brings the orbit speed in line with the current difficulty before it is recorded;
            // setting step 9 afterwards makes Game1flow complete a cycle without playing ten
            // periods.
            f.Control.Runtimer();
            seen.Add((f.Control._NumObjects, f.Control._MaxColorPerCircle, f.Control._MovingAllClientGlassAnimSpeed));
            f.Control._GameStep = 9;
            f.Control.Game1flow();
        }
        (int, int, float)[] expected =
        [
            (3, 1, 100f / 3), (4, 1, 25), (5, 1, 20), (6, 1, 100f / 6), (7, 1, 100f / 7),
            (8, 1, 12.5f), (8, 2, 6.25f), (8, 3, 100f / 24), (8, 4, 3.125f), (8, 4, 6 + f.Scene.Clock.DeltaTime / 10),
        ];
        // Glasses grow first, from 3 to 8, then colours from 1 to 4. In the first nine entries the
        // speed is 100 / (glasses x colours), for example 100 / (8 x 2) = 6.25. With both at their
        // limit, the last entry starts from 6 and adds a tenth of the frame time.
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2)), seen.Select(e => (e.n, e.k)));
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i].Item3, seen[i].speed, 3);
        Assert.False(f.Control._NonInfinity);
    }

    [Fact]
    public void With_one_colour_and_eight_glasses_a_hit_finds_the_one_free_code()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._NumObjects = 8;
        // Codes 1 to 8 are taken, among them glass 3's own 4, which it may not keep. Of the nine
        // possible codes only 9 is left.
        for (var i = 0; i < 8; i++) f.Glass(i)._Colors = i + 1;
        f.Control.ChooseColorForSmallGlass(3, 8);
        Assert.Equal(9, f.Glass(3)._Colors);
        Assert.Empty(f.Scene.Log.Entries);
    }

    [Fact]
    public void When_no_code_is_free_after_200_draws_the_glass_gets_minus_one_and_the_emergency_is_logged()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._MaxColorPerCircle = 0; // a single possible code, 1, and glass 0 holds it
        f.Glass(0)._Colors = 1;
        f.Control.ChooseColorForSmallGlass(3, 8);
        Assert.Equal(-1, f.Glass(3)._Colors);
        // The number in the line is the draw counter on giving up, one past the limit of 200.
        Assert.Equal(["Emengersy Breaks3 - 201"], f.Scene.Log.Entries);
    }

    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(1, false, 7)]
    [InlineData(2, true, 7)]
    // the frame the count grows, before the new glass is shown: its stale code must not be copied
    [InlineData(2, false, 7)]
    public void The_central_glass_copies_a_glass_in_play_or_takes_minus_one_with_none(int n, bool secondShown, int expected)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._GlassObjects[0]!.SetActive(true);
        f.Control._GlassObjects[1]!.SetActive(secondShown);
        f.Glass(0)._Colors = 7;
        // A hidden second glass gets code 0, so copying from it would show up as a value other
        // than 7.
        f.Glass(1)._Colors = secondShown ? 7 : 0;
        f.Control._NumObjects = n;
        // Repeated because one draw could miss the hidden glass by luck. If both glasses were
        // equally likely, 20 draws would all miss it about once in a million runs.
        for (var i = 0; i < 20; i++)
        {
            f.Control.ChooseColorForBigGlass();
            Assert.Equal(expected, f.Big._Colors);
        }
    }

    /// <summary>
    /// The goal counts down through zero, so a negative value is a surplus and is shown with its
    /// sign turned: -3 becomes +3.
    /// </summary>
    [Theory]
    [InlineData(0, "Win")]
    [InlineData(-3, "+3")]
    [InlineData(12, "12")]
    [InlineData(1, "1")]
    public void The_goal_read_out_shows_win_at_zero_and_a_surplus_with_a_plus(int goal, string text) =>
        Assert.Equal(text, GameControl.GoalText(goal));

    /// <summary>
    /// Rounds to one decimal and drops a trailing zero: 6.04 reads 6, and 5.55555 reads 5.6.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(12.5f, "12.5")]
    [InlineData(6.04f, "6")]
    [InlineData(5.55555f, "5.6")]
    public void The_orbit_read_out_shows_at_most_one_decimal(float rpm, string text)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step();
        f.Control._RPM4Angle = rpm;
        // The countdown is held while this flag is set, so the direct call refreshes the read-outs
        // without moving the period on.
        f.Control._OneSmallGlassIsMoving = true;
        f.Control.Runtimer();
        Assert.Equal(text, f.Label(2));
    }

    [Fact]
    public void Taps_on_glass_numbers_that_do_not_exist_are_ignored()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        // The list holds glasses 0 to 7, so 8 is the first number past its end. The fly-in is over
        // by now, so it cannot be the reason these taps are ignored.
        foreach (var n in new[] { -1, 8, 99, int.MinValue }) f.Control._ActionSelect(3, n);
        Assert.Equal(2, f.Control._GamePage);
        Assert.Equal([0, 0], f.Control._ScoreCounter);
    }
}
