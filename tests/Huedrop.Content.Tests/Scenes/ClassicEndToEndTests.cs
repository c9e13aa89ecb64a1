/*
 * Plays classic mode in the built main scene at a fixed frame time and checks what a player would
 * see, along with the scores kept afterwards. The nested Run owns the scene, an in-memory store
 * and a frame count; its taps press at an object's screen point, step, release and step again.
 * Tests enter through the menu buttons, then let PlayOneMove compare glass colours with the centre
 * and tap the match. Observe samples the two arms over a few frames so that the first test can
 * compare each goal period with the Cycle table.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>
/// Classic mode over the real main scene: entered from the menu, played by a player who looks at the
/// game's state and taps glasses at their place on the screen through the input model, at a fixed frame time.
/// </summary>
public class ClassicEndToEndTests
{
    /// <summary>
    /// Thirty frames make one game second at normal speed, so a wait of 200 frames lasts under
    /// seven seconds.
    /// </summary>
    const float Dt = 1 / 30f;

    /// <summary>
    /// One game with its own scene and store. Time moves only through Step, which the other members
    /// call, so nothing changes between two reads without a step.
    /// </summary>
    sealed class Run
    {
        public readonly Scene Scene;
        public readonly GameControl Ctl;
        public readonly MemoryStore Store = new();
        public int Frames;

        public Run(int seed)
        {
            Scene = MainScene.Build(new SceneServices { Seed = seed, Store = Store, Log = new ErrorLog { Output = null } }, new ContentLibrary());
            Ctl = Scene.FindAny("GameControl")!.GetComponent<GameControl>()!;
            // Gives the scene a few frames to settle before a test touches the menu.
            Step(3);
        }

        public void Step(int n = 1)
        {
            for (var i = 0; i < n; i++) { Scene.Step(Dt); Frames++; }
        }

        public BigGlassScript Big => Ctl._CenterGlass!.GetComponent<BigGlassScript>()!;

        public SmallGlassScript Glass(int i) => Ctl._GlassObjects[i]!.GetComponent<SmallGlassScript>()!;

        /// <summary>A press and, a frame later, a release at the object's collider on the screen.</summary>
        public void Tap(SceneObject o)
        {
            var c = o.GetComponent<Collider>();
            var world = c?.WorldCenter ?? new Vector2(o.Position.X, o.Position.Y);
            var screen = Scene.Camera.WorldToScreen(world);
            // The point is worked out once before the press, so press and release land on the same
            // spot even if the object moves in the frame between.
            Scene.Input.MouseDown(screen);
            Step();
            Scene.Input.MouseUp(screen);
            Step();
        }

        /// <summary>
        /// Fails at the lookup if no active button has this number, which tells a wrong page apart
        /// from a tap that did nothing.
        /// </summary>
        public void PressMenuButton(int number)
        {
            var button = Find<StartUpButton>(b => b._ButtonNumber == number && b.IsActiveAndEnabled);
            Assert.NotNull(button);
            Tap(button!.Owner);
        }

        /// <summary>From the start screen through the main menu into classic mode, until the opening has run.</summary>
        public void EnterClassic()
        {
            PressMenuButton(1);
            Assert.Equal(1, Ctl._GamePage);
            PressMenuButton(2);
            Assert.Equal(20, Ctl._GamePage);
            // Page 20 is the opening and page 2 the game; the bound stops an opening that never
            // ends from hanging the test.
            for (var i = 0; i < 200 && Ctl._GamePage == 20; i++) Step();
            Assert.Equal(2, Ctl._GamePage);
        }

        /// <summary>
        /// Returns the first match in hierarchy order, or null. It does not look at active state
        /// itself, so a caller who wants a visible object must ask for that in the predicate.
        /// </summary>
        public T? Find<T>(Func<T, bool> which) where T : Component
        {
            var list = new List<T>();
            foreach (var r in Scene.Roots)
                foreach (var o in r.SelfAndDescendants())
                    o.GetComponents(list);
            return list.FirstOrDefault(which);
        }

        /// <summary>
        /// Gives the index of the first glass with the centre's colour, or -1 when none has it,
        /// which PlayOneMove treats as a failure of the game.
        /// </summary>
        public int Matching()
        {
            for (var i = 0; i < Ctl._NumObjects; i++)
                if (Glass(i)._Colors == Big._Colors) return i;
            return -1;
        }

        /// <summary>One move of the player: tap the glass that matches, unless a glass flies in or the period is about to end.</summary>
        public void PlayOneMove()
        {
            // A tap takes two frames, so one begun in the last seconds could straddle the period's
            // end. Waiting still steps one frame, which keeps the callers' loops moving.
            if (Ctl._GamePage != 2 || Ctl._OneSmallGlassIsMoving || SecondsLeft < 2) { Step(); return; }
            var m = Matching();
            Assert.True(m >= 0, $"no glass matches the central code {Big._Colors}");
            Tap(Ctl._GlassObjects[m]!);
            Step();
        }

        public string Label(int i) => Ctl._ScoreCounterText[i]!.Text;

        // What the read-outs show: seconds left in the period, and goal periods completed.
        public int SecondsLeft => int.TryParse(Label(3), out var s) ? s : 99;

        /// <summary>
        /// Reads the part after the slash, the total that keeps growing: "0/10" gives 10 and "3/3"
        /// gives 3.
        /// </summary>
        public int PeriodsDone => int.TryParse(Label(1).Split('/')[^1], out var p) ? p : 0;

        /// <summary>
        /// The arms hang under the central glass's third child: 0 is the unplug arm and 1 the
        /// magnet.
        /// </summary>
        public SceneObject Arm(int i) => Ctl._CenterGlass!.Children[2].Children[i];

        public string Banner => Scene.FindAny("Banner")!.GetComponent<TextLabel>()!.Text;

        public (string Score, string Best) EndScreen()
        {
            var panel = Find<TextValues>(t => t._TextNumber == 1);
            Assert.NotNull(panel);
            Assert.True(panel!.Owner.ActiveInHierarchy, "the end screen shows");
            return (panel.Owner.Children[0].GetComponent<TextLabel>()!.Text, panel.Owner.Children[1].GetComponent<TextLabel>()!.Text);
        }
    }

    /// <summary>
    /// A record, so two states compare by value and one assertion covers all seven fields.
    /// </summary>
    sealed record ArmState(bool UnplugShown, bool UnplugTurns, bool MagnetShown, bool MagnetTurns, bool MagnetClockwise, float MagnetSpeed, bool Orbiting);

    /// <summary>
    /// Finds motion by comparing angles from before and after six frames, a fifth of a second. It
    /// moves the game on, so the caller must pick a moment when nothing is about to change.
    /// </summary>
    static ArmState Observe(Run r)
    {
        var unplug = r.Arm(0);
        var magnet = r.Arm(1);
        var u0 = unplug.Rotation;
        var m0 = magnet.Rotation;
        var a0 = r.Ctl._FirstPosAngle;
        r.Step(6);
        var spinner = magnet.GetComponent<ArenaStartButton>()!;
        var magnetTurn = Delta(m0, magnet.Rotation);
        // The small thresholds separate real turning from noise. Speed is reported as 0 for a
        // magnet that is hidden or still, so the table needs no leftover speed there.
        return new ArmState(
            unplug.ActiveSelf, unplug.ActiveSelf && Math.Abs(Delta(u0, unplug.Rotation)) > 0.5f,
            magnet.ActiveSelf, magnet.ActiveSelf && Math.Abs(magnetTurn) > 0.5f,
            magnetTurn < 0, magnet.ActiveSelf && Math.Abs(magnetTurn) > 0.5f ? spinner._DefSpeed : 0,
            Math.Abs(Delta(a0, r.Ctl._FirstPosAngle)) > 0.2f);
    }

    /// <summary>
    /// Signed shortest turn in degrees. From 350 to 10 the difference is -340, which becomes 20;
    /// from 10 to 350 it is 340, which becomes -20.
    /// </summary>
    static float Delta(float from, float to)
    {
        var d = (to - from) % 360;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    // The arm states during the ten goal periods of a cycle.
    static readonly ArmState[] Cycle =
    [
        new(false, false, false, false, false, 0, false),
        new(true, true, true, true, true, 20, false),
        new(true, true, true, true, false, 25, false),
        new(true, true, false, false, false, 0, false),
        new(false, false, false, false, false, 0, true),
        new(true, false, true, false, false, 0, true),
        new(true, false, true, true, true, 20, true),
        new(true, true, true, true, true, 20, true),
        new(true, true, true, true, false, 25, true),
        new(true, true, false, false, false, 0, true),
    ];

    /// <summary>
    /// Plays ten goal periods without a mistake, checks the step up to four glasses, then taps a
    /// wrong one and follows the score to the end screen and the store.
    /// </summary>
    [Fact]
    public void A_player_who_always_finds_the_match_plays_a_whole_cycle_then_a_wrong_tap_ends_it_on_the_end_screen()
    {
        var r = new Run(seed: 21);
        r.EnterClassic();
        r.Step();
        Assert.Equal("0/0", r.Label(1));

        var seen = new ArmState?[10];
        var centreBeforeRise = 0;
        // The read-outs trail the controller by a frame: stop as soon as the count rises, not on the label.
        while (r.PeriodsDone < 10 && r.Ctl._NumObjects == 3)
        {
            Assert.Equal(2, r.Ctl._GamePage);
            var period = r.PeriodsDone;
            // Each period is sampled once, when fewer than 15 seconds are left and no glass is
            // flying in.
            if (seen[period] is null && r.SecondsLeft < 15 && !r.Ctl._OneSmallGlassIsMoving)
            {
                seen[period] = Observe(r);
                Assert.Equal($"{period}/{period}", r.Label(1));
            }
            // PlayOneMove does not tap in the last two seconds, so no hit can change the centre
            // between this reading and the rise.
            if (period == 9 && r.SecondsLeft < 2) centreBeforeRise = r.Big._Colors;
            r.PlayOneMove();
            // About 22 minutes of game time, there to stop a run in which the periods no longer
            // advance.
            Assert.True(r.Frames < 40_000, "the cycle takes far too long");
        }
        // The period number is paired with its state so that a failure names the period as well as
        // the difference.
        for (var p = 0; p < 10; p++) Assert.Equal((p + 1, Cycle[p]), (p + 1, seen[p]));

        r.Step(2);
        // The new cycle starts its own count at 0 while the total stays at 10.
        Assert.Equal("0/10", r.Label(1));
        Assert.Equal(4, r.Ctl._NumObjects);
        Assert.True(r.Ctl._GlassObjects[3]!.ActiveSelf, "a fourth glass flies in");
        Assert.True(r.Glass(3)._ObjectIsMoving);
        // Four glasses must show four different colours, or more than one could match the centre.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => r.Glass(i)._Colors).Distinct().Count());
        Assert.Equal(centreBeforeRise, r.Big._Colors);
        Assert.True(r.Ctl._MovingAllClientGlass, "still orbiting into the next cycle");

        // A wrong tap, once everything has arrived.
        while (r.Ctl._OneSmallGlassIsMoving) r.Step();
        r.Step(3);
        var score = r.Ctl._ScoreCounter[0];
        Assert.True(score >= 150, $"the player made only {score} hits over ten periods");
        var wrong = Enumerable.Range(0, 4).First(i => r.Glass(i)._Colors != r.Big._Colors);
        // A glass with _Asfalia unset gets an extra tap first, since a single tap on it is not
        // relied on to end the game.
        if (!r.Glass(wrong)._Asfalia) r.Tap(r.Ctl._GlassObjects[wrong]!);
        r.Tap(r.Ctl._GlassObjects[wrong]!);
        Assert.Equal(21, r.Ctl._GamePage);
        Assert.Equal(score, r.Ctl._ScoreCounter[0]);
        // Timeline 2 is the ending for a wrong glass; a missed goal plays timeline 3, as the next
        // test checks.
        Assert.True(r.Ctl.TL_Timeline2!.IsPlaying);
        r.Step(15);
        Assert.Equal("WRONG!", r.Banner);
        Assert.True(r.Ctl._CenterGlass!.ActiveSelf, "a wrong tap leaves the central glass standing");

        for (var i = 0; i < 200 && r.Ctl._Scene_Game1[0]!.ActiveSelf; i++) r.Step();
        Assert.All(r.Ctl._GlassObjects, g => Assert.False(SceneObject.Alive(g)));
        var text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((text, text), r.EndScreen());
        // Slot 10 takes the score just played and slot 0 the best. With an empty store before,
        // both hold the same number.
        Assert.Equal(score, r.Ctl._Top10ClassicScore[10]);
        Assert.Equal(score, r.Ctl._Top10ClassicScore[0]);
        Assert.Equal(text, r.Store.GetString("ClassicScore").Split('|')[10]);
        Assert.Equal(0, r.Scene.Log.Exceptions);
    }

    /// <summary>
    /// Scores a few hits and then idles until the period runs out, to tell this ending from the one
    /// for a wrong glass.
    /// </summary>
    [Fact]
    public void A_missed_goal_ends_with_the_other_ending_and_the_central_glass_explodes()
    {
        var r = new Run(seed: 4);
        r.EnterClassic();
        // a few hits, well short of the goal
        for (var i = 0; i < 400 && r.Ctl._ScoreCounter[0] < 5; i++) r.PlayOneMove();
        var hits = r.Ctl._ScoreCounter[0];
        Assert.InRange(hits, 1, 14);
        // The cap is about 67 seconds of idling; the page check after it fails if the game has not
        // ended by then.
        for (var i = 0; i < 2000 && r.Ctl._GamePage == 2; i++) r.Step();
        Assert.Equal(21, r.Ctl._GamePage);
        Assert.True(r.Ctl.TL_Timeline3!.IsPlaying);
        Assert.False(r.Ctl.TL_Timeline2!.IsPlaying);
        r.Step();
        Assert.False(r.Ctl._CenterGlass!.ActiveSelf, "the central glass exploded");
        Assert.Contains(r.Scene.Roots, o => o.Name == "CenterExplosion");

        // ToList reads the positions now; left lazy, the query would run after the push and
        // compare the glasses with themselves.
        var start = Enumerable.Range(0, 3).Select(i => r.Ctl._GlassObjects[i]!.Position).ToList();
        r.Step(20);
        Assert.Equal("TIME UP!", r.Banner);
        for (var i = 0; i < 3; i++)
        {
            // Distance from the world's origin, so a glass counts as pushed whichever way it
            // flies.
            var before = new Vector2(start[i].X, start[i].Y).Length();
            var now = r.Ctl._GlassObjects[i]!.Position;
            Assert.True(new Vector2(now.X, now.Y).Length() > before + 0.5f, $"glass {i} was not pushed away: {before} -> {now}");
        }

        for (var i = 0; i < 200 && r.Ctl._Scene_Game1[0]!.ActiveSelf; i++) r.Step();
        var text = hits.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((text, text), r.EndScreen());
        Assert.Equal(hits, r.Ctl._Top10ClassicScore[10]);
        Assert.Equal(0, r.Scene.Log.Exceptions);
    }

    [Fact]
    public void Taps_anywhere_with_many_fingers_through_the_opening_play_and_ending_and_time_scales_0_and_10_raise_nothing()
    {
        var r = new Run(seed: 9);
        r.Ctl._PlayerUserName = r.Ctl.TestingName; // the speed keys work and a missed goal does not end the game
        r.Step();
        var rng = new Random(3);
        // Reaches 60 pixels past each edge of a 1080 by 1920 screen, so touches off the screen are
        // tried too.
        Vector2 Anywhere() => new((float)rng.NextDouble() * 1200 - 60, (float)rng.NextDouble() * 2040 - 60);
        var pages = new HashSet<int>();
        // Every frame each finger goes down one time in three and up otherwise, so repeated
        // presses and lifts without a press both occur. All are lifted at the end so that none is
        // held into the next phase.
        void Scatter(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                pages.Add(r.Ctl._GamePage);
                for (var finger = 1; finger <= 5; finger++)
                    if (rng.Next(3) == 0) r.Scene.Input.FingerDown(finger, Anywhere());
                    else r.Scene.Input.FingerUp(finger, Anywhere());
                if (rng.Next(2) == 0) r.Scene.Input.MouseDown(Anywhere()); else r.Scene.Input.MouseUp(Anywhere());
                r.Step();
            }
            for (var finger = 1; finger <= 5; finger++) r.Scene.Input.FingerUp(finger, Vector2.Zero);
            r.Scene.Input.MouseUp(Vector2.Zero);
            r.Step(2);
        }
        // Shift is held around the whole list, and each key gets a frame down and a frame up so
        // that repeats count as separate presses.
        void Keys(params Key[] keys)
        {
            r.Scene.Input.KeyDown(Key.LeftShift);
            r.Step();
            foreach (var k in keys) { r.Scene.Input.KeyDown(k); r.Step(); r.Scene.Input.KeyUp(k); r.Step(); }
            r.Scene.Input.KeyUp(Key.LeftShift);
            r.Step();
        }

        r.PressMenuButton(1);
        r.PressMenuButton(2);
        Scatter(60); // the opening
        for (var i = 0; i < 200 && r.Ctl._GamePage == 20; i++) r.Step();
        Assert.Equal(2, r.Ctl._GamePage);

        // Each press adds 1 to the time scale, so nine take it from 1 to 10; the ten presses of
        // PageDown later bring it to 0.
        Keys(Enumerable.Repeat(Key.PageUp, 9).ToArray());
        Assert.Equal(10f, r.Scene.Clock.TimeScale);
        for (var i = 0; i < 300; i++) r.PlayOneMove(); // ten times as fast
        Keys(Enumerable.Repeat(Key.PageDown, 10).ToArray());
        Assert.Equal(0f, r.Scene.Clock.TimeScale);
        var played = r.Ctl._GameTimer;
        var shown = Enumerable.Range(0, 5).Select(r.Label).ToList();
        r.Step(60); // the game stands still
        // At scale 0 frames still run but game time does not, so timer and labels must match
        // exactly. The End key must still work in that state.
        Assert.Equal(played, r.Ctl._GameTimer);
        Assert.Equal(shown, Enumerable.Range(0, 5).Select(r.Label));
        Keys(Key.End);
        Assert.Equal(1f, r.Scene.Clock.TimeScale);

        // Forgets the earlier pages, so page 21 can only come from the random taps that follow.
        pages.Clear();
        Scatter(600); // random taps end the game sooner or later: a wrong glass, then taps on the ending and the end screen
        Assert.Contains(21, pages);
        Assert.Equal(0, r.Scene.Log.Exceptions);
    }
}
