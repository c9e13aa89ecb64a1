using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// What the player did this frame. The host feeds raw events between frames (<see cref="FingerDown"/>,
/// <see cref="MouseDown"/>, <see cref="KeyDown"/>, …); <see cref="Stage"/>, called by the scene at the
/// start of a frame, turns them into this frame's state. Screen points are design-screen pixels
/// (1080 × 1920), origin bottom left, y up. The first touch also acts as the pointer, and while a finger
/// is down the mouse does not, so no press counts twice.
/// </summary>
public sealed class InputState
{
    public const float ScreenWidth = 1080f;
    public const float ScreenHeight = 1920f;

    sealed class Finger { public int Id; public Vector2 Pos; public TouchPhase Phase; public bool UpPending; public bool Cancel; public bool MovedPending; public bool Fresh; public bool Waiting; public long Order; }

    readonly List<Finger> _fingers = [];
    readonly List<Touch> _touches = [];
    readonly HashSet<Key> _held = [];
    // Raw key and button events in the order they came: an up and a down between two frames mean
    // different things in different orders.
    readonly List<(Key Key, bool Down)> _keyEvents = [];
    readonly HashSet<Key> _deferredUp = [];
    readonly HashSet<Key> _wentDown = [];
    readonly HashSet<Key> _wentUp = [];
    readonly List<bool> _mouseEvents = [];
    // Gamepad buttons by pad and button, staged like keys; the "any pad" view is what menus read.
    readonly List<(int Pad, PadButton Button, bool Down)> _padEvents = [];
    readonly HashSet<(int Pad, PadButton Button)> _padHeld = [];
    readonly HashSet<(int Pad, PadButton Button)> _padDeferredUp = [];
    readonly HashSet<PadButton> _padWentDown = [];
    readonly HashSet<PadButton> _padWentUp = [];
    readonly HashSet<PadButton> _padHeldAny = [];
    readonly HashSet<(int Pad, PadButton Button)> _padDownNow = [];
    readonly bool[] _seatPads = new bool[4];
    readonly string[] _seatKeys = ["", "", "", ""];
    bool? _focusPending;
    readonly System.Text.StringBuilder _textPending = new();
    long _order;

    Vector2 _mousePos;
    bool _mouseHeld, _mouseDeferredUp;
    Finger? _pointerFinger;

    // ---- raw events, from the host ---------------------------------------------------------

    public void FingerDown(int id, Vector2 pos)
    {
        LastDevice = InputDevice.Touch;
        var f = FindFinger(id);
        if (f is not null) { f.Pos = Clamp(pos); f.MovedPending = true; return; } // a second down for a finger that is down: a move
        // An id whose last touch has not reported its end yet gets a new touch that begins after that end.
        _fingers.Add(new Finger { Id = id, Pos = Clamp(pos), Phase = TouchPhase.Began, Fresh = true, Order = _order++ });
    }

    public void FingerMove(int id, Vector2 pos)
    {
        var f = FindFinger(id);
        if (f is null) return;
        f.Pos = Clamp(pos);
        f.MovedPending = true;
    }

    public void FingerUp(int id, Vector2 pos, bool cancelled = false)
    {
        var f = FindFinger(id);
        if (f is null) return;
        f.Pos = Clamp(pos);
        f.UpPending = true;
        f.Cancel = cancelled;
    }

    public void MouseMove(Vector2 pos)
    {
        pos = Clamp(pos);
        // A real move, not the nudge a window sends when it opens or the pointer re-enters.
        if (Vector2.DistanceSquared(pos, _mousePos) > MouseMoveSlack * MouseMoveSlack) LastDevice = InputDevice.Mouse;
        _mousePos = pos;
    }

    /// <summary>How far the mouse must move (design pixels) to count as the player taking it up.</summary>
    public const float MouseMoveSlack = 4;

    public void MouseDown(Vector2 pos) { _mousePos = Clamp(pos); _mouseEvents.Add(true); LastDevice = InputDevice.Mouse; }

    public void MouseUp(Vector2 pos) { _mousePos = Clamp(pos); _mouseEvents.Add(false); }

    public void KeyDown(Key k)
    {
        if (k == Key.None) return;
        _keyEvents.Add((k, true));
        LastDevice = InputDevice.Keyboard;
    }

    /// <summary>A button of gamepad <paramref name="pad"/> (any number the host gives it) went down.</summary>
    public void PadDown(int pad, PadButton b)
    {
        if (b == PadButton.None) return;
        _padEvents.Add((pad, b, true));
        LastDevice = InputDevice.Gamepad;
    }

