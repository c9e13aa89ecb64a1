using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// The sprites of the arena: the ring the fighters fight in, the players' buttons with their human and
/// robot faces, the start button's rings and captions, the pause and home buttons, the ranking lamps and
/// their glows, the ball and the victory confetti. Painted in world units, y down.
/// </summary>
public static class ArenaArt
{
    public const string Ring = "arena-ring";
    public const string Lamp = "arena-lamp";
    public const string LedGlow = "arena-led-glow";
    public const string Human = "arena-human";
    public const string Robot = "arena-robot";
    public const string StartRing = "arena-start-ring";
    public const string StartInner = "arena-start-inner";
    public const string CaptionPause = "arena-caption-pause";
    public const string CaptionAgain = "arena-caption-again";
    public const string PauseButton = "arena-pause-button";
    public const string HomeButton = "arena-home-button";
    public const string Ball = "arena-ball";
    public const string BallShine = "arena-ball-shine";
    public const string Facing = "arena-facing";
    public const string Confetti = "arena-confetti";

    public static string ButtonIdle(int player) => "arena-button-idle" + player;

    public static string ButtonRun(int player) => "arena-button-run" + player;

    public static string CaptionLevel(int level) => "arena-caption-level" + level;

    /// <summary>Radius of the ring's edge, world units: a fighter whose centre crosses it is out.</summary>
    public const float RingRadius = 4.5f;

    /// <summary>Radius of a player's button.</summary>
    public const float ButtonRadius = 1.3f;

    /// <summary>Radius of the start button's face.</summary>
    public const float StartRadius = 1.75f;

    /// <summary>Radius of the ball.</summary>
    public const float BallRadius = 0.42f;

    /// <summary>Size of the facing arrow, in the glass's units (a fighter is drawn at 0.8 of them).</summary>
    public const float FacingWidth = 1.35f;
    public const float FacingHeight = 0.9f;

    const float RingSize = 2 * RingRadius + 0.8f;
    const float ButtonSize = 2 * ButtonRadius + 0.3f;

    static readonly string[] LevelLines = ["", "PUSH THEM OUT!", "BALL + JETS", "ARMOUR"];

    /// <summary>Adds every arena sprite to the catalogue (a second call returns the same sprites).</summary>
    public static void AddAll(SpriteCatalog s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Add(Ring, RingSize, RingSize, PaintRing);
        s.Add(Lamp, 0.56f, 0.56f, PaintLamp);
        s.Add(LedGlow, 1.6f, 1.6f, PaintLedGlow);
        s.Add(Human, 1.1f, 1.1f, PaintHuman);
        s.Add(Robot, 1.1f, 1.1f, PaintRobot);
        for (var p = 0; p < 4; p++)
        {
            var player = p;
            s.Add(ButtonIdle(p), ButtonSize, ButtonSize, k => PaintButton(k, Look.Players[player], false));
            s.Add(ButtonRun(p), ButtonSize, ButtonSize, k => PaintButton(k, Look.Players[player], true));
        }
        s.Add(StartRing, 2 * StartRadius + 0.3f, 2 * StartRadius + 0.3f, PaintStartRing);
        s.Add(StartInner, 2 * StartRadius - 0.3f, 2 * StartRadius - 0.3f, PaintStartInner);
        s.Add(CaptionPause, 3.0f, 1.7f, k => PaintCaption(k, "PAUSED", "TAP TO GO ON", Look.Sky));
        for (var level = 1; level <= 3; level++)
        {
            var l = level;
            s.Add(CaptionLevel(l), 3.0f, 1.7f, k => PaintCaption(k, "LEVEL " + l, LevelLines[l], Look.Lemon));
        }
        s.Add(CaptionAgain, 3.0f, 1.7f, k => PaintCaption(k, "AGAIN!", "NEW MATCH", Look.Mint));
        s.Add(PauseButton, 1.7f, 1.7f, k => PaintRoundButton(k, 0.85f, Look.Grape));
        s.Add(HomeButton, 1.5f, 1.5f, k => Look.IconButton(k, new SKPoint(0.75f, 0.75f), 0.68f, Look.Azure, LookIcon.Home));
        s.Add(Ball, 2 * BallRadius + 0.1f, 2 * BallRadius + 0.1f, PaintBall);
        s.Add(BallShine, 2 * BallRadius + 0.1f, 2 * BallRadius + 0.1f, PaintBallShine);
        s.Add(Facing, FacingWidth, FacingHeight, PaintFacing);
        s.Add(Confetti, 0.5f, 0.5f, k => Look.Star(k, new SKPoint(0.25f, 0.26f), 0.22f, SKColors.White, shadow: false));
    }

