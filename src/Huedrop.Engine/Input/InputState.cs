using System.Numerics;

namespace Huedrop.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen. Positions are design-screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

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

    sealed class Finger { public int Id; public Vector2 Pos; public TouchPhase Phase; public bool UpPending; public bool Cancel; public bool MovedPending; public bool Fresh; public long Order; }

    readonly List<Finger> _fingers = [];
    readonly List<Touch> _touches = [];
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _downPending = [];
    readonly HashSet<Key> _upPending = [];
    readonly HashSet<Key> _wentDown = [];
    readonly HashSet<Key> _wentUp = [];
    readonly System.Text.StringBuilder _textPending = new();
    long _order;

    Vector2 _mousePos;
    bool _mouseHeld, _mouseDownPending, _mouseUpPending, _mouseDeferredUp;
    int _pointerFinger = -1;

    // ---- raw events, from the host ---------------------------------------------------------

    public void FingerDown(int id, Vector2 pos)
    {
        var f = FindFinger(id);
        if (f is not null && !f.UpPending) { f.Pos = Clamp(pos); f.MovedPending = true; return; } // a reused id: treat as a move
        if (f is not null) _fingers.Remove(f);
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

    public void MouseMove(Vector2 pos) => _mousePos = Clamp(pos);

    public void MouseDown(Vector2 pos) { _mousePos = Clamp(pos); _mouseDownPending = true; }

    public void MouseUp(Vector2 pos) { _mousePos = Clamp(pos); _mouseUpPending = true; }

    public void KeyDown(Key k) { if (k != Key.None) _downPending.Add(k); }

    public void KeyUp(Key k) { if (k != Key.None) _upPending.Add(k); }

    public void TypeText(string text) => _textPending.Append(text);

    /// <summary>Lets go of everything (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _upPending.Add(k);
        foreach (var f in _fingers) { f.UpPending = true; f.Cancel = true; }
        if (_mouseHeld) _mouseUpPending = true;
    }

    static Vector2 Clamp(Vector2 p) =>
        new(float.IsFinite(p.X) ? p.X : 0, float.IsFinite(p.Y) ? p.Y : 0);

    Finger? FindFinger(int id)
    {
        foreach (var f in _fingers) if (f.Id == id && f.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return f;
        return null;
    }

    // ---- this frame --------------------------------------------------------------------------

    /// <summary>Turns the raw events since the last frame into this frame's state.</summary>
    public void Stage()
    {
        _fingers.RemoveAll(static f => f.Phase is TouchPhase.Ended or TouchPhase.Cancelled);
        foreach (var f in _fingers)
        {
            if (f.Fresh) { f.Fresh = false; f.Phase = TouchPhase.Began; f.MovedPending = false; continue; } // an up in the same frame waits one frame
            if (f.UpPending) f.Phase = f.Cancel ? TouchPhase.Cancelled : TouchPhase.Ended;
            else if (f.MovedPending) f.Phase = TouchPhase.Moved;
            else f.Phase = TouchPhase.Stationary;
            f.MovedPending = false;
        }
        _touches.Clear();
        foreach (var f in _fingers) _touches.Add(new Touch(f.Id, f.Pos, f.Phase));

        _wentDown.Clear(); _wentUp.Clear();
        foreach (var k in _downPending) if (_held.Add(k)) _wentDown.Add(k);
        foreach (var k in _upPending)
        {
            if (_wentDown.Contains(k)) { _deferredUp.Add(k); continue; }
            if (_held.Remove(k)) _wentUp.Add(k);
        }
        foreach (var k in _deferredUpPrev) if (_held.Remove(k)) _wentUp.Add(k);
        _deferredUpPrev.Clear();
        (_deferredUpPrev, _deferredUp) = (_deferredUp, _deferredUpPrev);
        _downPending.Clear(); _upPending.Clear();

        TypedText = _textPending.Length == 0 ? "" : _textPending.ToString();
        _textPending.Clear();

        StagePointer();
    }

    HashSet<Key> _deferredUp = [];
    HashSet<Key> _deferredUpPrev = [];

    void StagePointer()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        // The first touch drives the pointer while it lasts.
        Finger? first = null;
        foreach (var f in _fingers) if (first is null || f.Order < first.Order) first = f;
        if (_pointerFinger >= 0)
        {
            Finger? pf = null;
            foreach (var f in _fingers) if (f.Id == _pointerFinger) pf = f;
            if (pf is null) { _pointerFinger = -1; PointerWentUp = true; PointerHeld = false; }
            else
            {
                PointerPosition = pf.Pos;
                if (pf.Phase is TouchPhase.Ended or TouchPhase.Cancelled) { PointerWentUp = true; PointerHeld = false; _pointerFinger = -1; }
            }
            _mouseDownPending = false; _mouseUpPending = false;
            return;
        }
        if (first is not null && first.Phase == TouchPhase.Began && !PointerHeld)
        {
            _pointerFinger = first.Id;
            PointerPosition = first.Pos;
            PointerWentDown = true;
            PointerHeld = true;
            _mouseDownPending = false; _mouseUpPending = false;
            return;
        }
        PointerPosition = _mousePos;
        if (_mouseDeferredUp) { _mouseDeferredUp = false; if (_mouseHeld) { _mouseHeld = false; PointerWentUp = true; } }
        if (_mouseDownPending && !_mouseHeld) { _mouseHeld = true; PointerWentDown = true; if (_mouseUpPending) { _mouseDeferredUp = true; _mouseUpPending = false; } }
        if (_mouseUpPending && _mouseHeld && !PointerWentDown) { _mouseHeld = false; PointerWentUp = true; }
        _mouseDownPending = false; _mouseUpPending = false;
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

    /// <summary>Text typed this frame (already composed by the platform).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Set by a focused text field each frame; the host runs platform text input only while true.</summary>
    public bool TextInputWanted { get; set; }

    /// <summary>The platform clipboard, as the host provides it; null when none.</summary>
    public Func<string?> Clipboard { get; set; } = static () => null;
}
