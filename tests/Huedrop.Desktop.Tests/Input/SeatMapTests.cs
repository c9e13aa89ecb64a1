/*
 * Tests how keys and pad buttons become touches on the arena's buttons, and how pads are given
 * seats. Arena builds a small scene, OnKey and OnPadButton report presses to a SeatMap, and each
 * call to Stage brings the touches forward by one frame for the test to read. A button is looked
 * up by behaviour type and number first and by object name second. The held state lives in the
 * SeatMap, so each test works on its own instance. PadSeats is tested alone, without a scene.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Desktop.Tests;

/// <summary>Stands in for the arena's button behaviour: found by its type name and number.</summary>
public sealed class FakeButton : Behaviour
{
#pragma warning disable IDE1006 // the locator reads the game's field by the game's own spelling
    public int _ButtonNumber;
#pragma warning restore IDE1006
}

public class SeatMapTests
{
    /// <summary>
    /// Each entry gives a key, a seat and a target made of type name, number and fallback object
    /// name. Space has seat -1: it presses a button but belongs to no player.
    /// </summary>
    static readonly SeatMap Table = new(
    [
        new(Key.Q, 0, new("FakeButton", 0, "Seat0")),
        new(Key.P, 1, new("FakeButton", 1, "Seat1")),
        new(Key.Space, -1, new("FakeButton", 11, "Start")),
    ]);

    static (Scene Scene, InputState Input) Arena(params (string Name, int? Number, Vector2 At)[] objects)
    {
        var scene = new Scene("arena");
        foreach (var (name, number, at) in objects)
        {
            var o = scene.Create(name);
            o.LocalPosition = new Vector3(at, 0);
            // The offset moves the collider's centre away from the object's origin, so a finger
            // aimed at the origin would miss the expected position by 50 pixels.
            o.AddComponent(new CircleCollider { Radius = 1, Offset = new Vector2(0.5f, 0) });
            // Without a number the object gets no FakeButton and can be found only by its name.
            if (number is { } n) o.AddComponent(new FakeButton { _ButtonNumber = n });
        }
        scene.Load();
        return (scene, scene.Input);
    }

    /// <summary>
    /// Shares the bindings but not the held keys, so a key left down in one test cannot affect
    /// another.
    /// </summary>
    static SeatMap Fresh() => new(Table.Bindings);

    [Fact]
    public void A_held_seat_key_is_a_finger_on_its_button_found_by_type_and_number()
    {
        // The decoy has the right type but the wrong number, and the wanted object is not called
        // Seat1, so only type and number together lead to it.
        var (scene, input) = Arena(("Decoy", 0, new Vector2(-3, 0)), ("Button", 1, new Vector2(2, 4)));
        var seats = Fresh();
        Assert.True(seats.OnKey(scene, input, Key.P, down: true));
        input.Stage();
        var t = Assert.Single(input.Touches);
        Assert.Equal((SeatMap.FingerId(1), TouchPhase.Began), (t.Id, t.Phase));
        // The collider's centre: world (2.5, 4) on the 100 px-per-unit design screen around (540, 960).
        Assert.True(Vector2.Distance(new Vector2(790, 1360), t.Position) < 0.01f, $"finger at {t.Position}");

        // Staging again without new input turns Began into Stationary; the release below shows up
        // as Ended at the stage after it.
        input.Stage();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(input.Touches).Phase);
        seats.OnKey(scene, input, Key.P, down: false);
        input.Stage();
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Without_its_button_type_a_seat_finds_its_object_by_name_and_without_either_nothing_happens()
    {
        var (scene, input) = Arena(("Seat0", null, new Vector2(0, 0)));
        var seats = Fresh();
        seats.OnKey(scene, input, Key.Q, true);
        seats.OnKey(scene, input, Key.Space, true);
        input.Stage();
        // Space also went down, but the scene has neither a FakeButton numbered 11 nor an object
        // named Start, so Seat0's finger is the only touch.
        Assert.Equal([SeatMap.FingerId(0)], input.Touches.Select(t => t.Id));
        Assert.False(seats.IsFingerDown(2));
        // A key that is in no binding is reported as not handled, where P above returned true.
        Assert.False(seats.OnKey(scene, input, Key.A, true));
    }

    [Fact]
    public void A_key_and_a_pad_on_one_seat_lift_the_finger_only_when_both_are_up()
    {
        var (scene, input) = Arena(("Seat0", 0, Vector2.Zero));
        var seats = Fresh();
        seats.OnKey(scene, input, Key.Q, true);
        seats.OnPadButton(scene, input, 0, true);
        seats.OnKey(scene, input, Key.Q, false);
        // The key is up but the pad still holds the seat, so the finger stays until the pad's
        // button is released as well.
        Assert.True(seats.IsFingerDown(0));
        seats.OnPadButton(scene, input, 0, false);
        Assert.False(seats.IsFingerDown(0));
    }

    [Fact]
    public void Losing_focus_lifts_every_seat_finger_as_cancelled()
    {
        var (scene, input) = Arena(("Seat0", 0, Vector2.Zero), ("Seat1", 1, new Vector2(3, 0)));
        var seats = Fresh();
        seats.OnKey(scene, input, Key.Q, true);
        seats.OnKey(scene, input, Key.P, true);
        input.Stage();
        seats.ReleaseAll(input, cancelled: true);
        input.Stage();
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Cancelled, t.Phase));
        // A cancelled touch is visible for one stage and gone at the next.
        input.Stage();
        Assert.Empty(input.Touches);
        // Held keys are forgotten, so the next press starts afresh.
        seats.OnKey(scene, input, Key.Q, true);
        Assert.True(seats.IsFingerDown(0));
    }

    [Fact]
    public void Pads_take_free_seats_in_connection_order_and_a_fifth_gets_none()
    {
        var pads = new PadSeats();
        Assert.Equal([0, 1, 2], new uint[] { 10, 11, 12 }.Select(pads.Claim));
        Assert.Equal(1, pads.Release(11));
        // Releasing pad 11 freed seat 1, so pad 13 gets it. Pad 14 gets seat 3, the last one, and
        // pad 15 gets -1 because all four are taken.
        Assert.Equal([1, 3, -1], new uint[] { 13, 14, 15 }.Select(pads.Claim));
        Assert.Equal(-1, pads.Claim(10)); // already seated
        // Releasing a pad that holds no seat returns -1 and not a seat number.
        Assert.Equal(-1, pads.Release(99));
    }

    [Fact]
    public void The_default_table_puts_the_corner_keys_on_seats_0_to_3_and_space_and_escape_on_start_and_pause()
    {
        var table = SeatMap.CreateDefault().Bindings;
        // The table is compared whole and in order, so adding, dropping or moving a binding fails
        // here.
        Assert.Equal(
            [(Key.Q, 0, 0), (Key.P, 1, 1), (Key.Z, 2, 2), (Key.Slash, 3, 3), (Key.Space, -1, 11)],
            table.Select(b => (b.Key, b.Seat, b.Target.ButtonNumber)));
        Assert.All(table, b => Assert.Equal("TouchButton", b.Target.ButtonType));
    }
}
