using System.Globalization;
using System.Numerics;
using System.Text;

namespace Huedrop.Engine;

/// <summary>
/// A one-line text input field. A pointer press on a collider of its object gives it focus (a press
/// anywhere else takes it away, as do Enter and Escape); while focused it takes the text typed this
/// frame, Backspace, Delete, Left/Right, Home/End and Ctrl+V, shows a blinking caret, and asks the host
/// for platform text input. Layout, by child index: 0 carries the <see cref="TextLabel"/> that shows the
/// text; 1 (optional) is the caret, switched on and off as it blinks; 2 (optional) is shown only while the
/// field has focus.
/// </summary>
public sealed class TextField : Behaviour
{
    string _text = "";
    int _caret;
    bool _focused;
    bool _pressedThisFrame;
    float _blinkFrom;
    Key _repeatKey;
    float _repeatAt;
    string? _measuredText;
    int _measuredCaret = -1;

    /// <summary>Longest text, in characters (UTF-16 units; a surrogate pair is never split).</summary>
    public int MaxLength { get; set; } = 20;

    /// <summary>Which characters may be typed or pasted; control characters never are.</summary>
    public Func<char, bool>? Filter { get; set; }

    /// <summary>Shown in the label, dimmed, while the text is empty and the field has no focus.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Colour of the label's text; the placeholder uses it at half alpha.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Width of a text in world units at an em size; the content that painted the glyphs knows it. Without it a fixed advance per character is assumed.</summary>
    public Func<string, float, float>? Measure { get; set; }

    /// <summary>Widest the shown text may be, world units; a longer text is drawn smaller to fit. 0 lets it run.</summary>
    public float FitWidth { get; set; }

    /// <summary>Caret period, seconds of real time (on, then off, for half of it each).</summary>
    public float BlinkPeriod { get; set; } = 1.0f;

    /// <summary>Called with the new text after every change the player makes.</summary>
    public event Action<string>? Changed;

    /// <summary>Called when Enter ends the editing.</summary>
    public event Action<string>? Submitted;

