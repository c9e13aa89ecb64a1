/*
 * Works the arena with keys, fingers and pads and checks pausing, leaving and the hints. What
 * Escape does depends on the state: it pauses a running level, resumes a paused one, and in the
 * line-up or between levels goes home on two presses within a second or on a hold of a second.
 * Leaving is tested by short scripts that one loop reads word by word, mixing input, waits and
 * checks of the page. The hints follow the kind of input used last, so the order of the presses in
 * that test matters.
 */
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The arena on a desktop: a resume that keeps a waiting player's seat, Escape's toggle and leaving, and the key hints.</summary>
public class ArenaKeysTests
{
    /// <summary>
    /// Press and release get a frame each, so that the game sees the key go down and come up. Two
    /// taps in a row fall inside the one second that makes a double press.
    /// </summary>
    static void Tap(ArenaSceneFixture run, Key k)
    {
        run.Input.KeyDown(k);
        run.Step();
        run.Input.KeyUp(k);
        run.Step();
    }

    [Fact]
    public void A_resume_while_a_human_waits_to_come_back_keeps_the_seat_human_and_brings_the_fighter_back()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(0, 2);
        run.ThrowOut(0);
        run.Step();
        Assert.False(run.FighterObject(0).ActiveSelf);

        // Paused and resumed within the fighter's 2 s wait.
        run.Press(run.PauseButton);
        Assert.True(run.Ctl._ArenaPause);
        // The start button also resumes a paused level. All four fighters are expected at once,
        // although fighter 0's own wait has not ended.
        run.PressStart();

        for (var n = 0; n < 4; n++) Assert.True(run.FighterObject(n).ActiveSelf, $"fighter {n} is back after the resume");
        // A seat whose fighter is out must not be taken for one that nobody joined: 0 and 2 stay
        // human.
        Assert.False(run.Fighter(0)._IsRobot);
        Assert.False(run.Fighter(2)._IsRobot);
        Assert.True(run.Fighter(1)._IsRobot && run.Fighter(3)._IsRobot, "only the seats nobody joined have robots");
        run.Step(2);
        var button = run.PlayerButton(0).GetComponent<TouchButton>()!;
        Assert.True(button._GlassWorm && !button._RobotWorm, "the seat button still shows a human");

        // The seat answers its player: its button moves it.
        run.FingerDown(7, run.PointOf(run.PlayerButton(0)));
        run.Step();
        Assert.True(run.Fighter(0)._IsMoving);
        run.FingerUp(7, run.PointOf(run.PlayerButton(0)));
        run.Step();
        Assert.False(run.Fighter(0)._IsMoving);

