using System.Globalization;
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A control of the options panel, configured by number (<see cref="OptionsButtonNumber"/>): the menu's gear
/// that opens the panel, the back button that closes it, the three switches, the volume steps and the volume
/// bars. Every control is an ordinary pressable object, so a pointer, a finger or the keyboard's focus
/// presses it alike. Switches and bars show the option they change each frame.
/// </summary>
public class OptionsButton : Behaviour, IFocusable
{
    /// <summary>Volume steps from silent to full.</summary>
    public const int Steps = 10;

    public GameControl? _GameControlScript;
    public int _ButtonNumber;
    /// <summary>The panel the gear opens and the back button closes.</summary>
    public SceneObject? _Panel;
    /// <summary>What the panel stands in for while open (the menu's own buttons and settings), hidden meanwhile.</summary>
    public List<SceneObject?> _Covered = [];
    /// <summary>A switch's knob, or a bar's knob.</summary>
    public SceneObject? _Knob;
    /// <summary>A switch's track, or a bar's fill, tinted by the option.</summary>
    public SpriteRenderer? _Track;
    /// <summary>A bar's percentage.</summary>
    public TextLabel? _Value;
    /// <summary>A switch's knob x when off and when on; a bar's left and right ends, in the object's own units.</summary>
    public float _From = -0.45f;
    public float _To = 0.45f;
    public Color _OnColor = new(0.18f, 0.9f, 0.66f, 1);
    public Color _OffColor = new(0.42f, 0.38f, 0.62f, 1);
    /// <summary>How far the control sinks while pressed.</summary>
    public float _Sink = 0.94f;

    bool _dragging;
    int _shownPercent = -1;
    Vector2 _restScale;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
        _restScale = Owner.LocalScale;
    }

    public override void OnSwitchOn()
    {
        _dragging = false;
        Owner.LocalScale = _restScale;
        // The menu coming back shows its own buttons, even if it was left while the panel stood in for them.
        if (_ButtonNumber == OptionsButtonNumber.Open && _Panel is { ActiveSelf: true }) Open(false);
        Show();
    }

    public override void OnPointerPress()
    {
        // A small sink, like the menu's buttons; a bar does not move under the finger that drags it.
        if (!IsBar) Owner.LocalScale = _restScale * _Sink;
        if (IsBar && PointerOnMe()) { _dragging = true; SetFromPointer(); }
    }

    public override void OnPointerRelease()
    {
        Owner.LocalScale = _restScale;
        _dragging = false;
        var gc = _GameControlScript;
        if (gc is null) return;
        var o = gc._Options;
        switch (_ButtonNumber)
        {
            case OptionsButtonNumber.Open: Open(true); break;
            case OptionsButtonNumber.Close:
                Open(false);
                gc._ActionSelect(ActionCode.SaveRecord, ActionCode.NoPlayer);
                break;
            case OptionsButtonNumber.ColourSymbols: o.ColourSymbols = !o.ColourSymbols; break;
            case OptionsButtonNumber.PauseOnFocusLoss: o.PauseOnFocusLoss = !o.PauseOnFocusLoss; break;
            case OptionsButtonNumber.Fullscreen: o.Fullscreen = !o.Fullscreen; break;
            case OptionsButtonNumber.MusicDown: o.MusicVolume = Stepped(o.MusicVolume, -1); break;
            case OptionsButtonNumber.MusicUp: o.MusicVolume = Stepped(o.MusicVolume, 1); break;
            case OptionsButtonNumber.SoundDown: o.SoundVolume = Stepped(o.SoundVolume, -1); break;
            case OptionsButtonNumber.SoundUp: o.SoundVolume = Stepped(o.SoundVolume, 1); break;
        }
        Show();
    }

    public override void OnFrame()
    {
        // Escape backs out of the panel, as it does out of any dialog.
        if (_ButtonNumber == OptionsButtonNumber.Close && Input.WentDown(Key.Escape))
        {
            OnPointerRelease();
            return;
        }
        if (_dragging)
        {
            if (Input.PointerHeld) SetFromPointer();
            else _dragging = false;
        }
        Show();
    }

    bool IsBar => _ButtonNumber is OptionsButtonNumber.MusicBar or OptionsButtonNumber.SoundBar;

    /// <summary>Keys and gamepads press every control but the bars, whose steps beside them do the same.</summary>
    public bool Focusable => !IsBar;

    /// <summary>One step up or down, landing on the step grid so a level dragged to 37 % goes to 40 % or 30 %.</summary>
    public static float Stepped(float level, int direction)
    {
        var steps = level * Steps;
        var next = direction > 0 ? MathF.Floor(steps + 1e-3f) + 1 : MathF.Ceiling(steps - 1e-3f) - 1;
        return Math.Clamp(MathF.Round(next) / Steps, 0, 1);
    }

    void Open(bool open)
    {
        foreach (var o in _Covered) o?.SetActive(!open);
        _Panel?.SetActive(open);
    }

    bool PointerOnMe()
    {
        if (Scene is not { } scene) return false;
        var local = Owner.InverseTransformPoint(scene.Camera.ScreenToWorld(Input.PointerPosition));
        return local.X >= _From - 0.3f && local.X <= _To + 0.3f && MathF.Abs(local.Y) <= 0.6f;
    }

    void SetFromPointer()
    {
        if (Scene is not { } scene || _GameControlScript is not { } gc) return;
        var local = Owner.InverseTransformPoint(scene.Camera.ScreenToWorld(Input.PointerPosition));
        var level = Math.Clamp((local.X - _From) / (_To - _From), 0, 1);
        // Whole percents: the label shows what is stored.
        level = MathF.Round(level * 100) / 100;
        if (_ButtonNumber == OptionsButtonNumber.MusicBar) gc._Options.MusicVolume = level;
        else gc._Options.SoundVolume = level;
    }

    void Show()
    {
        if (_GameControlScript is not { } gc) return;
        var o = gc._Options;
        bool? on = _ButtonNumber switch
        {
            OptionsButtonNumber.ColourSymbols => o.ColourSymbols,
            OptionsButtonNumber.PauseOnFocusLoss => o.PauseOnFocusLoss,
            OptionsButtonNumber.Fullscreen => o.Fullscreen,
            _ => null,
        };
        if (on is { } isOn)
        {
            if (_Track is not null) _Track.Color = isOn ? _OnColor : _OffColor;
            if (_Knob is { } knob)
            {
                // The knob slides over a few frames rather than jumping.
                var target = isOn ? _To : _From;
                var p = knob.LocalPosition;
                var x = p.X + (target - p.X) * Math.Min(1, 18 * Time.UnscaledDeltaTime);
                knob.LocalPosition = new Vector3(MathF.Abs(target - x) < 0.005f ? target : x, p.Y, p.Z);
            }
            return;
        }
        if (!IsBar) return;
        var level = _ButtonNumber == OptionsButtonNumber.MusicBar ? o.MusicVolume : o.SoundVolume;
        var at = _From + (_To - _From) * level;
        if (_Knob is { } k) k.LocalPosition = new Vector3(at, k.LocalPosition.Y, k.LocalPosition.Z);
        if (_Track is not null)
        {
            _Track.Owner.LocalPosition = new Vector3(_From, 0, 0);
            _Track.Owner.LocalScale = new Vector2(Math.Max(0.001f, at - _From), 1);
            _Track.Enabled = level > 0;
        }
        var percent = (int)MathF.Round(level * 100);
        if (_Value is not null && percent != _shownPercent)
        {
            _shownPercent = percent;
            _Value.Text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }
    }
}
