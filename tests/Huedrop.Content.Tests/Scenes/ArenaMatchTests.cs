/*
 * Plays arena matches through ArenaSceneFixture and compares the visible state of the scene with
 * the score arrays in GameControl. The long match drives Human.Play before each Step, takes state
 * on both sides of that step, and stores a LevelEnd per level for the checks after the loop. The
 * shorter tests reach a level end by moving the level timeline, then set scores or throw a fighter
 * out to provoke one rule. Input and timeline changes take effect through later steps, so the
 * order of setting, stepping and reading matters throughout.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>
/// Whole arena matches over the real main scene at 30 frames a second: one human who steers by finger
/// against three robots, watched frame by frame for the rules of the level features, the explosions,
/// the ranking ceremony and the stored result.
/// </summary>
public class ArenaMatchTests
{
    const float Dt = ArenaSceneFixture.Dt;

    /// <summary>A player who holds the button while an opponent lies ahead and lets go near the edge.</summary>
    sealed class Human(ArenaSceneFixture run, int seat, int finger)
    {
        /// <summary>
        /// Mirrors whether this finger is down, so that Hold and Lift alternate and no second down
        /// or up event is sent.
        /// </summary>
        bool _held;

        /// <summary>
        /// Called once before a step, so the finger event it sends is there for that step to
        /// handle. It reads the state the previous step left behind.
        /// </summary>
        public void Play()
        {
            var me = run.Fighter(seat);
            var want = me.Owner.ActiveSelf && me._ArenaGameRuning && WantsToThrust(me.Owner);
            // A fighter that came back after an explosion starts idle even under a held finger: press again.
            if (_held && (!want || !me._IsMoving)) Lift();
            else if (!_held && want) Hold();
        }

        /// <summary>
        /// Near the edge an outward heading wins over any target. At (0, 3.5) with up (0, 1) the
        /// dot product is 3.5, so the answer is false; with up (0, -1) it is -3.5 and the search
        /// for an opponent goes on.
        /// </summary>
        bool WantsToThrust(SceneObject me)
        {
            var p = new Vector2(me.Position.X, me.Position.Y);
            var up = me.Up;
            if (p.Length() > 3.2f && Vector2.Dot(up, p) > 0) return false;
            for (var n = 0; n < 4; n++)
            {
                if (n == seat || !run.FighterObject(n).ActiveSelf) continue;
                var q = run.FighterObject(n).Position;
                var d = new Vector2(q.X, q.Y) - p;
                // The dot product of two unit vectors is the cosine of the angle between them, so
                // 0.93 accepts opponents within about 21.6 degrees of the heading. The length
                // check keeps a near-zero vector out of Normalize, which would give NaN.
                if (d.Length() > 0.01f && Vector2.Dot(Vector2.Normalize(d), up) > 0.93f) return true;
            }
            return false;
        }

        void Hold()
        {
            run.FingerDown(finger, run.PointOf(run.PlayerButton(seat)));
            _held = true;
        }

        /// <summary>
        /// Public because the match also calls it when a level ends; without a held finger it does
        /// nothing.
        /// </summary>
        public void Lift()
        {
            if (!_held) return;
            run.FingerUp(finger, run.PointOf(run.PlayerButton(seat)));
            _held = false;
        }
    }

    /// <summary>
    /// Scores and Places are copies from the frame that ended the level. Removed is filled in
    /// later, during the ceremony, and a copy made by "with" shares the same list.
    /// </summary>
    sealed record LevelEnd(int[] Scores, int[] Places, List<int> Removed, bool WinnerCelebrated, bool StartShownAtOnce);

    [Fact]
    public void One_human_plays_a_whole_match_against_three_robots_and_the_total_enters_the_arena_top_10()
    {
        var run = new ArenaSceneFixture(seed: 5, playerName: "Ada");
        var ctl = run.Ctl;
        var human = new Human(run, seat: 0, finger: 1);
        run.StartMatch(0);
        Assert.Equal([false, true, true, true], Enumerable.Range(0, 4).Select(n => run.Fighter(n)._IsRobot));

        var ends = new List<LevelEnd>();
        // Per player, the time of an explosion whose return is still awaited; null means nothing
        // is pending.
        var explodedAt = new float?[4];
        // Scores and extremes as the previous frame left them. They are replaced at the end of
        // each checked frame, so the checks can compare features with the values that were current
        // when the step began.
        var lastScores = ctl._ScoreCounterArena.ToArray();
        var (lastMax, lastMin) = (ctl._ScoreCounterArenaMax, ctl._ScoreCounterArenaMin);
        var checkedJets = 0;
        var checkedArmour = 0;
        var returns = 0;
        LevelEnd? ceremony = null;

        for (var level = 1; level <= 3; level++)
        {
            // The limit is about 3000 frames, 100 s for a level of 88 s, so a level that never
            // ends fails the assertion below the loop instead of hanging the test.
            for (var frame = 0; frame < 100 / Dt && ctl._ArenaLevel < level; frame++)
            {
                human.Play();
                var wasOn = Enumerable.Range(0, 4).Select(n => run.FighterObject(n).ActiveSelf).ToArray();
                // Taken before the step, like wasOn: the feature and explosion checks apply only
                // if play was already running when the frame began.
                var live = ctl._ArenaGameRuning && !ctl._ArenaShowScore && !run.StartButton.ActiveSelf;
                run.Step();
                var scores = ctl._ScoreCounterArena.ToArray();
                Assert.All(scores, s => Assert.True(s >= 0, $"a score below 0: {string.Join(", ", scores)}"));

                // The level counter went up in this very step. The result is copied here, and the
                // break skips the feature checks, which hold for running play.
                if (ctl._ArenaLevel == level)
                {
                    var places = ctl._ScoreCounterArenaPossition.ToArray();
                    // The false for WinnerCelebrated is provisional; it is replaced once the
                    // ceremony has been watched.
                    ceremony = new LevelEnd(scores, places, [], false, run.StartButton.ActiveSelf);
                    ends.Add(ceremony);
                    break;
                }

                Assert.Equal(level >= 2, ctl._ArenaBallShow);
                Assert.Equal(level >= 2, ctl._ArenaBall!.ActiveSelf);
                // A frame whose scores did not move shows the features of the values the physics steps saw.
                var steady = scores.SequenceEqual(lastScores);
                for (var n = 0; n < 4; n++)
                {
                    var f = run.Fighter(n);
                    var on = f.Owner.ActiveSelf;
                    // Fighters that left or came back within this frame are passed over, as their
                    // jets, armour and mass may belong to either state.
                    if (steady && on && wasOn[n] && live)
                    {
                        // Ties share a feature. With 4, 4, 1, 0 in level 3, players 0 and 1 have
                        // jets and player 3 has armour and mass 5; a player who equals both
                        // extremes must show both.
                        var leader = level >= 2 && scores[n] == lastMax;
                        var last = level == 3 && scores[n] == lastMin;
                        Assert.True(run.Jets(n).ActiveSelf == leader, $"level {level}, player {n} with {scores[n]} of max {lastMax}: jets {run.Jets(n).ActiveSelf}");
                        Assert.True(run.Armour(n).ActiveSelf == last, $"level {level}, player {n} with {scores[n]} of min {lastMin}: armour {run.Armour(n).ActiveSelf}");
                        Assert.Equal(last ? 5 : 1, f.Owner.GetComponent<RigidBody>()!.Mass);
                        if (leader) checkedJets++;
                        if (last) checkedArmour++;
                    }
                    if (wasOn[n] && !on && live) explodedAt[n] = run.Time;
                    if (explodedAt[n] is { } t)
                    {
                        // For an explosion at 10 s the fighter must be off before 11.99 s and on
                        // after about 12.03 s. In between nothing is asserted, which leaves room
                        // for the frame in which the wait runs out.
                        if (run.Time < t + 2 - 0.01f) Assert.False(on, $"player {n} came back before 2 s ({run.Time - t:F2} s)");
                        else if (run.Time > t + 2 + Dt + 0.001f)
                        {
                            Assert.True(on, $"player {n} is not back {run.Time - t:F2} s after its explosion");
                            explodedAt[n] = null;
                            returns++;
                        }
                    }
                }
                lastScores = scores;
                (lastMax, lastMin) = (ctl._ScoreCounterArenaMax, ctl._ScoreCounterArenaMin);
            }
            Assert.True(ctl._ArenaLevel == level, $"level {level} did not end");
            // The finger must not stay down into the ceremony, and pending returns are dropped
            // because the 2 s rule no longer governs who is on stage.
            human.Lift();
            Array.Clear(explodedAt);

            // The ceremony: who leaves when, until the start button comes back.
            var end = ceremony!;
            var celebrated = false;
            // After level 3 the start button is already shown, so this loop does not run: Removed
            // stays empty and celebrated stays false.
            for (var frame = 0; frame < 15 / Dt && !run.StartButton.ActiveSelf; frame++)
            {
                var wasOn = Enumerable.Range(0, 4).Select(n => run.FighterObject(n).ActiveSelf).ToArray();
                run.Step();
                // Scores are frozen for the whole ceremony, whatever leaves the stage.
                Assert.Equal(end.Scores, ctl._ScoreCounterArena);
                for (var n = 0; n < 4; n++)
                    if (wasOn[n] && !run.FighterObject(n).ActiveSelf) end.Removed.Add(n);
                var winner = Array.IndexOf(end.Places, 1);
                // One frame is enough, but in it the winner must be on, its effect playing and its
                // running flag set, all together.
                celebrated |= run.FighterObject(winner).ActiveSelf && run.Fighter(winner)._WormsEffect!.IsPlaying && run.Fighter(winner)._ArenaGameRuning;
            }
            ends[^1] = end with { WinnerCelebrated = celebrated };
            if (level < 3)
            {
                run.WaitForStartButton();
                // Takes the new baseline before the start press, so that the next level's first
                // frame is compared with the scores it starts from.
                lastScores = ctl._ScoreCounterArena.ToArray();
                run.PressStart();
            }
        }

        Assert.Equal(3, ends.Count);
        foreach (var (end, i) in ends.Select((e, i) => (e, i)))
        {
            var level = i + 1;
            Assert.Equal([1, 2, 3, 4], end.Places.Order());
            // Compares just the pairs with a strict difference; how ties are ordered is pinned by
            // the tie examples.
            for (var a = 0; a < 4; a++)
                for (var b = 0; b < 4; b++)
                    if (end.Scores[a] > end.Scores[b]) Assert.True(end.Places[a] < end.Places[b], $"level {level}: {string.Join(",", end.Scores)} placed {string.Join(",", end.Places)}");
            // Players from fourth place to first. Places 3, 1, 4, 2 give the order 2, 0, 3, 1,
            // with the winner leaving last.
            var byPlace = Enumerable.Range(0, 4).OrderByDescending(n => end.Places[n]).ToList();
            if (level < 3)
            {
                Assert.Equal(byPlace, end.Removed);
                Assert.True(end.WinnerCelebrated, $"level {level}: the winner did not celebrate");
                Assert.False(end.StartShownAtOnce);
            }
            else
            {
                // After the last level the ceremony is entered at its 10 s mark: nobody leaves, the start button is back at once.
                Assert.Empty(end.Removed);
                Assert.True(end.StartShownAtOnce);
            }
        }
        // The checks in the loop are conditional, so a match in which nobody led or exploded would
        // pass unseen. These minimums make such an empty run fail.
        Assert.True(checkedJets > 100 && checkedArmour > 100 && returns > 10, $"too little was watched: jets {checkedJets}, armour {checkedArmour}, returns {returns}");

        var total = ctl._ScoreCounterArena[0];
        Assert.True(total > 0, "the human scored nothing; the entry would not show in the top 10");
        // IndexOf gives -1 for a missing name, which the range check then rejects before the slot
        // is used as an index.
        var slot = ctl._Top10ArenaName.IndexOf("Ada");
        Assert.InRange(slot, 0, 9);
        Assert.Equal(total, ctl._Top10ArenaScore[slot]);
        Assert.Contains("Ada", run.Store.GetString("FightName"));
        Assert.Equal(0, run.Log.Exceptions);
    }

    /// <summary>
    /// The leaving order is the places read backwards: in the second row places 2, 1, 4, 3 put
    /// player 2 last, then 3, 0 and 1, hence 2, 3, 0, 1.
    /// </summary>
    public static TheoryData<int[], int[], int[]> TieExamples => new()
    {
        // scores of players 0..3, their places, and the order they leave the ceremony
        { [0, 0, 0, 0], [3, 4, 1, 2], [1, 0, 3, 2] },
        { [5, 5, 0, 0], [2, 1, 4, 3], [2, 3, 0, 1] },
        { [10, 5, 5, 0], [1, 3, 2, 4], [3, 1, 2, 0] },
        { [3, 3, 3, 0], [3, 2, 1, 4], [3, 0, 1, 2] },
        { [7, 30, 2, 15], [3, 1, 4, 2], [2, 0, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(TieExamples))]
    public void A_level_end_places_the_players_and_the_ceremony_takes_them_off_from_the_last(int[] scores, int[] places, int[] leaving)
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2, 3);
        // JumpLevelTo runs a frame itself, so the scores are written after it, with half a second
        // of play left before they are ranked.
        run.JumpLevelTo(GameControl.ArenaLevelLength - 0.5f);
        for (var n = 0; n < 4; n++) run.Ctl._ScoreCounterArena[n] = scores[n];
        var removed = new List<int>();
        for (var i = 0; i < 15 / Dt && !run.StartButton.ActiveSelf; i++)
        {
            var wasOn = Enumerable.Range(0, 4).Select(n => run.FighterObject(n).ActiveSelf).ToArray();
            run.Step();
            // The score display must be on, so a fighter that explodes in the last half second is
            // not counted as leaving the ceremony.
            for (var n = 0; n < 4; n++)
                if (wasOn[n] && !run.FighterObject(n).ActiveSelf && run.Ctl._ArenaShowScore) removed.Add(n);
        }
        Assert.Equal(places, run.Ctl._ScoreCounterArenaPossition);
        Assert.Equal(leaving, removed);
        Assert.Equal(1, run.Ctl._ArenaLevel);
    }

    [Fact]
    public void A_fighter_out_during_the_ceremony_stays_out_and_one_out_just_before_the_end_stands_for_it()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0);
        // One second remains, less than the 2 s wait after an explosion, so a fighter seen on
        // stage at the level end cannot have returned by its own wait.
        run.JumpLevelTo(GameControl.ArenaLevelLength - 1);
        run.ThrowOut(2);
        run.Step();
        Assert.False(run.FighterObject(2).ActiveSelf);
        // Read after the explosion has been scored; the last score check compares it with the
        // value under the display.
        var scoreOf2 = run.Ctl._ScoreCounterArena[2];

        // Less than 2 s later the level ends: the step-0 hook brings it back for the ceremony.
        for (var i = 0; i < 2 / Dt && !run.Ctl._ArenaShowScore; i++) run.Step();
        Assert.True(run.Ctl._ArenaShowScore);
        Assert.True(run.FighterObject(2).ActiveSelf);

        // Out again while the scores show: its wait ends during the display, so it stays out, and scores stay put.
        run.Step();
        var scores = run.Ctl._ScoreCounterArena.ToArray();
        run.ThrowOut(2);
        run.Step();
        Assert.False(run.FighterObject(2).ActiveSelf);
        // Longer than the 2 s wait, yet short enough that the scores still show, as the next
        // assertion confirms.
        run.Seconds(2.5f);
        Assert.True(run.Ctl._ArenaShowScore);
        Assert.False(run.FighterObject(2).ActiveSelf);
        Assert.Equal(scores, run.Ctl._ScoreCounterArena);
        Assert.Equal(scoreOf2, scores[2]);

        // The next level's start brings everybody back.
        run.WaitForStartButton();
        run.PressStart();
        Assert.All(Enumerable.Range(0, 4), n => Assert.True(run.FighterObject(n).ActiveSelf));
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 2, 3 })]
    public void A_match_of_more_than_one_human_stores_no_result(int[] humans)
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(humans);
        for (var level = 1; level <= 3; level++)
        {
            // Scores above zero, 30 to 60 by the last level, so a wrongly stored result would show
            // up in the table of zeros.
            for (var n = 0; n < 4; n++) run.Ctl._ScoreCounterArena[n] = 10 * (n + level);
            run.JumpLevelTo(GameControl.ArenaLevelLength - 0.1f);
            run.WaitForStartButton();
            if (level < 3) run.PressStart();
        }
        Assert.Equal(3, run.Ctl._ArenaLevel);
        Assert.All(run.Ctl._Top10ArenaScore, s => Assert.Equal(0, s));
        Assert.DoesNotContain("Ada", run.Ctl._Top10ArenaName);
    }
}
