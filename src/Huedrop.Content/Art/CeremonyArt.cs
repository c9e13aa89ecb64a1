using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The sprites of the arena's ceremony and match end: the place badge (white where the seat's colour
/// should show, so a renderer's tint makes it that seat's), the winner's crown and the rays behind it, the
/// level's tally panel, the results board with its row plates, and the "NEW BEST!" sticker. World units, y down.
/// </summary>
public static class CeremonyArt
{
    public const string Badge = "ceremony-badge";
    public const string Crown = "ceremony-crown";
    public const string Rays = "ceremony-rays";
    public const string TallyPanel = "ceremony-tally";
    public const string BoardPanel = "ceremony-board";
    public const string RowPlate = "ceremony-row";
    public const string NewBest = "ceremony-new-best";

    public const float BadgeWidth = 2.2f;
    public const float BadgeHeight = 1.62f;
    public const float TallyWidth = 7.4f;
    public const float TallyHeight = 3.3f;
    public const float BoardWidth = 10.3f;
    public const float BoardHeight = 4.6f;
    public const float RowWidth = 9.7f;
    public const float RowHeight = 0.58f;
    public const float NewBestWidth = 2.7f;
    public const float NewBestHeight = 1.25f;

    /// <summary>Adds the ceremony's sprites to the catalogue (a second call returns the same sprites).</summary>
    public static void AddAll(SpriteCatalog s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Add(Badge, BadgeWidth, BadgeHeight, PaintBadge);
        s.Add(Crown, 1.3f, 1.0f, PaintCrown);
        s.Add(Rays, 2.6f, 2.6f, PaintRays);
        s.Add(TallyPanel, TallyWidth, TallyHeight, k => PaintPanel(k, TallyWidth, TallyHeight));
        s.Add(BoardPanel, BoardWidth, BoardHeight, k => PaintPanel(k, BoardWidth, BoardHeight));
        s.Add(RowPlate, RowWidth, RowHeight, PaintRow);
        s.Add(NewBest, NewBestWidth, NewBestHeight, PaintNewBest);
    }

