/*
 * Plays the arena through the built main scene with simulated fingers, mouse and frame steps, then
 * asserts on the controller's state, the scene's objects and the error log. Each test builds its
 * own ArenaSceneFixture, so no match, score or held finger carries over to the next. The scripted
 * test turns words into input calls and uses Where to find their screen points; the others press
 * whole buttons through the fixture. Input is followed by at least one step before its effect is
 * read. The last test replaces the fixed scripts with seeded random input over thousands of
 * frames.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The arena's touch buttons over the real main scene: fingers, the line-up, start, pause, home and the rebuild.</summary>
public class ArenaTouchTests
{
    /// <summary>
    /// Finger scripts on a running level with humans on seats 0, 1 and 2. Words: "down F AT", "move F AT",
    /// "up F AT", "cancel F AT" for finger F; "mouse-down AT", "mouse-up AT"; "step"; "check XXX" for
    /// whether fighters 0..2 thrust (T or F). AT is B0..B3 (a button's centre), B0+ (inside button 0, off
    /// its centre) or off (an empty spot of the screen).
    /// </summary>
    public static TheoryData<string, string> FingerScripts => new()
    {
        { "two fingers move two fighters; lifting one stops only its own",
            "down 1 B0; down 2 B2; step; check TFT; up 1 B0; step; check FFT; up 2 B2; step; check FFF" },
        { "a finger that slides off keeps its fighter going; a touch that ends over the button stops it",
            "down 1 B1; step; check FTF; move 1 off; step; up 1 off; step; check FTF; down 2 B1; step; up 2 B1; step; check FFF" },
        { "two fingers on one button: the first one lifted stops the fighter",
            "down 1 B0; step; down 2 B0+; step; check TFF; up 1 B0; step; check FFF; up 2 B0+; step; check FFF" },
        { "a touch that begins off a button and slides onto it presses nothing",
            "down 1 off; step; move 1 B2; step; check FFF; up 1 B2; step; check FFF" },
        { "while a finger is on the screen the mouse presses nothing",
            "down 1 off; step; mouse-down B0; step; check FFF; mouse-up B0; step; up 1 off; step; check FFF" },
        { "the mouse works when no finger is down",
            "mouse-down B1; step; check FTF; mouse-up B1; step; check FFF" },
        { "ten fingers at once",
            "down 1 B0; down 2 B1; down 3 B2; down 4 B3; down 5 off; down 6 B0+; down 7 off; down 8 B1; down 9 B2; down 10 off; step; check TTT; " +
            "up 1 B0; up 2 B1; up 3 B2; up 4 B3; up 5 off; up 6 B0+; up 7 off; up 8 B1; up 9 B2; up 10 off; step; check FFF" },
        { "a cancelled touch over its button stops its fighter",
            "down 1 B2; step; check FFT; cancel 1 B2; step; check FFF" },
    };

    /// <summary>
    /// Runs one script against a fresh match. Seats 0 to 2 are human and seat 3 is left to a robot,
    /// which is why a check covers only the first three fighters.
    /// </summary>
    [Theory]
    [MemberData(nameof(FingerScripts))]
    public void Fingers_on_the_player_buttons(string what, string script)
    {
        // The description only labels the case in the test results; the discard marks it as
        // deliberately unused.
        _ = what;
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 1, 2);
        // Trimming matters: a leading space left on " step" would make the first part of the next
        // split an empty string, and the switch would throw.
        foreach (var word in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word.Split(' ');
            switch (w[0])
            {
                case "step": run.Step(); break;
                case "down": run.FingerDown(int.Parse(w[1]), Where(run, w[2])); break;
                case "move": run.FingerMove(int.Parse(w[1]), Where(run, w[2])); break;
                case "up": run.FingerUp(int.Parse(w[1]), Where(run, w[2])); break;
                // Goes straight to the input model, because a cancelled release needs the flag
                // that the plain "up" word does not pass.
                case "cancel": run.Input.FingerUp(int.Parse(w[1]), Where(run, w[2]), cancelled: true); break;
                case "mouse-down": run.Input.MouseDown(Where(run, w[1])); break;
                case "mouse-up": run.Input.MouseUp(Where(run, w[1])); break;
                case "check":
                    // One letter per fighter in seat order, so fighters 0 and 2 thrusting while 1
                    // rests gives "TFT", compared whole with the expected word.
                    var moving = string.Concat(Enumerable.Range(0, 3).Select(n => run.Fighter(n)._IsMoving ? 'T' : 'F'));
                    Assert.True(w[1] == moving, $"after \"{word}\" in \"{script}\": fighters 0..2 thrust {moving}, expected {w[1]}");
                    break;
                // A misspelt word fails the case instead of being skipped, which would leave the
                // script testing less than it says.
                default: throw new ArgumentException(word);
            }
        }
        // Exceptions counted by the log need not have reached the test, so a script whose checks
        // all hold can still fail here.
        Assert.Equal(0, run.Log.Exceptions);
    }

    /// <summary>
    /// Turns a script's place word into a screen point at the moment of the call. The second
    /// character is read as a single digit, so "B2" and "B2+" both mean button 2.
    /// </summary>
    static Vector2 Where(ArenaSceneFixture run, string at)
    {
        // A world point sent through the camera, so it follows the camera's view; the scripts
        // depend on no button lying there.
        if (at == "off") return run.Scene.Camera.WorldToScreen(new Vector2(0, -5));
        var button = run.PlayerButton(at[1] - '0');
        var p = run.PointOf(button);
        // Inside the button, a little toward the middle of the screen.
        var toward = -new Vector2(button.LocalPosition.X, button.LocalPosition.Y);
        // Normalising makes the shift 40 long however far out the button sits: a local position of
        // (3, 4) gives (-24, -32). A button at local zero would have no direction and yield NaN.
        return at.EndsWith('+') ? p + Vector2.Normalize(toward) * 40 : p;
    }

    /// <summary>
    /// Follows seat 2 through joining and leaving, checking that the fighter, glass flags, markers,
    /// light, start button and sound all change together on each press.
    /// </summary>
    [Fact]
    public void In_the_line_up_a_press_joins_and_a_second_press_leaves()
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        var button = run.PlayerButton(2);
        var touch = button.GetComponent<TouchButton>()!;
        var light = ctl._FightArena!.GetComponent<ArenaLightsScript>()!._ModeForLights[2];
        Assert.False(run.StartButton.ActiveSelf);

        run.Press(button);
        Assert.True(run.FighterObject(2).ActiveSelf);
        Assert.True(touch._GlassWorm && touch._GlassRun);
        Assert.True(button.Children[1].ActiveSelf && !button.Children[0].ActiveSelf, "the running look shows");
        Assert.True(button.Children[2].ActiveSelf && !button.Children[4].ActiveSelf, "the human marker shows");
        // The light's style tells the seat's state: 2 for a human waiting in the line-up, 0 for an
        // empty seat, and 1 for all seats once a match runs, as the next test checks.
        Assert.Equal(2, light._PlayerStyle);
        Assert.True(run.StartButton.ActiveSelf);
        var own = run.FighterObject(2).GetComponent<SoundSource>()!;
        // Seat 2 joins with entry 3, because entry 0 of the same array is the sound for leaving,
        // checked below.
        Assert.Same(ctl._PlayerEntryFX[3], own.Clip);
        Assert.True(own.IsPlaying);

        run.Press(button);
        Assert.False(run.FighterObject(2).ActiveSelf);
        Assert.False(touch._GlassWorm || touch._GlassRun || touch._RobotWorm);
        Assert.True(button.Children[0].ActiveSelf && !button.Children[1].ActiveSelf && !button.Children[2].ActiveSelf && !button.Children[4].ActiveSelf);
        Assert.Equal(0, light._PlayerStyle);
        Assert.False(run.StartButton.ActiveSelf, "nobody is left to start");
        // The leaving sound comes from the controller's own source, since the fighter's source
        // sits on an object that has just been switched off.
        Assert.Same(ctl._PlayerEntryFX[0], ctl._SoundFx!.Clip);
        Assert.Equal(1, ctl._SoundFx.Pitch);
        Assert.True(ctl._SoundFx.IsPlaying);
    }

    /// <summary>
    /// Covers the hand-over from line-up to match: empty seats are filled by robots, and the
    /// buttons, lights and masses must agree on which seats those are.
    /// </summary>
    [Fact]
    public void A_start_with_humans_on_seats_0_and_2_gives_seats_1_and_3_to_light_robots()
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        run.Press(run.PlayerButton(0));
        run.Press(run.PlayerButton(2));
        run.Press(run.StartButton, 60);

        Assert.Equal([false, true, false, true], Enumerable.Range(0, 4).Select(n => run.Fighter(n)._IsRobot));
        Assert.All(Enumerable.Range(0, 4), n => Assert.True(run.FighterObject(n).ActiveSelf && run.Fighter(n)._ArenaGameRuning));
        // Robots start light; the first driven step (once the start button has gone) sets the mass.
        Assert.Equal([1f, 0.5f, 1f, 0.5f], Enumerable.Range(0, 4).Select(n => run.FighterObject(n).GetComponent<RigidBody>()!.Mass));
        Assert.All(ctl._FightArena!.GetComponent<ArenaLightsScript>()!._ModeForLights, l => Assert.Equal(1, l._PlayerStyle));
        Assert.Same(ctl._SoundFxClips[0], ctl._SoundFx!.Clip);
        Assert.True(ctl._SoundFx.IsPlaying);
        Assert.True(ctl._ArenaGameRuning);

        // Waits at most 60 frames for the start button to go, so a button that stays cannot hang
        // the test. The markers are read one step after that.
        for (var i = 0; i < 60 && run.StartButton.ActiveSelf; i++) run.Step();
        run.Step();
        var buttons = Enumerable.Range(0, 4).Select(n => run.PlayerButton(n)).ToArray();
        // Child 4 marks a robot and child 2 a human, so the two rows must be exact opposites
        // across the seats.
        Assert.Equal([false, true, false, true], buttons.Select(b => b.Children[4].ActiveSelf));
        Assert.Equal([true, false, true, false], buttons.Select(b => b.Children[2].ActiveSelf));
        Assert.True(ctl.TL_Game2ArenaPlay!.IsPlaying);
    }

    /// <summary>
    /// Checks both ways out of a pause: the start button resumes the level, while another press on
    /// the pause button leaves for the menu.
    /// </summary>
    [Fact]
    public void Pause_shows_the_start_button_with_the_pause_caption_and_a_second_pause_goes_home()
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        run.StartMatch(1);
        run.Seconds(2);
        var timer = run.PauseButton.Children[0];
        var icon = run.PauseButton.Children[1].Children[0];
        Assert.True(timer.ActiveSelf && !icon.ActiveSelf, "a running level shows its timer");

        run.Press(run.PauseButton);
        Assert.True(ctl._ArenaPause);
        Assert.True(run.StartButton.ActiveSelf);
        Assert.Same(ctl._InfoText[0], run.StartButton.Children[0].Children[1].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(ctl._MusicClips[3], ctl._Music!.Clip);
        Assert.True(ctl._Music.IsPlaying);
        Assert.False(timer.ActiveSelf || !icon.ActiveSelf);
        // The timeline must stand completely still during the pause, so the time a second later is
        // compared without a tolerance.
        var at = ctl.TL_Game2ArenaPlay!.Time;
        run.Seconds(1);
        Assert.Equal(at, ctl.TL_Game2ArenaPlay.Time);

        // The start button resumes where the level stopped; the caption never keeps the pause picture.
        run.PressStart();
        Assert.False(ctl._ArenaPause);
        Assert.True(ctl.TL_Game2ArenaPlay.IsPlaying);
        // Pressing start takes some frames, during which the level already runs again; the range
        // allows 0.2 seconds for them and rules out a restart from zero.
        Assert.InRange(ctl.TL_Game2ArenaPlay.Time, at, at + 0.2);

        // The first press pauses the resumed level again and the second goes home, to page 1.
        run.Press(run.PauseButton);
        run.Press(run.PauseButton);
        Assert.Equal(1, ctl._GamePage);
        Assert.False(ctl._Scene_Game2[0]!.ActiveSelf);
        Assert.True(ctl._Scene_Menu[0]!.ActiveSelf);
        Assert.Same(ctl._MusicClips[0], ctl._Music.Clip);
    }

    [Fact]
    public void The_timer_shows_the_seconds_left_rounded()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0);
        // The level's position counts up from its start, so stopping 41.6 seconds short of the
        // full length leaves 41.6 on the timer. Rounding shows 42, where cutting off the fraction
        // would show 41.
        run.JumpLevelTo(GameControl.ArenaLevelLength - 41.6f);
        Assert.Equal(41.6f, run.Ctl._GameTimer, 0.001f);
        Assert.Equal("42", run.PauseButton.Children[0].GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Home_in_the_middle_of_a_level_leaves_nothing_running_and_the_next_visit_starts_a_fresh_match()
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        run.StartMatch(0);
        run.Seconds(5);
        // A copy of the references, so the old fighters can still be asked whether they exist
        // after the trip home.
        var fighters = ctl._GlassObjects2.ToArray();
        run.Press(run.HomeButton);
        Assert.Equal(1, ctl._GamePage);
        Assert.All(fighters, f => Assert.False(f!.Exists));
        // Longer than the 87 to 88 seconds a fresh match shows below, so a level still running
        // behind the menu would end here and raise the level count or the score display.
        run.Seconds(90);
        Assert.Equal(0, ctl._ArenaLevel);
        Assert.False(ctl._ArenaShowScore);

        // The active filter picks the arena button that can be tapped now, and the tap takes the
        // same way in as a player.
        run.Tap(run.Find<StartUpButton>(b => b._ButtonNumber == 3 && b.IsActiveAndEnabled)!.Owner);
        Assert.Equal(3, ctl._GamePage);
        Assert.False(ctl.TL_Game2ArenaPlay!.IsPlaying);
        Assert.Equal(0, ctl.TL_Game2ArenaPlay.Time);
        Assert.False(ctl._ArenaGameRuning);
        Assert.All(Enumerable.Range(0, 4), n => Assert.False(run.FighterObject(n).ActiveSelf));
        run.StartMatch(2);
        Assert.InRange(ctl._GameTimer, 87, 88);
        Assert.Equal(0, run.Log.Exceptions);
    }

    /// <summary>
    /// Ends three levels by jumping near their end, then checks that the start button brings back
    /// an empty line-up with no scores, and not a fourth level.
    /// </summary>
    [Fact]
    public void The_start_button_after_the_third_level_rebuilds_the_arena_with_its_line_up()
    {
        var run = new ArenaSceneFixture();
        var ctl = run.Ctl;
        run.StartMatch(0);
        for (var level = 1; level <= 3; level++)
        {
            run.JumpLevelTo(GameControl.ArenaLevelLength - 0.1f);
            run.WaitForStartButton();
            // Not pressed after the third level, so the button still stands with its last caption
            // when the loop ends.
            if (level < 3) run.PressStart();
        }
        Assert.Equal(3, ctl._ArenaLevel);
        run.Step();
        Assert.Same(ctl._InfoText[4], run.StartButton.Children[0].Children[1].GetComponent<SpriteRenderer>()!.Sprite);
        var old = ctl._GlassObjects2.ToArray();

        run.Press(run.StartButton, 60);
        Assert.Equal(3, ctl._GamePage);
        Assert.Equal(0, ctl._ArenaLevel);
        Assert.False(ctl._ArenaGameRuning);
        Assert.All(old, f => Assert.False(f!.Exists));
        Assert.All(Enumerable.Range(0, 4), n => Assert.False(run.FighterObject(n).ActiveSelf));
        Assert.All(ctl._ScoreCounterArena, s => Assert.Equal(0, s));
        Assert.Same(ctl._MusicClips[2], ctl._Music!.Clip);
        Assert.False(run.StartButton.ActiveSelf);
    }

    /// <summary>
    /// Random input has no expected course, so this test checks rules that must hold whatever
    /// happens: no negative score, nothing logged and no human fighter left thrusting.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Fingers_everywhere_through_whole_matches_break_nothing_and_leave_no_fighter_stuck(int seed)
    {
        // The same seed drives the scene and the input, so a failing run can be repeated exactly.
        var run = new ArenaSceneFixture(seed);
        var ctl = run.Ctl;
        var rng = new Random(seed);
        // The last known place of each finger held down, needed to lift it where it lies.
        var down = new Dictionary<int, Vector2>();
        var (levels, homes, starts) = (0, 0, 0);
        Vector2 Anywhere()
        {
            // Picks 0 to 3 hit a player button, 4 the start button and 5 the pause button; the
            // remaining four in ten land anywhere on a 1080 by 1920 screen.
            var pick = rng.Next(10);
            if (pick < 4) return run.PointOf(run.PlayerButton(pick));
            if (pick == 4) return run.PointOf(run.StartButton);
            if (pick == 5) return run.PointOf(run.PauseButton);
            return new Vector2(rng.Next(0, 1080), rng.Next(0, 1920));
        }
        for (var frame = 0; frame < 6000; frame++)
        {
            var roll = rng.Next(100);
            // The branches fall through when their finger condition fails. With ten fingers down a
            // roll of 5 lifts one instead, and with none down a roll of 20 becomes a mouse press.
            if (roll < 12 && down.Count < 10)
            {
                var id = rng.Next(1, 12);
                var at = Anywhere();
                down[id] = at;
                run.FingerDown(id, at);
            }
            else if (roll < 24 && down.Count > 0)
            {
                var id = down.Keys.ElementAt(rng.Next(down.Count));
                if (rng.Next(4) == 0) run.Input.FingerUp(id, down[id], cancelled: true);
                else run.FingerUp(id, rng.Next(3) == 0 ? Anywhere() : down[id]);
                down.Remove(id);
            }
            else if (roll < 30 && down.Count > 0)
            {
                var id = down.Keys.ElementAt(rng.Next(down.Count));
                down[id] = Anywhere();
                run.FingerMove(id, down[id]);
            }
            else if (roll < 32) run.Input.MouseDown(Anywhere());
            else if (roll < 34) run.Input.MouseUp(Anywhere());
            // Now and then the level runs out, and once in a long while somebody goes home and comes back.
            if (frame % 400 == 399 && ctl.TL_Game2ArenaPlay!.IsPlaying) ctl.TL_Game2ArenaPlay.Time = GameControl.ArenaLevelLength - 0.2f;
            // Happens at frames 1699, 3399 and 5099, which gives the trips home that the final
            // count asks for.
            if (frame % 1700 == 1699) run.HomeButton.GetComponent<TouchButton>()!._HomeButton();
            if (ctl._GamePage == 1 && frame % 50 == 0)
                run.Find<StartUpButton>(b => b._ButtonNumber == 3 && b.IsActiveAndEnabled)?.OnPointerRelease();
            // Taken just before the step, so the counters see only changes made by that step. A
            // level count falling back to 0 is not taken for a level end.
            var (page, level, running) = (ctl._GamePage, ctl._ArenaLevel, ctl._ArenaGameRuning);
            run.Step();
            Assert.All(ctl._ScoreCounterArena, score => Assert.True(score >= 0));
            if (ctl._ArenaLevel > level) levels++;
            if (page == 3 && ctl._GamePage == 1) homes++;
            if (!running && ctl._ArenaGameRuning) starts++;
        }
        // Guards the test itself: if the random input never reached level ends, trips home and new
        // starts, the checks above would prove little.
        Assert.True(levels >= 3 && homes >= 2 && starts >= 2, $"the storm saw {levels} level ends, {homes} trips home, {starts} starts");

        // Every finger lifted where it lies, then one tap on each seat's button: nobody thrusts.
        foreach (var (id, at) in down) run.FingerUp(id, at);
        run.Step();
        if (ctl._GamePage == 3)
        {
            for (var n = 0; n < 4; n++)
            {
                // Only a human's fighter in a running match obeys its button, so other seats are
                // passed over.
                if (!ctl._ArenaGameRuning || run.Fighter(n)._IsRobot) continue;
                run.Press(run.PlayerButton(n), 90 + n);
            }
            Assert.All(Enumerable.Range(0, 4), n => Assert.False(!run.Fighter(n)._IsRobot && run.Fighter(n)._IsMoving, $"fighter {n} is stuck thrusting"));
        }
        Assert.Equal(0, run.Log.Exceptions);
        // Stricter than the exception count: not a single entry of any kind may be in the log.
        Assert.Empty(run.Log.Entries);
    }
}
