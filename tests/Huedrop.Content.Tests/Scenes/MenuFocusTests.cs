/*
 * Walks the menus, the pause and the end screen step by step, checking the page and the focused
 * control along the way. Hands turns a word such as down into a key or a gamepad button, so one
 * script serves both devices, and Expect compares the result with the live MenuFocus and its ring.
 * The steps of a test build on each other: a move added or removed shifts where the later ones
 * land. The last test covers how mouse and touch replace the ring.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Content.Tests.Scenes;

/// <summary>Every screen by keys alone and by a gamepad alone, over the real main scene: the focus, its ring, pressing and going back.</summary>
public class MenuFocusTests
{
    sealed class Hands(MenuSceneFixture f, bool pad)
    {
        /// <summary>
        /// Each call takes two steps, one with the button held and one with it released, so
        /// repeated calls register as separate presses. An unknown word throws instead of doing
        /// nothing.
        /// </summary>
        public void Do(string what)
        {
            var (key, button) = what switch
            {
                "up" => (Key.Up, PadButton.DPadUp),
                "down" => (Key.Down, PadButton.DPadDown),
                "left" => (Key.Left, PadButton.DPadLeft),
                "right" => (Key.Right, PadButton.DPadRight),
                "next" => (Key.Tab, PadButton.RightShoulder),
                "press" => (Key.Enter, PadButton.South),
                "back" => (Key.Escape, PadButton.East),
                _ => throw new ArgumentException(what),
            };
            if (pad) f.Input.PadDown(2, button); else f.Input.KeyDown(key);
            f.Step();
            if (pad) f.Input.PadUp(2, button); else f.Input.KeyUp(key);
            f.Step();
        }
    }

    static MenuFocus Focus(MenuSceneFixture f) => f.Screen("MenuFocus").GetComponent<MenuFocus>()!;

    /// <summary>
    /// No focus becomes a name of its own, so Expect fails with a readable message instead of a
    /// null error.
    /// </summary>
    static string Focused(MenuSceneFixture f) => Focus(f).Focus?.Name ?? "(none)";

    static void Expect(MenuSceneFixture f, int page, string focused, string after)
    {
        Assert.True(f.Control._GamePage == page, $"after {after}: page {f.Control._GamePage}, expected {page}");
        Assert.True(Focused(f) == focused, $"after {after}: the focus is on {Focused(f)}, expected {focused}");
        var ring = f.Screen("FocusRing");
        Assert.True(ring.ActiveSelf, $"after {after}: the focus ring shows");
        // The name check above has already ruled out a missing focus. The ring is measured against
        // the collider's centre, within 0.01, not against the object's position.
        var at = Focus(f).Focus!.GetComponent<Collider>()!.WorldCenter;
        Assert.True(Vector2.Distance(at, new Vector2(ring.Position.X, ring.Position.Y)) < 0.01f, $"after {after}: the ring is around {focused}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_menu_scores_settings_and_a_classic_game_to_its_end_screen_by_keys_or_a_gamepad_alone(bool pad)
    {
        var f = new MenuSceneFixture();
        var hands = new Hands(f, pad);
        var device = pad ? "gamepad" : "keys";

        hands.Do("down");
        Expect(f, PageCode.Start, "PlayButton", device + " on the start screen");
        hands.Do("press");
        Expect(f, PageCode.Menu, "ClassicButton", "play");

        hands.Do("down");
        hands.Do("down");
        Expect(f, PageCode.Menu, "ScoresButton", "two downs");
        hands.Do("press");
        Expect(f, PageCode.Scores, "ListSwitch", "scores");
        var list = f.Screen("ListSwitch").Children[0].GetComponent<ButtonsViews>()!;
        // The state is read first and its opposite expected, so the check holds whichever list is
        // shown at the start.
        var classicList = list._Button4Classic;
        hands.Do("press");
        Assert.Equal(!classicList, list._Button4Classic);
        hands.Do("next");
        Expect(f, PageCode.Scores, "BackButton", "next on the scores screen");
        // Going back puts the focus on ClassicButton again, not on the ScoresButton that opened
        // the screen.
        hands.Do("back");
        Expect(f, PageCode.Menu, "ClassicButton", "back from the scores");

        // The settings: the music switch, then the name field, whose keys are its own while it edits.
        for (var i = 0; i < 3; i++) hands.Do("down");
        Expect(f, PageCode.Menu, "NameField", "three downs");
        hands.Do("left");
        Expect(f, PageCode.Menu, "MusicSwitch", "left of the name");
        var music = f.Control._MusicOff;
        hands.Do("press");
        Assert.Equal(!music, f.Control._MusicOff);
        hands.Do("right");
        hands.Do("press");
        var field = f.Screen("NameField").GetComponent<TextField>()!;
        Assert.True(field.IsFocused, "the name field edits after a press");
        if (!pad)
        {
            hands.Do("left"); // the caret's, not the focus's
            Expect(f, PageCode.Menu, "NameField", "left while editing");
        }
        // Back works one level at a time: this one only ends the editing, and the back after the
        // block below leaves the menu.
        hands.Do("back");
        Assert.False(field.IsFocused);
        Expect(f, PageCode.Menu, "NameField", "back in the field: the editing ends, the menu stays");
        if (pad)
        {
            // Up from the field, editing again: the editing ends and the focus goes on up, to the options' gear.
            hands.Do("press");
            Assert.True(field.IsFocused);
            hands.Do("up");
            Assert.False(field.IsFocused);
            Expect(f, PageCode.Menu, "OptionsGear", "up out of the field");
            hands.Do("down");
        }
        hands.Do("back");
        Expect(f, PageCode.Start, "PlayButton", "back from the menu");

        // A classic game, paused and ended from its pause, to the end screen and back.
        hands.Do("press");
        // The press before this one opened the menu with ClassicButton focused; this one starts
        // the classic game.
        hands.Do("press");
        // Waits for the page rather than a fixed time, giving up after 400 steps; the assertions
        // below then fail.
        for (var i = 0; i < 400 && f.Control._GamePage != PageCode.ClassicGame; i++) f.Step();
        f.Seconds(1.5f);
        hands.Do("back");
        Assert.True(f.Control.ClassicPaused, "back pauses the game");
        Expect(f, PageCode.ClassicGame, "ResumeButton", "the pause");
        hands.Do("down");
        Expect(f, PageCode.ClassicGame, "EndGameButton", "down in the pause");
        hands.Do("press");
        for (var i = 0; i < 600 && !f.Screen("EndScreen").ActiveInHierarchy; i++) f.Step();
        f.Step();
        Expect(f, PageCode.ClassicOver, "AgainButton", "the end screen");
        hands.Do("down");
        Expect(f, PageCode.ClassicOver, "MenuButton", "down on the end screen");
        hands.Do("up");
        hands.Do("back");
        Expect(f, PageCode.Menu, "ClassicButton", "back from the end screen");
        // Catches errors that were logged during the run without failing an assertion.
        Assert.Equal(0, f.Log.Exceptions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_options_panel_opens_switches_and_closes_by_keys_or_a_gamepad_and_back_leaves_it_for_the_menu(bool pad)
    {
        var f = new MenuSceneFixture();
        var hands = new Hands(f, pad);
        // A press with no direction before it already acts on the play button and opens the menu.
        hands.Do("press");
        for (var i = 0; i < 3; i++) hands.Do("next");
        Expect(f, PageCode.Menu, "OptionsGear", "three nexts");
        hands.Do("press");
        Assert.True(f.Screen("OptionsPanel").ActiveInHierarchy, "the gear opens the options");
        // ClassicButton stands for the menu behind the panel: it must drop out of the targets
        // while the panel is open, or the focus could wander onto it.
        Assert.DoesNotContain(Focus(f).Targets, t => t.Name == "ClassicButton");
        Expect(f, PageCode.Menu, "OptionsBack", "the options");
        hands.Do("down");
        Expect(f, PageCode.Menu, "ColourSymbolsSwitch", "down in the options");
        var symbols = f.Control._Options.ColourSymbols;
        hands.Do("press");
        Assert.Equal(!symbols, f.Control._Options.ColourSymbols);

        // Two levels again: the first back closes only the panel, and the second leaves the menu
        // for the start screen.
        hands.Do("back");
        Assert.False(f.Screen("OptionsPanel").ActiveInHierarchy, "back closes the options");
        Assert.Equal(PageCode.Menu, f.Control._GamePage);
        hands.Do("back");
        Assert.Equal(PageCode.Start, f.Control._GamePage);
        Assert.Equal(0, f.Log.Exceptions);
    }

    [Fact]
    public void The_mouse_takes_the_ring_away_and_shows_a_hover_ring_where_it_points_and_a_touch_shows_none()
    {
        var f = new MenuSceneFixture();
        f.Tap(f.Button(MenuButtonNumber.Menu));
        // A key press brings the ring up first, so that its going away on the mouse move means
        // something.
        f.KeyTap(Key.Down);
        Assert.True(f.Screen("FocusRing").ActiveSelf);

        var arena = f.Button(MenuButtonNumber.Arena);
        f.Input.MouseMove(f.PointOf(arena));
        f.Step();
        Assert.False(f.Screen("FocusRing").ActiveSelf);
        var hover = f.Screen("HoverRing");
        Assert.True(hover.ActiveSelf);
        Assert.True(Vector2.Distance(arena.GetComponent<Collider>()!.WorldCenter, new Vector2(hover.Position.X, hover.Position.Y)) < 0.01f);
        // Keys go on from where the mouse was.
        f.KeyTap(Key.Down);
        Assert.Equal("ScoresButton", Focused(f));

        // The finger lands 300 away from the scores button, so the touch is not a press on it.
        f.Input.FingerDown(1, f.PointOf(f.Button(MenuButtonNumber.Scores)) + new Vector2(0, 300));
        f.Step();
        Assert.False(f.Screen("FocusRing").ActiveSelf || hover.ActiveSelf, "a touch screen shows no ring");
    }
}