    /// <summary>A dark plate with a lit rim; tinted, the rim takes the seat's colour and the face a deep shade of it.</summary>
    static void PaintBadge(SKCanvas k)
    {
        var rect = new SKRect(0.12f, 0.12f, BadgeWidth - 0.12f, BadgeHeight - 0.12f);
        const float r = 0.34f;
        using (var shape = Look.RoundRect(rect, r))
            Look.SoftShadow(k, shape, 0.06f, 0.06f, 0.7f);
        using (var face = Look.Vertical(rect, new SKColor(0x50, 0x50, 0x58, 0xF0), new SKColor(0x22, 0x22, 0x2A, 0xF4)))
        using (var p = Look.Fill(face))
            k.DrawRoundRect(rect, r, r, p);
        using (var halo = Look.Stroke(SKColors.White.WithAlpha(110), 0.16f))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.06f);
            halo.MaskFilter = blur;
            k.DrawRoundRect(rect, r, r, halo);
        }
        using (var rim = Look.Stroke(SKColors.White, 0.08f))
            k.DrawRoundRect(Look.Inset(rect, 0.04f), r - 0.04f, r - 0.04f, rim);
    }

    /// <summary>A gold crown with three points, a jewel on each and a band of gems.</summary>
    static void PaintCrown(SKCanvas k)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0.14f, 0.86f);
        b.LineTo(0.08f, 0.3f);
        b.LineTo(0.4f, 0.56f);
        b.LineTo(0.65f, 0.14f);
        b.LineTo(0.9f, 0.56f);
        b.LineTo(1.22f, 0.3f);
        b.LineTo(1.16f, 0.86f);
        b.Close();
        using var path = b.Detach();
        Look.SoftShadow(k, path, 0.04f, 0.05f, 0.6f);
        using (var fill = Look.Vertical(path.Bounds, Look.Lighten(Look.Lemon, 0.55f), Look.Lemon, Look.Orange))
        using (var p = Look.Fill(fill))
            k.DrawPath(path, p);
        using (var p = Look.Stroke(Look.Darken(Look.Orange, 0.35f), 0.04f))
        {
            p.StrokeJoin = SKStrokeJoin.Round;
            k.DrawPath(path, p);
        }
        using (var band = Look.Fill(Look.Fade(Look.Darken(Look.Orange, 0.2f), 0.7f)))
            k.DrawRect(new SKRect(0.15f, 0.7f, 1.15f, 0.8f), band);
        Look.GlossyCircle(k, new SKPoint(0.08f, 0.26f), 0.075f, Look.Pink, shadow: false);
        Look.GlossyCircle(k, new SKPoint(0.65f, 0.11f), 0.09f, Look.Sky, shadow: false);
        Look.GlossyCircle(k, new SKPoint(1.22f, 0.26f), 0.075f, Look.Mint, shadow: false);
        Look.GlossyCircle(k, new SKPoint(0.65f, 0.62f), 0.075f, Look.Pink, shadow: false);
        Look.Star(k, new SKPoint(0.36f, 0.66f), 0.05f, SKColors.White, shadow: false);
    }

    /// <summary>Soft gold rays around a glow, to turn slowly behind the crown.</summary>
    static void PaintRays(SKCanvas k)
    {
        var mid = new SKPoint(1.3f, 1.3f);
        Look.Glow(k, mid, 1.0f, Look.Fade(Look.Lemon, 0.55f), 0.1f);
        using var ray = Look.Fill(Look.Fade(Look.Lemon, 0.4f));
        for (var i = 0; i < 12; i++)
        {
            k.Save();
            k.RotateDegrees(i * 30, mid.X, mid.Y);
            using var b = new SKPathBuilder();
            b.MoveTo(mid.X - 0.06f, mid.Y);
            b.LineTo(mid.X, mid.Y - 1.28f);
            b.LineTo(mid.X + 0.06f, mid.Y);
            b.Close();
            using var path = b.Detach();
            k.DrawPath(path, ray);
            k.Restore();
        }
    }

    static void PaintPanel(SKCanvas k, float width, float height)
    {
        var rect = new SKRect(0.1f, 0.1f, width - 0.1f, height - 0.1f);
        Look.Panel(k, rect, 0.4f, Look.Fade(Look.PanelTop, 0.94f), Look.Fade(Look.PanelBottom, 0.96f));
    }

    /// <summary>A soft white bar behind a row, tinted in the seat's colour.</summary>
    static void PaintRow(SKCanvas k)
    {
        var rect = new SKRect(0.02f, 0.04f, RowWidth - 0.02f, RowHeight - 0.04f);
        var r = rect.Height / 2;
        using (var fill = Look.Vertical(rect, SKColors.White, SKColors.White.WithAlpha(170)))
        using (var p = Look.Fill(fill))
            k.DrawRoundRect(rect, r, r, p);
    }

    /// <summary>A pink starburst with the words on it, tilted like a sticker.</summary>
    static void PaintNewBest(SKCanvas k)
    {
        var mid = new SKPoint(NewBestWidth / 2, NewBestHeight / 2);
        k.Save();
        k.RotateDegrees(-8, mid.X, mid.Y);
        using (var b = new SKPathBuilder())
        {
            const int Points = 20;
            for (var i = 0; i < 2 * Points; i++)
            {
                var a = MathF.PI * i / Points;
                var rx = i % 2 == 0 ? 1.28f : 1.13f;
                var ry = i % 2 == 0 ? 0.54f : 0.43f;
                var p = new SKPoint(mid.X + rx * MathF.Cos(a), mid.Y + ry * MathF.Sin(a));
                if (i == 0) b.MoveTo(p);
                else b.LineTo(p);
            }
            b.Close();
            using var burst = b.Detach();
            Look.SoftShadow(k, burst, 0.05f, 0.06f, 0.6f);
            using (var fill = Look.Vertical(burst.Bounds, Look.Lighten(Look.Pink, 0.25f), Look.Pink, Look.Darken(Look.Pink, 0.2f)))
            using (var p = Look.Fill(fill))
                k.DrawPath(burst, p);
            using (var p = Look.Stroke(SKColors.White, 0.06f))
            {
                p.StrokeJoin = SKStrokeJoin.Round;
                k.DrawPath(burst, p);
            }
        }
        Look.Text(k, "NEW BEST!", mid, 0.36f, SKColors.White);
        k.Restore();
    }
}
