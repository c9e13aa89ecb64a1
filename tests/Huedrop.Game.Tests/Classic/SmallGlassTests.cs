/*
 * Checks the classic game's glasses in a running ClassicFixture scene: ring places, fly-in,
 * arming, taps, orbit, colours, worm and explosion. A typical test starts the game, waits for the
 * fly-in, sets a flag on a glass and steps frames, because the glass acts on its flags during its
 * update. The parts are reached by child index: 0 holds the colour segments, 1 the plug holder, 2
 * the worm and 3 the marker shown while flying in. Glass 0 has an extra duty, as it feeds the
 * controller's orbit reading.
 */
using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game.Tests.Classic;

public class SmallGlassTests
{
    [Theory]
    [InlineData(3, 0, 0f)]
    [InlineData(3, 1, 120f)]
    [InlineData(3, 2, 240f)]
    [InlineData(7, 1, 51f)]
    [InlineData(7, 6, 306f)] // 54 degrees left between glass 6 and glass 0
    [InlineData(8, 3, 135f)]
    public void Ring_slots_spread_from_the_first_glass_in_whole_degrees_clockwise_from_the_top(int n, int glass, float degrees)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step();
        // The step between slots is 360 / n cut to whole degrees: for 7 glasses 51.43 becomes 51,
        // so glass 6 sits at 306 and the lost fractions pile up in the last gap.
        var slot = f.Glass(0).RandomCircle(new Vector3(1, 2, 0), 3, n, glass);
        var a = degrees * MathF.PI / 180;
        // Sine goes with X and cosine with Y because the angle runs clockwise from the top. Glass
        // 1 of 3 at 120 degrees lands at about (1 + 2.598, 2 - 1.5) = (3.598, 0.5).
        Assert.Equal(1 + 3 * MathF.Sin(a), slot.X, 4);
        Assert.Equal(2 + 3 * MathF.Cos(a), slot.Y, 4);
    }

    [Fact]
    public void A_switched_on_glass_starts_above_or_below_the_ring_disarmed_with_the_marker_and_arrives_armed_with_its_worm()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Step(2);
        for (var i = 0; i < 3; i++)
        {
            var g = f.Glass(i);
            Assert.True(g._ObjectIsMoving);
            Assert.False(g._Asfalia);
            Assert.True(f.GlassObject(i).Children[3].ActiveSelf);
        }
        f.WaitForFlyIn();
        // The worm starts to fade in only on arrival, so half a second more is needed before its
        // alpha reaches the full 0.578.
        f.Seconds(0.5f);
        for (var i = 0; i < 3; i++)
        {
            Assert.True(f.Glass(i)._Asfalia);
            Assert.False(f.GlassObject(i).Children[3].ActiveSelf);
            var p = f.GlassObject(i).Position;
            // The ring is centred on the origin with radius 3, so the distance from the origin is
            // enough to show that the glass has arrived.
            Assert.Equal(3f, new Vector2(p.X, p.Y).Length(), 2);
            Assert.Equal(0.578f, f.GlassObject(i).Children[2].GetComponent<SpriteRenderer>()!.Color.A, 3);
            var plug = f.GlassObject(i).Children[1].Children[0].LocalPosition;
            Assert.Equal(1.19f, plug.Y, 3); // armed: the plug is out
        }
    }

    [Fact]
    public void Entry_points_are_the_six_points_above_and_below_the_ring()
    {
        var f = new ClassicFixture();
        var seen = new HashSet<(float, float)>();
        f.StartGame();
        for (var round = 0; round < 40; round++)
        {
            var o = f.GlassObject(5);
            // Going off and on again makes the glass choose a new entry point, which can be read
            // at once without a frame.
            o.SetActive(false);
            o.SetActive(true);
            seen.Add((o.LocalPosition.X, o.LocalPosition.Y));
        }
        // The first argument is the allowed set and the second the observed one: any point outside
        // the six fails.
        Assert.Subset(new HashSet<(float, float)> { (-6, -8), (0, -8), (6, -8), (-6, 8), (0, 8), (6, 8) }, seen);
        // The choice varies, so one of the six may stay unseen in 40 rounds; five are enough to
        // show the spread.
        Assert.True(seen.Count >= 5, $"only {seen.Count} entry points seen");
    }

    /// <summary>
    /// The glass tells the arms apart by the name of the collider's owner, so a bare object outside
    /// the scene will do as an arm.
    /// </summary>
    static BoxCollider ArmCollider(string name)
    {
        var o = new SceneObject(name);
        return o.AddComponent(new BoxCollider());
    }

    [Theory]
    [InlineData(false, false, "1_Magnet", true)]
    [InlineData(false, true, "1_Magnet", true)]
    [InlineData(false, true, "0_Unplug", false)]
    [InlineData(false, false, "0_Unplug", false)]
    [InlineData(false, true, "Other", true)]
    [InlineData(true, false, "1_Magnet", false)] // flying in: contacts change nothing
    [InlineData(true, true, "0_Unplug", true)]
    public void The_magnet_arm_arms_and_the_unplug_arm_disarms_a_placed_glass(bool flying, bool armed, string arm, bool armedAfter)
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var g = f.Glass(1);
        // Both flags are set by hand and no frame runs before the check, so the result comes from
        // the contact handler alone.
        g._ObjectIsMoving = flying;
        g._Asfalia = armed;
        g.OnOverlapBegin(ArmCollider(arm));
        Assert.Equal(armedAfter, g._Asfalia);
    }

    [Fact]
    public void The_arming_pass_clicks_high_when_arming_low_when_disarming_and_slides_the_plug()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var g = f.Glass(0);
        var source = f.GlassObject(0).GetComponent<SoundSource>()!;
        var plug = f.GlassObject(0).Children[1].Children[0];
        // The sound is stopped first, so a playing source after the step can only be the new
        // click.
        source.Stop();
        // Writing the flag does nothing by itself; the next update notices the change, plays the
        // click and moves the plug between 1.013 (in) and 1.19 (out).
        g._Asfalia = false;
        f.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal((ClassicFixture.Click, 0.5f), (source.Clip, source.Pitch));
        Assert.Equal(1.013001f, plug.LocalPosition.Y, 4);
        source.Stop();
        g._Asfalia = true;
        f.Step();
        Assert.Equal((ClassicFixture.Click, 1f), (source.Clip, source.Pitch));
        Assert.Equal(1.19f, plug.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_tap_on_an_armed_glass_fires_and_sends_its_number()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var i = f.Matching();
        // The press is handled within the call: sound and score are checked without stepping a
        // frame.
        f.Glass(i).OnPointerPress();
        var source = f.GlassObject(i).GetComponent<SoundSource>()!;
        Assert.Equal((ClassicFixture.Fire, 1f, true), (source.Clip, source.Pitch, source.IsPlaying));
        Assert.True(f.Glass(i)._Asfalia, "a fired glass stays armed");
        Assert.Equal(1, f.Control._ScoreCounter[0]);
    }

    [Fact]
    public void A_glass_without_its_tag_ignores_taps()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var i = f.Matching();
        // A matching glass is used on purpose: with its tag intact this tap would score, so the
        // missing tag is what keeps the counter at 0.
        f.GlassObject(i).Tag = "Untagged";
        f.Glass(i).OnPointerPress();
        Assert.Equal(0, f.Control._ScoreCounter[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Orbiting_glasses_circle_counter_clockwise_and_the_face_down_lock_keeps_the_body_upright(bool locked)
    {
        var f = new ClassicFixture();
        f.Control._SmallGlassFaceDownLock = locked;
        f.StartGame();
        f.WaitForFlyIn();
        f.Control._MovingAllClientGlass = true;
        var o = f.GlassObject(1); // at 120 degrees, to the lower right
        // Atan2 grows counter-clockwise. The glass starts near -30 degrees and turns about 33 in
        // the second, far from the jump at 180, so a plain comparison of the angles is enough.
        var before = MathF.Atan2(o.Position.Y, o.Position.X);
        f.Seconds(1);
        var after = MathF.Atan2(o.Position.Y, o.Position.X);
        Assert.True(after > before, $"angle {before} -> {after}: counter-clockwise on screen");
        Assert.Equal(3f, new Vector2(o.Position.X, o.Position.Y).Length(), 2);
        // Subtracting 90 turns a direction into a rotation whose zero points up. A glass at the
        // top (0, 3) sees the centre at -90, which gives -180, so its holder is upside down with
        // its upper end towards the centre.
        var toCentre = MathF.Atan2(-o.Position.Y, -o.Position.X) * 180 / MathF.PI - 90;
        var holder = o.Children[1];
        Assert.Equal(Norm(toCentre), Norm(holder.Rotation), 1);
        // The lock affects only the body: the holder follows the centre in both cases, while the
        // body stays at 0 when locked and turns along when not.
        if (locked) Assert.Equal(0f, Norm(o.Rotation), 3);
        else Assert.Equal(Norm(toCentre), Norm(o.Rotation), 1);
    }

    /// <summary>
    /// Brings an angle into 0 up to 360, so that equal directions compare equal. The remainder
    /// keeps its sign in C#, hence the added turn: -180 becomes 180 and -450 becomes -90, then 270.
    /// </summary>
    static float Norm(float a) => ((a % 360) + 360) % 360;

    [Fact]
    public void Glass_0_feeds_the_orbit_reading_which_rises_a_tenth_a_frame_and_falls_back_when_the_orbit_stops()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Control._MovingAllClientGlass = true; // 100/3 degrees a second: 5.56 rpm
        f.Step(10);
        var early = f.Control._RPM4Angle;
        // Ten frames at a tenth each give about 1, still well below the true 5.56; the range
        // leaves room for a frame or two.
        Assert.InRange(early, 0.7f, 1.1f);
        f.Seconds(4);
        // One turn a minute is 6 degrees a second, so 100 / 3 degrees a second reads 5.56.
        // Climbing there takes some 56 frames, and four seconds give 120.
        Assert.Equal(100f / 3 / 6, f.Control._RPM4Angle, 1);
        Assert.Equal("5.6", f.Label(2));
        var angle = f.Control._FirstPosAngle;
        Assert.InRange(angle, 180f, 360f); // glass 0 went left from the top

        f.Control._MovingAllClientGlass = false;
        f.Seconds(4);
        Assert.Equal(0f, f.Control._RPM4Angle);
    }

    [Fact]
    public void At_the_top_difficulty_the_reading_keeps_its_highest_value()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Control._MovingAllClientGlass = true;
        f.Seconds(4);
        // The two settings together put the running game at its top difficulty; from then on the
        // reading may climb but not drop.
        f.Control._NonInfinity = false;
        f.Control._MovingAllClientGlassAnimSpeed = 6;
        var high = f.Control._RPM4Angle;
        f.Seconds(1);
        Assert.True(f.Control._RPM4Angle >= high, $"{f.Control._RPM4Angle} fell below {high}");
    }

    [Fact]
    public void With_no_glass_in_play_glass_0_holds_the_first_angle_at_zero()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Control._MovingAllClientGlass = true;
        f.Seconds(1);
        f.Control._GamePage = 1; // nothing recomputes the glasses now
        // The orbit has moved the angle away from zero by now, so the zero below shows that glass
        // 0 writes it when the count is 0.
        f.Control._NumObjects = 0;
        f.Step();
        Assert.Equal(0f, f.Control._FirstPosAngle);
    }

    // ---- colour, worm, explosion ----

    [Theory]
    [InlineData(7, 7, 7, 7, 7)]
    [InlineData(42, 2, 2, 4, 4)]
    [InlineData(305, 5, 5, 0, 3)]
    [InlineData(1234, 4, 3, 2, 1)]
    [InlineData(9999, 9, 9, 9, 9)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(-1, -1, -1, -1, -1)]
    [InlineData(10, 0, 0, 1, 1)]
    [InlineData(123456, 6, 5, 4, 3)] // digits above the thousands are not drawn
    public void A_code_paints_its_digits_units_first_on_the_four_segments(int code, int s0, int s1, int s2, int s3) =>
        Assert.Equal((s0, s1, s2, s3), GlassColoring.SegmentSerials(code));

    [Fact]
    public void A_glass_draws_its_code_on_its_first_update_and_again_only_when_it_changes()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.Control._GamePage = 1; // keep the controller from handing out codes
        f.GlassObject(4).SetActive(true);
        f.Step(2);
        var seg = f.GlassObject(4).Children[0].Children[2].GetComponent<SpriteRenderer>()!;
        Assert.Equal(Color.White, seg.Color); // code 0, drawn because nothing was drawn yet
        // Clear serves as a probe: a redraw would paint the segment white again, so it stays clear
        // only if an unchanged code is not drawn twice.
        seg.Color = Color.Clear;
        f.Step();
        Assert.Equal(Color.Clear, seg.Color);
        f.Glass(4)._Colors = -1;
        f.Step();
        Assert.Equal(Color.Black, seg.Color);
        // A two-digit code gives each digit two segments: 42 paints 2, 2, 4, 4, so child 0 shows
        // colour 2 and child 2 shows colour 4.
        f.Glass(4)._Colors = 42;
        f.Step();
        Assert.Equal(f.Control._GetFixColors(4), seg.Color);
        Assert.Equal(f.Control._GetFixColors(2), f.GlassObject(4).Children[0].Children[0].GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void The_worm_fades_out_in_about_0_41_seconds_and_out_then_in_when_both_are_asked()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Seconds(0.6f);
        var worm = f.GlassObject(0).Children[2].GetComponent<SpriteRenderer>()!;
        var g = f.Glass(0);
        Assert.Equal(0.578f, worm.Color.A, 4);
        // The fade takes 0.578 away in about 0.41 s. At 30 frames a second, 12 frames (0.4 s)
        // leave a trace and the 13th (0.433 s) reaches 0 and clears the request.
        g._WormOut = true;
        f.Step(12); // 0.4 s
        Assert.True(worm.Color.A is > 0 and < 0.05f, $"alpha {worm.Color.A}");
        f.Step();
        Assert.Equal(0f, worm.Color.A);
        Assert.False(g._WormOut);

        // With both requests set, the fade-out has to finish before the fade-in begins, otherwise
        // the two would pull the alpha in opposite directions.
        g._WormOut = true;
        g._WormIn = true;
        f.Step();
        Assert.Equal(0f, worm.Color.A); // out first (already at 0)
        f.Seconds(0.5f);
        Assert.Equal(0.578f, worm.Color.A, 4);
        Assert.False(g._WormIn || g._WormOut);
    }

    [Fact]
    public void An_explosion_request_on_a_switched_off_glass_does_nothing_and_is_cleared_when_it_comes_on()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        // The bang comes from a separate scene object, so it can go on playing after the glass
        // that exploded has been switched off.
        var external = f.Scene.FindAny("ExplosionSound")!.GetComponent<SoundSource>()!;
        Assert.True(f.Glass(6)._explosionEffectRun, "the glasses beyond the count were asked to explode");
        f.Step(3);
        Assert.False(external.IsPlaying);
        Assert.Null(f.Scene.FindAny("Explosion"));
        // Switching on drops the waiting request at once, before any update, so an old request
        // cannot blow up a glass that has just entered.
        f.GlassObject(6).SetActive(true);
        Assert.False(f.Glass(6)._explosionEffectRun);
    }

    [Fact]
    public void An_active_glass_that_is_asked_to_explode_sounds_leaves_an_effect_where_it_stood_and_goes_off()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        var o = f.GlassObject(2);
        // The position is noted before the request because the effect must appear where the glass
        // stood; only its depth is replaced, by a fixed -8.
        var at = o.Position;
        f.Glass(2)._explosionEffectRun = true;
        f.Step();
        var external = f.Scene.FindAny("ExplosionSound")!.GetComponent<SoundSource>()!;
        Assert.Equal((ClassicFixture.Boom, true), (external.Clip, external.IsPlaying));
        Assert.False(o.ActiveSelf);
        // Single also proves that one request leaves exactly one effect.
        var fx = f.Scene.Roots.Single(r => r.Name == "Explosion");
        Assert.Equal(new Vector3(at.X, at.Y, -8), fx.Position);
        f.Seconds(1.6f);
        Assert.False(fx.Exists, "the effect removes itself after 1.5 s");
    }

    [Fact]
    public void The_unused_worm_entry_point_runs_only_its_three_styles()
    {
        var f = new ClassicFixture();
        f.StartGame();
        f.WaitForFlyIn();
        f.Seconds(0.6f);
        var g = f.Glass(0);
        var worm = f.GlassObject(0).Children[2].GetComponent<SpriteRenderer>()!;
        g._WormOut = true;
        // The entry point acts within the call, with no frame stepped: 7 is no style and leaves
        // the request standing, 2 drops the request, and 1 drops it and sets the alpha to 0.
        g._WormEffect(7);
        Assert.True(g._WormOut);
        g._WormEffect(2);
        Assert.False(g._WormOut);
        g._WormOut = true;
        g._WormEffect(1);
        Assert.Equal((0f, false), (worm.Color.A, g._WormOut));
    }
}
