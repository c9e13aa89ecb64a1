/*
 * Checks pausing in the built main scene: by key, gamepad, corner button and lost window focus,
 * with the end screen that follows a game. Run wraps the scene and offers taps, keys, waits and
 * the state read by the tests. A classic test enters through the menu, scores a known number of
 * hits, then pauses or ends the game and compares timers, score, music and visible screens. Frames
 * go on during a pause while the clock's time scale is 0, which is how the tests tell stopped time
 * from a stopped scene.
 */
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>The classic pause over the real main scene, the end screen's reason and NEW BEST, and pausing on a lost window focus.</summary>
public class ClassicPauseTests
{
    const float Dt = 1 / 30f;

    /// <summary>
    /// One game with its own store and log, moved on only by Step, so a test decides exactly how
    /// many frames pass between two readings.
    /// </summary>
    sealed class Run
    {
        public readonly Scene Scene;
        public readonly GameControl Ctl;
        public readonly MemoryStore Store = new();
        public readonly ErrorLog Log = new() { Output = null };

        public Run(int seed = 5)
        {
            Scene = MainScene.Build(new SceneServices { Seed = seed, Store = Store, Log = Log }, new ContentLibrary());
            Ctl = Scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
            Step(3);
            // The name a score is entered under, which the end-game test looks for at the top of
            // the list.
            Ctl._PlayerUserName = "Lia";
        }

        public InputState Input => Scene.Input;

        public void Step(int n = 1)
        {
            for (var i = 0; i < n; i++) Scene.Step(Dt);
        }

        /// <summary>
        /// Rounds up to whole frames so the wait is never cut short: 0.05 seconds is one and a half
        /// frames and becomes 2.
        /// </summary>
        public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

        /// <summary>
        /// Needs an object with a collider. Press and release use the same point, taken before the
        /// first frame passes.
        /// </summary>
        public void Tap(SceneObject o)
        {
            var screen = Scene.Camera.WorldToScreen(o.GetComponent<Collider>()!.WorldCenter);
            Input.MouseDown(screen);
            Step();
            Input.MouseUp(screen);
            Step();
        }

        public void Key(Key k)
        {
            Input.KeyDown(k);
            Step();
            Input.KeyUp(k);
            Step();
        }

        /// <summary>
        /// Looks only at active objects and throws when none fits, so a tap cannot quietly go to a
        /// button on a hidden page.
        /// </summary>
        public SceneObject Button<T>(Func<T, bool> which) where T : Behaviour =>
            Scene.Roots.SelectMany(r => r.SelfAndDescendants())
                .First(o => o.ActiveInHierarchy && o.GetComponent<T>() is { } b && which(b));

