using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// Every screen by keyboard or gamepad alone. The focus goes over whatever a click could press on the
/// current screen: every menu button, text field and <see cref="IFocusable"/> that is on, has its collider
/// enabled and would take a click at its centre (so nothing under an overlay), in screen order, top to
/// bottom and left to right. Arrows and the D-pad move it to the nearest target that way, Tab and Shift+Tab
/// (or the shoulder buttons) through the order; Enter, Space and the south button press it as a click
/// would; Escape and the east or back button go back (scores and the end screen to the menu, the menu to
/// the start screen). A ring shows the focus while a key or a gamepad was used last, and a softer one the
/// target under the mouse. While a text field is being edited its keys are its own.
/// </summary>
public class MenuFocus : Behaviour
{
    public GameControl? _GameControlScript;

    /// <summary>The focus ring: four bars as children (top, bottom, left, right), moved around the focus.</summary>
    public SceneObject? _Ring;

    /// <summary>The same, lighter, around the target under the mouse.</summary>
    public SceneObject? _HoverRing;

    /// <summary>Room between a target's collider and its ring, world units.</summary>
    public float _Margin = 0.14f;

    /// <summary>Thickness of the ring's bars, world units.</summary>
    public float _Thickness = 0.13f;

    readonly List<SceneObject> _targets = [];
    readonly List<TextField> _fields = [];
    SceneObject? _focus;
    SceneObject? _hover;
    SceneObject? _pressed;
    TextField? _pendingField;
    bool _editing;
    bool _panelOverMenu;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    /// <summary>The object the focus is on, or null.</summary>
    public SceneObject? Focus => _focus;

    /// <summary>The targets the focus can go to on the current screen, in screen order (as of the last look).</summary>
    public IReadOnlyList<SceneObject> Targets => _targets;

    public override void OnFrame()
    {
        var input = Input;
        if (_pendingField is { } pending)
        {
            _pendingField = null;
            pending.Focus();
        }

        var navigating = input.KeysInUse || input.LastDevice == InputDevice.Mouse || _pressed is not null;
        if (navigating) Collect();
        else { _targets.Clear(); _fields.Clear(); }

        // A field being edited (or just ended by its own Enter or Escape) keeps its keys. A gamepad has
        // none to type with: its buttons end the editing, and up and down go on to the next target.
        var editing = false;
        foreach (var f in _fields) editing |= f.IsFocused;
        var ended = false;
        if (editing && PadEndsEditing(input, out var padMove))
        {
            foreach (var f in _fields) if (f.IsFocused) f.Blur();
            editing = false;
            ended = true;
            if (padMove != Vector2.Zero && _targets.Count > 0) Move(padMove);
        }
        // The button that ended the editing does nothing more this frame.
        var keysBelongToField = editing || _editing || ended;
        _editing = editing;

        if (_focus is not null && !IsTarget(_focus)) _focus = Nearest(_focus);
        if (_focus is null && input.KeysInUse && _targets.Count > 0) _focus = _targets[0];
        if (navigating && !keysBelongToField)
        {
            Keys(input);
            // A press that changed the screen: the focus goes to the new one in this same frame.
            if (_focus is not null && !(_focus.Exists && _focus.ActiveInHierarchy))
            {
                Collect();
                _focus = Nearest(_focus);
            }
        }
        else if (editing) { foreach (var f in _fields) if (f.IsFocused && _targets.Contains(f.Owner)) _focus = f.Owner; }
        Hover(input);
        // Remembered for the next frame's Escape: a panel that stands in for the menu's buttons.
        _panelOverMenu = navigating && _targets.Count > 0 && !HasMenuButton();

        Place(_Ring, input.KeysInUse ? _focus : null, 1f);
        Place(_HoverRing, input.LastDevice == InputDevice.Mouse && _hover != _pressed ? _hover : null, 0.4f);
    }

