/*
 * Declares the options panel's sprites for a SpriteCatalog. Register pairs each name with a size
 * in world units and a painter callback, and nothing is drawn at that point. The painters run
 * later, possibly on several worker threads at once, so each creates and disposes its own paints
 * and paths and shares only constants and readonly sizes. Register has to run before the catalogue
 * is sealed.
 */
using System.Numerics;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>The options panel: the menu's small gear, the panel, switches, sliders and their step buttons.</summary>
public static class OptionsArt
{
    public const string Gear = "options-gear";
    public const string Panel = "options-panel";
    public const string Row = "options-row";
    public const string ToggleTrack = "options-toggle-track";
    public const string Knob = "options-knob";
    public const string SliderTrack = "options-slider-track";
    public const string SliderFill = "options-slider-fill";
    public const string Minus = "options-minus";
    public const string Plus = "options-plus";
    public const string Back = "options-back";

    public const float GearSize = 1.05f;
    public const float StepSize = 0.95f;
    public const float SliderWidth = 4.4f;
    public const float SliderHeight = 0.36f;
    public static readonly Vector2 ToggleSize = new(1.75f, 0.9f);
    public static readonly Vector2 PanelSize = new(10.2f, 13.2f);
    public static readonly Vector2 RowSize = new(9.3f, 1.7f);

    /// <summary>
    /// A repeated call changes nothing, because Add returns the first sprite for a known name; on a
    /// sealed catalogue the first Add throws.
    /// </summary>
    public static void Register(SpriteCatalog s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.Add(Gear, GearSize, GearSize, PaintGear);
        s.Add(Panel, PanelSize.X, PanelSize.Y, k => Look.Panel(k, new SKRect(0.15f, 0.1f, PanelSize.X - 0.15f, PanelSize.Y - 0.15f), 0.55f, Look.PanelTop, Look.PanelBottom));
        s.Add(Row, RowSize.X, RowSize.Y, k =>
        {
            using var p = Look.Fill(SKColors.White.WithAlpha(22));
            k.DrawRoundRect(new SKRect(0, 0, RowSize.X, RowSize.Y), 0.35f, 0.35f, p);
        });
        // Tinted by state: white paints, so the switch's colour is the renderer's.
        s.Add(ToggleTrack, ToggleSize.X, ToggleSize.Y, k =>
        {
            // The inset leaves room for the outline drawn on this edge: 0.06 wide, it reaches 0.03
            // beyond the rectangle, inside the 0.04 margin.
            var r = new SKRect(0.04f, 0.04f, ToggleSize.X - 0.04f, ToggleSize.Y - 0.04f);
            using var fill = Look.Fill(SKColors.White);
            k.DrawRoundRect(r, r.Height / 2, r.Height / 2, fill);
            using var inner = Look.Stroke(new SKColor(0, 0, 0, 70), 0.06f);
            k.DrawRoundRect(r, r.Height / 2, r.Height / 2, inner);
        });
        s.Add(Knob, 0.8f, 0.8f, k => Look.GlossyCircle(k, new SKPoint(0.4f, 0.4f), 0.34f, SKColors.White));
        s.Add(SliderTrack, SliderWidth, SliderHeight, k =>
        {
            using var fill = Look.Fill(new SKColor(0x12, 0x0A, 0x36, 220));
            k.DrawRoundRect(new SKRect(0, 0, SliderWidth, SliderHeight), SliderHeight / 2, SliderHeight / 2, fill);
        });
        // One unit wide from its left edge, stretched to the level.
        s.Add(SliderFill, 1, SliderHeight, k =>
        {
            using var fill = Look.Fill(SKColors.White);
            // Square ends survive the horizontal stretch, which would distort rounded ones.
            k.DrawRect(new SKRect(0, 0.04f, 1, SliderHeight - 0.04f), fill);
        }, pivot: new Vector2(0, 0.5f));
        s.Add(Minus, StepSize, StepSize, k => Step(k, false));
        s.Add(Plus, StepSize, StepSize, k => Step(k, true));
        // These literals belong together: 0.65 is half of 1.3, and the 0.56 radius must stay below
        // it.
        s.Add(Back, 1.3f, 1.3f, k => Look.IconButton(k, new SKPoint(0.65f, 0.65f), 0.56f, Look.Grape, LookIcon.Back));
    }

    static void Step(SKCanvas c, bool plus)
    {
        var m = StepSize / 2;
        Look.GlossyCircle(c, new SKPoint(m, m), m * 0.86f, Look.Azure);
        using var p = Look.Fill(SKColors.White);
        var arm = m * 0.42f;
        var w = m * 0.11f;
        // The corner radius equals half the bar's thickness, so the ends are fully round.
        c.DrawRoundRect(new SKRect(m - arm, m - w, m + arm, m + w), w, w, p);
        if (plus) c.DrawRoundRect(new SKRect(m - w, m - arm, m + w, m + arm), w, w, p);
    }

    static void PaintGear(SKCanvas c)
    {
        var m = GearSize / 2;
        Look.GlossyCircle(c, new SKPoint(m, m), m * 0.88f, Look.Grape);
        using var gear = GearPath(new SKPoint(m, m), m * 0.62f);
        using var p = Look.Fill(SKColors.White);
        c.DrawPath(gear, p);
    }

    /// <summary>A gear of seven square teeth with a hole, centred on <paramref name="at"/>.</summary>
    static SKPath GearPath(SKPoint at, float r)
    {
        using var b = new SKPathBuilder();
        const int teeth = 7;
        var inner = r * 0.68f;
        // Four corners per tooth, 28 in all. The integer i / 4 is the tooth and i % 4 picks an
        // offset in fractions of the tooth pitch: i = 5 gives 1 − 0.14 = 0.86 pitches, about 44°.
        for (var i = 0; i < teeth * 4; i++)
        {
            // Each tooth: up the flank, across the tip, down the flank, along the root.
            var a = (i / 4 + (i % 4 switch { 0 => -0.24f, 1 => -0.14f, 2 => 0.14f, _ => 0.24f })) * MathF.Tau / teeth;
            // Corners 1 and 2 form the tip at the full radius; 0 and 3 sit on the root circle.
            var rr = i % 4 is 1 or 2 ? r : inner;
            var x = at.X + rr * MathF.Cos(a);
            var y = at.Y + rr * MathF.Sin(a);
            if (i == 0) b.MoveTo(x, y); else b.LineTo(x, y);
        }
        b.Close();
        // The outline runs clockwise on screen (y down), so the opposite direction here cancels
        // the winding to zero and leaves a hole; the same direction would fill it.
        b.AddCircle(at.X, at.Y, r * 0.3f, SKPathDirection.CounterClockwise);
        // The caller owns the detached path and must dispose it.
        return b.Detach();
    }
}