    public void PadUp(int pad, PadButton b) { if (b != PadButton.None) _padEvents.Add((pad, b, false)); }

    /// <summary>The window gained or lost the keyboard focus; seen from the next frame on.</summary>
    public void SetWindowFocus(bool focused) => _focusPending = focused;

    /// <summary>Whether a gamepad holds seat <paramref name="seat"/> (0..3), as the host hands seats out.</summary>
    public void SetSeatPad(int seat, bool held)
    {
        if (seat >= 0 && seat < _seatPads.Length) _seatPads[seat] = held;
    }

    /// <summary>The name of the key that holds seat <paramref name="seat"/>, as a player reads it ("Q", "/").</summary>
    public void SetSeatKey(int seat, string name)
    {
        if (seat >= 0 && seat < _seatKeys.Length) _seatKeys[seat] = name ?? "";
    }

    public void KeyUp(Key k) { if (k != Key.None) _keyEvents.Add((k, false)); }

    public void TypeText(string text) => _textPending.Append(text);

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _keyEvents.Add((k, false));
        foreach (var (pad, b) in _padHeld) _padEvents.Add((pad, b, false));
        foreach (var f in _fingers) { f.UpPending = true; f.Cancel = true; }
        if (_mouseHeld) _mouseEvents.Add(false);
    }

    static Vector2 Clamp(Vector2 p) =>
        new(float.IsFinite(p.X) ? p.X : 0, float.IsFinite(p.Y) ? p.Y : 0);

    /// <summary>The finger of this id that is down and not yet lifted, or null.</summary>
    Finger? FindFinger(int id)
    {
        foreach (var f in _fingers) if (f.Id == id && !f.UpPending && f.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return f;
        return null;
    }

    bool EarlierTouchOfSameId(Finger f)
    {
        foreach (var g in _fingers) if (g != f && g.Id == f.Id && g.Order < f.Order) return true;
        return false;
    }

    // ---- this frame --------------------------------------------------------------------------

    /// <summary>Turns the raw events since the last frame into this frame's state.</summary>
    public void Stage()
    {
        _fingers.RemoveAll(static f => f.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
        foreach (var f in _fingers)
        {
            f.Waiting = f.Fresh && EarlierTouchOfSameId(f);
            if (f.Waiting) continue;
            if (f.Fresh) { f.Fresh = false; f.Phase = TouchPhase.Began; f.MovedPending = false; continue; } // an up in the same frame waits one frame
            if (f.UpPending) f.Phase = f.Cancel ? TouchPhase.Cancelled : TouchPhase.Ended;
            else if (f.MovedPending) f.Phase = TouchPhase.Moved;
            else f.Phase = TouchPhase.Stationary;
            f.MovedPending = false;
        }
        _touches.Clear();
        foreach (var f in _fingers) if (!f.Waiting) _touches.Add(new Touch(f.Id, f.Pos, f.Phase));

        StageKeys();
        StagePads();
        FocusLost = FocusGained = false;
        if (_focusPending is { } focused)
        {
            _focusPending = null;
            if (focused != WindowFocused) { FocusGained = focused; FocusLost = !focused; }
            WindowFocused = focused;
        }

        TypedText = _textPending.Length == 0 ? "" : _textPending.ToString();
        _textPending.Clear();

        StagePointer();
    }

    void StageKeys()
    {
        _wentDown.Clear(); _wentUp.Clear();
        // The up of a key tapped within one frame, held back to this frame so the down was seen.
        foreach (var k in _deferredUp) if (_held.Remove(k)) _wentUp.Add(k);
        _deferredUp.Clear();
        foreach (var (k, down) in _keyEvents)
        {
            if (down)
            {
                if (_held.Add(k)) _wentDown.Add(k);
                else _deferredUp.Remove(k); // down, up, down: still held
            }
            else if (_held.Contains(k))
            {
                if (_wentDown.Contains(k)) _deferredUp.Add(k);
                else { _held.Remove(k); _wentUp.Add(k); }
            }
        }
        _keyEvents.Clear();
    }

    void StagePads()
    {
        _padWentDown.Clear(); _padWentUp.Clear();
        foreach (var k in _padDeferredUp) if (_padHeld.Remove(k)) _padWentUp.Add(k.Button);
        _padDeferredUp.Clear();
        var downNow = _padDownNow;
        downNow.Clear();
        foreach (var (pad, b, down) in _padEvents)
        {
            var k = (pad, b);
            if (down)
            {
                if (_padHeld.Add(k)) { _padWentDown.Add(b); downNow.Add(k); }
                else _padDeferredUp.Remove(k);
            }
            else if (_padHeld.Contains(k))
            {
                if (downNow.Contains(k)) _padDeferredUp.Add(k);
                else { _padHeld.Remove(k); _padWentUp.Add(b); }
            }
        }
        _padEvents.Clear();
        _padHeldAny.Clear();
        foreach (var (_, b) in _padHeld) _padHeldAny.Add(b);
        // A button is up only when no pad holds it any more; a press on another pad is a press of its own.
        _padWentUp.ExceptWith(_padHeldAny);
    }

    void StagePointer()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        // The first touch drives the pointer while it lasts.
        if (_pointerFinger is { } pf)
        {
            PointerPosition = pf.Pos;
            if (pf.Phase is TouchPhase.Ended or TouchPhase.Cancelled || !_fingers.Contains(pf))
            {
                PointerWentUp = true; PointerHeld = false; _pointerFinger = null;
            }
            _mouseEvents.Clear();
            return;
        }
        Finger? first = null;
        foreach (var f in _fingers) if (!f.Waiting && (first is null || f.Order < first.Order)) first = f;
        if (first is not null && first.Phase == TouchPhase.Began && !PointerHeld)
        {
            _pointerFinger = first;
            PointerPosition = first.Pos;
            PointerWentDown = true;
            PointerHeld = true;
            _mouseEvents.Clear();
            return;
        }
        PointerPosition = _mousePos;
        if (_mouseDeferredUp) { _mouseDeferredUp = false; if (_mouseHeld) { _mouseHeld = false; PointerWentUp = true; } }
        foreach (var down in _mouseEvents)
        {
            if (down)
            {
                if (!_mouseHeld) { _mouseHeld = true; PointerWentDown = true; }
                else _mouseDeferredUp = false;
            }
            else if (_mouseHeld)
            {
                // An up of the press seen this frame waits a frame, so the press is not lost.
                if (PointerWentDown) _mouseDeferredUp = true;
                else { _mouseHeld = false; PointerWentUp = true; }
            }
        }
        _mouseEvents.Clear();
        PointerHeld = _mouseHeld;
    }

    /// <summary>Fingers on the screen this frame, in the order they came down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The pointer: the mouse, or the first touch while one is down.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The mouse position (or the first touch, while one drives the pointer).</summary>
    public Vector2 MousePosition => PointerPosition;

    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    public bool PointerHeld { get; private set; }

    public bool IsHeld(Key k) => _held.Contains(k);
    public bool WentDown(Key k) => _wentDown.Contains(k);
    public bool WentUp(Key k) => _wentUp.Contains(k);

    /// <summary>
    /// Takes a key press for the caller: <see cref="WentDown(Key)"/> reads false for it for the rest of this frame,
    /// so a press that ended a text edit does not also act on the screen behind it.
    /// </summary>
    public void Consume(Key k) => _wentDown.Remove(k);

    /// <summary>Some gamepad holds the button.</summary>
    public bool IsHeld(PadButton b) => _padHeldAny.Contains(b);

    /// <summary>The button went down on some gamepad this frame.</summary>
    public bool WentDown(PadButton b) => _padWentDown.Contains(b);

    public bool WentUp(PadButton b) => _padWentUp.Contains(b);

    /// <summary>What the player used last: a finger, the mouse, a key or a gamepad button.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>The last thing used was a keyboard or a gamepad: looks meant for keys show.</summary>
    public bool KeysInUse => LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;

    /// <summary>The window has the keyboard focus (true until the host says otherwise).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The window lost its focus since the last frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>The window got its focus back since the last frame.</summary>
    public bool FocusGained { get; private set; }

    /// <summary>A gamepad holds the seat.</summary>
    public bool SeatHasPad(int seat) => seat >= 0 && seat < _seatPads.Length && _seatPads[seat];

    /// <summary>The key that holds the seat, "" when the host named none.</summary>
    public string SeatKey(int seat) => seat >= 0 && seat < _seatKeys.Length ? _seatKeys[seat] : "";

    /// <summary>Text typed this frame (already composed by the platform).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set by a focused text field each frame; the host runs platform text input only while true.</summary>
    public bool TextInputWanted { get; set; }

    /// <summary>The platform clipboard, as the host provides it; null when none.</summary>
    public Func<string?> Clipboard { get; set; } = static () => null;
}
