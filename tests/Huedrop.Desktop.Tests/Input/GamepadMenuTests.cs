/*
 * Plays through the menus and an arena game using only button presses on a virtual SDL gamepad. A
 * press changes the virtual pad's state, SDL turns that into events, SdlInput passes them to the
 * scene's input, and the scene is stepped by a sixtieth of a second. The nested Run class ties
 * these steps together, and the test reads the resulting page, focus and arena state from
 * GameControl and MenuFocus. SDL must be started before the pad is attached, and the pad is
 * detached before SDL is shut down.
 */
using Huedrop.Content;
using Huedrop.Engine;
using Huedrop.Game;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop.Tests;

/// <summary>The real main scene driven by one virtual SDL gamepad and nothing else, through the host's input.</summary>
// SDL's gamepads are one per process: the tests that plug virtual ones take turns.
[Collection("SDL gamepads")]
public sealed unsafe class GamepadMenuTests : IDisposable
{
    /// <summary>
    /// The result is kept so that the test can assert it and report SDL's error text.
    /// </summary>
    readonly bool _started = SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD);
    /// <summary>
    /// Zero means that no pad was attached, in which case Dispose has nothing to detach.
    /// </summary>
    SDL_JoystickID _pad;

    public void Dispose()
    {
        if (_pad != 0) SDL_DetachVirtualJoystick(_pad);
        SDL_Quit();
    }

    sealed class Run(Scene scene, SdlInput input, SDL_JoystickID pad)
    {
        public Scene Scene => scene;
        public GameControl Ctl { get; } = scene.FindAny("GameControl")!.GetComponent<GameControl>()!;

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                // The order matters: the update turns the virtual pad's state into events, the
                // loop hands them all to the input, and only then does the scene step, so a press
                // is seen in the same frame.
                SDL_UpdateJoysticks();
                SDL_Event e;
                while (SDL_PollEvent(&e)) input.Handle(e);
                scene.Step(1 / 60f);
            }
        }

        public void Press(SDL_GamepadButton b)
        {
            // The button is down for one frame and up for the next, so two calls in a row give two
            // separate presses instead of one long one. A call therefore takes two frames, about
            // 0.033 s of game time.
            SDL_SetJoystickVirtualButton(SDL_GetJoystickFromID(pad), (int)b, true);
            Step();
            SDL_SetJoystickVirtualButton(SDL_GetJoystickFromID(pad), (int)b, false);
            Step();
        }

        public string Focused => scene.FindAny("MenuFocus")!.GetComponent<MenuFocus>()!.Focus?.Name ?? "(none)";
    }

    [Fact]
    public void A_gamepad_alone_goes_through_the_menus_and_plays_pauses_resumes_and_leaves_the_arena()
    {
        Assert.True(_started, SDL_GetError());
        // SDL recognises the layout of this struct by its size in the version field. The button
        // count covers the whole gamepad enum, so an enum value can serve directly as the button
        // index in Press.
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            naxes = 6,
        };
        _pad = SDL_AttachVirtualJoystick(&desc);
        Assert.True(_pad != 0, SDL_GetError());

        var scene = MainScene.Build(new SceneServices { Seed = 3, Log = new ErrorLog { Output = null } }, new ContentLibrary());
        var input = new SdlInput(scene.Input, SeatMap.CreateDefault()) { Scene = scene };
        var run = new Run(scene, input, _pad);
        // These frames let the input take in the pad's arrival event and the scene get going
        // before the first press.
        run.Step(3);
        var ctl = run.Ctl;

        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Equal((PageCode.Menu, "ClassicButton"), (ctl._GamePage, run.Focused));
        // Two steps down from ClassicButton reach the scores, while the single step further on
        // reaches the arena, so the arena entry lies between them. Coming back with east puts the
        // focus on ClassicButton again, not on the entry that was opened.
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Equal((PageCode.Scores, "ListSwitch"), (ctl._GamePage, run.Focused));
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.Equal((PageCode.Menu, "ClassicButton"), (ctl._GamePage, run.Focused));

        // The arena: the pad's seat button joins, start starts, east pauses and resumes, twice east leaves.
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN);
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Equal(PageCode.Arena, ctl._GamePage);
        Assert.True(scene.Input.SeatHasPad(0), "the pad holds seat 0");
        // The press that opened the arena does not join the player; joining takes this second
        // press.
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.True(ctl._GlassObjects2[0]!.ActiveSelf, "the pad's player joined");
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START);
        run.Step(60);
        Assert.True(ctl._ArenaGameRuning && !ctl._ArenaStartButton!.ActiveSelf, "the level runs");
        Assert.False(ctl._GlassObjects2[0]!.GetComponent<SmallGlassArenaScript>()!._IsRobot);
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.True(ctl._ArenaPause);
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        // A second's worth of frames shows that the press really resumed the game and did not
        // begin to leave the arena.
        run.Step(60);
        Assert.True(!ctl._ArenaStartButton!.ActiveSelf && ctl._GamePage == PageCode.Arena, "resumed, still in the arena");

        // Between levels one press stays and a second within a second leaves.
        ctl.TL_Game2ArenaPlay!.Time = GameControl.ArenaLevelLength + 0.1f;
        // The timeline was just set past the level's length, so the level ends without being
        // played out. The loop allows up to 1200 frames, 20 seconds of game time, and stops as
        // soon as the start button is back.
        for (var i = 0; i < 1200 && !ctl._ArenaStartButton.ActiveSelf; i++) run.Step();
        Assert.True(ctl._ArenaStartButton.ActiveSelf, "the next level's start button is back");
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.Equal(PageCode.Arena, ctl._GamePage);
        // This press comes two frames after the previous one, well inside the second in which a
        // repeated press leaves.
        run.Press(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.Equal(PageCode.Menu, ctl._GamePage);
        // The input is disposed while SDL is still running; the class's own Dispose shuts SDL down
        // afterwards.
        input.Dispose();
    }
}
