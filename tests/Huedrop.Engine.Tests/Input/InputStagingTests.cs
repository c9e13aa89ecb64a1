/*
 * Feeds raw device events to an InputState and checks the per-frame picture it gives back. Events
 * may arrive in any number between frames; Stage then publishes one frame, and the touches,
 * pointer, keys, pad buttons and focus flags are read after it. Presses and releases that fall
 * into one frame are spread out or combined so that a quick tap is still seen. LastDevice and
 * KeysInUse are the exception, read right after an event without a Stage.
 */
using System.Numerics;

namespace Huedrop.Engine.Tests.Input;

public class InputStagingTests
{
    static readonly Vector2 A = new(100, 200), B = new(900, 1700);

    /// <summary>
    /// Keeps the order of the touch list, so a comparison also checks the order of the fingers. No
    /// touches gives an empty string.
    /// </summary>
    static string Touches(InputState input) => string.Join(" ", input.Touches.Select(t => $"{t.Id}:{t.Phase}"));

    /// <summary>
    /// The letters come in the fixed order D, U, H whatever the order of events, so "DUH" is one
    /// frame with a press, a release and the pointer held at its end. An idle pointer gives an
    /// empty string.
    /// </summary>
    static string Pointer(InputState input) =>
        (input.PointerWentDown ? "D" : "") + (input.PointerWentUp ? "U" : "") + (input.PointerHeld ? "H" : "");

    [Fact]
    public void A_finger_down_and_up_in_one_frame_begins_then_ends_in_the_next_frame()
    {
        var input = new InputState();
        input.FingerDown(3, A);
        input.FingerUp(3, A);

        var frames = new List<(string, string)>();
        // The finger is already up before the first Stage, yet that frame shows Began and held;
        // the release waits for the second. The third shows that an ended touch is listed for one
        // frame only.
        for (var i = 0; i < 3; i++) { input.Stage(); frames.Add((Touches(input), Pointer(input))); }

        Assert.Equal([("3:Began", "DH"), ("3:Ended", "U"), ("", "")], frames);
    }

    [Fact]
    public void The_first_touch_is_the_pointer_and_the_others_never_take_over()
    {
        var input = new InputState();
        input.FingerDown(1, A);
        input.Stage();
        Assert.Equal(("DH", A), (Pointer(input), input.PointerPosition));

        input.FingerDown(2, B);
        input.MouseDown(B); // the mouse stays out while a finger drives the pointer
        input.Stage();
        // No "D" here: neither the second finger nor the mouse press counts as a new pointer
        // press, and the position stays with finger 1.
        Assert.Equal(("H", A), (Pointer(input), input.PointerPosition));

        input.FingerMove(1, A + Vector2.One);
        input.Stage();
        Assert.Equal(("1:Moved 2:Stationary", A + Vector2.One), (Touches(input), input.PointerPosition));

        // Finger 2 is still down when the pointer finger lifts. The pointer goes up and then stays
        // idle instead of passing to finger 2, though that touch remains listed.
        input.FingerUp(1, A);
        input.Stage();
        Assert.Equal("U", Pointer(input));

        input.Stage();
        Assert.Equal(("2:Stationary", ""), (Touches(input), Pointer(input)));

        input.FingerUp(2, B);
        // The first Stage publishes the end of finger 2 and the second drops it, so finger 4 comes
        // down with no touch left.
        input.Stage();
        input.Stage();
        input.FingerDown(4, B); // a fresh first touch drives it again
        input.Stage();
        Assert.Equal(("DH", B), (Pointer(input), input.PointerPosition));
    }