    // ---- the ring ------------------------------------------------------------------------------

    /// <summary>A lit edge over a faint floor disc, with hazard marks outside it so the way out is plain.</summary>
    static void PaintRing(SKCanvas k)
    {
        const float m = RingSize / 2, r = RingRadius;
        var mid = new SKPoint(m, m);
        using (var floor = SKShader.CreateRadialGradient(mid, r, [Look.Fade(Look.Night3, 0.35f), Look.Fade(Look.Night2, 0.5f), Look.Fade(Look.Night0, 0.65f)], [0, 0.7f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(floor))
            k.DrawCircle(mid, r, p);

        // Guides: two faint rings and the centre mark, where the ball sets off.
        using (var guide = Look.Stroke(Look.Fade(Look.Sky, 0.16f), 0.03f))
        {
            k.DrawCircle(mid, r * 0.62f, guide);
            k.DrawCircle(mid, r * 0.3f, guide);
        }
        using (var dot = Look.Fill(Look.Fade(Look.Sky, 0.25f)))
            k.DrawCircle(mid, 0.12f, dot);

        // Hazard dashes just outside the edge.
        using (var hazard = Look.Stroke(Look.Fade(Look.Coral, 0.65f), 0.16f, SKStrokeCap.Butt))
        {
            using var dash = SKPathEffect.CreateDash([0.35f, 0.28f], 0);
            hazard.PathEffect = dash;
            k.DrawCircle(mid, r + 0.2f, hazard);
        }
        Look.Ring(k, mid, r, 0.09f, Look.Sky, glow: true);
    }

    // ---- lights --------------------------------------------------------------------------------

    /// <summary>A white lamp dome that the player's colour tints.</summary>
    static void PaintLamp(SKCanvas k)
    {
        var mid = new SKPoint(0.28f, 0.28f);
        using (var socket = Look.Fill(Look.Fade(Look.Night0, 0.85f)))
            k.DrawCircle(mid, 0.27f, socket);
        Look.GlossyCircle(k, mid, 0.2f, new SKColor(0xF4, 0xF4, 0xFF), shadow: false);
    }

    /// <summary>A soft round glow with four faint rays, so a turning glow shows that it turns.</summary>
    static void PaintLedGlow(SKCanvas k)
    {
        var mid = new SKPoint(0.8f, 0.8f);
        Look.Glow(k, mid, 0.8f, SKColors.White.WithAlpha(120), 0.15f);
        using (var rays = Look.SparklePath(mid, 0.72f, 0.06f))
        using (var p = Look.Fill(SKColors.White.WithAlpha(80)))
            k.DrawPath(rays, p);
        Look.Glow(k, mid, 0.34f, SKColors.White.WithAlpha(230), 0.3f);
    }

    // ---- buttons -------------------------------------------------------------------------------

    /// <summary>A player's big round button: dim at rest, lit and sunk in while its fighter runs.</summary>
    static void PaintButton(SKCanvas k, SKColor color, bool running)
    {
        const float m = ButtonSize / 2, r = ButtonRadius;
        var mid = new SKPoint(m, m);
        if (running) Look.Glow(k, mid, m, Look.Fade(Look.Lighten(color, 0.3f), 0.8f), 0.6f);
        using (var lip = Look.Fill(Look.Darken(color, 0.55f)))
            k.DrawCircle(mid.X, mid.Y + (running ? 0.02f : 0.08f), r, lip);
        var face = running ? Look.Lighten(color, 0.15f) : Look.Mix(color, Look.Night2, 0.35f);
        Look.GlossyCircle(k, new SKPoint(m, m - (running ? 0 : 0.05f)), r * 0.94f, face, shadow: false);
        using (var rim = Look.Stroke(Look.Fade(Look.Lighten(color, 0.6f), running ? 1 : 0.6f), 0.07f))
            k.DrawCircle(mid, r * 0.97f, rim);
    }

    /// <summary>The human marker: a round smiling face, white on a dark edge so it reads on every seat's colour.</summary>
    static void PaintHuman(SKCanvas k)
    {
        var mid = new SKPoint(0.55f, 0.55f);
        using (var shape = Look.Circle(mid, 0.4f))
            Look.SoftShadow(k, shape, 0.03f, 0.04f, 0.6f);
        using (var p = Look.Fill(SKColors.White))
            k.DrawCircle(mid, 0.4f, p);
        using (var edge = Look.Stroke(Look.Fade(Look.Ink, 0.7f), 0.05f))
            k.DrawCircle(mid, 0.4f, edge);
        using (var eye = Look.Fill(Look.Ink))
        {
            k.DrawCircle(0.41f, 0.45f, 0.055f, eye);
            k.DrawCircle(0.69f, 0.45f, 0.055f, eye);
        }
        using (var smile = Look.Stroke(Look.Ink, 0.06f))
            k.DrawArc(new SKRect(0.33f, 0.42f, 0.77f, 0.78f), 25, 130, false, smile);
    }

    /// <summary>The robot marker: a square head with an antenna and two lamp eyes.</summary>
    static void PaintRobot(SKCanvas k)
    {
        using var head = new SKPathBuilder();
        head.AddRoundRect(new SKRect(0.2f, 0.3f, 0.9f, 0.92f), 0.12f, 0.12f, SKPathDirection.Clockwise);
        head.AddCircle(0.55f, 0.12f, 0.07f, SKPathDirection.Clockwise);
        head.AddRect(new SKRect(0.53f, 0.14f, 0.57f, 0.32f), SKPathDirection.Clockwise);
        head.AddRect(new SKRect(0.1f, 0.5f, 0.22f, 0.72f), SKPathDirection.Clockwise);
        head.AddRect(new SKRect(0.88f, 0.5f, 1.0f, 0.72f), SKPathDirection.Clockwise);
        using var path = head.Detach();
        Look.SoftShadow(k, path, 0.03f, 0.04f, 0.6f);
        using (var p = Look.Fill(new SKColor(0xD8, 0xDE, 0xEE)))
            k.DrawPath(path, p);
        using (var eye = Look.Fill(Look.Coral))
        {
            k.DrawCircle(0.4f, 0.55f, 0.08f, eye);
            k.DrawCircle(0.7f, 0.55f, 0.08f, eye);
        }
        using (var mouth = Look.Stroke(Look.Ink, 0.05f, SKStrokeCap.Butt))
        {
            using var dash = SKPathEffect.CreateDash([0.06f, 0.04f], 0);
            mouth.PathEffect = dash;
            k.DrawLine(0.36f, 0.77f, 0.74f, 0.77f, mouth);
        }
    }

    /// <summary>The start button's outer ring: a dark face with a gold ring of arrows, so its turning reads.</summary>
    static void PaintStartRing(SKCanvas k)
    {
        const float m = StartRadius + 0.15f, r = StartRadius;
        var mid = new SKPoint(m, m);
        using (var shape = Look.Circle(mid, r))
            Look.SoftShadow(k, shape, 0.1f, 0.08f, 0.6f);
        using (var face = SKShader.CreateRadialGradient(new SKPoint(m, m - 0.5f), r * 1.3f, [Look.Fade(Look.Night3, 0.8f), Look.Fade(Look.Night2, 0.72f), Look.Fade(Look.Night1, 0.8f)], [0, 0.6f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(face))
            k.DrawCircle(mid, r, p);
        Look.Ring(k, mid, r - 0.1f, 0.1f, Look.Lemon, glow: true);
        using var arrow = Look.Fill(Look.Lemon);
        for (var i = 0; i < 8; i++)
        {
            k.Save();
            k.RotateDegrees(i * 45, m, m);
            using var head = new SKPathBuilder();
            head.MoveTo(m - 0.13f, m - r + 0.02f);
            head.LineTo(m + 0.17f, m - r + 0.1f);
            head.LineTo(m - 0.13f, m - r + 0.18f);
            head.Close();
            using var path = head.Detach();
            k.DrawPath(path, arrow);
            k.Restore();
        }
    }

    /// <summary>The start button's inner ring of dots, turning the other way.</summary>
    static void PaintStartInner(SKCanvas k)
    {
        const float m = StartRadius - 0.15f;
        using var dots = Look.Stroke(Look.Fade(Look.Sky, 0.75f), 0.07f);
        using var dash = SKPathEffect.CreateDash([0.01f, 0.22f], 0);
        dots.PathEffect = dash;
        k.DrawCircle(m, m, m - 0.12f, dots);
    }

    /// <summary>A start button caption: a big word and a smaller line under it.</summary>
    static void PaintCaption(SKCanvas k, string title, string line, SKColor color)
    {
        Look.Text(k, title, new SKPoint(1.5f, 0.62f), 0.62f, color);
        if (line.Length > 0) Look.Text(k, line, new SKPoint(1.5f, 1.28f), 0.27f, Look.TextSoft);
    }

    static void PaintRoundButton(SKCanvas k, float m, SKColor color) => Look.GlossyCircle(k, new SKPoint(m, m), m * 0.92f, color);

    /// <summary>The ball's body, plain so the toucher's colour tints it evenly.</summary>
    static void PaintBall(SKCanvas k)
    {
        const float m = BallRadius + 0.05f;
        var mid = new SKPoint(m, m);
        using (var shape = Look.Circle(mid, BallRadius * 0.95f))
            Look.SoftShadow(k, shape, 0.04f, 0.04f, 0.55f);
        using (var body = SKShader.CreateRadialGradient(new SKPoint(m - 0.1f, m - 0.14f), BallRadius * 1.4f,
                   [SKColors.White, new SKColor(0xE4, 0xE4, 0xEE), new SKColor(0x9A, 0x9A, 0xB0)], [0, 0.55f, 1], SKShaderTileMode.Clamp))
        using (var p = Look.Fill(body))
            k.DrawCircle(mid, BallRadius, p);
    }

    /// <summary>The shine laid over the ball: it stays white whatever colour the ball takes.</summary>
    static void PaintBallShine(SKCanvas k)
    {
        const float m = BallRadius + 0.05f, r = BallRadius;
        var hi = new SKRect(m - r * 0.6f, m - r * 0.86f, m + r * 0.6f, m - r * 0.1f);
        using (var gloss = Look.Vertical(hi, SKColors.White.WithAlpha(210), SKColors.White.WithAlpha(0)))
        using (var p = Look.Fill(gloss))
            k.DrawOval(hi, p);
        using (var rim = Look.Stroke(Look.Fade(Look.Night0, 0.5f), 0.03f))
            k.DrawCircle(m, m, r - 0.015f, rim);
    }

    /// <summary>
    /// The arrowhead ahead of a fighter, pointing the way it thrusts: solid white on a dark edge with a halo,
    /// so it reads at a glance on any floor and beside any seat's colour.
    /// </summary>
    static void PaintFacing(SKCanvas k)
    {
        const float w = FacingWidth, h = FacingHeight;
        using var b = new SKPathBuilder();
        b.MoveTo(w / 2, 0.1f);
        b.LineTo(w - 0.1f, h - 0.12f);
        b.LineTo(w / 2, h - 0.3f);
        b.LineTo(0.1f, h - 0.12f);
        b.Close();
        using var path = b.Detach();
        using (var halo = Look.Fill(SKColors.White.WithAlpha(120)))
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.06f);
            halo.MaskFilter = blur;
            k.DrawPath(path, halo);
        }
        using (var edge = Look.Stroke(Look.Ink, 0.09f))
        {
            edge.StrokeJoin = SKStrokeJoin.Round;
            k.DrawPath(path, edge);
        }
        using (var p = Look.Fill(SKColors.White))
            k.DrawPath(path, p);
    }
}