        // The pending wait ends later and changes nothing.
        run.Seconds(2.2f);
        Assert.True(run.FighterObject(0).ActiveSelf);
        Assert.False(run.Fighter(0)._IsRobot);
        Assert.Equal(0, run.Log.Exceptions);
    }

    [Fact]
    public void Escape_pauses_a_running_level_and_resumes_it_with_the_level_clock_where_it_stopped()
    {
        var run = new ArenaSceneFixture();
        run.StartMatch(1);
        run.Seconds(1);
        Tap(run, Key.Escape);
        Assert.True(run.Ctl._ArenaPause);
        Assert.True(run.StartButton.ActiveSelf);
        Assert.Equal(3, run.Ctl._GamePage);
        var stopped = run.Ctl.TL_Game2ArenaPlay!.Time;
        run.Seconds(1.5f);
        // Compared for exact equality, as the clock must not move at all during 1.5 s of pause.
        Assert.Equal(stopped, run.Ctl.TL_Game2ArenaPlay.Time);

        // The same key again, well within a second: a resume, not home.
        Tap(run, Key.Escape);
        Assert.Equal(3, run.Ctl._GamePage);
        // The level does not have to run at once: the start button gets up to 90 frames to go
        // away.
        for (var i = 0; i < 90 && run.StartButton.ActiveSelf; i++) run.Step();
        Assert.False(run.StartButton.ActiveSelf);
        run.Seconds(0.5f);
        Assert.True(run.Ctl.TL_Game2ArenaPlay.Time > stopped, "the level runs again");
        // The pause lasted 1.5 s, so a clock that had counted it would end above stopped + 1; the
        // lower bound rules out a step back.
        Assert.InRange(run.Ctl.TL_Game2ArenaPlay.Time, stopped, stopped + 1);
        Assert.All(Enumerable.Range(0, 4), n => Assert.True(run.FighterObject(n).ActiveSelf));
    }

    public static TheoryData<string, string> LeaveScripts => new()
    {
        // Words: "esc" a tap, "down"/"up" the key, "wait S" seconds, "home?" / "stay?" the page then.
        { "line-up: one press stays, a second within a second goes home", "esc; wait 0.3; stay?; esc; home?" },
        { "line-up: two presses further apart than a second stay", "esc; wait 1.3; esc; stay?; wait 1.3; stay?" },
        { "line-up: held for a second goes home", "down; wait 0.6; stay?; wait 0.6; home?" },
        { "line-up: let go before a second stays", "down; wait 0.7; up; wait 1; stay?" },
        { "between levels: a double press goes home", "level; esc; stay?; esc; home?" },
        { "between levels: one press neither starts nor leaves", "level; esc; wait 1.5; stay?; started=false" },
    };

    /// <summary>
    /// In the first script 0.3 s lie between the presses, which goes home. In the second it is 1.3
    /// s, so the later press counts as a new first one and the page stays. Holding for 0.6 + 0.6 s
    /// passes one second; 0.7 s does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeaveScripts))]
    public void Escape_in_the_line_up_and_between_levels_leaves_only_when_pressed_twice_or_held(string what, string script)
    {
        var run = new ArenaSceneFixture();
        // One seat is taken first, so that "level" starts a match with a human in it.
        run.Press(run.PlayerButton(0));
        foreach (var word in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var w = word.Split(' ');
            switch (w[0])
            {
                case "esc": Tap(run, Key.Escape); break;
                case "down": run.Input.KeyDown(Key.Escape); run.Step(); break;
                case "up": run.Input.KeyUp(Key.Escape); run.Step(); break;
                // Read with the invariant culture, because a machine set to a decimal comma would
                // not take "0.3" as written.
                case "wait": run.Seconds(float.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "level":
                    run.PressStart();
                    // Placed 0.1 s past the level's length, so the level ends by itself; once the
                    // start button is back the script stands between levels.
                    run.JumpLevelTo(GameControl.ArenaLevelLength + 0.1f);
                    run.WaitForStartButton();
                    break;
                case "home?": Assert.True(run.Ctl._GamePage == PageCode.Menu, $"{what}: after \"{word}\" the page is {run.Ctl._GamePage}"); break;
                case "stay?": Assert.True(run.Ctl._GamePage == PageCode.Arena, $"{what}: after \"{word}\" the page is {run.Ctl._GamePage}"); break;
                case "started=false": Assert.True(run.StartButton.ActiveSelf, $"{what}: the start button is still there"); break;
                // A mistyped word fails the row; if it were skipped, a check could drop out
                // unseen.
                default: throw new ArgumentException(word);
            }
        }
        Assert.Equal(0, run.Log.Exceptions);
    }

    [Fact]
    public void The_pause_button_shows_home_where_a_press_goes_home_and_pause_where_it_pauses()
    {
        var run = new ArenaSceneFixture();
        var icon = run.PauseButton.Children[1].Children[0].GetComponent<SpriteRenderer>()!;
        var button = run.PauseButton.GetComponent<TouchButton>()!;
        run.Step();
        // No level runs in the line-up, so there is nothing to pause and the button leads home.
        Assert.Same(button._HomeIcon, icon.Sprite);
        run.StartMatch(3);
        Tap(run, Key.Escape);
        Assert.True(run.Ctl._ArenaPause);
        Assert.Same(button._HomeIcon, icon.Sprite);
        // The checks for the same icon would also hold if both icons were null or one picture
        // served for both; these two lines rule that out.
        Assert.NotNull(button._HomeIcon);
        Assert.NotSame(button._HomeIcon, button._PauseIcon);
    }

    [Fact]
    public void The_seat_hints_show_the_seat_keys_or_pads_while_keys_are_in_use_and_hide_on_touch()
    {
        var run = new ArenaSceneFixture();
        string[] keys = ["Q", "P", "Z", "/"];
        for (var n = 0; n < 4; n++) run.Input.SetSeatKey(n, keys[n]);
        // Seat 1 now has both the key P and a pad. The pad wins, and its label counts seats from
        // 1, so the hint reads "PAD 2".
        run.Input.SetSeatPad(1, true);
        SceneObject Hint(int n) => run.PlayerButton(n).FindDescendant("KeyHint")!;
        var start = run.Scene.FindAny("StartKeyHint")!;

        // The fixture came in with the mouse and a finger joins seat 0: nothing shows.
        run.Press(run.PlayerButton(0));
        Assert.All(Enumerable.Range(0, 4), n => Assert.False(Hint(n).ActiveSelf));

        // Tab is no seat's key here, so what brings out the hints is the use of a key, not a
        // player's move.
        Tap(run, Key.Tab);
        Assert.Equal(["Q", "PAD 2", "Z", "/"], Enumerable.Range(0, 4).Select(n => Hint(n).GetComponent<TextLabel>()!.Text));
        Assert.All(Enumerable.Range(0, 4), n => Assert.True(Hint(n).ActiveSelf));
        Assert.True(start.ActiveSelf);
        Assert.Equal(ArenaKeyHints.KeyStart, start.GetComponent<TextLabel>()!.Text);

        // The start hint follows the device used last and changes from the key text to the pad
        // text.
        run.Input.PadDown(5, PadButton.North);
        run.Step();
        Assert.Equal(ArenaKeyHints.PadStart, start.GetComponent<TextLabel>()!.Text);

        // A finger on the screen hides them all.
        run.Press(run.PlayerButton(2));
        Assert.All(Enumerable.Range(0, 4), n => Assert.False(Hint(n).ActiveSelf));
        Assert.False(start.ActiveSelf);
    }
}
