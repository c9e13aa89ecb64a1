/*
 * Supplies the menu sprites as painters that a catalog can call. Register pairs a sprite name and
 * a world size with a callback, and the callback draws that sprite on the canvas it receives,
 * using coordinates from 0 up to the registered size. The painters keep no state between calls;
 * what they share is the palette and the drawing helpers of Look, plus the size constants here.
 * Within a painter the order of drawing matters, as later layers cover earlier ones, and a clip is
 * enclosed in Save and Restore so that it ends before the next layer.
 */
using System.Numerics;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The sprites of the menus: the layered button skins (sockets, caps in several colours, the slide
/// switch's track), the panels, the name field, the scores screen's banners and stripes, the end
/// screen's panel, the testing badge and the start screen's mascot. Painted in world units, y down,
/// in the shared <see cref="Look"/>.
/// </summary>
public static class MenuArt
{
    // Sockets, by the index the skins use them at.
    public const string BaseRound = "menu-base-round";
    public const string BaseSquare = "menu-base-square";
    public const string BaseWide = "menu-base-wide";
    public const string SwitchTrack = "menu-switch-track";

    public const string SettingsPanel = "menu-settings-panel";
    public const string Field = "menu-field";
    public const string FieldFocus = "menu-field-focus";
    public const string Caret = "menu-caret";

    public const string ScoresPanel = "scores-panel";
    public const string ScoresStripe = "scores-stripe";
    public const string ScoresLastStripe = "scores-stripe-last";
    public const string TitleClassic = "scores-title-classic";
    public const string TitleArena = "scores-title-arena";

    public const string EndPanel = "end-panel";
    public const string TestBadge = "test-badge";

    public const string IconClassic = "menu-icon-classic";
    public const string IconArena = "menu-icon-arena";

    public const string Mascot = "menu-mascot";
    /// <summary>
    /// The three eye sprites have the same size and the same eye centres, so one can replace
    /// another without the face shifting.
    /// </summary>
    public const string MascotEyesOpen = "menu-mascot-eyes";
    public const string MascotEyesClosed = "menu-mascot-eyes-closed";
    public const string MascotEyesSquint = "menu-mascot-eyes-squint";

    /// <summary>The cap colours the menus use, by name.</summary>
    public static readonly IReadOnlyDictionary<string, SKColor> CapColors = new Dictionary<string, SKColor>
    {
        ["pink"] = Look.Pink,
        ["sky"] = Look.Sky,
        ["lemon"] = Look.Lemon,
        ["mint"] = Look.Mint,
        ["grape"] = Look.Grape,
        ["coral"] = Look.Coral,
        ["orange"] = Look.Orange,
    };

    /// <summary>Sizes of a cap, in skin units: the small and the wide button.</summary>
    public static readonly Vector2 SmallCap = new(1.04f, 0.93f);
    /// <summary>
    /// The caps are smaller than the sockets, so a dark edge stays visible. Centred on BaseWide,
    /// whose shape is 2.12 × 1.1, this cap leaves 0.075 at each side and 0.085 above and below.
    /// </summary>
    public static readonly Vector2 WideCap = new(1.97f, 0.93f);

    /// <summary>
    /// The colour is appended without a check: "pink" gives "menu-top-small-pink", while a key
    /// missing from CapColors gives a name that Register has not added.
    /// </summary>
    public static string SmallTop(string color) => "menu-top-small-" + color;
    public static string WideTop(string color) => "menu-top-wide-" + color;

    const float MascotHeight = 3.8f;
    /// <summary>
    /// Measured down from the sprite's top, like the painting itself. Register turns it into a
    /// pivot counted from the bottom: (3.8 - 2.5) / 3.8, about 0.34. Moving the body through this
    /// constant therefore moves the pivot too.
    /// </summary>
    const float MascotCenterY = 2.5f;

    /// <summary>Width of the table rows and of the panels behind them, world units.</summary>
    public const float RowWidth = 9.3f;

    /// <summary>
    /// The size given to the catalog and the coordinates inside the painter are separate numbers
    /// that must agree. Field, for example, is registered as 5.3 × 1.1 and its painter draws from
    /// 0.05 to 5.25 across and to 1.05 down; change both together.
    /// </summary>
    public static void Register(SpriteCatalog c)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.Add(BaseRound, 1.26f, 1.26f, k => Socket(k, new SKRect(0.03f, 0.03f, 1.23f, 1.23f), 0.6f));
        c.Add(BaseSquare, 1.22f, 1.14f, k => Socket(k, new SKRect(0.03f, 0.03f, 1.19f, 1.11f), 0.3f));
        c.Add(BaseWide, 2.18f, 1.16f, k => Socket(k, new SKRect(0.03f, 0.03f, 2.15f, 1.13f), 0.5f));
        c.Add(SwitchTrack, 1.86f, 0.66f, PaintSwitchTrack);
        // The loop variables are new in each pass, so each callback keeps its own colour even when
        // it runs after the loop has ended.
        foreach (var (name, color) in CapColors)
        {
            c.Add(SmallTop(name), SmallCap.X, SmallCap.Y, k => Cap(k, new SKRect(0, 0, SmallCap.X, SmallCap.Y), 0.28f, color));
            // Half the cap's height as the radius gives the wide button fully round ends, whereas
            // the small one has modest corners of 0.28.
            c.Add(WideTop(name), WideCap.X, WideCap.Y, k => Cap(k, new SKRect(0, 0, WideCap.X, WideCap.Y), WideCap.Y / 2, color));
        }

        // The panels here keep the same margins inside their sprites, 0.1 at the top and 0.15 on
        // the other sides, which leaves room for what spreads beyond the panel's edge.
        c.Add(SettingsPanel, 10.2f, 4.7f, k => Look.Panel(k, new SKRect(0.15f, 0.1f, 10.05f, 4.55f), 0.5f, Look.PanelTop, Look.PanelBottom));
        c.Add(Field, 5.3f, 1.1f, PaintField);
        c.Add(FieldFocus, 5.6f, 1.4f, PaintFieldFocus);
        c.Add(Caret, 0.08f, 0.62f, k =>
        {
            using var p = Look.Fill(SKColors.White);
            k.DrawRoundRect(new SKRect(0, 0, 0.08f, 0.62f), 0.04f, 0.04f, p);
        });

        c.Add(ScoresPanel, 10.3f, 10.2f, k => Look.Panel(k, new SKRect(0.15f, 0.1f, 10.15f, 10.05f), 0.55f, Look.PanelTop, Look.PanelBottom));
        c.Add(ScoresStripe, RowWidth, 0.72f, k =>
        {
            // Alpha 26 of 255 is about a tenth, so the stripe only lightens whatever panel lies
            // behind it.
            using var p = Look.Fill(SKColors.White.WithAlpha(26));
            k.DrawRoundRect(new SKRect(0, 0.02f, RowWidth, 0.7f), 0.3f, 0.3f, p);
        });
        c.Add(ScoresLastStripe, RowWidth, 0.72f, k =>
        {
            using var p = Look.Fill(Look.Fade(Look.Coral, 0.22f));
            k.DrawRoundRect(new SKRect(0, 0.02f, RowWidth, 0.7f), 0.3f, 0.3f, p);
            using var s = Look.Stroke(Look.Fade(Look.Coral, 0.7f), 0.04f);
            // The outline is inset by 0.02, half its 0.04 width, so its outer edge falls exactly
            // on the edge of the fill.
            k.DrawRoundRect(new SKRect(0.02f, 0.04f, RowWidth - 0.02f, 0.68f), 0.3f, 0.3f, s);
        });
        c.Add(TitleClassic, 9.6f, 2.0f, k => PaintBanner(k, "CLASSIC", Look.Pink, Look.Orange));
        c.Add(TitleArena, 9.6f, 2.0f, k => PaintBanner(k, "ARENA", Look.Sky, Look.Grape));

        c.Add(EndPanel, 8.8f, 6.0f, k => Look.Panel(k, new SKRect(0.15f, 0.1f, 8.65f, 5.85f), 0.6f, Look.PanelTop, Look.PanelBottom, Look.Lemon));
        c.Add(TestBadge, 3.4f, 0.9f, PaintTestBadge);

        c.Add(IconClassic, 1, 1, PaintClassicIcon);
        c.Add(IconArena, 1, 1, PaintArenaIcon);

        // The pivot is the middle of the drop's round part, where the eyes go.
        c.Add(Mascot, 2.8f, MascotHeight, PaintMascot, pivot: new Vector2(0.5f, (MascotHeight - MascotCenterY) / MascotHeight));
        c.Add(MascotEyesOpen, 1.5f, 0.8f, k => PaintEyes(k, 0));
        c.Add(MascotEyesClosed, 1.5f, 0.8f, k => PaintEyes(k, 1));
        c.Add(MascotEyesSquint, 1.5f, 0.8f, k => PaintEyes(k, 2));
    }

    // A dark socket the cap sits in: its shadow, a deep fill and an inner lip lit from below.
    static void Socket(SKCanvas k, SKRect r, float roundness)
    {
        // Roundness is a share of the shorter side, and from 0.5 up the ends are fully round.
        // BaseRound asks for 0.6 × 1.2 = 0.72 on a shape whose half size is 0.6; Skia scales such
        // radii down to fit, which gives a circle.
        var radius = MathF.Min(r.Width, r.Height) * roundness;
        using (var shape = Look.RoundRect(r, radius))
            Look.SoftShadow(k, shape, r.Height * 0.06f, r.Height * 0.05f, 0.6f);
        using (var fill = Look.Vertical(r, new SKColor(0x12, 0x0B, 0x33), new SKColor(0x24, 0x18, 0x58)))
        using (var p = Look.Fill(fill))
            k.DrawRoundRect(r, radius, radius, p);
        using (var rim = Look.Vertical(r, Look.Fade(Look.Night0, 0.9f), Look.Fade(Look.PanelRim, 0.15f), Look.Fade(Look.PanelRim, 0.7f)))
        using (var p = Look.Stroke(SKColors.White, r.Height * 0.035f))
        {
            // The shader replaces the paint's colour, but the paint's alpha still applies, so
            // opaque white lets the gradient through unchanged.
            p.Shader = rim;
            k.DrawRoundRect(Look.Inset(r, r.Height * 0.02f), radius, radius, p);
        }
    }

    // A glossy cap: a lit face, a gloss band over its upper half and a bright rim.
    static void Cap(SKCanvas k, SKRect r, float radius, SKColor color)
    {
        var face = Look.Inset(r, 0.02f);
        using (var fill = Look.Vertical(face, Look.Lighten(color, 0.35f), color, Look.Darken(color, 0.22f)))
        using (var p = Look.Fill(fill))
            k.DrawRoundRect(face, radius, radius, p);
        // The darker lip takes the lowest 16 % of the face and gives the cap its thickness.
        var lip = new SKRect(face.Left, face.Bottom - face.Height * 0.16f, face.Right, face.Bottom);
        k.Save();
        // The lip is a plain rectangle with square corners; clipping to the rounded face keeps it
        // from sticking out at the bottom corners. The clip is antialiased to match the smooth
        // edge of the face.
        using (var clip = Look.RoundRect(face, radius))
            k.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var p = Look.Fill(Look.Fade(Look.Darken(color, 0.4f), 0.55f)))
            k.DrawRect(lip, p);
        k.Restore();
        // The gloss is held in from the sides by 0.18 of the face's height, not its width, so
        // small and wide caps show the same margin. It stops at mid height.
        var gloss = new SKRect(face.Left + face.Height * 0.18f, face.Top + face.Height * 0.07f, face.Right - face.Height * 0.18f, face.MidY);
        using (var g = Look.Vertical(gloss, SKColors.White.WithAlpha(170), SKColors.White.WithAlpha(18)))
        using (var p = Look.Fill(g))
            k.DrawRoundRect(gloss, MathF.Min(radius, gloss.Height / 2), gloss.Height / 2, p);
        // The middle colour is fully transparent, so the rim is bright along the top, disappears
        // halfway down and returns dark at the bottom. It comes last so that neither lip nor gloss
        // covers it.
        using (var rim = Look.Vertical(face, Look.Fade(Look.Lighten(color, 0.75f), 0.95f), Look.Fade(color, 0), Look.Fade(Look.Darken(color, 0.35f), 0.7f)))
        using (var p = Look.Stroke(SKColors.White, face.Height * 0.04f))
        {
            p.Shader = rim;
            k.DrawRoundRect(Look.Inset(face, face.Height * 0.02f), radius, radius, p);
        }
    }

    static void PaintSwitchTrack(SKCanvas k)
    {
        var r = new SKRect(0.03f, 0.03f, 1.83f, 0.63f);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0),
                   [Look.Sky, Look.Grape, Look.Pink, Look.Orange], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(shader))
            k.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
        // A black veil, strongest at the top and gone at the bottom, lies over the colours and
        // makes the track look sunken.
        using (var shade = Look.Vertical(r, SKColors.Black.WithAlpha(90), SKColors.Black.WithAlpha(0)))
        using (var p = Look.Fill(shade))
            k.DrawRoundRect(r, r.Height / 2, r.Height / 2, p);
    }

    static void PaintField(SKCanvas k)
    {
        var r = new SKRect(0.05f, 0.05f, 5.25f, 1.05f);
        // Darker at the top than at the bottom, the reverse of a raised cap, so the field looks
        // hollow.
        using (var fill = Look.Vertical(r, new SKColor(0x0C, 0x08, 0x26), new SKColor(0x1C, 0x14, 0x4A)))
        using (var p = Look.Fill(fill))
            k.DrawRoundRect(r, 0.42f, 0.42f, p);
        using (var rim = Look.Vertical(r, Look.Fade(Look.Night0, 0.9f), Look.Fade(Look.PanelRim, 0.6f)))
        using (var p = Look.Stroke(SKColors.White, 0.045f))
        {
            p.Shader = rim;
            k.DrawRoundRect(Look.Inset(r, 0.02f), 0.42f, 0.42f, p);
        }
    }

    static void PaintFieldFocus(SKCanvas k)
    {
        // This ring is 5.3 × 1.1 against the field's drawn 5.2 × 1.0, so with both sprites centred
        // on one point it runs 0.05 outside the field. The 0.15 margin holds half the halo's
        // stroke, 0.08, and leaves 0.07 for the blur to spread.
        var r = new SKRect(0.15f, 0.15f, 5.45f, 1.25f);
        using (var halo = Look.Stroke(Look.Fade(Look.Sky, 0.55f), 0.16f))
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.06f))
        {
            halo.MaskFilter = blur;
            k.DrawRoundRect(r, 0.5f, 0.5f, halo);
        }
        // The sharp line goes over the blurred halo; in the other order the halo would veil it.
        using var p = Look.Stroke(Look.Lighten(Look.Sky, 0.3f), 0.06f);
        k.DrawRoundRect(r, 0.5f, 0.5f, p);
    }

    // A title banner: a ribbon of two colours with the list's name and a trophy at each end.
    static void PaintBanner(SKCanvas k, string title, SKColor a, SKColor b)
    {
        var r = new SKRect(0.9f, 0.25f, 8.7f, 1.75f);
        using (var shape = Look.RoundRect(r, 0.5f))
            Look.SoftShadow(k, shape, 0.08f, 0.08f, 0.55f);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), [a, b], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(shader))
            k.DrawRoundRect(r, 0.5f, 0.5f, p);
        var gloss = new SKRect(r.Left + 0.3f, r.Top + 0.08f, r.Right - 0.3f, r.MidY);
        using (var g = Look.Vertical(gloss, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(10)))
        using (var p = Look.Fill(g))
            k.DrawRoundRect(gloss, 0.3f, 0.3f, p);
        // The point is the centre of the 9.6 × 2.0 sprite. The "TOP 10" is fixed text, so a list
        // of another length needs a change here.
        Look.Text(k, title + "  TOP 10", new SKPoint(4.8f, 1.0f), 0.72f, SKColors.White);
        // The two centres mirror each other about 4.8. A trophy's box reaches from 0.13 to 1.37 on
        // the left while the ribbon starts at 0.9, so the trophies overlap its ends and have to be
        // painted after it.
        foreach (var x in new[] { 0.75f, 8.85f })
        {
            var box = new SKRect(x - 0.62f, 0.38f, x + 0.62f, 1.62f);
            // The path is used directly because Look.Icon shades a single colour, and the gold
            // here runs through three.
            using var path = Look.IconPath(LookIcon.Trophy, box);
            Look.SoftShadow(k, path, 0.04f, 0.05f, 0.55f);
            using var fill = Look.Vertical(path.Bounds, Look.Lighten(Look.Lemon, 0.5f), Look.Lemon, Look.Orange);
            using var p = Look.Fill(fill);
            k.DrawPath(path, p);
        }
    }

    static void PaintTestBadge(SKCanvas k)
    {
        var r = new SKRect(0.05f, 0.05f, 3.35f, 0.85f);
        // The shadow comes before the clip, which would otherwise cut off the part that falls
        // outside the badge.
        using (var shape = Look.RoundRect(r, 0.4f))
            Look.SoftShadow(k, shape, 0.05f, 0.05f, 0.5f);
        k.Save();
        using (var clip = Look.RoundRect(r, 0.4f))
            k.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var p = Look.Fill(Look.Lemon))
            k.DrawRect(r, p);
        using (var p = Look.Fill(Look.Ink.WithAlpha(60)))
            for (var x = -1f; x < 4f; x += 0.4f)
            {
                // Each stripe is 0.2 wide and leans 0.5 to the right on its way up, and the step
                // of 0.4 leaves equal gaps. The loop starts at -1 so that leaning stripes also
                // reach the left end; the clip trims what lies outside.
                using var b = new SKPathBuilder();
                b.MoveTo(x, 0.9f); b.LineTo(x + 0.2f, 0.9f); b.LineTo(x + 0.7f, 0); b.LineTo(x + 0.5f, 0); b.Close();
                using var stripe = b.Detach();
                k.DrawPath(stripe, p);
            }
        k.Restore();
        using (var p = Look.Stroke(Look.Darken(Look.Orange, 0.2f), 0.05f))
            k.DrawRoundRect(Look.Inset(r, 0.03f), 0.38f, 0.38f, p);
    }

    // Four coloured quarters: the classic glasses' colour code.
    static void PaintClassicIcon(SKCanvas k)
    {
        var center = new SKPoint(0.5f, 0.5f);
        using (var shape = Look.Circle(center, 0.4f))
            Look.SoftShadow(k, shape, 0.035f, 0.04f, 0.55f);
        SKColor[] colors = [Look.Sky, Look.Lime, Look.Lemon, Look.Pink];
        for (var i = 0; i < 4; i++)
        {
            using var p = Look.Fill(colors[i]);
            // Each wedge covers 84 of its 90 degrees, 3 short at either side, which leaves gaps of
            // 6 degrees. The first runs from -87 to -3, the upper right quarter, and the others
            // follow clockwise.
            k.DrawArc(new SKRect(0.1f, 0.1f, 0.9f, 0.9f), -90 + i * 90 + 3, 84, true, p);
        }
        // The disc covers the tips of the wedges. The ring below spans radii 0.385 to 0.435 and so
        // hides their outer edge at 0.4.
        using (var p = Look.Fill(SKColors.White))
            k.DrawCircle(center, 0.15f, p);
        using (var p = Look.Stroke(SKColors.White, 0.05f))
            k.DrawCircle(center, 0.41f, p);
    }

    // Four fighters in a ring.
    static void PaintArenaIcon(SKCanvas k)
    {
        using (var p = Look.Stroke(SKColors.White, 0.06f))
            k.DrawCircle(0.5f, 0.5f, 0.38f, p);
        for (var i = 0; i < 4; i++)
        {
            // Starting at 45 degrees puts the tokens on the diagonals, the first at about (0.67,
            // 0.67), lower right. Neighbours are about 0.34 apart and 0.26 across, so they do not
            // touch. Look.Players must hold at least four colours.
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            var pt = new SKPoint(0.5f + 0.24f * MathF.Cos(a), 0.5f + 0.24f * MathF.Sin(a));
            Look.GlossyCircle(k, pt, 0.13f, Look.Players[i], shadow: false);
        }
    }

    // The start screen's friend: a plump drop of colour with rosy cheeks and a smile; the eyes are a child sprite.
    static void PaintMascot(SKCanvas k)
    {
        var center = new SKPoint(1.4f, MascotCenterY);
        const float R = 1.15f;
        // One outline serves for the shadow, the body, the contour line and the clip of the gloss,
        // so these layers stay aligned when the shape changes.
        using var path = Look.DropPath(center, R);
        Look.SoftShadow(k, path, 0.1f, 0.1f, 0.5f);
        // The gradient's centre is up and to the left of the body's, which places the light there
        // and lets the colour darken towards the lower right.
        using (var body = SKShader.CreateRadialGradient(new SKPoint(center.X - 0.4f, center.Y - 0.6f), 2.4f,
                   [Look.Lighten(Look.Sky, 0.45f), Look.Sky, Look.Azure, Look.Darken(Look.Grape, 0.2f)], [0, 0.35f, 0.7f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(body))
            k.DrawPath(path, p);
        using (var p = Look.Stroke(Look.Fade(Look.Darken(Look.Azure, 0.5f), 0.8f), 0.05f))
            k.DrawPath(path, p);
        k.Save();
        k.ClipPath(path, SKClipOperation.Intersect, true);
        // The gradient's span is taller than the oval it fills, 0.8 to 2.6 against 1.3 to 2.5, so
        // the gloss starts at an alpha of about 144 rather than 200 and has nearly faded out at
        // its lower end.
        using (var gloss = Look.Vertical(new SKRect(0.4f, center.Y - 1.7f, 1.3f, center.Y + 0.1f), SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)))
        using (var p = Look.Fill(gloss))
            k.DrawOval(new SKRect(0.55f, center.Y - 1.2f, 1.15f, center.Y), p);
        k.Restore();
        // The cheeks sit 0.62 to either side of the middle at 1.4. They are drawn after Restore,
        // so the body's clip no longer applies to them.
        Look.Glow(k, new SKPoint(0.78f, center.Y + 0.45f), 0.26f, Look.Fade(Look.Pink, 0.8f));
        Look.Glow(k, new SKPoint(2.02f, center.Y + 0.45f), 0.26f, Look.Fade(Look.Pink, 0.8f));
        // With y down, the sweep from 20 to 160 degrees follows the lower side of the oval, which
        // makes the curve a smile.
        using (var smile = Look.Stroke(Look.Ink, 0.09f))
            k.DrawArc(new SKRect(1.12f, center.Y + 0.25f, 1.68f, center.Y + 0.7f), 20, 140, false, smile);
        using (var p = Look.Fill(Look.Coral))
            k.DrawOval(new SKRect(1.3f, center.Y + 0.52f, 1.5f, center.Y + 0.68f), p);
    }

    // 0 open, 1 closed, 2 happy squint.
    static void PaintEyes(SKCanvas k, int mode)
    {
        // The eyes lie 0.33 to either side of 0.75, the middle of the 1.5 wide sprite.
        foreach (var x in new[] { 0.42f, 1.08f })
        {
            var c = new SKPoint(x, 0.4f);
            if (mode == 0)
            {
                using (var p = Look.Fill(SKColors.White))
                    k.DrawOval(new SKRect(c.X - 0.24f, c.Y - 0.3f, c.X + 0.24f, c.Y + 0.3f), p);
                using (var p = Look.Fill(Look.Ink))
                    k.DrawOval(new SKRect(c.X - 0.14f, c.Y - 0.17f, c.X + 0.16f, c.Y + 0.23f), p);
                // The small highlight sits up and to the left of the pupil's centre and must be
                // drawn last to show on the ink.
                using (var p = Look.Fill(SKColors.White))
                    k.DrawCircle(c.X - 0.02f, c.Y - 0.06f, 0.06f, p);
            }
            else
            {
                using var p = Look.Stroke(Look.Ink, 0.09f);
                var r = new SKRect(c.X - 0.2f, c.Y - 0.14f, c.X + 0.2f, c.Y + 0.22f);
                // Both modes use the same box: 20 to 160 degrees takes its lower side, a lid
                // hanging down, and 200 to 340 its upper side, a raised arch. A mode other than 0
                // or 1 ends up as the squint.
                if (mode == 1) k.DrawArc(r, 20, 140, false, p);
                else k.DrawArc(r, 200, 140, false, p);
            }
        }
    }
}