    [Fact]
    public void Ten_fingers_at_once_are_ten_touches_in_the_order_they_came_down()
    {
        var input = new InputState();
        // Unsorted on purpose: arrival order can be told from id order, and the pointer must
        // follow id 7, at x = 700, not the lowest id.
        var ids = new[] { 7, 3, 9, 0, 1, 2, 4, 5, 6, 8 };
        foreach (var id in ids) input.FingerDown(id, new Vector2(100 * id, 50));
        input.Stage();

        Assert.Equal(ids, input.Touches.Select(t => t.Id));
        Assert.All(input.Touches, t => Assert.Equal((TouchPhase.Began, 100f * t.Id), (t.Phase, t.Position.X)));
        Assert.Equal(new Vector2(700, 50), input.PointerPosition);

        input.Stage();
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));

        foreach (var id in ids) input.FingerUp(id, new Vector2(100 * id, 50));
        input.Stage();
        // Ended touches are still in the list for this frame; the count reaches zero only at the
        // next Stage.
        Assert.Equal(10, input.Touches.Count(t => t.Phase == TouchPhase.Ended));
        input.Stage();
        Assert.Equal(0, input.TouchCount);
    }

    // Finger 1 events per frame ("d" down, "u" up, "m" move, frames split by "|"), and what each frame shows.
    [Theory]
    [InlineData("d|ud|", "1:Began|1:Ended|1:Began|1:Stationary", "DH|U|DH|H")]
    [InlineData("d|u|d", "1:Began|1:Ended|1:Began", "DH|U|DH")]
    [InlineData("dud|", "1:Began|1:Ended|1:Began|1:Stationary", "DH|U|DH|H")]
    [InlineData("d|d|", "1:Began|1:Moved|1:Stationary", "DH|H|H")]
    [InlineData("u|m|", "||", "||")]
    public void A_reused_finger_id_ends_the_old_touch_before_the_new_one_begins(string events, string touches, string pointer)
    {
        var input = new InputState();
        var frames = events.Split('|');
        var seenTouches = new List<string>();
        var seenPointer = new List<string>();
        // The expected text sets the number of frames, as delayed events can need more frames than
        // the script has. "dud|" has two event frames but is watched for four.
        var count = touches.Split('|').Length;
        for (var i = 0; i < count; i++)
        {
            // Frames past the script send nothing and only stage. With "dud" in frame 0, the touch
            // begins there, ends in frame 1, begins again in frame 2 and rests in frame 3.
            foreach (var e in i < frames.Length ? frames[i] : "")
            {
                // A second down without an up between them, as in "d|d|", continues the same touch
                // as Moved. An up or move for a finger that is not down shows nothing.
                if (e == 'd') input.FingerDown(1, A);
                else if (e == 'u') input.FingerUp(1, A);
                else input.FingerMove(1, B);
            }
            input.Stage();
            seenTouches.Add(Touches(input));
            seenPointer.Add(Pointer(input));
        }

        Assert.Equal(touches, string.Join("|", seenTouches));
        Assert.Equal(pointer, string.Join("|", seenPointer));
    }

    // Key or mouse button events per frame ("d" down, "u" up, frames split by "|"); each frame shows
    // D (went down), U (went up), H (held).
    [Theory]
    [InlineData("du|", "DH|U")]
    [InlineData("du|du|", "DH|DUH|U")]
    [InlineData("d|ud|", "DH|DUH")]
    [InlineData("dud|", "DH|H")]
    [InlineData("d||u|", "DH|H|U|")]
    [InlineData("u|d|dd|", "|DH|H|H")]
    public void Key_and_button_events_count_in_the_order_they_came(string events, string expected)
    {
        // Keys and the mouse button must follow the same table, so each row runs on both with a
        // fresh InputState.
        foreach (var device in new[] { "key", "mouse" })
        {
            var input = new InputState();
            var frames = events.Split('|');
            var seen = new List<string>();
            // For "du|du|", frame 0 shows the press and holds its release back; frame 1 shows that
            // release with the new press, "DUH"; frame 2 shows the last release. Unlike a finger,
            // "dud" stays held and reports no release.
            for (var i = 0; i < expected.Split('|').Length; i++)
            {
                foreach (var e in i < frames.Length ? frames[i] : "")
                {
                    if (device == "key") { if (e == 'd') input.KeyDown(Key.Backspace); else input.KeyUp(Key.Backspace); }
                    else { if (e == 'd') input.MouseDown(A); else input.MouseUp(A); }
                }
                input.Stage();
                // Builds the letters in the same order as Pointer, so one expected string serves
                // both devices.
                seen.Add(device == "key"
                    ? (input.WentDown(Key.Backspace) ? "D" : "") + (input.WentUp(Key.Backspace) ? "U" : "") + (input.IsHeld(Key.Backspace) ? "H" : "")
                    : Pointer(input));
            }
            Assert.True(expected == string.Join("|", seen), $"{device}: expected {expected}, saw {string.Join("|", seen)}");
        }
    }

    [Fact]
    public void Letting_go_of_everything_releases_keys_fingers_and_the_mouse()
    {
        var input = new InputState();
        input.KeyDown(Key.Q);
        input.MouseDown(A);
        input.Stage();
        input.FingerDown(2, B);
        input.Stage();

        // Takes effect at the next Stage as ordinary releases for the key and the pointer, while
        // the finger ends as Cancelled rather than Ended.
        input.ReleaseAll();
        input.Stage();

        Assert.True(input.WentUp(Key.Q));
        Assert.False(input.IsHeld(Key.Q));
        Assert.Equal("2:Cancelled", Touches(input));
        Assert.Equal("U", Pointer(input));
    }

    [Fact]
    public void Gamepad_buttons_stage_like_keys_across_pads_and_a_tap_within_one_frame_is_seen()
    {
        var input = new InputState();
        input.PadDown(1, PadButton.South);
        input.PadUp(1, PadButton.South);
        input.PadDown(2, PadButton.East);
        input.Stage();
        // The queries name no pad: South came from pad 1 and East from pad 2. South counts as held
        // although it is already up, and its release shows one frame later.
        Assert.Equal((true, true, true, true), (input.WentDown(PadButton.South), input.IsHeld(PadButton.South), input.WentDown(PadButton.East), input.IsHeld(PadButton.East)));
        input.Stage();
        Assert.Equal((true, false, false, true), (input.WentUp(PadButton.South), input.IsHeld(PadButton.South), input.WentDown(PadButton.East), input.IsHeld(PadButton.East)));

        // Two pads on one button: it is held until both let go.
        input.PadDown(3, PadButton.East);
        // Pad 3 pressed East before pad 2 let go, so the button was never free and no release is
        // reported.
        input.PadUp(2, PadButton.East);
        input.Stage();
        Assert.Equal((false, true), (input.WentUp(PadButton.East), input.IsHeld(PadButton.East)));
        input.ReleaseAll();
        input.Stage();
        Assert.False(input.IsHeld(PadButton.East));
    }

    [Fact]
    public void The_last_device_follows_presses_and_real_mouse_moves_and_the_focus_changes_stage_once()
    {
        var input = new InputState();
        Assert.Equal(InputDevice.None, input.LastDevice);
        // The device switches with the event itself, so no Stage is needed before the checks
        // below.
        input.KeyDown(Key.A);
        Assert.True(input.KeysInUse);
        input.MouseMove(new Vector2(1, 1)); // a nudge is not the player taking the mouse up
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.MouseMove(new Vector2(300, 300));
        Assert.Equal(InputDevice.Mouse, input.LastDevice);
        input.PadDown(0, PadButton.DPadUp);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        input.FingerDown(1, A);
        Assert.Equal(InputDevice.Touch, input.LastDevice);

        // WindowFocused lasts until the next change, while FocusLost and FocusGained are true for
        // a single staged frame.
        input.SetWindowFocus(false);
        input.Stage();
        Assert.Equal((false, true, false), (input.WindowFocused, input.FocusLost, input.FocusGained));
        input.Stage();
        Assert.Equal((false, false, false), (input.WindowFocused, input.FocusLost, input.FocusGained));
        input.SetWindowFocus(true);
        input.Stage();
        Assert.Equal((true, false, true), (input.WindowFocused, input.FocusLost, input.FocusGained));
    }
}
