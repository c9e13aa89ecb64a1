/*
 * Drives the arena's fighters and ball by placing them by hand, stepping frames and reading back
 * scores, speeds, spins and mixer values. Humans seats four players, so that no robot moves by
 * itself, and SecondLevel builds on it by playing level 1 to its end. Bump, Touch and BallOut take
 * the step in which their contact or exit happens, while ThrowOut needs a step after it. Scores
 * are copied with ToArray before an event, so that later changes to the controller's array do not
 * alter the expected values.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The fighters and the ball on the real arena, with four humans who only move when a test presses for them.</summary>
public class ArenaFighterTests
{
    static ArenaSceneFixture Humans()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2, 3);
        return run;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Puts fighter <paramref name="b"/> against fighter <paramref name="a"/>, on the side of the ring's centre, so that they touch in the next step.</summary>
    static void Bump(ArenaSceneFixture run, int a, int b)
    {
        var p = Flat(run.FighterObject(a).Position);
        // A fighter at the centre has no direction to normalise, so +X is used there. The 0.05
        // taken off two radii in the next line makes the circles overlap, which turns the
        // placement into a contact.
        var toward = p.Length() > 0.01f ? -Vector2.Normalize(p) : Vector2.UnitX;
        var at = p + toward * (2 * ArenaScreen.FighterRadius - 0.05f);
        run.FighterObject(b).Position = new Vector3(at, 0);
        run.Step();
    }

    /// <summary>
    /// The loss is 5 with a floor at 0: a score of 3 becomes 0, and 20 becomes 15. A credited
    /// pusher gains 10, and waits of 1.5 and 2.5 s lie on either side of the 2 s limit.
    /// </summary>
    public static TheoryData<string, int, int, float, int, int> Explosions => new()
    {
        // what, own score before, the fighter it touched (-1 none), seconds from the touch to the explosion, own score after, the toucher's gain
        { "the score never goes below 0", 3, -1, 0, 0, 0 },
        { "a push within 2 s is credited", 20, 1, 1.5f, 15, 10 },
        { "a push older than 2 s is not", 20, 1, 2.5f, 15, 0 },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void A_fighter_out_of_the_ring_loses_5_and_credits_the_one_that_pushed_it(string what, int before, int pusher, float after, int own, int gain)
    {
        // The text only labels the row in the test results.
        _ = what;
        var run = Humans();
        var ctl = run.Ctl;
        if (pusher >= 0) Bump(run, pusher, 2);
        run.Seconds(after);
        // Written after the wait, so that the score at the moment of the exit is known whatever
        // the bump and the wait did to it. The pusher's score is read here for the same reason.
        ctl._ScoreCounterArena[2] = before;
        var pusherBefore = pusher >= 0 ? ctl._ScoreCounterArena[pusher] : 0;
        run.ThrowOut(2);
        run.Step();
        Assert.False(run.FighterObject(2).ActiveSelf);
        Assert.Equal(own, ctl._ScoreCounterArena[2]);
        if (pusher >= 0) Assert.Equal(pusherBefore + gain, ctl._ScoreCounterArena[pusher]);
        Assert.Equal(ctl._ScoreCounterArena[2] + (pusher >= 0 ? ctl._ScoreCounterArena[pusher] : 0), own + pusherBefore + gain);
    }

    [Fact]
    public void A_fighter_back_from_an_explosion_that_drifts_out_untouched_credits_nobody()
    {
        var run = Humans();
        var ctl = run.Ctl;
        Bump(run, 1, 2);
        run.ThrowOut(2);
        run.Step();
        // Just past the 2 s a fighter stays away, so it is back in the ring.
        run.Seconds(2.1f);
        Assert.True(run.FighterObject(2).ActiveSelf);
        // Its own number means that nobody else has touched it since it came back, so the next
        // exit costs it 5 and pays no one.
        Assert.Equal(2, run.Fighter(2).LastCollider);
        var scores = ctl._ScoreCounterArena.ToArray();
        run.ThrowOut(2);
        run.Step();
        scores[2] = Math.Max(0, scores[2] - 5);
        Assert.Equal(scores, ctl._ScoreCounterArena);
    }

    [Fact]
    public void Fighters_come_back_in_the_first_frame_2_s_of_game_time_after_their_explosion_each_on_its_own_clock()
    {
        var run = Humans();
        // Fighters 1 and 2 explode in one frame and fighter 3 a frame later, so a clock shared by
        // all three would bring fighter 3 back too early.
        run.ThrowOut(1);
        run.ThrowOut(2);
        run.Step();
        var firstAt = run.Time;
        run.ThrowOut(3);
        run.Step();
        var thirdAt = run.Time;
        Assert.False(run.FighterObject(1).ActiveSelf || run.FighterObject(2).ActiveSelf || run.FighterObject(3).ActiveSelf);

        // Null until the fighter is first seen back; the first sighting is kept.
        var back = new float?[4];
        var times = new List<float>();
        // The frames have to span the 2 s wait plus the frame by which fighter 3 lags. Their times
        // are collected so that the expected comeback is picked from the same values and can be
        // compared exactly.
        for (var i = 0; i < 90; i++)
        {
            run.Step();
            times.Add(run.Time);
            for (var n = 1; n <= 3; n++)
                if (back[n] is null && run.FighterObject(n).ActiveSelf) back[n] = run.Time;
        }
        // The first frame whose game time reaches the explosion's time plus 2 s, as a wait of 2 s would end.
        Assert.Equal(times.First(t => t >= firstAt + 2), back[1]);
        Assert.Equal(back[1], back[2]);
        Assert.Equal(times.First(t => t >= thirdAt + 2), back[3]);
        Assert.True(back[3] > back[1]);
    }

    [Fact]
    public void The_leader_thrusts_half_again_as_hard_with_jets_and_every_fighter_sharing_the_lead_wears_them()
    {
        var run = Humans();
        var ctl = run.Ctl;
        ctl._ArenaJetsShow = true;
        // Seats 0 and 2 share the lead on 10, so both must wear jets.
        ctl._ScoreCounterArena = [10, 0, 10, 0];
        run.Step(2);
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(n => run.Jets(n).ActiveSelf));

        // One leader and one fighter without jets are pressed in the same frame. Both then thrust
        // for equally long, so the ratio of their speeds is that of their thrusts.
        foreach (var n in new[] { 0, 1 }) run.FingerDown(10 + n, run.PointOf(run.PlayerButton(n)));
        // The press lands in this frame's button pass; the thrust begins with the next frame's physics.
        run.Step(2);
        var v0 = run.FighterObject(0).GetComponent<RigidBody>()!.Velocity.Length();
        var v1 = run.FighterObject(1).GetComponent<RigidBody>()!.Velocity.Length();
        Assert.True(v1 > 0.1f, $"fighter 1 did not move: {v1}");
        Assert.Equal(1.5f, v0 / v1, 0.01f);
        Assert.True(run.Jets(0).GetComponent<AnimationStateMachine>()!.GetBool("Rocket_Run"));
    }

    [Fact]
    public void Every_last_placed_fighter_wears_armour_moves_at_a_fixed_slow_speed_and_pushes_twice_as_hard()
    {
        var run = Humans();
        var ctl = run.Ctl;
        ctl._ArenaArmorShow = true;
        // Two seats hold the lowest score, 0, and both must wear armour, which brings a mass of 5
        // in place of 1.
        ctl._ScoreCounterArena = [0, 5, 0, 5];
        run.Step(2);
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(n => run.Armour(n).ActiveSelf));
        Assert.Equal([5f, 1f, 5f, 1f], Enumerable.Range(0, 4).Select(n => run.FighterObject(n).GetComponent<RigidBody>()!.Mass));
        Assert.Equal(2, run.Fighter(0).ArmonWeight);

        // The press is taken up in the first frame, so the speeds are sampled from the next one
        // on.
        run.FingerDown(10, run.PointOf(run.PlayerButton(0)));
        run.Step();
        var speeds = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            run.Step();
            speeds.Add(run.FighterObject(0).GetComponent<RigidBody>()!.Velocity.Length());
        }
        // 180 × dt units a second along its facing, less one step of drag; it never builds up.
        var expected = 180 * 0.02f / (1 + 0.02f * ArenaScreen.FighterDrag);
        // The thrust gives 180 × 0.02 = 3.6 units a second before drag. All six frames are held to
        // one value within 0.05, so a speed that grew from step to step would fail.
        Assert.All(speeds, s => Assert.Equal(expected, s, 0.05f));
        var facing = run.FighterObject(0).Up;
        var v = run.FighterObject(0).GetComponent<RigidBody>()!.Velocity;
        Assert.True(Vector2.Dot(Vector2.Normalize(v), facing) > 0.99f);
    }

    [Fact]
    public void A_released_human_spins_faster_for_a_second_and_every_press_flips_the_spin()
    {
        var run = Humans();
        var f = run.FighterObject(3);
        var script = run.Fighter(3);
        // Degrees a second of the last spin step, signed: positive is counter-clockwise.
        float Rate() => script.RotationZ / 0.02f * (script.LeftRotate ? -1 : 1);

        run.Seconds(1.5f);
        // A turn of 4 degrees in a 0.02 s step gives 200. The sign comes from LeftRotate, so the
        // lines below check it against the fighter's real rotation.
        Assert.Equal(200, Rate(), 0.1f);
        var a = f.Rotation;
        run.Step();
        Assert.True(f.Rotation > a, "a new fighter spins counter-clockwise");

        var at = run.PointOf(run.PlayerButton(3));
        run.FingerDown(10, at);
        run.Step(3);
        run.FingerUp(10, at);
        var rates = new List<(float At, float Rate)>();
        // The release lands after this frame's physics, which still thrusts.
        run.Step();
        // Times below are counted from the frame in which the release landed.
        var released = run.Time;
        for (var i = 0; i < 45; i++)
        {
            run.Step();
            rates.Add((run.Time - released, Rate()));
        }
        // Clockwise now: 300 for half a second after the release, then 250, then 200.
        Assert.All(rates.Where(r => r.At < 0.45f), r => Assert.Equal(-300, r.Rate, 0.1f));
        // The windows leave out 0.05 s on either side of the changes at 0.5 and 1 s, where a frame
        // may show either rate. The 45 frames have to reach past 1.05 s, since Assert.All passes
        // when no sample is left to check.
        Assert.All(rates.Where(r => r.At is > 0.55f and < 0.95f), r => Assert.Equal(-250, r.Rate, 0.1f));
        Assert.All(rates.Where(r => r.At > 1.05f), r => Assert.Equal(-200, r.Rate, 0.1f));

        // The second press flips the spin back to counter-clockwise. After 1.5 s the faster second
        // is over and the plain 200 is read.
        run.FingerDown(11, at);
        run.Step(2);
        run.FingerUp(11, at);
        run.Seconds(1.5f);
        Assert.Equal(200, Rate(), 0.1f);
    }

    [Fact]
    public void A_robot_thrusts_at_a_fighter_on_its_sight_line_and_spins_while_nobody_is_on_it()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0);
        var robot = run.FighterObject(1);
        // The other fighters are stopped as well as switched off, which leaves the robot's sight
        // line empty.
        foreach (var n in new[] { 0, 2, 3 })
        {
            run.Fighter(n)._ArenaGameRuning = false;
            run.FighterObject(n).SetActive(false);
        }
        run.Step(2);
        Assert.False(run.Fighter(1)._IsMoving);
        var turn = robot.Rotation;
        run.Step();
        Assert.NotEqual(turn, robot.Rotation);

        // Fighter 0 set straight ahead of it.
        var ahead = Flat(robot.Position) + robot.Up * 2.5f;
        // The spot lies 2.5 units along the robot's own Up, dead ahead of it, so the next step
        // must find the fighter there.
        run.FighterObject(0).SetActive(true);
        run.FighterObject(0).Position = new Vector3(ahead, 0);
        run.Step();
        Assert.True(run.Fighter(1).spotted);
        Assert.True(run.Fighter(1)._IsMoving);
        Assert.True(run.PlayerButton(1).GetComponent<TouchButton>()!._GlassRun, "the robot's button shows it running");
        turn = robot.Rotation;
        run.Step();
        // Thrust takes the place of the spin, so the rotation must be exactly the same a frame
        // later.
        Assert.Equal(turn, robot.Rotation);
        Assert.True(Vector2.Dot(Vector2.Normalize(robot.GetComponent<RigidBody>()!.Velocity), robot.Up) > 0.99f);
    }

    // ---- the ball ----------------------------------------------------------------------------------

    /// <summary>A running second level, with the players' mixes replaced by probes that say which one the mixer is in.</summary>
    static ArenaSceneFixture SecondLevel()
    {
        var run = Humans();
        // Level 1 has to end and its ceremony pass before the start button opens level 2.
        run.JumpLevelTo(GameControl.ArenaLevelLength - 0.1f);
        run.WaitForStartButton();
        run.PressStart();
        var mixer = run.Scene.Mixer;
        // Snapshot i writes its own index into the Probe parameter. Index 0 is the mix while
        // nobody has touched the ball and n + 1 that of seat n, so a touch by seat 2 reads 3.
        run.Ctl._PlayersMusicOn = [.. Enumerable.Range(0, 5).Select(i =>
        {
            var s = mixer.CreateSnapshot("probe" + i);
            s.Values["Probe"] = i;
            return s;
        })];
        return run;
    }

    static void Touch(ArenaSceneFixture run, int n)
    {
        var ball = Flat(run.Ctl._ArenaBall!.Position);
        // Points from the ball to the centre. The fighter goes on the opposite side, so its push
        // sends the ball inwards and not out of the ring. A ball at the centre has no direction to
        // normalise, so +Y is used; the 0.04 below is the overlap that makes the contact.
        var toward = ball.Length() > 0.01f ? -Vector2.Normalize(ball) : Vector2.UnitY;
        run.FighterObject(n).Position = new Vector3(ball - toward * (ArenaArt.BallRadius + ArenaScreen.FighterRadius - 0.04f), 0);
        run.Step();
    }

    static void BallOut(ArenaSceneFixture run)
    {
        // Three units beyond the ring's edge; the step that follows handles the exit.
        run.Ctl._ArenaBall!.Position = new Vector3(ArenaArt.RingRadius + 3, 0, 0);
        run.Step();
    }

    [Fact]
    public void The_ball_scores_50_for_its_last_toucher_and_starts_again_white_at_the_centre()
    {
        var run = SecondLevel();
        var ctl = run.Ctl;
        var ball = ctl._ArenaBall!;
        var sprite = ball.Children[0].GetComponent<SpriteRenderer>()!;
        Assert.True(ball.ActiveSelf);

        // Out before anybody touched it: nobody scores.
        var scores = ctl._ScoreCounterArena.ToArray();
        BallOut(run);
        Assert.Equal(scores, ctl._ScoreCounterArena);
        // -1 stands for no toucher.
        Assert.Equal(-1, ball.GetComponent<CentralBallArena>()!.LastCollider);

        Touch(run, 2);
        Assert.Equal(GameControl.ArenaPlayerColors[2], sprite.Color);
        Assert.Equal(3, run.Scene.Mixer.GetParameter("Probe"));
        // The later touch replaces the earlier one, so the 50 points below go to seat 0 and seat 2
        // gets nothing.
        Touch(run, 0);
        Assert.Equal(GameControl.ArenaPlayerColors[0], sprite.Color);
        Assert.Equal(1, run.Scene.Mixer.GetParameter("Probe"));
        scores = ctl._ScoreCounterArena.ToArray();
        BallOut(run);
        scores[0] += 50;
        Assert.Equal(scores, ctl._ScoreCounterArena);
        Assert.Equal(Color.White, sprite.Color);
        Assert.Equal(Vector2.Zero, Flat(ball.Position));
        Assert.Equal(0, run.Scene.Mixer.GetParameter("Probe"));
    }

    [Fact]
    public void The_last_toucher_is_remembered_across_a_level_end_and_switching_the_ball_off_resets_the_mix()
    {
        var run = SecondLevel();
        var ctl = run.Ctl;
        Touch(run, 3);
        Assert.Equal(4, run.Scene.Mixer.GetParameter("Probe"));
        run.JumpLevelTo(GameControl.ArenaLevelLength - 0.1f);
        // The ball goes off a little after the clock runs out, so the loop waits for it, for 10
        // frames at most.
        for (var i = 0; i < 10 && ctl._ArenaBall!.ActiveSelf; i++) run.Step();
        Assert.False(ctl._ArenaBall!.ActiveSelf);
        Assert.Equal(0, run.Scene.Mixer.GetParameter("Probe"));

        run.WaitForStartButton();
        run.PressStart();
        var scores = ctl._ScoreCounterArena.ToArray();
        // Nobody has touched the ball in the new level, so the 50 points can only come from seat
        // 3's touch in the level before.
        BallOut(run);
        scores[3] += 50;
        Assert.Equal(scores, ctl._ScoreCounterArena);
    }

    [Fact]
    public void A_ball_out_in_the_frame_after_the_level_end_leaves_the_settled_scores_alone()
    {
        var run = SecondLevel();
        var ctl = run.Ctl;
        Touch(run, 3);
        run.JumpLevelTo(GameControl.ArenaLevelLength - 0.1f);
        // Stops in the frame in which the scores are settled, before the ball has been switched
        // off.
        for (var i = 0; i < 10 && !ctl._ArenaShowScore; i++) run.Step();
        Assert.True(ctl._ArenaShowScore);
        // Switched off by the next frame's arena update, which comes after that frame's physics.
        Assert.True(ctl._ArenaBall!.ActiveSelf);
        var scores = ctl._ScoreCounterArena.ToArray();
        // The physics of this step runs with the ball outside while it is still on. Seat 3 touched
        // it last and would gain 50 if the exit still counted.
        BallOut(run);
        Assert.Equal(scores, ctl._ScoreCounterArena);
        Assert.False(ctl._ArenaBall.ActiveSelf);
    }
}
