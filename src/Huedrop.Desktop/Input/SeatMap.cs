using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop;

/// <summary>How a seat finds its on-screen button: by a button behaviour's type and number, else by an object name.</summary>
sealed record SeatTarget(string ButtonType, int ButtonNumber, string FallbackName)
{
    public SceneObject? Find(Scene scene) =>
        ObjectLocator.ByButton(scene, ButtonType, ButtonNumber) ?? ObjectLocator.ByName(scene, FallbackName);
}

/// <summary>A key that holds an on-screen button; <see cref="Seat"/> 0..3 is a player seat a gamepad can take too, −1 none.</summary>
sealed record SeatBinding(Key Key, int Seat, SeatTarget Target);

/// <summary>
/// The desktop's stand-in for hands on a touch screen: while a seat key or a seat's gamepad button is
/// held, a finger (one synthetic id per binding) rests on the centre of that binding's button, so the
/// game sees exactly the touches a phone would give it. The finger lands where the button is when the
/// press begins; a press while the button is not on screen does nothing.
/// </summary>
sealed class SeatMap
{
    /// <summary>Finger ids of the bindings start here, far from real and scripted fingers.</summary>
    public const int FingerBase = 9000;

    const int ByKey = 1, ByPad = 2;

    readonly SeatBinding[] _bindings;
    readonly int[] _holders;
    readonly bool[] _fingerDown;
    readonly Vector2[] _points;

    public SeatMap(IReadOnlyList<SeatBinding> bindings)
    {
        _bindings = [.. bindings];
        _holders = new int[_bindings.Length];
        _fingerDown = new bool[_bindings.Length];
        _points = new Vector2[_bindings.Length];
    }

    /// <summary>
    /// The corners' seats on Q, P, Z and Slash (by scancode, so every layout works) and Space on the start
    /// button. Escape is not a finger: the game reads it as a key, since what it does depends on the arena's
    /// state (pause, resume, or home only when pressed twice or held).
    /// </summary>
    public static SeatMap CreateDefault() => new(
    [
        new(Key.Q, 0, new("TouchButton", 0, "PlayerButton0")),
        new(Key.P, 1, new("TouchButton", 1, "PlayerButton1")),
        new(Key.Z, 2, new("TouchButton", 2, "PlayerButton2")),
        new(Key.Slash, 3, new("TouchButton", 3, "PlayerButton3")),
        new(Key.Space, -1, new("TouchButton", 11, "StartButton")),
    ]);

    public IReadOnlyList<SeatBinding> Bindings => _bindings;

    /// <summary>How a player reads a seat key on its button: the letter, or the sign ("/").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Slash => "/",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Minus => "-",
        Key.Equals => "=",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>Tells the game which key holds each seat, for the hints on the seat buttons.</summary>
    public void NameSeats(InputState input)
    {
        foreach (var b in _bindings)
            if (b.Seat >= 0) input.SetSeatKey(b.Seat, KeyName(b.Key));
    }

    public static int FingerId(int binding) => FingerBase + binding;

    /// <summary>Whether binding <paramref name="binding"/> has its finger on the screen.</summary>
    public bool IsFingerDown(int binding) => _fingerDown[binding];

    /// <summary>A key went down or up; true when it is a seat key.</summary>
    public bool OnKey(Scene? scene, InputState input, Key key, bool down)
    {
        var matched = false;
        for (var i = 0; i < _bindings.Length; i++)
        {
            if (_bindings[i].Key != key) continue;
            matched = true;
            Change(i, ByKey, down, scene, input);
        }
        return matched;
    }

    /// <summary>The seat button of a gamepad (its south button) went down or up.</summary>
    public void OnPadButton(Scene? scene, InputState input, int seat, bool down)
    {
        for (var i = 0; i < _bindings.Length; i++)
            if (_bindings[i].Seat == seat && seat >= 0) Change(i, ByPad, down, scene, input);
    }

    /// <summary>Every seat finger leaves the screen (focus lost: cancelled; a pad unplugged: only its seat, through <see cref="OnPadButton"/>).</summary>
    public void ReleaseAll(InputState input, bool cancelled)
    {
        for (var i = 0; i < _bindings.Length; i++)
        {
            _holders[i] = 0;
            if (!_fingerDown[i]) continue;
            _fingerDown[i] = false;
            input.FingerUp(FingerId(i), _points[i], cancelled);
        }
    }

    void Change(int i, int holder, bool down, Scene? scene, InputState input)
    {
        var before = _holders[i];
        _holders[i] = down ? before | holder : before & ~holder;
        if (before == 0 && _holders[i] != 0)
        {
            var target = scene is null ? null : _bindings[i].Target.Find(scene);
            if (target is null) return;
            _points[i] = ObjectLocator.PressPoint(scene!, target);
            _fingerDown[i] = true;
            input.FingerDown(FingerId(i), _points[i]);
        }
        else if (before != 0 && _holders[i] == 0 && _fingerDown[i])
        {
            _fingerDown[i] = false;
            input.FingerUp(FingerId(i), _points[i]);
        }
    }
}

/// <summary>Gamepads take the free seats 0..3 in the order they connect; a seat is free again when its pad goes.</summary>
sealed class PadSeats
{
    readonly uint?[] _pads = new uint?[4];

    /// <summary>The seat of a newly connected pad, or −1 when all four are taken (or it already has one).</summary>
    public int Claim(uint pad)
    {
        if (SeatOf(pad) >= 0) return -1;
        for (var s = 0; s < _pads.Length; s++)
            if (_pads[s] is null) { _pads[s] = pad; return s; }
        return -1;
    }

    /// <summary>Frees the pad's seat; its number, or −1.</summary>
    public int Release(uint pad)
    {
        var s = SeatOf(pad);
        if (s >= 0) _pads[s] = null;
        return s;
    }

    public int SeatOf(uint pad)
    {
        for (var s = 0; s < _pads.Length; s++) if (_pads[s] == pad) return s;
        return -1;
    }
}
