using System.Numerics;
using Huedrop.Engine;
using SDL;

namespace Huedrop.Desktop.Tests;

public class FrameBuilderTests
{
    // A 1:1 output of the design screen: one output pixel per design pixel, 100 per world unit.
    static readonly Letterbox Full = Letterbox.Fit(1080, 1920);

    static Atlas MakeAtlas(int extraTextures = 1)
    {
        var regular = new GlyphSet { Ascent = 0.8f, Descent = 0.2f, LineHeight = 1f };
        // Each glyph 0.5 em wide, advancing 0.5 em; its box from the baseline up to 0.7 em.
        regular.Set('A', new Glyph(0, 0, 0.1f, 0.1f, 0, 0, 0.5f, 0.7f, 0.5f));
        regular.Set('B', new Glyph(0.1f, 0, 0.2f, 0.1f, 0, 0, 0.5f, 0.7f, 0.5f));
        regular.Set(' ', new Glyph(0, 0, 0, 0, 0, 0, 0, 0, 0.5f));
        regular.Set('?', new Glyph(0.2f, 0, 0.3f, 0.1f, 0, 0, 0.5f, 0.7f, 0.5f));
        var extras = Enumerable.Range(0, extraTextures).Select(_ => new TextureImage(2, 2, new byte[16]) { Wraps = true }).ToList();
        return new Atlas(new TextureImage(4, 4, new byte[64]), extras, regular, regular);
    }

    static (Scene Scene, FrameBuilder Frame) Build(Action<Scene> setUp, bool premultiply = true, Atlas? atlas = null)
    {
        var scene = new Scene("draw");
        setUp(scene);
        scene.Load();
        var frame = new FrameBuilder();
        frame.Build(scene, atlas ?? MakeAtlas(), Full.X, Full.Y, Full.Scale, premultiply);
        return (scene, frame);
    }

    static SpriteRenderer AddSprite(Scene scene, string name, Sprite sprite, int order = 0, Vector2 at = default)
    {
        var o = scene.Create(name);
        o.LocalPosition = new Vector3(at, 0);
        return o.AddComponent(new SpriteRenderer { Sprite = sprite, Order = order });
    }

    static Vector2 Pos(SDL_Vertex v) => new(v.position.x, v.position.y);

    static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_sprite_quad_follows_position_rotation_scale_and_pivot_in_output_pixels_y_down()
    {
        var sprite = new Sprite("s", new Vector2(2, 1)) { Pivot = new Vector2(0, 0), U0 = 0.1f, V0 = 0.2f, U1 = 0.3f, V1 = 0.4f };
        var (_, frame) = Build(scene =>
        {
            var r = AddSprite(scene, "s", sprite, at: new Vector2(1, 2));
            r.Owner.LocalRotation = 90;
            r.Owner.LocalScale = new Vector2(2, 2);
        });
        var v = frame.Vertices;
        Assert.Equal(4, v.Length);
        // World origin is the screen centre (540, 960); +y world is up the screen, so down in pixels.
        // Pivot bottom left at world (1, 2); turned 90° counter-clockwise, the sprite's width runs up the screen.
        Near(new Vector2(640, 760), Pos(v[3]));            // bottom left: the pivot
        Near(new Vector2(640, 760 - 400), Pos(v[2]));      // bottom right: 2 units × scale 2 up
        Near(new Vector2(640 - 200, 760), Pos(v[0]));      // top left: 1 unit × scale 2 to the left
        Assert.Equal((0.1f, 0.2f), (v[0].tex_coord.x, v[0].tex_coord.y));
        Assert.Equal((0.3f, 0.4f), (v[2].tex_coord.x, v[2].tex_coord.y));
    }

    [Theory]
    [InlineData(true, 0.4f, 0.2f, 0.5f)]
    [InlineData(false, 0.8f, 0.4f, 0.5f)]
    public void Tint_and_alpha_reach_the_vertices_premultiplied_only_for_premultiplied_textures(bool premultiply, float r, float g, float a)
    {
        var sprite = new Sprite("s", Vector2.One);
        var (_, frame) = Build(scene => AddSprite(scene, "s", sprite).Color = new Color(0.8f, 0.4f, 1f, 0.5f), premultiply);
        var c = frame.Vertices[0].color;
        Assert.Equal((r, g, a), (c.r, c.g, c.a));
    }

