/*
 * Drives the arena lights through the controller, the light script and the single glows. The
 * nested Lights class builds four player groups, and a test sets a style on the script's entries,
 * steps the fixture, and reads back what reached the lamps and glows. The script turns a player's
 * style and rank into a glow style per LED and a speed, while each ArenaLiveLight animates its own
 * object's scale and rotation. The last two tests leave the script out and run one glow alone.
 */
using System.Numerics;
using Huedrop.Engine;
using Huedrop.Game.Tests.Core;

namespace Huedrop.Game.Tests.Arena;

public class ArenaLightsTests
{
    /// <summary>The controller on page 3 and an arena carrying the lights, four groups of three LEDs with glows.</summary>
    sealed class Lights
    {
        public readonly ControlFixture F = new();
        public readonly ArenaLightsScript Script;
        public readonly List<SceneObject> Groups = [];

        public Lights()
        {
            var arena = F.Scene.Create("FightArena");
            Script = new ArenaLightsScript { _GameControlScript = F.Control, _ModeForLights = [] };
            for (var n = 0; n < 4; n++)
            {
                var group = F.Scene.Create("Lights" + n);
                // The rail takes child index 0, so the LEDs sit at 1 to 3 and the helpers can use
                // the LED number as the child index.
                F.Scene.Create("Rail", group);
                for (var led = 1; led <= 3; led++)
                {
                    var lamp = F.Scene.Create("Led" + led, group);
                    lamp.AddComponent(new SpriteRenderer());
                    var glow = F.Scene.Create("Glow", lamp);
                    // This starting scale is the full size of the pulse, which the breathing test
                    // relies on.
                    glow.LocalScale = new Vector2(2);
                    glow.AddComponent(new ArenaLiveLight { _AnimeStyle = 0 });
                }
                Groups.Add(group);
                Script._ModeForLights.Add(new FightArenaLights { _LightObject = group });
            }
            // Added only now, with all four entries in its list, so the script never meets a
            // half-filled one.
            arena.AddComponent(Script);
            F.Control._FightArena = arena;
            F.Control._GamePage = 3;
        }

        public ArenaLiveLight Glow(int player, int led) => Groups[player].Children[led].Children[0].GetComponent<ArenaLiveLight>()!;

        /// <summary>
        /// Reads the sprite of the LED itself; the glow is its child and is judged separately.
        /// </summary>
        public bool LampOn(int player, int led) => Groups[player].Children[led].GetComponent<SpriteRenderer>()!.Enabled;

        /// <summary>
        /// Joins the glow styles of LEDs 1 to 3, a slash and the speed of LED 1's glow, so styles
        /// 2, 1, 2 at speed 2 read "212/2". The speeds of LEDs 2 and 3 are not compared.
        /// </summary>
        public string Pattern(int player) =>
            string.Concat(Enumerable.Range(1, 3).Select(led => Glow(player, led)._AnimeStyle)) + "/" + Glow(player, 1)._RNDSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The top score shows 333/3 and the bottom one 111/0, with 212/2 and 121/2 for second and
    /// third between them. Equal scores share a pattern: 20, 10, 10, 0 gives both tens 212/2, and
    /// four zeros all count as top.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, "333/3", "333/3", "333/3", "333/3")]
    [InlineData(new[] { 20, 10, 10, 0 }, "333/3", "212/2", "212/2", "111/0")]
    [InlineData(new[] { 7, 3, 0, 0 }, "333/3", "212/2", "111/0", "111/0")]
    [InlineData(new[] { 4, 9, 1, 6 }, "121/2", "333/3", "111/0", "212/2")]
    public void In_the_ranking_style_each_player_shows_the_pattern_of_its_place(int[] scores, string p0, string p1, string p2, string p3)
    {
        var l = new Lights();
        l.F.Control._ScoreCounterArena = [.. scores];
        foreach (var e in l.Script._ModeForLights) e._PlayerStyle = 1;
        l.F.Step(2);
        Assert.Equal([p0, p1, p2, p3], Enumerable.Range(0, 4).Select(l.Pattern));
        // Lamps are lit for styles 1 to 3.
        Assert.All(Enumerable.Range(0, 4), n => Assert.True(l.LampOn(n, 1) && l.LampOn(n, 2) && l.LampOn(n, 3)));
    }

