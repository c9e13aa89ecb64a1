/*
 * Names the sprites that screens have in common and adds them to a catalogue, each with its size
 * in world units and a painter for its canvas. Simple shapes are painted inline in Register, while
 * the star, spark and trophy have methods here and the full-screen pictures and title are painted
 * elsewhere in this partial class. Callers look a sprite up by the constants or by IconName, so
 * registration and lookup share the same keys.
 */
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Sprites every screen shares: plain shapes for tinting, particles, backgrounds, the title and the
/// icons. The shapes and icons are white so a renderer's colour tints them.
/// </summary>
public static partial class CommonArt
{
    public const string White = "white";
    public const string Disc = "disc";
    public const string Particle = "particle";
    public const string Star = "star";
    public const string Spark = "spark";
    public const string Glow = "glow";
    public const string Ring = "ring";
    public const string Shadow = "shadow";
    public const string GoldStar = "star_gold";
    public const string GoldTrophy = "trophy_gold";
    public const string MenuBackground = "bg_menu";
    public const string ClassicBackground = "bg_classic";
    public const string ArenaFloor = "bg_arena";
    public const string Logo = "logo";

    /// <summary>The design screen in world units.</summary>
    public const float ScreenWidth = 10.8f;
    public const float ScreenHeight = 19.2f;

    /// <summary>The sprite name of an icon, e.g. "icon_play".</summary>
    public static string IconName(LookIcon icon) => icon switch
    {
        LookIcon.MusicOff => "icon_music_off",
        LookIcon.SpeakerOff => "icon_speaker_off",
        _ => "icon_" + icon.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Adds the rainbow title to <paramref name="c"/> as <paramref name="name"/>: the loading screen paints
    /// it under a name of its own in its small catalogue, before the rest.
    /// </summary>
    public static void AddLogo(SpriteCatalog c, string name = Logo)
    {
        ArgumentNullException.ThrowIfNull(c);
        // The size has to match the Width and Height constants in PaintLogo, which place the
        // letters and sparkles by them.
        c.Add(name, 9.6f, 3.2f, PaintLogo);
    }

    public static void Register(SpriteCatalog c)
    {
        ArgumentNullException.ThrowIfNull(c);
        // A painter draws in the space given by its size, with (0, 0) at the top left: the 2 by 2
        // glow is centred on (1, 1). This one fills its box to the edges, while the disc's radius
        // of 0.48 leaves a margin of 0.02.
        c.Add(White, 1, 1, k =>
        {
            using var p = Look.Fill(SKColors.White);
            k.DrawRect(new SKRect(0, 0, 1, 1), p);
        });
        c.Add(Disc, 1, 1, k =>
        {
            using var p = Look.Fill(SKColors.White);
            k.DrawCircle(0.5f, 0.5f, 0.48f, p);
        });
        c.Add(Particle, 0.5f, 0.5f, k => Look.Glow(k, new SKPoint(0.25f, 0.25f), 0.25f, SKColors.White, 0.2f));
        c.Add(Glow, 2, 2, k => Look.Glow(k, new SKPoint(1, 1), 1, SKColors.White));
        c.Add(Star, 1, 1, PaintStar);
        c.Add(Spark, 1, 1, PaintSpark);
        c.Add(Ring, 1, 1, k => Look.Ring(k, new SKPoint(0.5f, 0.5f), 0.4f, 0.07f, SKColors.White, glow: true));
        c.Add(Shadow, 1, 0.5f, k =>
        {
            // The oval is inset by 0.12 at the sides and 0.1 above and below to give the blur room
            // to fade out before the sprite's edge.
            using var p = Look.Fill(SKColors.Black.WithAlpha(150));
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.06f);
            p.MaskFilter = blur;
            k.DrawOval(new SKRect(0.12f, 0.1f, 0.88f, 0.4f), p);
        });
        c.Add(GoldStar, 1, 1, k => Look.Star(k, new SKPoint(0.5f, 0.53f), 0.42f, Look.Lemon));
        c.Add(GoldTrophy, 1.2f, 1.2f, PaintTrophy);

        // The three backgrounds are painted across W by H, which equal the size given here, so
        // both must change together.
        c.Add(MenuBackground, ScreenWidth, ScreenHeight, PaintMenuBackground);
        c.Add(ClassicBackground, ScreenWidth, ScreenHeight, PaintClassicBackground, ownTexture: true);
        c.Add(ArenaFloor, ScreenWidth, ScreenHeight, PaintArenaFloor);
        AddLogo(c);

        // Each pass of foreach has its own icon variable, so a lambda paints the right icon even
        // if it runs after the loop. A new LookIcon value is registered without further changes
        // here; its name is the enum name in lower case unless IconName lists it.
        foreach (var icon in Enum.GetValues<LookIcon>())
            c.Add(IconName(icon), 1, 1, k => Look.Icon(k, icon, new SKRect(0.06f, 0.04f, 0.94f, 0.92f), SKColors.White));
    }

    static void PaintStar(SKCanvas k)
    {
        // The glow goes under the star, and both are white, so one tint colours them alike.
        var center = new SKPoint(0.5f, 0.52f);
        Look.Glow(k, center, 0.5f, SKColors.White.WithAlpha(90));
        Look.Star(k, center, 0.36f, SKColors.White, shadow: false);
    }

    static void PaintSpark(SKCanvas k)
    {
        var center = new SKPoint(0.5f, 0.5f);
        Look.Glow(k, center, 0.45f, SKColors.White.WithAlpha(110));
        using (var long_ = Look.SparklePath(center, 0.48f, 0.12f))
        using (var p = Look.Fill(SKColors.White))
            k.DrawPath(long_, p);
        // The second, shorter sparkle is turned by 45 degrees about the centre to put its rays
        // between the long ones. Restore undoes the turn for whatever is drawn next.
        k.Save();
        k.RotateDegrees(45, center.X, center.Y);
        using (var short_ = Look.SparklePath(center, 0.24f, 0.2f))
        using (var p = Look.Fill(SKColors.White.WithAlpha(200)))
            k.DrawPath(short_, p);
        k.Restore();
        Look.Glow(k, center, 0.12f, SKColors.White, 0.4f);
    }

    static void PaintTrophy(SKCanvas k)
    {
        var box = new SKRect(0.08f, 0.06f, 1.12f, 1.1f);
        using var path = Look.IconPath(LookIcon.Trophy, box);
        Look.SoftShadow(k, path, 0.03f, 0.04f, 0.55f);
        // The gradient spans the path's own bounds and not the box, so its first and last colours
        // fall on the trophy's real top and bottom.
        using (var fill = Look.Vertical(path.Bounds, Look.Lighten(Look.Lemon, 0.5f), Look.Lemon, Look.Orange))
        using (var p = Look.Fill(fill))
            k.DrawPath(path, p);
        using (var p = Look.Stroke(Look.Fade(Look.Darken(Look.Orange, 0.3f), 0.8f), 0.025f))
            k.DrawPath(path, p);
        k.Save();
        // The clip keeps the highlight oval inside the trophy. It is lifted before the star is
        // drawn, which therefore stays whole on top.
        k.ClipPath(path, SKClipOperation.Intersect, true);
        using (var p = Look.Fill(SKColors.White.WithAlpha(110)))
            k.DrawOval(new SKRect(0.38f, 0.2f, 0.5f, 0.56f), p);
        k.Restore();
        Look.Star(k, new SKPoint(0.6f, 0.4f), 0.11f, SKColors.White, shadow: false);
    }
}