    /// <summary>The text. Setting it from code applies <see cref="Filter"/> and <see cref="MaxLength"/> and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "", MaxLength);
            if (clean == _text) { _caret = Math.Min(_caret, _text.Length); return; }
            _text = clean;
            _caret = _text.Length;
            Refresh();
        }
    }

    /// <summary>Caret position, 0.._text.Length.</summary>
    public int Caret => _caret;

    public bool IsFocused => _focused;

    /// <summary>Gives the field focus, with the caret at the end of the text (a field that has focus keeps its caret).</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        if (!_focused) _caret = _text.Length;
        _focused = true;
        RestartBlink();
        Refresh();
    }

    /// <summary>Ends editing.</summary>
    public void Blur()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = Key.None;
        if (Scene is not null) Input.TextInputWanted = false;
        Refresh();
    }

    public override void OnSwitchOn() => Refresh();

    public override void OnSwitchOff()
    {
        Blur();
        Refresh();
    }

    public override void OnPointerPress()
    {
        _pressedThisFrame = true;
        Focus();
    }

    public override void OnFrame()
    {
        var pressedHere = _pressedThisFrame;
        _pressedThisFrame = false;
        if (!_focused) { Refresh(); return; }
        if (Input.PointerWentDown && !pressedHere) { Blur(); return; }

        Input.TextInputWanted = true;
        var before = _text;

        if (Input.WentDown(Key.Enter)) { Blur(); Submitted?.Invoke(_text); return; }
        if (Input.WentDown(Key.Escape)) { Blur(); return; }

        var ctrl = Input.IsHeld(Key.LeftCtrl) || Input.IsHeld(Key.RightCtrl);
        if (ctrl && Input.WentDown(Key.V)) Insert(Scene!.Input.Clipboard() ?? "");
        else if (Input.TypedText.Length > 0) Insert(Input.TypedText);

        foreach (var k in EditKeys)
            if (Input.WentDown(k)) { Edit(k); StartRepeat(k); }
        if (_repeatKey != Key.None)
        {
            if (!Input.IsHeld(_repeatKey)) _repeatKey = Key.None;
            else if (Time.UnscaledTime >= _repeatAt) { Edit(_repeatKey); _repeatAt = Time.UnscaledTime + RepeatInterval; }
        }

        if (_text != before) Changed?.Invoke(_text);
        Refresh();
    }

    const float RepeatDelay = 0.45f;
    const float RepeatInterval = 0.04f;
    static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    void StartRepeat(Key k)
    {
        _repeatKey = k is Key.Home or Key.End ? Key.None : k;
        _repeatAt = Time.UnscaledTime + RepeatDelay;
    }

    void Edit(Key k)
    {
        switch (k)
        {
            case Key.Backspace when _caret > 0:
            {
                var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                break;
            }
            case Key.Delete when _caret < _text.Length:
            {
                var n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                break;
            }
            case Key.Left when _caret > 0:
                _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                break;
            case Key.Right when _caret < _text.Length:
                _caret += _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
        }
        RestartBlink();
    }

    void Insert(string typed)
    {
        var room = MaxLength - _text.Length;
        if (room <= 0 || typed.Length == 0) return;
        var add = Clean(typed, room);
        if (add.Length == 0) return;
        _text = _text.Insert(_caret, add);
        _caret += add.Length;
        RestartBlink();
    }

    string Clean(string s, int max)
    {
        var sb = new StringBuilder(Math.Min(s.Length, Math.Max(0, max)));
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c) || (Filter is not null && !Filter(c))) continue;
            // Lone halves of a pair would draw as garbage.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) continue;
                if (sb.Length + 2 > max) break;
                sb.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            if (sb.Length + 1 > max) break;
            sb.Append(c);
        }
        return sb.ToString();
    }

    void RestartBlink()
    {
        if (Scene is not null) _blinkFrom = Time.UnscaledTime;
    }

    /// <summary>Whether the caret shows in this frame.</summary>
    public bool CaretVisible => _focused && Scene is not null && (Time.UnscaledTime - _blinkFrom) % BlinkPeriod < BlinkPeriod / 2;

    void Refresh()
    {
        if (Owner is null) return;
        var labelObject = Owner.ChildCount > 0 ? Owner.Children[0] : null;
        var label = labelObject?.GetComponent<TextLabel>();
        if (label is not null)
        {
            var showPlaceholder = _text.Length == 0 && !_focused;
            var shown = showPlaceholder ? Placeholder : _text;
            if (!ReferenceEquals(label.Text, shown) && FitWidth > 0 && labelObject is not null)
            {
                var w = Width(shown, label.Size);
                var k = w > FitWidth ? FitWidth / w : 1;
                labelObject.LocalScale = new Vector2(k, k);
            }
            label.Text = shown;
            label.Color = showPlaceholder ? TextColor.WithAlpha(TextColor.A * 0.5f) : TextColor;
        }
        if (Owner.ChildCount > 1)
        {
            var caret = Owner.Children[1];
            caret.SetActive(CaretVisible);
            // Measured only when the text or the caret moved: a frame with neither allocates nothing.
            if (_focused && label is not null && labelObject is not null && (!ReferenceEquals(_measuredText, _text) || _measuredCaret != _caret))
            {
                _measuredText = _text;
                _measuredCaret = _caret;
                var x = labelObject.LocalPosition.X + CaretOffset(label);
                caret.LocalPosition = new Vector3(x, caret.LocalPosition.Y, caret.LocalPosition.Z);
            }
        }
        if (Owner.ChildCount > 2) Owner.Children[2].SetActive(_focused);
    }

    // Where the caret stands relative to the label's anchor, world units.
    float CaretOffset(TextLabel label)
    {
        var scale = label.Owner.LocalScale.X;
        var full = Width(_text, label.Size) * scale;
        var before = Width(_text[.._caret], label.Size) * scale;
        return label.Align switch
        {
            TextAlign.Left => before,
            TextAlign.Right => before - full,
            _ => before - full / 2,
        };
    }

    float Width(string s, float size)
    {
        if (Measure is not null) return Measure(s, size);
        var elements = new StringInfo(s).LengthInTextElements;
        return elements * size * 0.55f;
    }
}