    [Fact]
    public void Off_joined_and_an_unknown_style_drive_the_leds_as_they_should()
    {
        var l = new Lights();
        var entries = l.Script._ModeForLights;
        entries[1]._PlayerStyle = 2;
        entries[2]._PlayerStyle = 7;
        // The values differ so that each LED can be told apart. Of these only 2 lies in the range
        // 1 to 3 that lights a lamp, so LED 3 is lit while LEDs 1 and 2 stay dark.
        entries[2].Leds = [4, 0, 2];
        entries[2].Leds_Speed = 5;
        l.F.Step();
        Assert.Equal("000/0", l.Pattern(0));
        Assert.False(l.LampOn(0, 1) || l.LampOn(0, 2) || l.LampOn(0, 3));
        Assert.Equal("111/0", l.Pattern(1));
        Assert.True(l.LampOn(1, 1) && l.LampOn(1, 2) && l.LampOn(1, 3));
        // An unknown style logs every frame and keeps driving the LEDs with what the entry holds.
        Assert.Equal("402/5", l.Pattern(2));
        Assert.False(l.LampOn(2, 1) || l.LampOn(2, 2));
        Assert.True(l.LampOn(2, 3));
        l.F.Step();
        // One entry with an unknown style over two steps gives two log lines.
        Assert.Equal(2, l.F.Log.Count("Not Select _PlayerStyle"));
        // The test sets neither field: the script fills the name from the group object and the ID
        // from the position in the list.
        Assert.Equal(["Lights0", "Lights1", "Lights2", "Lights3"], entries.Select(e => e.name));
        Assert.Equal([0, 1, 2, 3], entries.Select(e => e.ID));
    }

    [Fact]
    public void A_ranking_glow_breathes_between_half_and_full_size_and_turns_clockwise_at_15_degrees_a_second()
    {
        var l = new Lights();
        foreach (var e in l.Script._ModeForLights) e._PlayerStyle = 1;
        var glow = l.Glow(0, 2).Owner;
        var sizes = new List<float>();
        l.F.Step();
        var first = glow.Rotation;
        for (var i = 0; i < 600; i++)
        {
            l.F.Step();
            sizes.Add(glow.LocalScale.X);
        }
        // Full size 2: the pulse runs between 1 and 2 once it has grown from nothing.
        Assert.InRange(sizes.Skip(300).Min(), 0.99f, 1.05f);
        // The first 300 samples are left out because the glow is still growing from nothing in
        // them.
        Assert.InRange(sizes.Skip(300).Max(), 1.95f, 2.001f);
        // Clockwise turning lowers the angle, so the first reading minus the last is positive.
        var perSecond = (first - glow.Rotation) / (600 * ControlFixture.Frame);
        Assert.Equal(15, perSecond, 0.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Glow_styles_one_and_below_hide_at_once_and_speed_zero_freezes_a_pulse(int style)
    {
        var f = new ControlFixture();
        var o = f.Scene.Create("glow");
        o.LocalScale = new Vector2(3);
        var glow = o.AddComponent(new ArenaLiveLight { _AnimeStyle = 3, _RNDSpeed = 0 });
        f.Step(5);
        // With speed 0 a pulsing style leaves both the scale and the angle where they were.
        Assert.Equal(new Vector2(3), o.LocalScale);
        Assert.Equal(0, o.Rotation);
        glow._AnimeStyle = style;
        f.Step();
        // Hiding does not depend on the speed, which is still 0 here, and takes a single step.
        Assert.Equal(Vector2.Zero, o.LocalScale);
    }

    [Fact]
    public void A_style_6_glow_rests_at_a_quarter_and_now_and_then_pulses_to_half_size()
    {
        var f = new ControlFixture();
        var o = f.Scene.Create("glow");
        o.LocalScale = new Vector2(4);
        // Full size is 4, so the resting quarter is 1 and the peak at half size is 2.
        o.AddComponent(new ArenaLiveLight { _AnimeStyle = 6, _RNDSpeed = 10, _TimeLeftUntilGoal = 2, _Size4Style6 = 1 });
        var sizes = new List<float>();
        for (var i = 0; i < 60 * 9; i++)
        {
            f.Step();
            sizes.Add(o.LocalScale.X);
        }
        // At rest a quarter of full size, for at least one whole period.
        Assert.All(sizes.Take(115), x => Assert.Equal(1, x));
        Assert.InRange(sizes.Max(), 1.95f, 2.001f);
        // Each pulse is followed by a rest of a period.
        var starts = Enumerable.Range(1, sizes.Count - 1).Where(i => sizes[i] > 1.001f && sizes[i - 1] <= 1.001f).ToList();
        // At least two starts are needed, since with fewer the pairwise check below would compare
        // nothing and pass. A start is a frame whose size passes 1.001 when the frame before had
        // not.
        Assert.True(starts.Count >= 2, $"pulses began at frames {string.Join(", ", starts)}");
        // The gap holds a whole pulse as well as the rest of 2 s, so it must exceed 120 frames.
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.True(p.Second - p.First > 2 * 60, $"pulses began at frames {string.Join(", ", starts)}"));
    }
}
