using System.Globalization;
using System.Text;
using Huedrop.Content;
using Huedrop.Game;
using SkiaSharp;

namespace Huedrop.ColourCheck;

/// <summary>The colour symbols side by side: how much each pair's shapes overlap, and a sheet of them on their colours.</summary>
public static class SymbolSheet
{
    const int MaskSide = 96;

    /// <summary>Intersection over union of the two serials' filled shapes, upright and at the same size.</summary>
    public static double Overlap(int a, int b)
    {
        var ma = SymbolArt.Mask(a, MaskSide);
        var mb = SymbolArt.Mask(b, MaskSide);
        int both = 0, either = 0;
        for (var i = 0; i < ma.Length; i++)
        {
            if (ma[i] && mb[i]) both++;
            if (ma[i] || mb[i]) either++;
        }
        return either == 0 ? 0 : (double)both / either;
    }

    /// <summary>The overlap of every pair as a Markdown matrix, in percent.</summary>
    public static string OverlapTable()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("| |");
        for (var s = -1; s <= 9; s++) sb.Append(inv, $" {SymbolArt.ShapeNames[s + 1]} |");
        sb.Append("\n|---|").Append(string.Concat(Enumerable.Repeat("---|", 11))).Append('\n');
        for (var a = -1; a <= 9; a++)
        {
            sb.Append(inv, $"| {SymbolArt.ShapeNames[a + 1]} |");
            for (var b = -1; b <= 9; b++) sb.Append(a == b ? " – |" : string.Create(inv, $" {Overlap(a, b) * 100:0} |"));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Each serial's symbol on its palette colour, tinted as a glass shows it, at <paramref name="cell"/> pixels.</summary>
    public static SKBitmap Sheet(int cell)
    {
        var bitmap = new SKBitmap(new SKImageInfo(cell * 11, cell, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x16, 0x0C, 0x3A));
        for (var s = -1; s <= 9; s++)
        {
            var c = GameControl.FixColor(s);
            var tint = ColourSymbol.Tint(s);
            using var back = new SKPaint { Color = new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255)) };
            canvas.DrawRect((s + 1) * cell + cell * 0.06f, cell * 0.06f, cell * 0.88f, cell * 0.88f, back);
            using var layer = new SKBitmap(cell, cell);
            using (var lc = new SKCanvas(layer))
            {
                lc.Clear(SKColors.Transparent);
                lc.Translate(cell * 0.15f, cell * 0.15f);
                SymbolArt.Paint(lc, s, cell * 0.7f);
            }
            using var filter = SKColorFilter.CreateBlendMode(new SKColor((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255)), SKBlendMode.Modulate);
            using var paint = new SKPaint { ColorFilter = filter };
            using var image = SKImage.FromBitmap(layer);
            canvas.DrawImage(image, (s + 1) * cell, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
        }
        return bitmap;
    }
}