    void Keys(InputState input)
    {
        if (_pressed is not null)
        {
            // The press ends when its key comes up, as a click ends when the button comes up.
            if (!PressHeld(input))
            {
                var p = _pressed;
                _pressed = null;
                if (p.Exists && p.ActiveInHierarchy) Scene!.Notify(p, static b => b.OnPointerRelease());
            }
            return;
        }
        if (_targets.Count == 0) return;

        var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.WentDown(Key.Tab)) Step(shift ? -1 : 1);
        else if (input.WentDown(PadButton.RightShoulder)) Step(1);
        else if (input.WentDown(PadButton.LeftShoulder)) Step(-1);
        else if (input.WentDown(Key.Up) || input.WentDown(PadButton.DPadUp)) Move(new Vector2(0, 1));
        else if (input.WentDown(Key.Down) || input.WentDown(PadButton.DPadDown)) Move(new Vector2(0, -1));
        else if (input.WentDown(Key.Left) || input.WentDown(PadButton.DPadLeft)) Move(new Vector2(-1, 0));
        else if (input.WentDown(Key.Right) || input.WentDown(PadButton.DPadRight)) Move(new Vector2(1, 0));
        else if (input.WentDown(Key.Enter) || input.WentDown(Key.Space) || input.WentDown(PadButton.South)) Press();
        else if (input.WentDown(Key.Escape) || input.WentDown(PadButton.East) || input.WentDown(PadButton.Back)) Back();
    }

    static bool PadEndsEditing(InputState input, out Vector2 move)
    {
        move = input.WentDown(PadButton.DPadUp) ? new Vector2(0, 1) : input.WentDown(PadButton.DPadDown) ? new Vector2(0, -1) : Vector2.Zero;
        return move != Vector2.Zero || input.WentDown(PadButton.South) || input.WentDown(PadButton.East) || input.WentDown(PadButton.Back);
    }

    static bool PressHeld(InputState input) =>
        input.IsHeld(Key.Enter) || input.IsHeld(Key.Space) || input.IsHeld(PadButton.South);

    void Step(int by)
    {
        var i = _focus is null ? -1 : _targets.IndexOf(_focus);
        if (i < 0) { _focus = _targets[by > 0 ? 0 : _targets.Count - 1]; return; }
        _focus = _targets[((i + by) % _targets.Count + _targets.Count) % _targets.Count];
    }

    /// <summary>To the nearest target in a direction, favouring those straight ahead; nothing that way leaves the focus where it is.</summary>
    void Move(Vector2 dir)
    {
        if (_focus is null) { _focus = _targets[0]; return; }
        var from = Center(_focus);
        var fromHalf = HalfSize(_focus);
        var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t == _focus) continue;
            var d = Center(t) - from;
            // Ahead means past the middle of the focus's own edge that way, not merely a hair higher in the same row.
            var ahead = Vector2.Dot(d, dir);
            if (ahead <= MathF.Max(0.05f, 0.5f * Vector2.Dot(fromHalf, new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y))))) continue;
            // Sideways only counts beyond where the two overlap: a wide row below is straight below.
            var reach = Vector2.Dot(HalfSize(t) + fromHalf, across);
            var aside = MathF.Max(0, MathF.Abs(Vector2.Dot(d, across)) - reach);
            var score = ahead + 2 * aside;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        if (best is not null) _focus = best;
    }

    void Press()
    {
        var target = _focus;
        if (target is null) { _focus = _targets[0]; return; }
        // A field takes its focus in the next frame, so the key that opened it does not also close it.
        if (target.GetComponent<TextField>() is { Enabled: true } field) { _pendingField = field; return; }
        _pressed = target;
        Scene!.Notify(target, static b => b.OnPointerPress());
    }

    void Back()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        if (ctl._GamePage == PageCode.Menu)
        {
            // A panel over the menu (the options) goes back to the menu, not past it: its own close
            // button, which Escape presses by itself; a panel that closed this very frame counts as open.
            if (!HasMenuButton() || _panelOverMenu)
            {
                foreach (var t in _targets)
                    if (t.GetComponent<OptionsButton>() is { _ButtonNumber: OptionsButtonNumber.Close } && !Input.WentDown(Key.Escape))
                    {
                        Click(t);
                        return;
                    }
                return;
            }
            ctl.ShowScreen(PageCode.Start);
            ctl._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
            return;
        }
        if (ctl._GamePage is not (PageCode.Scores or PageCode.ClassicOver)) return;
        // The screen's own way back: its menu button, pressed as a click would press it.
        foreach (var t in _targets)
        {
            if (t.GetComponent<StartUpButton>() is not { _ButtonNumber: MenuButtonNumber.Menu }) continue;
            _focus = t;
            Click(t);
            return;
        }
    }

    void Click(SceneObject t)
    {
        Scene!.Notify(t, static b => b.OnPointerPress());
        Scene!.Notify(t, static b => b.OnPointerRelease());
    }

    bool HasMenuButton()
    {
        foreach (var t in _targets)
            if (t.GetComponent<StartUpButton>() is not null) return true;
        return false;
    }

    void Hover(InputState input)
    {
        _hover = null;
        if (input.LastDevice != InputDevice.Mouse || _targets.Count == 0 || Scene is null) return;
        var hit = Scene.Physics.OverlapPoint(Scene.Camera.ScreenToWorld(input.PointerPosition));
        if (hit is null) return;
        foreach (var t in _targets)
            if (t == hit.Owner)
            {
                // The glasses of a game are what the player looks at already: no ring under the mouse there.
                if (t.GetComponent<SmallGlassScript>() is null) _hover = t;
                // Keys go on from where the mouse was.
                _focus = t;
                return;
            }
    }

    // ---- targets ---------------------------------------------------------------------------------

    void Collect()
    {
        _targets.Clear();
        _fields.Clear();
        var scene = Scene!;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i]);
        // Screen order: rows from the top, each row from the left.
        _targets.Sort(static (a, b) =>
        {
            Vector2 pa = Center(a), pb = Center(b);
            if (MathF.Abs(pa.Y - pb.Y) > 0.5f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveSelf || !o.Exists) return;
        if (Candidate(o) && Reachable(o)) _targets.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    bool Candidate(SceneObject o)
    {
        var comps = o.Components;
        var pressable = false;
        Collider? collider = null;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Collider { Enabled: true } c when collider is null: collider = c; break;
                case StartUpButton { Enabled: true } b when b._ButtonNumber >= MenuButtonNumber.Menu: pressable = true; break;
                case TextField { Enabled: true } f: pressable = true; _fields.Add(f); break;
                case Behaviour { Enabled: true } b when b is IFocusable { Focusable: true }: pressable = true; break;
            }
        }
        return pressable && collider is not null;
    }

    /// <summary>A click at its centre would reach it: nothing over it takes the click away.</summary>
    bool Reachable(SceneObject o)
    {
        var hit = Scene!.Physics.OverlapPoint(Center(o));
        return hit is not null && hit.Owner == o;
    }

    bool IsTarget(SceneObject o) => o.Exists && o.ActiveInHierarchy && _targets.Contains(o);

    SceneObject? Nearest(SceneObject gone)
    {
        if (_targets.Count == 0) return null;
        var at = gone.Exists ? Center(gone) : Vector2.Zero;
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var t in _targets)
        {
            var d = Vector2.DistanceSquared(Center(t), at);
            if (d < bestD) { bestD = d; best = t; }
        }
        // A new screen starts at its first target rather than wherever the last one ended.
        return gone.Exists && gone.ActiveInHierarchy ? best : _targets[0];
    }

    static Vector2 Center(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Enabled: true } c) return c.WorldCenter;
        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }

    static Vector2 HalfSize(SceneObject o)
    {
        var comps = o.Components;
        var s = o.LossyScale;
        s = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case BoxCollider { Enabled: true } box: return box.Size * s / 2;
                case CircleCollider { Enabled: true } circle: return new Vector2(circle.WorldRadius);
            }
        }
        return new Vector2(0.5f);
    }

    // ---- the rings ---------------------------------------------------------------------------------

    void Place(SceneObject? ring, SceneObject? around, float strength)
    {
        if (ring is null) return;
        var on = around is not null && around.Exists && around.ActiveInHierarchy;
        if (ring.ActiveSelf != on) ring.SetActive(on);
        if (!on || ring.ChildCount < 4) return;
        var c = Center(around!);
        var half = HalfSize(around!) + new Vector2(_Margin);
        ring.Position = new Vector3(c, 0);
        var t = _Thickness;
        SetBar(ring.Children[0], new Vector2(0, half.Y), new Vector2(2 * half.X + t, t));
        SetBar(ring.Children[1], new Vector2(0, -half.Y), new Vector2(2 * half.X + t, t));
        SetBar(ring.Children[2], new Vector2(-half.X, 0), new Vector2(t, 2 * half.Y + t));
        SetBar(ring.Children[3], new Vector2(half.X, 0), new Vector2(t, 2 * half.Y + t));
        // A slow glow on real time, so it still breathes under a stopped game clock.
        var a = strength * (0.75f + 0.25f * MathF.Sin(Time.UnscaledTime * 5));
        for (var i = 0; i < 4; i++)
            if (ring.Children[i].GetComponent<SpriteRenderer>() is { } r) r.Color = r.Color.WithAlpha(a);
    }

    static void SetBar(SceneObject bar, Vector2 at, Vector2 size)
    {
        bar.LocalPosition = new Vector3(at, 0);
        bar.LocalScale = size;
    }
}
