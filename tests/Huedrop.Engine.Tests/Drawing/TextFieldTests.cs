/*
 * Drives a TextField in a real scene by simulated mouse, keys, typed text and clipboard, and
 * checks its text, caret, selection, label and focus. Fixture builds the field with its label,
 * caret and focus frame, and its helpers queue input and then step the scene, because the field
 * acts on input during a frame. Changes made directly from code, such as setting Text or switching
 * the object off, are checked without a step. A selection is read as a start and a length, both
 * counted in UTF-16 units like the caret.
 */
using System.Numerics;

namespace Huedrop.Engine.Tests.Drawing;

public class TextFieldTests
{
    /// <summary>
    /// Builds one field at the world origin and plays the user. Nothing hands the label, caret and
    /// focus frame to the field, so they are made as its children before it is added and the scene
    /// is loaded.
    /// </summary>
    sealed class Fixture
    {
        /// <summary>
        /// Written as Engine.Scene because plain Scene would name the namespace
        /// Huedrop.Engine.Tests.Scene here.
        /// </summary>
        public Engine.Scene Scene { get; } = new("field", new SceneServices { Log = new ErrorLog { Output = null }, Seed = 1 });
        public TextField Field { get; }
        public TextLabel Label { get; }
        public SceneObject Caret { get; }
        public SceneObject FocusFrame { get; }
        public InputState Input => Scene.Input;
        public Vector2 FieldPoint => Scene.Camera.WorldToScreen(Vector2.Zero);
        /// <summary>
        /// The collider is 4 by 1 around the origin, so (3, 5) lies outside it but still on the
        /// screen.
        /// </summary>
        public Vector2 Elsewhere => Scene.Camera.WorldToScreen(new Vector2(3, 5));

        public Fixture(string text = "")
        {
            var o = Scene.Create("NameField");
            o.AddComponent(new BoxCollider { Size = new Vector2(4, 1) });
            Label = Scene.Create("Label", o).AddComponent(new TextLabel { Align = TextAlign.Left });
            Caret = Scene.Create("Caret", o);
            FocusFrame = Scene.Create("Focus", o);
            // Like a name field that keeps a list separator out.
            Field = o.AddComponent(new TextField { Filter = c => c != '|', Placeholder = "Your name" });
            Field.Text = text;
            Scene.Load();
            Step();
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Scene.Step(1 / 60f);
        }

        /// <summary>
        /// Press and release fall in separate frames, so the scene sees the button down for one
        /// whole frame.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.MouseDown(at);
            Step();
            Input.MouseUp(at);
            Step();
        }

        /// <summary>
        /// The held keys go down before the main key and come up after it, so the frame that sees
        /// the key also sees its modifiers. One tap takes two frames.
        /// </summary>
        public void Tap(Key k, params Key[] held)
        {
            foreach (var h in held) Input.KeyDown(h);
            Input.KeyDown(k);
            Step();
            Input.KeyUp(k);
            foreach (var h in held) Input.KeyUp(h);
            Step();
        }

