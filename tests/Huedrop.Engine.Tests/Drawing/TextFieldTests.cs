using System.Numerics;

namespace Huedrop.Engine.Tests.Drawing;

public class TextFieldTests
{
    sealed class Fixture
    {
        public Engine.Scene Scene { get; } = new("field", new SceneServices { Log = new ErrorLog { Output = null }, Seed = 1 });
        public TextField Field { get; }
        public TextLabel Label { get; }
        public SceneObject Caret { get; }
        public SceneObject FocusFrame { get; }
        public InputState Input => Scene.Input;
        public Vector2 FieldPoint => Scene.Camera.WorldToScreen(Vector2.Zero);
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

        public void Click(Vector2 at)
        {
            Input.MouseDown(at);
            Step();
            Input.MouseUp(at);
            Step();
        }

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
        f.Type("ignored");
        Assert.Equal("", f.Field.Text);
        Assert.False(f.Input.TextInputWanted);

        f.Click(f.FieldPoint);
        Assert.True(f.Field.IsFocused);
        Assert.True(f.FocusFrame.ActiveSelf);
        Assert.True(f.Input.TextInputWanted);
        Assert.Equal("", f.Label.Text);

        f.Click(f.Elsewhere);
        Assert.False(f.Field.IsFocused);
        Assert.False(f.Input.TextInputWanted);
        Assert.False(f.FocusFrame.ActiveSelf);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("switch-off")]
    public void Enter_Escape_and_switching_off_end_the_focus(string how)
    {
        var f = new Fixture("Ann");
        f.Field.Focus();
        f.Step();
        Assert.True(f.Input.TextInputWanted);
        if (how == "switch-off") f.Field.Owner.SetActive(false);
        else f.Tap(how == "Enter" ? Key.Enter : Key.Escape);
        Assert.False(f.Field.IsFocused);
        Assert.False(f.Input.TextInputWanted);
        Assert.Equal("Ann", f.Field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_around_it()
    {
        var f = new Fixture("Qelto");
        f.Field.Focus();
        f.Type(" Band");
        Assert.Equal(("Qelto Band", 10), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Home);
        f.Tap(Key.Delete);
        Assert.Equal(("elto Band", 0), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Backspace); // nothing before the caret
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        f.Type("-");
        Assert.Equal(("el-to Band", 3), (f.Field.Text, f.Field.Caret));
        f.Tap(Key.Backspace);
        f.Tap(Key.Left);
        f.Tap(Key.End);
        f.Tap(Key.Delete); // nothing after the caret
        Assert.Equal(("elto Band", 9), (f.Field.Text, f.Field.Caret));
    }

    [Fact]
    public void A_held_key_repeats_after_a_pause()
    {
        var f = new Fixture("abcdefghij");
        f.Field.Focus();
        f.Input.KeyDown(Key.Backspace);
        f.Step(20); // a third of a second: one delete only
        Assert.Equal("abcdefghi", f.Field.Text);
        f.Step(30);
        Assert.True(f.Field.Text.Length < 9, f.Field.Text);
        f.Input.KeyUp(Key.Backspace);
        f.Step();
        var left = f.Field.Text;
        f.Step(60);
        Assert.Equal(left, f.Field.Text);
    }

    [Theory]
    [InlineData("a|b", "ab")]
    [InlineData("tab\there\r\nnew", "tabherenew")]
    [InlineData("123456789012345678901234", "12345678901234567890")]
    [InlineData("\u0007", "")]
    [InlineData("Zoë 🦊", "Zoë 🦊")]
    [InlineData("1234567890123456789🦊", "1234567890123456789")] // a pair that does not fit is not split
    public void Typed_and_pasted_text_is_filtered_and_capped_at_twenty(string typed, string expected)
    {
        var typedField = new Fixture();
        typedField.Field.Focus();
        typedField.Type(typed);
        Assert.Equal(expected, typedField.Field.Text);

        var pasted = new Fixture();
        pasted.Input.Clipboard = () => typed;
        pasted.Field.Focus();
        pasted.Tap(Key.V, Key.LeftCtrl);
        Assert.Equal(expected, pasted.Field.Text);
    }

    [Fact]
    public void Paste_inserts_at_the_caret_and_only_what_still_fits()
    {
        var f = new Fixture("0123456789abcdef");
        f.Input.Clipboard = () => "XYZ|WV";
        f.Field.Focus();
        f.Tap(Key.Home);
        f.Tap(Key.V, Key.RightCtrl);
        Assert.Equal("XYZW0123456789abcdef", f.Field.Text);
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
        f.Field.Text = null!;
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void A_text_wider_than_the_field_is_drawn_smaller_and_the_caret_stays_at_its_end()
    {
        var f = new Fixture("Ann");
        f.Field.FitWidth = 3;
        f.Field.Measure = (s, em) => s.Length * em * 0.5f;
        f.Field.Focus();
        f.Step();
        Assert.Equal(1, f.Label.Owner.LocalScale.X);
        f.Type(new string('W', 17));
        var k = f.Label.Owner.LocalScale.X;
        Assert.Equal(3 / (20 * f.Label.Size * 0.5f), k, 4);
        Assert.Equal(3, f.Caret.LocalPosition.X, 3); // the label's left edge is at 0 in this fixture
        f.Tap(Key.Backspace);
        Assert.True(f.Label.Owner.LocalScale.X > k);
    }
}
