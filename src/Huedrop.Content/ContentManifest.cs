using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Everything the scenes draw and play, declared in one place: the sprites (each art file registers
/// its own, listed here), the glyph faces and characters every atlas carries, and the clips. The
/// loading thread paints and synthesises exactly this before the main scene is swapped in; the screen
/// builders only look things up, so a sprite they ask for that is not declared here fails at once
/// instead of being painted late on the main thread.
/// </summary>
public static class ContentManifest
{
    /// <summary>
    /// The main scene's art files, in packing order: the atlas layout follows this order, so a new art
    /// file goes at the end to leave the others' places as they are.
    /// </summary>
    public static IReadOnlyList<Action<SpriteCatalog>> MainArt { get; } =
        [CommonArt.Register, MenuArt.Register, ClassicArt.AddAll, ArenaArt.AddAll, CeremonyArt.AddAll, SymbolArt.Register, OptionsArt.Register];

    /// <summary>The boot scene's few sprites, painted at once before the loading starts.</summary>
    public static IReadOnlyList<Action<SpriteCatalog>> BootArt { get; } = [BootScene.AddSprites];

    /// <summary>The faces whose glyphs every atlas carries: regular first, then bold.</summary>
    public static IReadOnlyList<SKTypeface> Faces => [ArtFonts.Regular, ArtFonts.Bold];

    /// <summary>The characters painted for each face; text outside them shows the question mark.</summary>
    public static IEnumerable<char> Characters => GlyphPainter.Characters();

    /// <summary>Every clip the scenes play; the sound library makes each of them while loading.</summary>
    public static IReadOnlyList<string> Clips => ClipNames.All;

    static readonly HashSet<string> ClipSet = [.. ClipNames.All];

    /// <summary>The clip <paramref name="name"/> is one the sound library makes.</summary>
    public static bool DeclaresClip(string name) => ClipSet.Contains(name);

    /// <summary>A sealed catalogue of every sprite of the main scene.</summary>
    public static SpriteCatalog MainSprites() => Catalog(MainArt);

    /// <summary>A sealed catalogue of the boot scene's sprites.</summary>
    public static SpriteCatalog BootSprites() => Catalog(BootArt);

    static SpriteCatalog Catalog(IReadOnlyList<Action<SpriteCatalog>> art)
    {
        var catalog = new SpriteCatalog();
        foreach (var add in art) add(catalog);
        catalog.Seal();
        return catalog;
    }
}