    [Fact]
    public void Drawing_order_comes_first_and_scene_order_breaks_ties()
    {
        var sprite = new Sprite("s", Vector2.One);
        var (_, frame) = Build(scene =>
        {
            AddSprite(scene, "late", sprite, order: 5, at: new Vector2(-3, 0));
            AddSprite(scene, "first", sprite, order: 0, at: new Vector2(0, 0));
            AddSprite(scene, "second", sprite, order: 0, at: new Vector2(3, 0));
        });
        var centresX = Enumerable.Range(0, 3).Select(q => (Pos(frame.Vertices[4 * q]).X + Pos(frame.Vertices[4 * q + 2]).X) / 2).ToArray();
        Assert.Equal([540f, 840f, 240f], centresX.Select(x => MathF.Round(x)));
        Assert.Single(frame.Batches);
    }

    [Fact]
    public void A_texture_of_its_own_splits_the_batch_and_its_offset_wraps()
    {
        var shared = new Sprite("shared", Vector2.One);
        var own = new Sprite("own", Vector2.One) { Texture = 1, Wraps = true };
        var (_, frame) = Build(scene =>
        {
            AddSprite(scene, "a", shared, order: 0);
            AddSprite(scene, "b", own, order: 1).TextureOffset = new Vector2(3.25f, -0.5f);
            AddSprite(scene, "c", shared, order: 2);
        });
        Assert.Equal([(0, false), (1, true), (0, false)], frame.Batches.Select(b => (b.Texture, b.Wrap)));
        var topLeft = frame.Vertices[4];
        var bottomRight = frame.Vertices[6];
        // 3.25 wraps to 0.25 texture widths; −0.5 to 0.5.
        Assert.Equal((0.25f, 0.5f), (topLeft.tex_coord.x, bottomRight.tex_coord.y));
        Assert.Equal(1.25f, bottomRight.tex_coord.x, 4);
    }

    [Theory]
    [InlineData(TextAlign.Left, 540f)]
    [InlineData(TextAlign.Center, 465f)]
    [InlineData(TextAlign.Right, 390f)]
    public void Text_becomes_one_quad_per_visible_glyph_aligned_on_its_object(TextAlign align, float firstGlyphLeft)
    {
        // Size 1: glyphs 0.5 world units = 50 px wide; "A B" is 150 px wide with a space that draws nothing.
        var (_, frame) = Build(scene => scene.Create("t").AddComponent(new TextLabel { Text = "A B", Size = 1, Align = align, Bold = false }));
        Assert.Equal(8, frame.Vertices.Length);
        Assert.Equal(firstGlyphLeft, Pos(frame.Vertices[0]).X, 2);
    }

    [Fact]
    public void An_outlined_label_draws_its_glyphs_dark_eight_times_before_the_text_and_new_lines_stack_down()
    {
        var (_, frame) = Build(scene => scene.Create("t").AddComponent(new TextLabel { Text = "A\nB", Size = 1, Outline = true, Color = Color.White }));
        Assert.Equal(2 * 9 * 4, frame.Vertices.Length);
        Assert.True(frame.Vertices[0].color.r < 0.1f, "outline first");
        var lastA = frame.Vertices[^8];
        var lastB = frame.Vertices[^4];
        Assert.Equal(1f, lastB.color.r);
        Assert.Equal(100f, lastB.position.y - lastA.position.y, 2); // one line height (1 em = 100 px) lower
    }

    [Fact]
    public void A_character_missing_from_the_face_draws_as_the_question_mark()
    {
        var (_, frame) = Build(scene => scene.Create("t").AddComponent(new TextLabel { Text = "é", Size = 1, Bold = false }));
        Assert.Equal(0.2f, frame.Vertices[0].tex_coord.x);
    }

    // Paints every cluster it is asked for as a glyph of its own, except one it must leave for a later frame.
    sealed class CountingSource : IGlyphSource
    {
        public List<string> Asked { get; } = [];
        public string? Later;

        public GlyphPaint TryPaint(GlyphSet set, string cluster, out Glyph glyph)
        {
            Asked.Add(cluster);
            glyph = new Glyph(0.5f, 0.5f, 0.6f, 0.6f, 0, 0, 0.5f, 0.7f, 1f);
            return cluster == Later ? GlyphPaint.Later : GlyphPaint.Painted;
        }
    }

