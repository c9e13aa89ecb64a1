/*
 * Checks the content manifest and the library built from it. The first test runs each art
 * declaration into a catalog of its own, which ties a sprite name to the art file that declared
 * it. The second asks a finished library for things it must refuse or answer with a placeholder.
 */
namespace Huedrop.Content.Tests;

public class ContentManifestTests
{
    [Fact]
    public void Every_art_file_declares_names_of_its_own()
    {
        // A name declared twice would keep only the first picture, silently.
        var owners = new Dictionary<string, int>();
        var art = ContentManifest.MainArt.Concat(ContentManifest.BootArt).ToArray();
        for (var i = 0; i < art.Length; i++)
        {
            // A fresh catalog per art file ties names to index i, so a clash is reported with both
            // indexes; main art is counted first, boot art after it.
            var one = new SpriteCatalog();
            art[i](one);
            Assert.NotEmpty(one.Entries);
            foreach (var e in one.Entries)
                Assert.True(owners.TryAdd(e.Sprite.Name, i), $"\"{e.Sprite.Name}\" is declared by art files {owners.GetValueOrDefault(e.Sprite.Name)} and {i}");
        }
        // The library holds the main art alone, so the boot sprites are taken off the total.
        Assert.Equal(owners.Count - ContentManifest.BootSprites().Entries.Count, new ContentLibrary().Sprites.Entries.Count);
    }

    [Fact]
    public void The_library_hands_out_only_what_the_manifest_declares()
    {
        var library = new ContentLibrary();
        Assert.True(library.Sprites.IsSealed);
        var late = Assert.Throws<InvalidOperationException>(() => library.Sprites.Add("late-sprite", 1, 1, _ => { }));
        Assert.Contains("late-sprite", late.Message, StringComparison.Ordinal);
        var missing = Assert.Throws<KeyNotFoundException>(() => library.Sprites["no-such-sprite"]);
        Assert.Contains("no-such-sprite", missing.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => library.Clip("no-such-clip"));

        // Before the sounds are made, a declared clip is a short silence of its own name.
        var clip = library.Clip(ClipNames.ButtonPress);
        Assert.Equal(ClipNames.ButtonPress, clip.Name);
        Assert.All(clip.Samples, s => Assert.Equal(0, s));
    }
}
