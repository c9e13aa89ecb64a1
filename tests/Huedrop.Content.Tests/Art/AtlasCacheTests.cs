/*
 * Saves painted atlases to disk with AtlasCache and checks when they may be loaded again. A test
 * renders Fixture, derives a key from the catalogue and the density, saves, and then loads into a
 * fresh catalogue with equal sprites, as a later run would. Around that path the tests damage the
 * file, change what the key is made from, or make the write fail. Whenever the file cannot be
 * used, the expected answer is null or false, not an exception.
 */
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content.Tests.Art;

public sealed class AtlasCacheTests : IDisposable
{
    const float Ppu = 30;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has a folder to itself and
    /// Dispose removes it with whatever the case left there.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("huedrop-atlas-cache-").FullName;

    string CachePath => Path.Combine(_dir, AtlasCache.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Shared sprites of odd sizes, a large one with a clear middle (so it has ink runs), an opaque one and a wrapping one.</summary>
    static SpriteCatalog Fixture(float ringSize = 5)
    {
        var c = new SpriteCatalog();
        c.Add("dot", 1, 1, k =>
        {
            using var p = new SKPaint { Color = SKColors.Red, IsAntialias = true };
            k.DrawCircle(0.5f, 0.5f, 0.3f, p);
        });
        c.Add("solid", 0.7f, 1.3f, k => k.Clear(SKColors.Blue));
        // The size is a parameter so that a test can change one sprite while all names and the
        // number of sprites stay the same.
        c.Add("ring", ringSize, ringSize, k =>
        {
            using var p = new SKPaint { Color = SKColors.Green, IsAntialias = true, IsStroke = true, StrokeWidth = 0.3f };
            k.DrawCircle(ringSize / 2, ringSize / 2, ringSize / 2 - 0.2f, p);
        });
        c.Add("tile", 2, 1, k => k.Clear(SKColors.Yellow), ownTexture: true);
        return c;
    }

    static void AssertSame(PaintedAtlas painted, SpriteCatalog paintedCatalog, PaintedAtlas kept, SpriteCatalog keptCatalog)
    {
        Assert.Equal(painted.Atlas.Image.Rgba, kept.Atlas.Image.Rgba);
        Assert.Equal((painted.Atlas.Image.Width, painted.Atlas.Image.Height), (kept.Atlas.Image.Width, kept.Atlas.Image.Height));
        Assert.Equal(painted.Atlas.ExtraTextures.Select(t => (t.Width, t.Height, t.Wraps)), kept.Atlas.ExtraTextures.Select(t => (t.Width, t.Height, t.Wraps)));
        for (var i = 0; i < painted.Atlas.ExtraTextures.Count; i++) Assert.Equal(painted.Atlas.ExtraTextures[i].Rgba, kept.Atlas.ExtraTextures[i].Rgba);
        Assert.Equal(painted.Atlas.PixelsPerUnit, kept.Atlas.PixelsPerUnit);
        // Coordinates, opacity and ink reach the sprites only through Apply, so both sides must be
        // applied before the sprites are compared.
        painted.Apply();
        kept.Apply();
        foreach (var e in paintedCatalog.Entries)
        {
            var a = e.Sprite;
            // The two catalogues hold separate sprite objects, so they are paired by name.
            var b = keptCatalog[a.Name];
            Assert.Equal((a.Texture, a.U0, a.V0, a.U1, a.V1, a.Opaque), (b.Texture, b.U0, b.V0, b.U1, b.V1, b.Opaque));
            Assert.Equal(a.Ink, b.Ink);
        }
        foreach (var (a, b) in new[] { (painted.Atlas.Regular, kept.Atlas.Regular), (painted.Atlas.Bold, kept.Atlas.Bold) })
        {
            Assert.Equal((a.Ascent, a.Descent, a.LineHeight), (b.Ascent, b.Descent, b.LineHeight));
            // Sorted by character, because the order in which a set lists its glyphs does not
            // matter.
            Assert.Equal(a.Singles.OrderBy(g => g.Char), b.Singles.OrderBy(g => g.Char));
        }
    }

    [Fact]
    public void A_kept_atlas_comes_back_pixel_for_pixel_and_still_takes_glyphs_typed_late()
    {
        var catalog = Fixture();
        var painted = ArtPainter.Render(catalog, Ppu);
        // Makes sure the fixture has a sprite with ink rectangles. Without one, comparing ink
        // after loading would prove nothing.
        Assert.Contains(catalog.Entries, e => painted.Coordinates.ToArray().Any(c => c.Sprite == e.Sprite && c.Cover.Ink is not null));
        var key = AtlasCache.Key(catalog, Ppu);
        Assert.True(AtlasCache.TrySave(CachePath, key, painted));
        // The cache file must be the only one in the folder, so a save leaves no working file
        // behind.
        Assert.Equal([AtlasCache.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));

        // A new catalogue of the same sprites, as the next start makes.
        var again = Fixture();
        var kept = AtlasCache.TryLoad(CachePath, AtlasCache.Key(again, Ppu), again);
        Assert.NotNull(kept);
        Assert.True(kept.FromCache);
        Assert.False(painted.FromCache);
        AssertSame(painted, catalog, kept, again);

        // The face of a character is looked for on its own thread: it may take a few frames.
        var late = default(Glyph);
        // Each turn plays one frame: NewFrame lets finished glyphs in, and TryGet asks for the
        // character. The result of the wait is not needed, because the assertion on LateCount
        // below fails if time runs out.
        SpinWait.SpinUntil(() =>
        {
            kept.Atlas.NewFrame!();
            return kept.Atlas.Regular.TryGet("Ł", out late) && kept.Atlas.Regular.LateCount == 1;
        }, TimeSpan.FromSeconds(10));
        Assert.Equal(1, kept.Atlas.Regular.LateCount);
        // V0 is a fraction of the atlas height and the strip's Y is in pixels, hence the
        // multiplication.
        Assert.True(late.V0 * kept.Atlas.Image.Height >= kept.LateStrip.Y, "a late glyph goes into the strip kept for it");
    }

    public static TheoryData<string> Damages() =>
    [
        "missing", "empty", "header cut", "key cut", "payload cut", "one byte more",
        "magic", "key byte", "atlas width", "atlas height", "pixel byte", "last byte", "noise", "a folder",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_unreadable_file_is_not_used(string damage)
    {
        var catalog = Fixture();
        var key = AtlasCache.Key(catalog, Ppu);
        // Every case starts from a save that worked, so a null at the end comes from the damage
        // and not from a missing file.
        Assert.True(AtlasCache.TrySave(CachePath, key, ArtPainter.Render(catalog, Ppu)));
        var bytes = File.ReadAllBytes(CachePath);
        // Counted in UTF-8 bytes, not characters, because the positions below are byte offsets: 40
        // bytes of header, then the key, then the payload.
        var keyLength = System.Text.Encoding.UTF8.GetByteCount(key);
        void Flip(int at)
        {
            // Changes a single bit and keeps the length, so a check of the file size alone would
            // not notice.
            bytes[at] ^= 0x10;
            File.WriteAllBytes(CachePath, bytes);
        }
        switch (damage)
        {
            case "missing": File.Delete(CachePath); break;
            case "empty": File.WriteAllBytes(CachePath, []); break;
            case "header cut": File.WriteAllBytes(CachePath, bytes[..20]); break;
            case "key cut": File.WriteAllBytes(CachePath, bytes[..(40 + keyLength / 2)]); break;
            case "payload cut": File.WriteAllBytes(CachePath, bytes[..(bytes.Length - 1000)]); break;
            case "one byte more": File.WriteAllBytes(CachePath, [.. bytes, 0]); break;
            case "magic": Flip(0); break;
            case "key byte": Flip(40 + keyLength / 2); break;
            // The size is read before the checksum, to read the pixels straight into their place.
            case "atlas width": Flip(40 + keyLength + 24 + 1); break;
            case "atlas height": Flip(40 + keyLength + 28); break;
            // Lands about a third of the way through the file, well past the sizes at the start of
            // the payload.
            case "pixel byte": Flip(40 + keyLength + 100 + (bytes.Length - keyLength) / 3); break;
            case "last byte": Flip(bytes.Length - 1); break;
            case "noise":
                // The first 40 bytes stay intact, so the header still looks right and the rest has
                // to give the file away. The fixed seed repeats the same noise on every run.
                new Random(7).NextBytes(bytes.AsSpan(40));
                File.WriteAllBytes(CachePath, bytes);
                break;
            case "a folder":
                File.Delete(CachePath);
                // Opening a folder as a file fails differently from a missing file, and that too
                // must end in null.
                Directory.CreateDirectory(CachePath);
                break;
        }
        Assert.Null(AtlasCache.TryLoad(CachePath, key, Fixture()));
    }

    [Fact]
    public void An_atlas_kept_for_other_pixels_is_not_used()
    {
        var catalog = Fixture();
        Assert.True(AtlasCache.TrySave(CachePath, AtlasCache.Key(catalog, Ppu), ArtPainter.Render(catalog, Ppu)));
        var moreSprites = Fixture();
        moreSprites.Add("extra", 1, 1, k => k.Clear(SKColors.White));
        var others = new (string What, SpriteCatalog Catalog, float Ppu)[]
        {
            ("another density", Fixture(), Ppu + 1),
            ("a sprite of another size", Fixture(ringSize: 5.5f), Ppu),
            ("one sprite more", moreSprites, Ppu),
        };
        foreach (var (what, other, ppu) in others)
        {
            // Different keys are what keep a file from being taken for other pixels, so they are
            // checked apart from the load.
            Assert.NotEqual(AtlasCache.Key(catalog, Ppu), AtlasCache.Key(other, ppu));
            Assert.True(AtlasCache.TryLoad(CachePath, AtlasCache.Key(other, ppu), other) is null, what);
        }
        // Even under the same key, a catalogue that lacks a kept sprite cannot take the file.
        var fewer = new SpriteCatalog();
        fewer.Add("dot", 1, 1, _ => { });
        Assert.Null(AtlasCache.TryLoad(CachePath, AtlasCache.Key(catalog, Ppu), fewer));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_before_it_whole_and_nothing_else()
    {
        var catalog = Fixture();
        var key = AtlasCache.Key(catalog, Ppu);
        var painted = ArtPainter.Render(catalog, Ppu);
        Assert.True(AtlasCache.TrySave(CachePath, key, painted));
        var before = File.ReadAllBytes(CachePath);

        // A full disk: the write stops part way.
        Assert.False(AtlasCache.TrySave(CachePath, key, painted, path => new FullDisk(File.Create(path), 4096)));
        // The failed save must not touch the earlier file, so the new bytes cannot be written
        // straight over it.
        Assert.Equal(before, File.ReadAllBytes(CachePath));
        Assert.Equal([AtlasCache.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.NotNull(AtlasCache.TryLoad(CachePath, key, Fixture()));

        // A folder that cannot be made (a file stands where it would be).
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        Assert.False(AtlasCache.TrySave(Path.Combine(blocked, AtlasCache.FileName), key, painted));

        // A painting with a broken sprite is not kept: the next start tries to paint it again.
        var broken = Fixture();
        broken.Add("broken", 1, 1, _ => throw new InvalidOperationException("no"));
        // Render does not throw for a broken sprite but lists it in Failures, which is what
        // TrySave goes by.
        var withFailure = ArtPainter.Render(broken, Ppu);
        Assert.NotEmpty(withFailure.Failures);
        Assert.False(AtlasCache.TrySave(Path.Combine(_dir, "other.cache"), AtlasCache.Key(broken, Ppu), withFailure));
    }

    [Fact]
    public void The_checksum_tells_apart_one_changed_bit_anywhere()
    {
        var data = new byte[1001];
        new Random(3).NextBytes(data);
        var sum = AtlasCache.Checksum(data);
        // The positions lie on both sides of 8-byte and 32-byte borders, in the middle and at the
        // end. As 1001 = 31 * 32 + 8 + 1, index 1000 is a lone byte after the last whole word.
        foreach (var at in new[] { 0, 7, 8, 31, 32, 500, 999, 1000 })
        {
            data[at] ^= 1;
            Assert.NotEqual(sum, AtlasCache.Checksum(data));
            // The same XOR again restores the byte, so each round differs from the first data by
            // one bit only. The comparison after the loop relies on this too.
            data[at] ^= 1;
        }
        Assert.NotEqual(sum, AtlasCache.Checksum(data.AsSpan(0, 1000)));
        Assert.Equal(sum, AtlasCache.Checksum(data));
        // Taken piece by piece, as the file is written, in pieces that split blocks and words anywhere.
        foreach (var pieces in new[] { new[] { 1001 }, [1, 1000], [31, 1, 33, 936], [7, 7, 7, 980], [500, 501] })
        {
            var summer = AtlasCache.Summer.Start();
            var at = 0;
            // Each list adds up to 1001. In the third, 31 + 1 fills 32 bytes exactly and the next
            // 33 run one byte past the following border.
            foreach (var n in pieces)
            {
                summer.Append(data.AsSpan(at, n));
                at += n;
            }
            Assert.Equal(sum, summer.Finish());
        }
    }

    /// <summary>
    /// Passes writes on to the inner stream until a set number of bytes is reached, then fails like
    /// a full disk.
    /// </summary>
    sealed class FullDisk(Stream inner, long room) : Stream
    {
        long _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Both overloads end in the span version, so all bytes count against the same limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole, while earlier ones stay in the file.
            // With room for 4096, 4000 bytes pass and a further 100 throw, leaving a part-written
            // file to clean up.
            if (_written + buffer.Length > room) throw new IOException("No space left on device");
            inner.Write(buffer);
            _written += buffer.Length;
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file as well. An open handle could keep it from being deleted on
            // some systems.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
