/*
 * Follows virtual gamepads from SDL's events to seats and touches. Plug attaches a pad and
 * remembers it for clean-up, South changes its button, and Pump lets SDL turn such changes into
 * events for SdlInput. The touches that result can be read only after the scene's input has been
 * staged. The scene holds just two named objects with colliders, enough for the default seat table
 * to find a place for each finger.
 */
using System.Numerics;
using Huedrop.Engine;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop.Tests;

/// <summary>Gamepads through SDL's own events, with virtual pads plugged in and out.</summary>
// SDL's gamepads are one per process: the tests that plug virtual ones take turns.
[Collection("SDL gamepads")]
public sealed unsafe class GamepadSeatTests : IDisposable
{
    readonly bool _started = SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD);
    /// <summary>
    /// Holds the pads still attached, so a pad pulled out by a test must also be taken off this
    /// list or Dispose would detach it twice.
    /// </summary>
    readonly List<SDL_JoystickID> _pads = [];

    public void Dispose()
    {
        foreach (var id in _pads) SDL_DetachVirtualJoystick(id);
        SDL_Quit();
    }

    SDL_JoystickID Plug()
    {
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            naxes = 6,
        };
        var id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(id != 0, SDL_GetError());
        _pads.Add(id);
        return id;
    }

    static void Pump(SdlInput input)
    {
        // A change to a virtual button becomes an event only during this update, so it has to come
        // before the polling.
        SDL_UpdateJoysticks();
        SDL_Event e;
        while (SDL_PollEvent(&e)) input.Handle(e);
    }

    static void South(SDL_JoystickID pad, bool down) =>
        SDL_SetJoystickVirtualButton(SDL_GetJoystickFromID(pad), (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, down);

    [Fact]
    public void Pads_plugged_in_take_seats_in_order_show_them_on_their_LED_and_press_their_seat_button()
    {
        Assert.True(_started, SDL_GetError());
        var scene = new Scene("arena");
        // The objects carry no button behaviour, so the seats find them by name alone.
        foreach (var (name, x) in new[] { ("PlayerButton0", -4f), ("PlayerButton1", 4f) })
        {
            var o = scene.Create(name);
            o.LocalPosition = new Vector3(x, 8, 0);
            o.AddComponent(new CircleCollider { Radius = 1 });
        }
        scene.Load();
        var input = new SdlInput(scene.Input, SeatMap.CreateDefault()) { Scene = scene };

        var first = Plug();
        var second = Plug();
        Pump(input);
        Assert.Equal((0, 1), (SDL_GetGamepadPlayerIndexForID(first), SDL_GetGamepadPlayerIndexForID(second)));

        South(second, true);
        Pump(input);
        scene.Input.Stage();
        var t = Assert.Single(scene.Input.Touches);
        Assert.Equal(SeatMap.FingerId(1), t.Id);
        // PlayerButton1 lies at world (4, 8). With 100 pixels per unit around (540, 960) that
        // gives 540 + 400 = 940 and 960 + 800 = 1760.
        Assert.True(Vector2.Distance(new Vector2(940, 1760), t.Position) < 0.01f, $"finger at {t.Position}");

        // Pulled out while held: its finger lifts, and the next pad takes the free seat.
        SDL_DetachVirtualJoystick(second);
        _pads.Remove(second);
        // South was never released on this pad, so the removal event alone has to end the touch.
        Pump(input);
        scene.Input.Stage();
        Assert.Equal(TouchPhase.Ended, Assert.Single(scene.Input.Touches).Phase);
        var third = Plug();
        Pump(input);
        // The new pad gets seat 1, the one just freed, and not seat 2, because the lowest free
        // seat is given out.
        Assert.Equal(1, SDL_GetGamepadPlayerIndexForID(third));
        input.Dispose();
    }
}