        public void EnterClassic()
        {
            Tap(Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Menu));
            Tap(Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Classic));
            for (var i = 0; i < 200 && Ctl._GamePage != PageCode.ClassicGame; i++) Step();
            Assert.Equal(PageCode.ClassicGame, Ctl._GamePage);
            // The page changes before the glasses are ready, so this also waits until the first
            // one is active and none is flying in.
            for (var i = 0; i < 200 && (Ctl._OneSmallGlassIsMoving || !Ctl._GlassObjects[0]!.ActiveSelf); i++) Step();
            Step(3);
        }

        SmallGlassScript Glass(int i) => Ctl._GlassObjects[i]!.GetComponent<SmallGlassScript>()!;

        int Central => Ctl._CenterGlass!.GetComponent<BigGlassScript>()!._Colors;

        public SceneObject Matching => Ctl._GlassObjects[Enumerable.Range(0, Ctl._NumObjects).First(i => Glass(i)._Colors == Central)]!;

        /// <summary>
        /// Asks for _Asfalia as well, so that one tap on the glass is enough to end a running game.
        /// Throws if no such glass exists.
        /// </summary>
        public SceneObject NotMatching => Ctl._GlassObjects[Enumerable.Range(0, Ctl._NumObjects).First(i => Glass(i)._Colors != Central && Glass(i)._Asfalia)]!;

        /// <summary>
        /// Compares the total score with n, so it must be called once per game, starting from a
        /// score of 0.
        /// </summary>
        public void Hits(int n)
        {
            for (var i = 0; i < n; i++)
            {
                while (Ctl._OneSmallGlassIsMoving) Step();
                Tap(Matching);
                Step(2);
            }
            Assert.Equal(n, Ctl._ScoreCounter[0]);
        }

        public SceneObject EndScreen => Scene.FindAny("EndScreen")!;

        /// <summary>
        /// Waits up to 300 frames, ten seconds at normal speed, for the ending to play out.
        /// </summary>
        public void WaitForEndScreen()
        {
            for (var i = 0; i < 300 && !EndScreen.ActiveInHierarchy; i++) Step();
            Assert.True(EndScreen.ActiveInHierarchy, "the end screen shows");
        }

        public string Reason => EndScreen.FindDescendant("Reason")!.GetComponent<TextLabel>()!.Text;

        public bool NewBest => EndScreen.FindDescendant("NewBest")!.ActiveSelf;
    }

    /// <summary>
    /// Takes readings at the pause, lets frames and taps go by, and expects the same readings back
    /// before the game is resumed and played on.
    /// </summary>
    [Fact]
    public void A_pause_stops_the_clock_takes_no_taps_and_a_resume_goes_on_with_the_same_time_left()
    {
        var r = new Run();
        r.EnterClassic();
        r.Hits(2);
        var music = r.Ctl._Music!;
        var loud = music.Volume;

        r.Key(Key.Escape);
        Assert.True(r.Ctl.ClassicPaused);
        Assert.Equal(0, r.Scene.Clock.TimeScale);
        Assert.True(music.Volume < loud, "the music steps back");
        Assert.True(r.Scene.FindAny("PausedScreen")!.ActiveInHierarchy);
        var left = r.Ctl.GoalTimeLeft;
        var played = r.Ctl._GameTimer;
        var orbit = r.Ctl._GlassObjects[0]!.Position;

        r.Seconds(3);
        // The right glass and a wrong one, both tapped where they stand: neither counts nor ends the game.
        r.Tap(r.Matching);
        r.Tap(r.NotMatching);
        r.Seconds(1);
        // Time left, time played, hits and page are compared together; the 2 is the score from
        // before the pause.
        Assert.Equal((left, played, 2, PageCode.ClassicGame), (r.Ctl.GoalTimeLeft, r.Ctl._GameTimer, r.Ctl._ScoreCounter[0], r.Ctl._GamePage));
        Assert.Equal(orbit, r.Ctl._GlassObjects[0]!.Position);

        // A gamepad's east button resumes, as Escape would.
        r.Input.PadDown(1, PadButton.East);
        r.Step();
        r.Input.PadUp(1, PadButton.East);
        r.Step();
        Assert.False(r.Ctl.ClassicPaused);
        Assert.Equal(1, r.Scene.Clock.TimeScale);
        Assert.Equal(loud, music.Volume);
        Assert.False(r.Scene.FindAny("PausedScreen")!.ActiveInHierarchy);
        // The press and release of the gamepad button take two frames, so at most that much time
        // may have gone, plus a little for float error.
        Assert.InRange(left - r.Ctl.GoalTimeLeft, 0, 2 * Dt + 1e-4f);
        r.Seconds(1);
        // One second of waiting plus those two frames comes to about 1.07, well inside the range.
        Assert.InRange(left - r.Ctl.GoalTimeLeft, 0.9f, 1.2f);

        // And the game takes taps again.
        while (r.Ctl._OneSmallGlassIsMoving) r.Step();
        r.Tap(r.Matching);
        Assert.Equal(3, r.Ctl._ScoreCounter[0]);
        Assert.Equal(0, r.Log.Exceptions);
    }

    /// <summary>
    /// Leaves a paused game through its own button. The tap has to register while time stands
    /// still, and the clock must run again for the ending to play.
    /// </summary>
    [Fact]
    public void End_game_from_the_pause_ends_as_a_missed_goal_and_enters_the_score_as_a_new_best()
    {
        var r = new Run();
        r.EnterClassic();
        r.Hits(3);
        r.Tap(r.Scene.FindAny("PauseCorner")!);
        Assert.True(r.Ctl.ClassicPaused);
        r.Tap(r.Scene.FindAny("EndGameButton")!);

        Assert.False(r.Ctl.ClassicPaused);
        Assert.Equal(1, r.Scene.Clock.TimeScale);
        Assert.Equal(PageCode.ClassicOver, r.Ctl._GamePage);
        Assert.True(r.Ctl.TL_Timeline3!.IsPlaying, "the missed-goal ending plays");
        r.WaitForEndScreen();
        // Three hits beat an empty list, so the score takes the top slot in memory and the first
        // field of the stored text.
        Assert.Equal(3, r.Ctl._Top10ClassicScore[0]);
        Assert.Equal("Lia", r.Ctl._Top10ClassicName[0]);
        Assert.Equal("3", r.Store.GetString("ClassicScore").Split('|')[0]);
        Assert.Equal(EndScreenReason.EndedByPlayer, r.Reason);
        Assert.True(r.NewBest);
    }

    /// <summary>
    /// The test always scores 2 hits, so a stored best of 1 is beaten while a best of 2 is only
    /// equalled and earns no cheer.
    /// </summary>
    public static TheoryData<string, int, string, bool> Endings => new()
    {
        // How the game ends, the best stored score before it, the reason shown, NEW BEST shown.
        { "wrong", 0, EndScreenReason.WrongGlass, true },
        { "wrong", 2, EndScreenReason.WrongGlass, false },
        { "wrong", 1, EndScreenReason.WrongGlass, true },
        { "time", 0, EndScreenReason.TimeUp, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_end_screen_says_why_and_cheers_only_a_score_above_the_list(string how, int best, string reason, bool newBest)
    {
        var r = new Run();
        // Set before the game begins, so the list already holds the score to beat when this one is
        // entered.
        r.Ctl._Top10ClassicScore[0] = best;
        r.EnterClassic();
        r.Hits(2);
        if (how == "wrong") r.Tap(r.NotMatching);
        else for (var i = 0; i < 40 / Dt && r.Ctl._GamePage == PageCode.ClassicGame; i++) r.Step();
        r.WaitForEndScreen();
        Assert.Equal((reason, newBest), (r.Reason, r.NewBest));
    }

    public static TheoryData<string, bool> FocusCases => new()
    {
        { "classic", true }, { "classic", false }, { "arena", true }, { "arena", false }, { "opening", true },
    };

    /// <summary>
    /// Brings each mode to a running state, takes the focus away and gives it back. With the option
    /// off, neither the pause nor the mute may happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(FocusCases))]
    public void A_lost_window_focus_pauses_the_running_game_and_mutes_unless_the_player_turned_it_off(string mode, bool option)
    {
        var r = new Run();
        r.Ctl._Options.PauseOnFocusLoss = option;
        if (mode == "opening")
        {
            // Away during the countdown: the game pauses as soon as it begins.
            r.Tap(r.Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Menu));
            r.Tap(r.Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Classic));
            // The focus goes during the opening and is not given back, so the game has to notice
            // on its first frames that the window is already away.
            r.Input.SetWindowFocus(false);
            for (var i = 0; i < 200 && r.Ctl._GamePage != PageCode.ClassicGame; i++) r.Step();
            r.Step();
            Assert.True(r.Ctl.ClassicPaused);
            // From here the opening case is an ordinary classic game, so the shared checks below
            // read the classic pause flag.
            mode = "classic";
        }
        else if (mode == "classic") r.EnterClassic();
        else
        {
            r.Tap(r.Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Menu));
            r.Tap(r.Button<StartUpButton>(b => b._ButtonNumber == MenuButtonNumber.Arena));
            r.Tap(r.Ctl._ArenaButtons[0]!);
            r.Tap(r.Ctl._ArenaStartButton!);
            r.Seconds(2);
            // The arena must be under way with its start button gone, or a pause seen later could
            // not be put down to the lost focus.
            Assert.True(r.Ctl._ArenaGameRuning && !r.Ctl._ArenaStartButton!.ActiveSelf);
        }

        r.Input.SetWindowFocus(false);
        r.Step(2);
        var paused = mode == "classic" ? r.Ctl.ClassicPaused : r.Ctl._ArenaPause;
        Assert.Equal((option, option), (paused, r.Scene.Mixer.Muted));

        // Back in focus: the sound returns; the game stays paused until the player resumes it.
        r.Input.SetWindowFocus(true);
        r.Step(2);
        Assert.False(r.Scene.Mixer.Muted);
        // Sound and pause part ways here: the mute ends with the focus, but a pause is kept.
        Assert.Equal(option, mode == "classic" ? r.Ctl.ClassicPaused : r.Ctl._ArenaPause);
    }
}
