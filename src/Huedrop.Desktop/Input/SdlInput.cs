using System.Numerics;
using Huedrop.Engine;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop;

/// <summary>
/// SDL's input events into the engine's raw input: fingers (SDL's mouse emulation of touches is off, so
/// a touch counts once), the mouse as the pointer, keys by scancode, typed text, and gamepads on seats
/// in the order they connect, with their player LED showing the seat.
/// </summary>
sealed unsafe class SdlInput
{
    // SDL's id for mouse events it makes from touches (SDL_TOUCH_MOUSEID).
    const uint TouchMouseId = uint.MaxValue;

    readonly Dictionary<(ulong Touch, ulong Finger), int> _fingers = [];
    readonly Dictionary<uint, IntPtr> _pads = [];
    readonly PadSeats _padSeats = new();
    Letterbox _box;
    float _pointScaleX = 1, _pointScaleY = 1;

    public SdlInput(InputState input, SeatMap seats)
    {
        Input = input;
        Seats = seats;
        seats.NameSeats(input);
    }

    public InputState Input { get; }
    public SeatMap Seats { get; }

    /// <summary>The scene that seat presses look their buttons up in.</summary>
    public Scene? Scene { get; set; }

    /// <summary>How window pixels map to the design screen, and window points (mouse units) to pixels.</summary>
    public void SetWindow(Letterbox box, int pointWidth, int pointHeight)
    {
        _box = box;
        _pointScaleX = pointWidth > 0 ? box.OutputWidth / (float)pointWidth : 1;
        _pointScaleY = pointHeight > 0 ? box.OutputHeight / (float)pointHeight : 1;
    }

    Vector2 FromPoints(float x, float y) => _box.ToDesign(new Vector2(x * _pointScaleX, y * _pointScaleY));

    /// <summary>A key went down or up: seat keys put their finger on their button, and every key reaches the game.</summary>
    public void Key(Key key, bool down)
    {
        if (key == Engine.Key.None) return;
        Seats.OnKey(Scene, Input, key, down);
        if (down) Input.KeyDown(key); else Input.KeyUp(key);
    }

    /// <summary>Handles one input event; false when it is not one.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                var id = FingerFor(e.tfinger.touchID, e.tfinger.fingerID);
                Input.FingerDown(id, FingerPoint(e.tfinger));
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (_fingers.TryGetValue(((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID), out var moving))
                    Input.FingerMove(moving, FingerPoint(e.tfinger));
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            {
                var key = ((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID);
                if (_fingers.Remove(key, out var up))
                    Input.FingerUp(up, FingerPoint(e.tfinger), e.Type == SDL_EventType.SDL_EVENT_FINGER_CANCELED);
                return true;
            }
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if ((uint)e.motion.which != TouchMouseId) Input.MouseMove(FromPoints(e.motion.x, e.motion.y));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if ((uint)e.button.which == TouchMouseId || e.button.Button != SDLButton.SDL_BUTTON_LEFT) return true;
                if (e.button.down) Input.MouseDown(FromPoints(e.button.x, e.button.y));
                else Input.MouseUp(FromPoints(e.button.x, e.button.y));
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                if (e.key.repeat) return true;
                Key(ScancodeMap.FromScancode(e.key.scancode), e.key.down);
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = e.text.GetText();
                if (!string.IsNullOrEmpty(text)) Input.TypeText(text);
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                AddPad((uint)e.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                RemovePad((uint)e.gdevice.which);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
            {
                var which = (uint)e.gbutton.which;
                if (e.gbutton.Button == SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH)
                {
                    var seat = _padSeats.SeatOf(which);
                    if (seat >= 0) Seats.OnPadButton(Scene, Input, seat, e.gbutton.down);
                }
                // Every button also reaches the game as itself, for the menus and the pause.
                var b = PadButtonOf(e.gbutton.Button);
                if (e.gbutton.down) Input.PadDown((int)which, b); else Input.PadUp((int)which, b);
                return true;
            }
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                LetGo();
                Input.SetWindowFocus(false);
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                Input.SetWindowFocus(true);
                return true;
        }
        return false;
    }

    static PadButton PadButtonOf(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.South,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.East,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => PadButton.West,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => PadButton.North,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => PadButton.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.DPadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.DPadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.DPadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.DPadRight,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        _ => PadButton.None,
    };

    /// <summary>Everything held is let go (the window lost focus): no key or finger stays stuck down.</summary>
    public void LetGo()
    {
        Seats.ReleaseAll(Input, cancelled: true);
        Input.ReleaseAll();
        _fingers.Clear();
    }

    Vector2 FingerPoint(in SDL_TouchFingerEvent f) =>
        _box.ToDesign(new Vector2(f.x * _box.OutputWidth, f.y * _box.OutputHeight));

    // Real fingers get the lowest free small id, as a phone numbers them.
    int FingerFor(SDL_TouchID touch, SDL_FingerID finger)
    {
        var key = ((ulong)touch, (ulong)finger);
        if (_fingers.TryGetValue(key, out var id)) return id;
        id = 0;
        while (_fingers.ContainsValue(id)) id++;
        _fingers[key] = id;
        return id;
    }

    void AddPad(uint which)
    {
        if (_pads.ContainsKey(which)) return;
        var pad = SDL_OpenGamepad((SDL_JoystickID)which);
        if (pad == null) return;
        _pads[which] = (IntPtr)pad;
        var seat = _padSeats.Claim(which);
        SDL_SetGamepadPlayerIndex(pad, seat);
        Input.SetSeatPad(seat, true);
    }

    void RemovePad(uint which)
    {
        var seat = _padSeats.Release(which);
        // A pad pulled out while its button is held lets go of its button.
        if (seat >= 0) Seats.OnPadButton(Scene, Input, seat, false);
        Input.SetSeatPad(seat, false);
        foreach (var b in Enum.GetValues<PadButton>()) Input.PadUp((int)which, b);
        if (_pads.Remove(which, out var pad)) SDL_CloseGamepad((SDL_Gamepad*)pad);
    }

    public void Dispose()
    {
        foreach (var pad in _pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _pads.Clear();
    }
}