        public void Type(string s)
        {
            Input.TypeText(s);
            Step();
        }
    }

    [Fact]
    public void A_press_on_the_field_focuses_it_and_a_press_elsewhere_ends_the_focus()
    {
        var f = new Fixture();
        Assert.False(f.Field.IsFocused);
        Assert.Equal("Your name", f.Label.Text);
        Assert.False(f.FocusFrame.ActiveSelf);
        // Without focus the typed text is dropped, not kept for later: the label below still shows
        // the placeholder after the click.
        f.Type("ignored");
        Assert.Equal("", f.Field.Text);
        Assert.False(f.Input.TextInputWanted);

        f.Click(f.FieldPoint);
        Assert.True(f.Field.IsEditing);
        Assert.True(f.FocusFrame.ActiveSelf);
        Assert.True(f.Input.TextInputWanted);
        // Empty, the placeholder stays, dimmed, while editing too.
        Assert.Equal("Your name", f.Label.Text);
        Assert.Equal(0.5f, f.Label.Color.A, 3);
        f.Type("Ann");
        Assert.Equal(("Ann", 1f), (f.Label.Text, f.Label.Color.A));

        var ended = new List<string>();
        f.Field.EditEnded += ended.Add;
        f.Click(f.Elsewhere);
        Assert.False(f.Field.IsFocused);
        Assert.False(f.Input.TextInputWanted);
        Assert.False(f.FocusFrame.ActiveSelf);
        Assert.Equal(["Ann"], ended);
    }

    // Runs after the field in the frame and notes what the screen behind it would see.
    sealed class KeyWatcher : Behaviour
    {
        /// <summary>
        /// Stay at zero as long as the field uses up the key that ends its edit, so that WentDown
        /// no longer reports it to behaviours later in the frame.
        /// </summary>
        public int EscapesSeen, EntersSeen;

        public override void OnFrame()
        {
            if (Input.WentDown(Key.Escape)) EscapesSeen++;
            if (Input.WentDown(Key.Enter)) EntersSeen++;
        }
    }

    [Theory]
    [InlineData("Enter", "Ann")]
    [InlineData("Escape", "Player Name")]
    [InlineData("click-elsewhere", "Ann")]
    [InlineData("switch-off", "Ann")]
    public void Focus_selects_everything_so_typing_replaces_it_and_only_Escape_puts_the_old_text_back(string how, string kept)
    {
        var f = new Fixture("Player Name");
        var watcher = f.Scene.Create("Watcher").AddComponent(new KeyWatcher());
        f.Step();
        var ended = new List<string>();
        f.Field.EditEnded += ended.Add;

        f.Click(f.FieldPoint);
        // Focus by mouse selects the whole text of 11 characters, which is why the typed name
        // replaces it instead of being inserted.
        Assert.Equal((0, "Player Name".Length), f.Field.Selection);
        f.Type("Ann");
        Assert.Equal(("Ann", 3, 0), (f.Field.Text, f.Field.Caret, f.Field.Selection.Length));
        Assert.True(f.Input.TextInputWanted);

        switch (how)
        {
            case "Enter": f.Tap(Key.Enter); break;
            case "Escape": f.Tap(Key.Escape); break;
            case "click-elsewhere": f.Click(f.Elsewhere); break;
            // No step follows, so switching off must end the edit and raise EditEnded within the
            // call itself.
            default: f.Field.Owner.SetActive(false); break;
        }
        Assert.False(f.Field.IsEditing);
        Assert.False(f.Input.TextInputWanted);
        Assert.Equal(kept, f.Field.Text);
        // The event comes exactly once for each way of ending, and after Escape it carries the
        // restored text.
        Assert.Equal([kept], ended);
        // The key that ended the edit was the field's: the screen behind it never saw it.
        Assert.Equal((0, 0), (watcher.EscapesSeen, watcher.EntersSeen));
        if (how is "Enter" or "Escape")
        {
            // Pressed again, with the edit over, the key is the screen's.
            f.Tap(how == "Enter" ? Key.Enter : Key.Escape);
            // Only one of the two keys was pressed, so the sum is 1 whichever it was.
            Assert.Equal(1, watcher.EscapesSeen + watcher.EntersSeen);
        }
    }

    [Fact]
    public void Ctrl_A_selects_all_and_Shift_extends_a_selection_that_typing_and_deleting_replace()
    {
        var f = new Fixture("Qelto Band");
        f.Field.Focus();
        // End drops the selection that Focus made and leaves the caret at 10.
        f.Tap(Key.End);
        Assert.Equal((10, 0), (f.Field.Caret, f.Field.Selection.Length));
        f.Tap(Key.Left, Key.LeftShift);
        f.Tap(Key.Left, Key.LeftShift);
        // The selection's other end stays at 10 while the caret moves to 8, so it covers "nd", and
        // typing "ll" turns Band into Ball.
        Assert.Equal((8, 2), f.Field.Selection);
        f.Type("ll");
        Assert.Equal("Qelto Ball", f.Field.Text);
        // From the end of the text Shift+Home selects back to the start, so a single Delete
        // empties the field.
        f.Tap(Key.Home, Key.RightShift);
        f.Tap(Key.Delete);
        Assert.Equal("", f.Field.Text);
        f.Type("Ann");
        f.Tap(Key.A, Key.LeftCtrl);
        Assert.Equal((0, 3), f.Field.Selection);
        f.Tap(Key.Right); // collapses to the selection's end
        Assert.Equal((3, 0), (f.Field.Caret, f.Field.Selection.Length));
        f.Tap(Key.A, Key.RightCtrl);
        f.Type("Zoë");
        Assert.Equal("Zoë", f.Field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var f = new Fixture("Qelto");
        f.Field.Focus();
        f.Tap(Key.End);
        f.Type(" Band");
        Assert.Equal(("Qelto Band", 10), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Home);
        f.Tap(Key.Delete);
        Assert.Equal(("elto Band", 0), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Backspace); // nothing before the caret
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        f.Type("-");
        // Two steps right from 0 put the caret at 2, and the inserted dash moves it to 3. The
        // Backspace below takes the dash out again.
        Assert.Equal(("el-to Band", 3), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Backspace);
        f.Tap(Key.Left);
        f.Tap(Key.End);
        f.Tap(Key.Delete); // nothing after the caret
        Assert.Equal(("elto Band", 9), (f.Field.Text, f.Field.Caret));
    }

    [Theory]
    [InlineData("Zoe\u0308!", 3)]          // e with a combining diaeresis is one step
    [InlineData("a\U0001F44D\U0001F3FDb", 1)] // so is a thumbs-up with its skin tone
    [InlineData("李雷", 0)]
    public void The_caret_and_deletes_step_over_whole_characters(string escaped, int cutAt)
    {
        var text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        var f = new Fixture(text);
        f.Field.Focus();
        f.Tap(Key.Home);
        // Moves once more than cutAt, so the caret ends just behind the character at that index.
        for (var i = 0; i <= cutAt; i++) f.Tap(Key.Right);
        // Gives the start of each character as a reader sees it. In "a👍🏽b" they are 0, 1 and 5, so
        // two steps right reach 5, and one Backspace removes four units and leaves the caret at 1.
        var elements = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        var end = cutAt + 1 < elements.Length ? elements[cutAt + 1] : text.Length;
        Assert.Equal(end, f.Field.Caret);
        f.Tap(Key.Backspace);
        Assert.Equal(text.Remove(elements[cutAt], end - elements[cutAt]), f.Field.Text);
        Assert.Equal(elements[cutAt], f.Field.Caret);
    }

    [Fact]
    public void A_held_key_repeats_after_a_pause()
    {
        var f = new Fixture("abcdefghij");
        f.Field.Focus();
        f.Tap(Key.End);
        f.Input.KeyDown(Key.Backspace);
        f.Step(20); // a third of a second: one delete only
        Assert.Equal("abcdefghi", f.Field.Text);
        // Now 50 frames, or 0.83 s, after the press, the repeat must have removed at least one
        // more letter. The second after the release shows that it stops.
        f.Step(30);
        Assert.True(f.Field.Text.Length < 9, f.Field.Text);
        f.Input.KeyUp(Key.Backspace);
        f.Step();
        var left = f.Field.Text;
        f.Step(60);
        Assert.Equal(left, f.Field.Text);
    }

    // Typed over the selected default, pasted over it, and set from code: the same cap of twenty
    // characters as a reader counts them, none cut in half, the list separator and controls kept out.
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Łukasz", "Łukasz")]
    [InlineData("Zoe\u0308", "Zoe\u0308")]                       // 4 units, 3 characters
    [InlineData("李雷", "李雷")]
    [InlineData("\U0001F44D\U0001F3FD", "\U0001F44D\U0001F3FD")] // an emoji with a skin tone: one character
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrst")] // 30 in, 20 kept
    [InlineData("1234567890123456789\U0001F44D\U0001F3FDx", "1234567890123456789\U0001F44D\U0001F3FD")]
    [InlineData("12345678901234567890\u0308x", "12345678901234567890\u0308")] // the mark joins the 20th character
    [InlineData("李雷李雷李雷李雷李雷李雷李雷李雷李雷李雷李雷", "李雷李雷李雷李雷李雷李雷李雷李雷李雷李雷")]
    [InlineData("a|b", "ab")]
    [InlineData("tab\there\r\nnew", "tabherenew")]
    [InlineData("\u0007", "")]
    [InlineData("x\\uD83D", "x")] // half a pair (escaped: the test runner cannot carry one)
    public void Typed_pasted_and_set_text_is_filtered_and_capped_at_twenty_characters(string typedEscaped, string expectedEscaped)
    {
        var typed = System.Text.RegularExpressions.Regex.Unescape(typedEscaped);
        var expected = System.Text.RegularExpressions.Regex.Unescape(expectedEscaped);

        var typedField = new Fixture("Player Name");
        // The click selects the default name, so the typed text replaces it and has the whole cap
        // of twenty to itself.
        typedField.Click(typedField.FieldPoint);
        typedField.Type(typed);
        // Typing nothing typeable leaves the selected text as it was.
        var replaced = expected.Length > 0 ? expected : "Player Name";
        Assert.Equal(replaced, typedField.Field.Text);

        var pasted = new Fixture("Player Name");
        // The field asks for the clipboard through this delegate when Ctrl+V is pressed. Focus
        // from code selects everything too, so the paste must end like the typing.
        pasted.Input.Clipboard = () => typed;
        pasted.Field.Focus();
        pasted.Tap(Key.V, Key.LeftCtrl);
        Assert.Equal(replaced, pasted.Field.Text);

        var set = new Fixture();
        set.Field.Text = typed;
        // Setting the text has no selection to fall back on: input with nothing usable in it gives
        // an empty field, not the old name.
        Assert.Equal(expected, set.Field.Text);
        // Counts characters as a reader does. Length would be larger for text with combining marks
        // or emoji and could pass 20.
        Assert.InRange(new System.Globalization.StringInfo(set.Field.Text).LengthInTextElements, 0, 20);
    }

    [Fact]
    public void Paste_inserts_at_the_caret_and_only_what_still_fits()
    {
        var f = new Fixture("0123456789abcdef");
        f.Input.Clipboard = () => "XYZ|WV";
        f.Field.Focus();
        f.Tap(Key.Home); // ends the select-all
        f.Tap(Key.V, Key.RightCtrl);
        // The filter takes out the separator first, leaving XYZWV. Sixteen characters are there
        // already, so four fit and the V is dropped.
        Assert.Equal("XYZW0123456789abcdef", f.Field.Text);
        // A clipboard without text makes the paste do nothing.
        f.Input.Clipboard = () => null;
        f.Tap(Key.V, Key.LeftCtrl);
        Assert.Equal(20, f.Field.Text.Length);
    }

    [Fact]
    public void The_caret_blinks_and_follows_the_text()
    {
        var f = new Fixture("Ann");
        f.Field.Focus();
        f.Step();
        Assert.True(f.Caret.ActiveSelf);
        var atEnd = f.Caret.LocalPosition.X;
        Assert.True(atEnd > 0, $"caret x {atEnd}");
        var seen = new HashSet<bool>();
        for (var i = 0; i < 90; i++) { f.Step(); seen.Add(f.Caret.ActiveSelf); }
        // Both values turn up only if the caret was shown and hidden at least once within the 90
        // frames, 1.5 s.
        Assert.Equal(2, seen.Count);
        f.Tap(Key.Home);
        Assert.True(f.Caret.ActiveSelf); // a keystroke shows the caret at once
        Assert.Equal(0, f.Caret.LocalPosition.X, 4);

        // the blink runs on real time, so it keeps going while the game stands still
        f.Scene.Clock.TimeScale = 0;
        seen.Clear();
        for (var i = 0; i < 90; i++) { f.Step(); seen.Add(f.Caret.ActiveSelf); }
        Assert.Equal(2, seen.Count);

        f.Field.Blur();
        f.Step();
        Assert.False(f.Caret.ActiveSelf);
    }

    [Fact]
    public void Text_set_from_code_is_cleaned_and_puts_the_caret_at_the_end()
    {
        var f = new Fixture();
        f.Field.Text = new string('x', 50) + "|";
        Assert.Equal(new string('x', 20), f.Field.Text);
        Assert.Equal(20, f.Field.Caret);
        // Null counts as empty text, so the field's text is never null afterwards.
        f.Field.Text = null!;
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void A_text_wider_than_the_field_is_drawn_smaller_and_the_caret_stays_at_its_end()
    {
        var f = new Fixture("Ann");
        f.Field.FitWidth = 3;
        // A simple measure of half an em a character makes the expected widths easy to work out.
        f.Field.Measure = (s, em) => s.Length * em * 0.5f;
        f.Field.Focus();
        f.Tap(Key.End);
        Assert.Equal(1, f.Label.Owner.LocalScale.X);
        // With the three letters already there this makes 20, just the cap. They measure 10 ·
        // Size, so the label is scaled by 3 / (10 · Size).
        f.Type(new string('W', 17));
        var k = f.Label.Owner.LocalScale.X;
        Assert.Equal(3 / (20 * f.Label.Size * 0.5f), k, 4);
        // The caret is placed by the scaled width, not the measured one, so it stands at the full
        // width of 3.
        Assert.Equal(3, f.Caret.LocalPosition.X, 3); // the label's left edge is at 0 in this fixture
        f.Tap(Key.Backspace);
        // With 19 characters the text is narrower and needs less shrinking, so the scale must be
        // worked out again on deletion too.
        Assert.True(f.Label.Owner.LocalScale.X > k);
    }

    [Fact]
    public void When_the_measure_answers_otherwise_for_the_same_text_the_caret_and_the_fit_follow_without_a_keystroke()
    {
        // As a letter whose face is found a few frames after it was typed: no room at first, its width after.
        var f = new Fixture("Ann");
        var letter = 0f;
        var version = 0;
        f.Field.FitWidth = 3;
        // The last letter counts as letter half-ems and the others as one. "Ann" is thus 2
        // half-ems wide at first and 2 + 30 = 32 once letter is 30.
        f.Field.Measure = (s, em) => (s.Length - 1 + letter) * em * 0.5f;
        f.Field.MeasureVersion = () => version;
        f.Field.Focus();
        f.Tap(Key.End);
        var before = f.Caret.LocalPosition.X;
        Assert.Equal(2 * f.Label.Size * 0.5f, before, 3);

        letter = 30;
        f.Step();
        // The text and the version are the same, so the field keeps the width it had. A measure
        // whose answers change must therefore raise its version as well.
        Assert.Equal(before, f.Caret.LocalPosition.X, 3); // nothing said the measure changed
        version++;
        f.Step();
        Assert.Equal(3, f.Caret.LocalPosition.X, 3); // at the right edge of the text, now drawn to fit
        Assert.Equal(3 / (32 * f.Label.Size * 0.5f), f.Label.Owner.LocalScale.X, 4);
    }
}

