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

    // A character whose face is still being looked for waits for a later frame: frames at a frame's pace
    // until it shows, or a few seconds at most.
    static Glyph Shown(Action newFrame, GlyphSet set, string cluster, out int frames)
    {
        for (frames = 1; frames <= 300; frames++)
        {
            newFrame();
            if (set.TryGet(cluster, out var g)) return g;
            Thread.Sleep(16);
        }
        Assert.Fail($"{cluster} did not show in {frames - 1} frames");
        return default;
    }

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
        var late = atlas.Late!;
        Assert.Empty(late.Rgba);

        var g = Shown(atlas.NewFrame!, set, cluster, out _);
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
        // Into the strip's own pixels, in its place below everything painted at start-up; exactly that
        // rectangle is marked for upload, and the atlas's own pixels (which the host lets go) are untouched.
        var (x, y) = ((int)MathF.Round(g.U0 * atlas.Image.Width) - atlas.LateAt.X, (int)MathF.Round(g.V0 * atlas.Image.Height) - atlas.LateAt.Y);
        var (w, h) = ((int)MathF.Round(g.U1 * atlas.Image.Width) - atlas.LateAt.X - x, (int)MathF.Round(g.V1 * atlas.Image.Height) - atlas.LateAt.Y - y);
        long ink = 0;
        for (var row = y; row < y + h; row++)
            for (var col = x; col < x + w; col++)
                ink += late.Rgba[(row * late.Width + col) * 4 + 3];
        Assert.True(ink > 0, $"{cluster} has no painted pixels");
        Assert.False(atlas.Image.TakeChanged(out _));
        Assert.True(late.TakeChanged(out var changed));
        Assert.Equal((x, y, w, h), changed);
        Assert.True(changed.W * changed.H < 100 * 100, $"uploads {changed}");
        set.TryGet('H', out var capital);
        Assert.True(g.V0 > capital.V1, "painted over the start-up glyphs");

        // Asked again (every frame the name shows): nothing more is painted.
        Assert.True(set.TryGet(cluster, out var again));
        Assert.Equal(g, again);
        Assert.Equal(1, set.LateCount);
        Assert.False(late.TakeChanged(out _));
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
        Assert.Equal(question, Shown(atlas.NewFrame!, set, "\u0378", out _)); // no character there at all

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

    [Fact]
    public void A_character_no_face_has_is_looked_for_beside_the_frames_and_then_shows_as_the_question_mark()
    {
        // The system's match, held until the test lets it go: a frame that waited for it would not come back.
        using var letGo = new ManualResetEventSlim();
        var matches = 0;
        var matchThread = -1;
        using var resolver = new FaceResolver((primary, codePoint) =>
        {
            Interlocked.Increment(ref matches);
            Volatile.Write(ref matchThread, Environment.CurrentManagedThreadId);
            letGo.Wait(TimeSpan.FromSeconds(10));
            return GlyphFallback.SystemMatch(primary, codePoint);
        });
        var set = new GlyphSet();
        var question = new Glyph(0, 0, 0.1f, 0.1f, 0, 0, 0.5f, 0.7f, 0.6f);
        set.Set('?', question);
        using var live = new LiveGlyphs(new TextureImage(128, 128, new byte[128 * 128 * 4]), (0, 0), (128, 128), 20,
            [(set, ArtFonts.Regular)], resolver);
        set.Source = live;

        for (var frame = 0; frame < 3; frame++)
        {
            live.NewFrame();
            Assert.False(set.TryGet("\u0378", out _), "the frame waited for the match");
        }
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref matches) > 0, TimeSpan.FromSeconds(5)), "never looked for");
        Assert.Equal(1, Volatile.Read(ref matches)); // asked once, not once a frame
        Assert.NotEqual(Environment.CurrentManagedThreadId, Volatile.Read(ref matchThread));

        letGo.Set();
        Assert.Equal(question, Shown(live.NewFrame, set, "\u0378", out var frames));
        Assert.True(frames <= 60, $"shown after {frames} frames");
        Assert.Equal(0, set.LateCount);
        // Kept: the next field that asks has the answer at once, with no second match.
        Assert.True(resolver.TryResolve(ArtFonts.Regular, "\u0378", out var drawn));
        Assert.Null(drawn);
        Assert.Equal(1, Volatile.Read(ref matches));
    }
}