    [Fact]
    public void Text_is_drawn_one_glyph_per_cluster_and_a_new_cluster_is_painted_once()
    {
        var atlas = MakeAtlas();
        var source = new CountingSource { Later = "李" };
        atlas.Regular.Source = source;
        // A letter with a combining mark, an emoji with its skin tone, a character painted in a later frame.
        const string text = "Ae\u0308\U0001F44D\U0001F3FD李A";
        var (scene, frame) = Build(s => s.Create("t").AddComponent(new TextLabel { Text = text, Size = 1, Bold = false, Align = TextAlign.Left }), atlas: atlas);
        // The waiting one is asked for again as the line is drawn after it was measured; the others are kept.
        Assert.Equal(["e\u0308", "\U0001F44D\U0001F3FD", "李", "李"], source.Asked);
        // A, ë, the thumbs-up and A: the waiting one takes no room yet.
        Assert.Equal(4 * 4, frame.Vertices.Length);
        Assert.Equal(100 * (0.5f + 1 + 1), frame.Vertices[12].position.x - frame.Vertices[0].position.x, 2);

        source.Later = null;
        frame.Build(scene, atlas, Full.X, Full.Y, Full.Scale, true);
        Assert.Equal(5 * 4, frame.Vertices.Length);
        Assert.Equal(["e\u0308", "\U0001F44D\U0001F3FD", "李", "李", "李"], source.Asked);
        Assert.Equal(0.5f + 1 + 1 + 1 + 0.5f + 0.5f, atlas.Regular.Measure(text + "A"), 3);
    }

    [Fact]
    public void A_label_laid_out_once_draws_as_a_fresh_layout_would_when_its_text_or_its_glyph_set_changes()
    {
        var atlas = MakeAtlas();
        TextLabel? label = null;
        var (scene, frame) = Build(s => label = s.Create("t").AddComponent(new TextLabel { Text = "A B", Size = 1, Outline = true, Bold = false }), atlas: atlas);
        SDL_Vertex[] Fresh()
        {
            label!.DrawCache = null;
            var f = new FrameBuilder();
            f.Build(scene, atlas, Full.X, Full.Y, Full.Scale, true);
            return f.Vertices.ToArray();
        }
        SDL_Vertex[] Kept()
        {
            frame.Build(scene, atlas, Full.X, Full.Y, Full.Scale, true);
            return frame.Vertices.ToArray();
        }
        var first = frame.Vertices.ToArray();
        Assert.Equal(first, Kept());
        label!.Text = "BA\nC";
        var changed = Kept();
        Assert.Equal(Fresh(), changed);
        Assert.NotEqual(first.Length, changed.Length);
        // "C" is drawn as "?" until the set gains it.
        Kept();
        atlas.Regular.Set('C', new Glyph(0.3f, 0, 0.4f, 0.1f, 0, 0, 0.5f, 0.7f, 0.5f));
        var withC = Kept();
        Assert.Equal(0.3f, withC[^4].tex_coord.x);
        Assert.Equal(Fresh(), withC);
    }

    [Fact]
    public void A_new_label_takes_the_layout_of_one_gone_from_the_screen_and_both_draw_their_own_text()
    {
        var atlas = MakeAtlas();
        TextLabel? gone = null;
        var (scene, frame) = Build(s => gone = s.Create("a").AddComponent(new TextLabel { Text = "AB", Size = 1, Bold = false }), atlas: atlas);
        var kept = gone!.DrawCache;
        void Draw() => frame.Build(scene, atlas, Full.X, Full.Y, Full.Scale, true);
        gone.Owner.SetActive(false);
        Draw();
        Draw();
        var label = scene.Create("b").AddComponent(new TextLabel { Text = "B", Size = 1, Bold = false });
        Draw();
        Assert.Same(kept, label.DrawCache);
        Assert.Null(gone.DrawCache);
        Assert.Equal(4, frame.Vertices.Length);
        Assert.Equal(0.1f, frame.Vertices[0].tex_coord.x);
        gone.Owner.SetActive(true);
        Draw();
        Assert.NotSame(label.DrawCache, gone.DrawCache);
        Assert.Equal([0f, 0.1f, 0.1f], frame.Vertices.ToArray().Where((_, i) => i % 4 == 0).Select(v => v.tex_coord.x));
    }

    [Theory]
    [InlineData(false, 6 * 2, 20f)]
    [InlineData(true, 6 * 3, 40f)]
    public void A_polyline_is_an_untextured_strip_of_its_width(bool loop, int indices, float firstJoint)
    {
        var (_, frame) = Build(scene =>
        {
            var line = scene.Create("l").AddComponent(new Polyline { Width = 0.2f, Loop = loop });
            line.PositionCount = 3;
            line.SetPosition(0, new Vector2(0, 0));
            line.SetPosition(1, new Vector2(2, 0));
            line.SetPosition(2, new Vector2(2, 2));
        });
        Assert.Equal(6, frame.Vertices.Length);
        Assert.Equal(indices, frame.Indices.Length);
        Assert.Equal(-1, Assert.Single(frame.Batches).Texture);
        // 0.2 units wide is 20 px across an open end; a loop's first point is a sharp corner, whose miter is capped at twice that.
        var across = Pos(frame.Vertices[0]) - Pos(frame.Vertices[1]);
        Assert.Equal(firstJoint, across.Length(), 1);
    }

