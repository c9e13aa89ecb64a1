using Huedrop.Engine;

namespace Huedrop.Content.Tests.Art;

public class LiveGlyphTests
{
    // A small atlas of its own per test: the late strip fills as a test asks.
    static Atlas SmallAtlas()
    {
        var c = new SpriteCatalog();
        c.Add("dot", 1, 1, _ => { });
        return ArtPainter.Paint(c, 20);
    }

    static bool SystemDraws(string cluster, bool bold = false) => GlyphFallback.Resolve(ArtFonts.Face(bold), cluster) is not null;

    [Theory]
    [InlineData("Ł", false)]
    [InlineData("Ω", true)]
    [InlineData("Ж", false)]
    [InlineData("e\u0308", true)]          // decomposed ë: one glyph, composed to paint
    [InlineData("李", false)]
    [InlineData("\U0001F44D\U0001F3FD", false)] // thumbs-up with a skin tone
    public void A_character_the_atlas_lacks_is_painted_into_the_late_strip_once_on_first_use(string cluster, bool bold)
    {
        var atlas = SmallAtlas();
        var set = bold ? atlas.Bold : atlas.Regular;
        set.TryGet('?', out var question);
        atlas.Image.TakeChanged(out _);
        atlas.NewFrame!();

        Assert.True(set.TryGet(cluster, out var g));
        if (!SystemDraws(cluster, bold))
        {
            // No face of this machine has it: the question mark, not a hole or a crash.
            Assert.Equal(question, g);
            Assert.Equal(0, set.LateCount);
            return;
        }
        Assert.Equal(1, set.LateCount);
        Assert.NotEqual(question, g);
        Assert.True(g.Advance > 0.2f && g.Width > 0 && g.Height > 0, $"{cluster}: {g}");
        Assert.True(GlyphTests.Ink(atlas.Image, g) > 0, $"{cluster} has no painted pixels");
        // Below everything painted at start-up, and exactly that rectangle is marked for upload.
        Assert.True(atlas.Image.TakeChanged(out var changed));
        var (x, y) = ((int)MathF.Round(g.U0 * atlas.Image.Width), (int)MathF.Round(g.V0 * atlas.Image.Height));
        Assert.Equal((x, y), (changed.X, changed.Y));
        Assert.True(changed.W * changed.H < 100 * 100, $"uploads {changed}");
        set.TryGet('H', out var h);
        Assert.True(g.V0 > h.V1, "painted over the start-up glyphs");

        // Asked again (every frame the name shows): nothing more is painted.
        Assert.True(set.TryGet(cluster, out var again));
        Assert.Equal(g, again);
        Assert.Equal(1, set.LateCount);
        Assert.False(atlas.Image.TakeChanged(out _));
    }

    [Fact]
    public void A_composed_and_a_decomposed_letter_draw_alike_and_measure_alike()
    {
        var atlas = SmallAtlas();
        // Each look-up gets a frame of its own: on a loaded machine one late paint can spend a frame's
        // budget, and the next letter would then wait for the next frame (as it should in play).
        atlas.NewFrame!();
        atlas.Regular.TryGet('ë', out var composed);
        atlas.NewFrame();
        Assert.True(atlas.Regular.TryGet("e\u0308", out var decomposed));
        Assert.Equal(composed.Advance, decomposed.Advance, 3);
        atlas.NewFrame();
        var composedWidth = atlas.Regular.Measure("Zoë");
        atlas.NewFrame();
        Assert.Equal(composedWidth, atlas.Regular.Measure("Zoe\u0308"), 3);
        atlas.NewFrame();
        Assert.Equal(ArtFonts.MeasureText("Zoë", 1, bold: false), ArtFonts.MeasureText("Zoe\u0308", 1, bold: false), 3);
        // The field's measure follows the atlas, so the caret lands after the last letter.
        var drawn = atlas.Regular.Measure("Łukasz");
        Assert.InRange(ArtFonts.MeasureText("Łukasz", 1, bold: false), drawn * 0.99f, drawn * 1.01f);
    }

    [Fact]
    public void A_character_no_face_has_and_a_full_strip_show_the_question_mark()
    {
        var atlas = SmallAtlas();
        var set = atlas.Regular;
        set.TryGet('?', out var question);
        atlas.NewFrame!();
        Assert.True(set.TryGet("\u0378", out var unassigned)); // no character there at all
        Assert.Equal(question, unassigned);

        // Letters of Latin Extended, Greek and Cyrillic until the strip is full.
        var painted = 0;
        var full = false;
        for (var cp = 0x100; cp < 0x500 && !full; cp++)
        {
            var s = char.ConvertFromUtf32(cp);
            if (!char.IsLetter(s[0]) || !SystemDraws(s)) continue;
            atlas.NewFrame!();
            Assert.True(set.TryGet(s, out var g));
            if (g == question) full = true;
            else painted++;
        }
        Assert.True(full, $"{painted} letters fitted");
        Assert.True(painted > 100, $"only {painted} letters fit the strip");
        Assert.Equal(painted, set.LateCount);
    }
}
