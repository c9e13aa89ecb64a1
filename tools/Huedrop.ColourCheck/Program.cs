using System.Globalization;
using Huedrop.ColourCheck;
using SkiaSharp;

// Checks the glass palette against colour-vision deficiency:
//   table [--threshold DE]   the palette pairs that a dichromat can hardly tell apart (CIEDE2000 below DE, default 12)
//   symbols [SHEET.png]      how much the colour symbols' shapes overlap, and a sheet of them on their colours
//   classic-shot OUT.png [--symbols]   the classic screen at its fullest, eight glasses of four colours
//   simulate IN.png [DIR]    writes IN-protanopia.png, IN-deuteranopia.png and IN-tritanopia.png (into DIR, else beside IN)
var inv = CultureInfo.InvariantCulture;
if (args.Length == 0 || args[0] == "table")
{
    var threshold = 12.0;
    if (args.Length >= 3 && args[1] == "--threshold" && !double.TryParse(args[2], NumberStyles.Float, inv, out threshold))
    {
        Console.Error.WriteLine($"colour-check: not a number: {args[2]}");
        return 2;
    }
    Console.Write(PaletteCheck.Table(threshold));
    return 0;
}
if (args[0] == "simulate" && args.Length is 2 or 3)
{
    var input = args[1];
    using var source = SKBitmap.Decode(input);
    if (source is null)
    {
        Console.Error.WriteLine($"colour-check: cannot read the image {input}");
        return 1;
    }
    var dir = args.Length == 3 ? args[2] : Path.GetDirectoryName(Path.GetFullPath(input))!;
    Directory.CreateDirectory(dir);
    foreach (var d in Enum.GetValues<Deficiency>())
    {
        var output = Path.Combine(dir, Path.GetFileNameWithoutExtension(input) + "-" + d.ToString().ToLowerInvariant() + ".png");
        using var seen = PaletteCheck.SimulateImage(source, d);
        using var image = SKImage.FromBitmap(seen);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(output);
        data.SaveTo(file);
        Console.WriteLine(output);
    }
    return 0;
}
if (args[0] == "symbols" && args.Length is 1 or 2)
{
    Console.Write(SymbolSheet.OverlapTable());
    if (args.Length == 2)
    {
        using var sheet = SymbolSheet.Sheet(96);
        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(args[1]);
        data.SaveTo(file);
    }
    return 0;
}
if (args[0] == "classic-shot" && args.Length is 2 or 3)
    return ClassicShot.Take(Path.GetFullPath(args[1]), symbols: args.Length == 3 && args[2] == "--symbols");
Console.Error.WriteLine("usage: colour-check [table [--threshold DE]] | symbols [SHEET.png] | classic-shot OUT.png [--symbols] | simulate IN.png [DIR]");
return 2;