    [Fact]
    public void Hidden_objects_disabled_renderers_and_clear_colours_draw_nothing()
    {
        var sprite = new Sprite("s", Vector2.One);
        var (_, frame) = Build(scene =>
        {
            AddSprite(scene, "off", sprite).Owner.SetActive(false);
            AddSprite(scene, "disabled", sprite).Enabled = false;
            AddSprite(scene, "clear", sprite).Color = Color.Clear;
            AddSprite(scene, "none", null!);
            AddSprite(scene, "shown", sprite);
        });
        Assert.Equal(4, frame.Vertices.Length);
    }

    [Fact]
    public void The_letterbox_offset_and_scale_move_every_vertex()
    {
        var sprite = new Sprite("s", Vector2.One);
        var scene = new Scene("draw");
        AddSprite(scene, "s", sprite);
        scene.Load();
        var wide = Letterbox.Fit(2000, 960); // design screen 540 × 960 in the middle of a wide window
        var frame = new FrameBuilder();
        frame.Build(scene, MakeAtlas(), wide.X, wide.Y, wide.Scale, true);
        Near(new Vector2(1000 - 25, 480 - 25), Pos(frame.Vertices[0]));
    }

    // The design screen is 10.8 × 19.2 world units; a sprite that size at the origin covers it exactly.
    [Theory]
    [InlineData(11f, 20f, 1f, 0f, 2)]       // opaque and covering: what lies under it is skipped
    [InlineData(11f, 20f, 0.99f, 0f, 3)]    // see-through tint: everything drawn
    [InlineData(10.8f, 19.2f, 1f, 0f, 2)]   // exactly the screen: every pixel centre is inside it
    [InlineData(10.79f, 19.2f, 1f, 0f, 3)]  // a pixel short of it: the edge shows what is under it
    [InlineData(11f, 20f, 1f, 0.5f, 3)]     // moved half a unit: a strip of the screen is not covered
    public void Whatever_lies_wholly_under_an_opaque_covering_sprite_is_not_drawn(float w, float h, float alpha, float shift, int quads)
    {
        var cover = new Sprite("cover", new Vector2(w, h)) { Opaque = true };
        var small = new Sprite("small", Vector2.One);
        var (_, frame) = Build(scene =>
        {
            AddSprite(scene, "under", new Sprite("under", new Vector2(12, 21)) { Opaque = true }, order: -10);
            AddSprite(scene, "cover", cover, order: 0, at: new Vector2(shift, 0)).Color = Color.White.WithAlpha(alpha);
            AddSprite(scene, "over", small, order: 5);
        });
        Assert.Equal(quads, frame.Vertices.Length / 4);
    }

    [Fact]
    public void A_large_upright_sprite_with_ink_draws_only_its_inked_parts_on_the_whole_quads_mapping()
    {
        // A frame of ink around a clear middle: top and bottom bands, left and right strips.
        float[] ink = [0, 0, 1, 0.25f, 0, 0.25f, 0.25f, 0.75f, 0.75f, 0.25f, 1, 0.75f, 0, 0.75f, 1, 1];
        var sprite = new Sprite("frame", new Vector2(8, 16)) { U0 = 0.2f, V0 = 0.4f, U1 = 0.6f, V1 = 0.8f, Ink = ink };
        var (_, frame) = Build(scene => AddSprite(scene, "frame", sprite));
        var v = frame.Vertices;
        Assert.Equal(4, v.Length / 4);
        // Whole quad: x 140..940, y 160..1760 (100 px a unit about the centre). Top band: y 160..560.
        Near(new Vector2(140, 160), Pos(v[0]));
        Near(new Vector2(940, 560), Pos(v[2]));
        Assert.Equal((0.2f, 0.4f), (v[0].tex_coord.x, v[0].tex_coord.y));
        Assert.Equal(0.5f, v[2].tex_coord.y, 5);
        // Right strip: its texture coordinates follow its place in the box.
        Near(new Vector2(740, 560), Pos(v[8]));
        Assert.Equal((0.5f, 0.5f), (v[8].tex_coord.x, v[8].tex_coord.y));

        // Small or turned, the same sprite is one quad: a split there saves little.
        var (_, turned) = Build(scene => AddSprite(scene, "frame", sprite).Owner.LocalRotation = 10);
        Assert.Equal(4, turned.Vertices.Length);
        var (_, small) = Build(scene => AddSprite(scene, "frame", sprite).Owner.LocalScale = new Vector2(0.3f, 0.3f));
        Assert.Equal(4, small.Vertices.Length);
    }
}
