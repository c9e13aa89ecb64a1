using System.Globalization;
using System.Numerics;
using System.Text;

namespace Huedrop.Engine;

/// <summary>
/// A one-line text input field. A pointer press on a collider of its object (or <see cref="Focus"/>) starts
/// editing with the whole text selected, so typing replaces it; a press anywhere else ends the edit and keeps
/// the text, Enter keeps it, Escape puts back the text from before the edit. While editing it takes the text
/// typed this frame, Backspace, Delete, Left/Right, Home/End (with Shift they extend the selection), Ctrl+A and
/// Ctrl+V, shows a blinking caret, and asks the host for platform text input. The Enter or Escape that ends an
/// edit is consumed (<see cref="InputState.Consume"/>), and while any field edits <see cref="InputState.TextInputWanted"/>
/// is true, so screen-wide keys can tell the field has them.
/// Layout, by child index: 0 carries the <see cref="TextLabel"/> that shows the text; 1 (optional) is the caret,
/// switched on and off as it blinks; 2 (optional) is shown only while the field has focus; 3 (optional) marks the
/// selection: placed at its centre and scaled across its width (a sprite one world unit wide).
/// Lengths and caret moves count what a reader sees as one character (a grapheme cluster: a letter with its
/// combining marks, an emoji with its modifiers), so none is ever cut in half.
/// </summary>
public sealed class TextField : Behaviour
{
    string _text = "";
    string _textBeforeEdit = "";
    int _caret;
    int _anchor;
    bool _focused;
    bool _pressedThisFrame;
    float _blinkFrom;
    Key _repeatKey;
    float _repeatAt;
    string? _measuredText;
    int _measuredCaret = -1;
    int _measuredAnchor = -1;
    int _measuredVersion;

    /// <summary>Longest text, in grapheme clusters (what a reader counts as characters).</summary>
    public int MaxLength { get; set; } = 20;

    /// <summary>Which characters may be typed or pasted; control characters never are.</summary>
    public Func<char, bool>? Filter { get; set; }

    /// <summary>Shown in the label, dimmed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Colour of the label's text; the placeholder uses it at half alpha.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Width of a text in world units at an em size; the content that painted the glyphs knows it. Without it a fixed advance per character is assumed.</summary>
    public Func<string, float, float>? Measure { get; set; }

    /// <summary>
    /// Changes when <see cref="Measure"/> may answer otherwise for the same text (a character's face found
    /// late); the field then measures again, so the caret stays after the last letter drawn.
    /// </summary>
    public Func<int>? MeasureVersion { get; set; }

    /// <summary>Widest the shown text may be, world units; a longer text is drawn smaller to fit. 0 lets it run.</summary>
    public float FitWidth { get; set; }

    /// <summary>Caret period, seconds of real time (on, then off, for half of it each).</summary>
    public float BlinkPeriod { get; set; } = 1.0f;

    /// <summary>Called with the new text after every change the player makes (an Escape that restores the text included).</summary>
    public event Action<string>? Changed;

    /// <summary>Called when Enter ends the editing.</summary>
    public event Action<string>? Submitted;

    /// <summary>Called with the final text whenever an edit ends, however it ended (Enter, Escape, a press elsewhere, the field switched off).</summary>
    public event Action<string>? EditEnded;

