/*
 * Measures how far apart two colours look, to normal sight or to a simulated dichromat. Colours
 * pass through Simulate when a deficiency is wanted, then through ToLab, and DeltaE2000 compares
 * the two results. Everything is a pure function over fixed tables, so calls share no changing
 * state.
 */
namespace Huedrop.ColourCheck;

/// <summary>The three dichromacies the check simulates.</summary>
public enum Deficiency
{
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// Colour-vision arithmetic for checking the palette: dichromat simulation (Machado, Oliveira and Fernandes
/// 2009, severity 1, applied to linear RGB), sRGB to CIELAB (D65), and the CIEDE2000 colour difference.
/// Channels are 0..1 sRGB unless a name says linear.
/// </summary>
public static class ColourVision
{
    // Row-major 3 × 3, from the paper's table for severity 1.0.
    static readonly double[] Protan = [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998];
    /// <summary>
    /// Each row of the three matrices sums to 1 within rounding, so greys come out unchanged; a
    /// mistyped entry would break that.
    /// </summary>
    static readonly double[] Deutan = [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881];
    static readonly double[] Tritan = [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900];

    /// <summary>
    /// The straight piece near black avoids the power curve's flat start. For example, 0.5 becomes
    /// about 0.214.
    /// </summary>
    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    public static double ToSrgb(double c)
    {
        // The matrices can push a channel out of range: pure green through Protan gives red 1.053
        // and blue -0.048, which become 1 and 0.
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? c * 12.92 : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    /// <summary>What a dichromat sees of an sRGB colour, as sRGB.</summary>
    public static (double R, double G, double B) Simulate(Deficiency d, double r, double g, double b)
    {
        var m = d switch
        {
            Deficiency.Protanopia => Protan,
            Deficiency.Deuteranopia => Deutan,
            _ => Tritan,
        };
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        return (ToSrgb(m[0] * lr + m[1] * lg + m[2] * lb),
                ToSrgb(m[3] * lr + m[4] * lg + m[5] * lb),
                ToSrgb(m[6] * lr + m[7] * lg + m[8] * lb));
    }

    /// <summary>CIELAB (D65 white) of an sRGB colour.</summary>
    public static (double L, double A, double B) ToLab(double r, double g, double b)
    {
        double lr = ToLinear(r), lg = ToLinear(g), lb = ToLinear(b);
        // Dividing by the white point makes white come out as x = y = z = 1, hence L = 100 with A
        // and B at 0.
        var x = (0.4124564 * lr + 0.3575761 * lg + 0.1804375 * lb) / 0.95047;
        var y = 0.2126729 * lr + 0.7151522 * lg + 0.0721750 * lb;
        var z = (0.0193339 * lr + 0.1191920 * lg + 0.9503041 * lb) / 1.08883;
        // The two branches meet at 216/24389, where both give 6/29; at t = 0 the line gives
        // 16/116, so black has L = 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The CIEDE2000 difference of two CIELAB colours (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        const double deg = Math.PI / 180;
        var c1 = Math.Sqrt(x.A * x.A + x.B * x.B);
        var c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        var cMean = (c1 + c2) / 2;
        var c7 = Math.Pow(cMean, 7);
        // Stretches A for near-greys: g is 0.5 at zero chroma and falls towards 0 as chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double cp1 = Math.Sqrt(a1 * a1 + x.B * x.B), cp2 = Math.Sqrt(a2 * a2 + y.B * y.B);
        // Hue in degrees from 0 up to 360, with 0 standing in for a grey, which has none.
        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            var h = Math.Atan2(b, a) / (Math.PI / 180);
            return h < 0 ? h + 360 : h;
        }
        double hp1 = Hue(x.B, a1), hp2 = Hue(y.B, a2);

        var dL = y.L - x.L;
        var dC = cp2 - cp1;
        double dh;
        if (cp1 * cp2 == 0) dh = 0;
        else
        {
            // Takes the short way round the circle: from 350 to 10 the raw -340 becomes 20.
            dh = hp2 - hp1;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        var dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh / 2 * deg);

        var lMean = (x.L + y.L) / 2;
        var cpMean = (cp1 + cp2) / 2;
        // If one colour is grey its hue is 0, so the sum is the other's hue. Otherwise the mean
        // must lie on the short arc: 350 and 10 give 0, not 180.
        double hMean;
        if (cp1 * cp2 == 0) hMean = hp1 + hp2;
        else if (Math.Abs(hp1 - hp2) <= 180) hMean = (hp1 + hp2) / 2;
        else hMean = hp1 + hp2 < 360 ? (hp1 + hp2 + 360) / 2 : (hp1 + hp2 - 360) / 2;

        var t = 1 - 0.17 * Math.Cos((hMean - 30) * deg) + 0.24 * Math.Cos(2 * hMean * deg)
                + 0.32 * Math.Cos((3 * hMean + 6) * deg) - 0.20 * Math.Cos((4 * hMean - 63) * deg);
        var dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        var cp7 = Math.Pow(cpMean, 7);
        var rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        var l50 = (lMean - 50) * (lMean - 50);
        // Lightness differences count fully at a mean of 50 and less towards either end; at 0 or
        // 100 the divisor is about 1.75.
        var sl = 1 + 0.015 * l50 / Math.Sqrt(20 + l50);
        var sc = 1 + 0.045 * cpMean;
        var sh = 1 + 0.015 * cpMean * t;
        // Couples chroma and hue differences around hue 275, where dTheta peaks at 30; away from
        // there it fades to nearly nothing.
        var rt = -Math.Sin(2 * dTheta * deg) * rc;
        double pl = dL / sl, pc = dC / sc, ph = dH / sh;
        return Math.Sqrt(pl * pl + pc * pc + ph * ph + rt * pc * ph);
    }
}
