using System.Globalization;
using System.Text;
using Huedrop.Game;
using SkiaSharp;

namespace Huedrop.ColourCheck;

/// <summary>The palette's collisions under each dichromacy, and whole images seen through one.</summary>
public static class PaletteCheck
{
    public static readonly string[] Names = ["black", "white", "blue", "cyan", "orange", "green", "grey", "magenta", "red", "yellow", "light red"];

    /// <summary>A palette pair and how far apart a viewer sees it.</summary>
    public readonly record struct Pair(int A, int B, double DeltaE);

    /// <summary>Every pair of serials −1..9 whose colours, as seen with <paramref name="d"/> (null: normal vision), lie within <paramref name="threshold"/>.</summary>
    public static List<Pair> Collisions(Deficiency? d, double threshold)
    {
        var lab = new (double L, double A, double B)[11];
        for (var s = -1; s <= 9; s++)
        {
            var c = GameControl.FixColor(s);
            var (r, g, b) = d is { } def ? ColourVision.Simulate(def, c.R, c.G, c.B) : (c.R, c.G, c.B);
            lab[s + 1] = ColourVision.ToLab(r, g, b);
        }
        var pairs = new List<Pair>();
        for (var i = 0; i < 11; i++)
            for (var j = i + 1; j < 11; j++)
            {
                var e = ColourVision.DeltaE2000(lab[i], lab[j]);
                if (e < threshold) pairs.Add(new Pair(i - 1, j - 1, e));
            }
        pairs.Sort((x, y) => x.DeltaE.CompareTo(y.DeltaE));
        return pairs;
    }

    /// <summary>The collision table as Markdown, one row per pair, closest first within each view.</summary>
    public static string Table(double threshold)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"Palette pairs with CIEDE2000 ΔE < {threshold:0.#} (Machado 2009, severity 1, linear RGB)\n\n");
        sb.Append("| view | pair (serials) | colours | ΔE00 |\n|---|---|---|---|\n");
        Deficiency?[] views = [null, Deficiency.Protanopia, Deficiency.Deuteranopia, Deficiency.Tritanopia];
        foreach (var view in views)
        {
            var name = view?.ToString().ToLowerInvariant() ?? "normal vision";
            var pairs = Collisions(view, threshold);
            if (pairs.Count == 0) sb.Append(inv, $"| {name} | none | | |\n");
            foreach (var p in pairs)
                sb.Append(inv, $"| {name} | {p.A} – {p.B} | {Names[p.A + 1]} – {Names[p.B + 1]} | {p.DeltaE:0.0} |\n");
        }
        return sb.ToString();
    }

    /// <summary>A copy of <paramref name="source"/> as a viewer with <paramref name="d"/> sees it; alpha is kept.</summary>
    public static SKBitmap SimulateImage(SKBitmap source, Deficiency d)
    {
        ArgumentNullException.ThrowIfNull(source);
        var output = new SKBitmap(new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // One lookup per 8-bit level each way keeps a full screenshot to a fraction of a second.
        var toLinear = new double[256];
        for (var i = 0; i < 256; i++) toLinear[i] = ColourVision.ToLinear(i / 255.0);
        var memo = new Dictionary<uint, SKColor>();
        for (var y = 0; y < source.Height; y++)
            for (var x = 0; x < source.Width; x++)
            {
                var c = source.GetPixel(x, y);
                var key = (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
                if (!memo.TryGetValue(key, out var seen))
                {
                    var (r, g, b) = ColourVision.Simulate(d, c.Red / 255.0, c.Green / 255.0, c.Blue / 255.0);
                    seen = new SKColor(Byte(r), Byte(g), Byte(b));
                    memo[key] = seen;
                }
                output.SetPixel(x, y, seen.WithAlpha(c.Alpha));
            }
        return output;
    }

    static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);
}