    /// <summary>The text. Setting it from code applies <see cref="Filter"/> and <see cref="MaxLength"/> and puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value ?? "", MaxLength);
            if (clean == _text) { _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length); return; }
            _text = clean;
            _caret = _anchor = _text.Length;
            Refresh();
        }
    }

    /// <summary>Caret position, 0..Text.Length (UTF-16 units, always on a cluster boundary).</summary>
    public int Caret => _caret;

    /// <summary>The selected part of the text (start, length in UTF-16 units); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    public bool IsFocused => _focused;

    /// <summary>The field is being edited: keys go to it, and Escape ends the edit rather than leaving the screen.</summary>
    public bool IsEditing => _focused;

    /// <summary>Starts editing with the whole text selected (a field already editing keeps its caret and selection).</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled) return;
        if (!_focused)
        {
            _textBeforeEdit = _text;
            _anchor = 0;
            _caret = _text.Length;
        }
        _focused = true;
        if (Scene is not null) Input.TextInputWanted = true;
        RestartBlink();
        Refresh();
    }

    /// <summary>Ends editing and keeps the text.</summary>
    public void Blur()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = Key.None;
        _anchor = _caret;
        if (Scene is not null) Input.TextInputWanted = false;
        Refresh();
        EditEnded?.Invoke(_text);
    }

    /// <summary>Ends editing and puts back the text the field held when the edit began.</summary>
    public void Cancel()
    {
        if (!_focused) return;
        var changed = _text != _textBeforeEdit;
        _text = _textBeforeEdit;
        _caret = _anchor = _text.Length;
        if (changed) Changed?.Invoke(_text);
        Blur();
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

        if (Input.WentDown(Key.Enter))
        {
            Input.Consume(Key.Enter);
            Blur();
            Submitted?.Invoke(_text);
            return;
        }
        if (Input.WentDown(Key.Escape))
        {
            Input.Consume(Key.Escape);
            Cancel();
            return;
        }

        var ctrl = Input.IsHeld(Key.LeftCtrl) || Input.IsHeld(Key.RightCtrl);
        if (ctrl && Input.WentDown(Key.A)) { _anchor = 0; _caret = _text.Length; RestartBlink(); }
        else if (ctrl && Input.WentDown(Key.V)) Insert(Scene!.Input.Clipboard() ?? "");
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
        var shift = Input.IsHeld(Key.LeftShift) || Input.IsHeld(Key.RightShift);
        var (start, length) = Selection;
        switch (k)
        {
            case Key.Backspace or Key.Delete when length > 0:
                DeleteSelection();
                break;
            case Key.Backspace when _caret > 0:
            {
                var from = PreviousBoundary(_text, _caret);
                _text = _text.Remove(from, _caret - from);
                _caret = _anchor = from;
                break;
            }
            case Key.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, NextBoundary(_text, _caret) - _caret);
                _anchor = _caret;
                break;
            case Key.Left:
                // Without Shift, a selection collapses to its edge before the caret moves on.
                MoveTo(!shift && length > 0 ? start : PreviousBoundary(_text, _caret), shift);
                break;
            case Key.Right:
                MoveTo(!shift && length > 0 ? start + length : NextBoundary(_text, _caret), shift);
                break;
            case Key.Home:
                MoveTo(0, shift);
                break;
            case Key.End:
                MoveTo(_text.Length, shift);
                break;
        }
        RestartBlink();
    }

    void MoveTo(int at, bool extend)
    {
        _caret = at;
        if (!extend) _anchor = at;
    }

    void DeleteSelection()
    {
        var (start, length) = Selection;
        if (length == 0) return;
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
    }

    void Insert(string typed)
    {
        var add = Clean(typed, int.MaxValue);
        if (add.Length == 0) return;
        var (start, length) = Selection;
        var left = _text[..start];
        var right = _text[(start + length)..];
        // The longest start of what was typed that still fits; counted on the joined text, since a
        // combining mark typed after a letter joins that letter's cluster instead of adding one.
        var cuts = Boundaries(add);
        for (var k = cuts.Count - 1; k >= 1; k--)
        {
            var piece = add[..cuts[k]];
            var joined = string.Concat(left, piece, right);
            if (Clusters(joined) > MaxLength) continue;
            _text = joined;
            _caret = _anchor = left.Length + piece.Length;
            RestartBlink();
            return;
        }
        // Nothing fits: a selection the player typed over still goes, as in any editor.
        if (length > 0) { DeleteSelection(); RestartBlink(); }
    }

    string Clean(string s, int maxClusters)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c) || (Filter is not null && !Filter(c))) continue;
            // Lone halves of a pair would draw as garbage.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) continue;
                sb.Append(c).Append(s[++i]);
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
        }
        var clean = sb.ToString();
        return maxClusters == int.MaxValue ? clean : CutToClusters(clean, maxClusters);
    }

    /// <summary>The first <paramref name="max"/> grapheme clusters of <paramref name="s"/>.</summary>
    public static string CutToClusters(string s, int max)
    {
        if (max <= 0) return "";
        var at = 0;
        for (var n = 0; n < max && at < s.Length; n++) at += StringInfo.GetNextTextElementLength(s.AsSpan(at));
        return at >= s.Length ? s : s[..at];
    }

    static int Clusters(string s) => new StringInfo(s).LengthInTextElements;

    // Offsets where clusters start, with 0 and the length.
    static List<int> Boundaries(string s)
    {
        var list = new List<int> { 0 };
        var at = 0;
        while (at < s.Length)
        {
            at += StringInfo.GetNextTextElementLength(s.AsSpan(at));
            list.Add(at);
        }
        return list;
    }

    static int NextBoundary(string s, int at) => at >= s.Length ? s.Length : at + StringInfo.GetNextTextElementLength(s.AsSpan(at));

    static int PreviousBoundary(string s, int at)
    {
        var prev = 0;
        var i = 0;
        while (i < at)
        {
            prev = i;
            i += StringInfo.GetNextTextElementLength(s.AsSpan(i));
        }
        return prev;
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
        var version = MeasureVersion?.Invoke() ?? 0;
        var stale = version != _measuredVersion;
        _measuredVersion = version;
        if (label is not null)
        {
            var showPlaceholder = _text.Length == 0;
            var shown = showPlaceholder ? Placeholder : _text;
            if ((stale || !ReferenceEquals(label.Text, shown)) && FitWidth > 0 && labelObject is not null)
            {
                var w = Width(shown, label.Size);
                var k = w > FitWidth ? FitWidth / w : 1;
                labelObject.LocalScale = new Vector2(k, k);
            }
            label.Text = shown;
            label.Color = showPlaceholder ? TextColor.WithAlpha(TextColor.A * 0.5f) : TextColor;
        }
        // Measured only when the text, caret or selection moved: a frame with none of these allocates nothing.
        var moved = stale || !ReferenceEquals(_measuredText, _text) || _measuredCaret != _caret || _measuredAnchor != _anchor;
        if (_focused && moved && label is not null && labelObject is not null)
        {
            _measuredText = _text;
            _measuredCaret = _caret;
            _measuredAnchor = _anchor;
            if (Owner.ChildCount > 1)
            {
                var caret = Owner.Children[1];
                var x = labelObject.LocalPosition.X + Offset(label, _caret);
                caret.LocalPosition = new Vector3(x, caret.LocalPosition.Y, caret.LocalPosition.Z);
            }
            if (Owner.ChildCount > 3)
            {
                var mark = Owner.Children[3];
                var (start, length) = Selection;
                var x0 = labelObject.LocalPosition.X + Offset(label, start);
                var x1 = labelObject.LocalPosition.X + Offset(label, start + length);
                mark.LocalPosition = new Vector3((x0 + x1) / 2, mark.LocalPosition.Y, mark.LocalPosition.Z);
                mark.LocalScale = new Vector2(MathF.Max(x1 - x0, 0.001f), mark.LocalScale.Y);
            }
        }
        if (!_focused) _measuredText = null;
        // The selection mark stands in for the caret while it shows.
        if (Owner.ChildCount > 1) Owner.Children[1].SetActive(CaretVisible && (Selection.Length == 0 || Owner.ChildCount <= 3));
        if (Owner.ChildCount > 2) Owner.Children[2].SetActive(_focused);
        if (Owner.ChildCount > 3) Owner.Children[3].SetActive(_focused && Selection.Length > 0);
    }

    // Where offset `at` of the text stands relative to the label's anchor, world units.
    float Offset(TextLabel label, int at)
    {
        var scale = label.Owner.LocalScale.X;
        var full = Width(_text, label.Size) * scale;
        var before = Width(_text[..at], label.Size) * scale;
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
