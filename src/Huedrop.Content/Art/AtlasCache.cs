using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Huedrop.Engine;
using SkiaSharp;

namespace Huedrop.Content;

/// <summary>
/// Keeps the painted main atlas in a file beside the player's data, so a start after the first takes the
/// pixels instead of painting them. The file is keyed by everything the pixels depend on (this build, the
/// painting library, the processor's vector units, the density, the faces' font files and the catalogue's
/// sprites), checked before use (header, key, sizes and a checksum of the whole payload), and written to a
/// file of its own that replaces the old one only once complete. Any failure — missing, corrupt, truncated,
/// unreadable, from another build, unwritable, a full disk — is no error: the atlas is painted as ever.
/// </summary>
static class AtlasCache
{
    public const string FileName = "atlas.cache";

    const ulong Magic = 0x5341_4C54_4150_4448; // "HDPATLAS" read little-endian
    const int Format = 1;
    const int HeaderBytes = 8 + 4 + 4 + 8 + 8 + 8;

    /// <summary>The text every pixel of an atlas of <paramref name="catalog"/> at <paramref name="ppu"/> depends on.</summary>
    public static string Key(SpriteCatalog catalog, float ppu)
    {
        var b = new StringBuilder();
        b.Append("format ").Append(Format).Append('\n');
        b.Append("build ").Append(BuildIdentity()).Append('\n');
        b.Append("skia ").Append(SkiaSharpVersion.Native).Append('\n');
        // Skia picks its pixel loops by the processor's vector units, and they may round differently.
        b.Append("cpu ").Append(RuntimeInformation.ProcessArchitecture)
            .Append(System.Runtime.Intrinsics.X86.Avx2.IsSupported ? " avx2" : "")
            .Append(System.Runtime.Intrinsics.X86.Avx512F.IsSupported ? " avx512" : "")
            .Append(System.Runtime.Intrinsics.Arm.AdvSimd.IsSupported ? " neon" : "").Append('\n');
        b.Append("ppu ").Append(BitConverter.SingleToInt32Bits(ppu)).Append('\n');
        foreach (var face in ContentManifest.Faces)
            b.Append("face ").Append(Quoted(face.FamilyName)).Append(' ').Append(face.FontWeight).Append(' ').Append(face.FontWidth)
                .Append(' ').Append(face.FontSlant).Append(' ').Append(FontIdentity(face)).Append('\n');
        foreach (var e in catalog.Entries)
        {
            var s = e.Sprite;
            b.Append("sprite ").Append(Quoted(s.Name)).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(s.Size.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(s.Size.Y)).Append(' ')
                .Append(BitConverter.SingleToInt32Bits(s.Pivot.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(s.Pivot.Y)).Append(' ')
                .Append(e.OwnTexture ? "own" : "shared").Append('\n');
        }
        return b.ToString();
    }

    static string Quoted(string text) => text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + text;

    // This build of the painting code: each assembly's identity, which a deterministic build changes with
    // any change of its code; a native binary, which carries them all inside, adds its own file's size and time.
    static string BuildIdentity()
    {
        var b = new StringBuilder();
        foreach (var assembly in new[] { typeof(AtlasCache).Assembly, typeof(Atlas).Assembly })
        {
            b.Append(assembly.GetName().Name).Append(' ');
            try
            {
                b.Append(assembly.ManifestModule.ModuleVersionId).Append(' ');
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
            {
                b.Append("? ");
            }
        }
        if (!RuntimeFeature.IsDynamicCodeSupported && Environment.ProcessPath is { } exe)
        {
            var file = new FileInfo(exe);
            if (file.Exists) b.Append(file.Length).Append(' ').Append(file.LastWriteTimeUtc.Ticks);
        }
        return b.ToString();
    }

    // The font file's own record of its version: its header table holds the revision, the checksum of the
    // whole file and when it was made, so an updated font paints again.
    static string FontIdentity(SKTypeface face)
    {
        const uint Head = (byte)'h' << 24 | (byte)'e' << 16 | (byte)'a' << 8 | (byte)'d';
        var head = face.GetTableData(Head);
        return FormattableString.Invariant($"{face.GlyphCount} {face.UnitsPerEm} {(head is null ? "none" : Convert.ToHexString(head))}");
    }

    /// <summary>
    /// The atlas kept at <paramref name="path"/> for <paramref name="key"/>, or null when there is none that can be
    /// trusted. What painting does ahead for late glyphs (<see cref="ArtPainter.WarmLateGlyphs"/>) is left to the caller.
    /// </summary>
    public static PaintedAtlas? TryLoad(string path, string key, SpriteCatalog catalog)
    {
        byte[] lead, pixels, rest;
        (int W, int H, int Painted) size;
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            // The header and key first: a file of another build or size is not read any further.
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) != HeaderBytes) return null;
            if (BinaryPrimitives.ReadUInt64LittleEndian(header) != Magic || BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != Format) return null;
            var keyLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            var payloadLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
            var keyChecksum = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
            var payloadChecksum = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
            var wanted = Encoding.UTF8.GetBytes(key);
            if (keyLength != wanted.Length || payloadLength < 0 || payloadLength > int.MaxValue || HeaderBytes + keyLength + payloadLength != file.Length) return null;
            var keyBytes = new byte[keyLength];
            if (file.ReadAtLeast(keyBytes, keyLength, throwOnEndOfStream: false) != keyLength) return null;
            if (Checksum(keyBytes) != keyChecksum || !keyBytes.AsSpan().SequenceEqual(wanted)) return null;
            // The atlas's pixels are read straight into the texture's own array, not through a copy of the payload.
            lead = new byte[LeadBytes];
            if (payloadLength < LeadBytes || file.ReadAtLeast(lead, LeadBytes, throwOnEndOfStream: false) != LeadBytes) return null;
            if (Size(lead) is not { } fits || (long)fits.W * fits.Painted * 4 > payloadLength - LeadBytes) return null;
            size = fits;
            pixels = new byte[size.W * size.H * 4];
            var painted = pixels.AsSpan(0, size.W * size.Painted * 4);
            if (file.ReadAtLeast(painted, painted.Length, throwOnEndOfStream: false) != painted.Length) return null;
            rest = new byte[payloadLength - LeadBytes - painted.Length];
            if (file.ReadAtLeast(rest, rest.Length, throwOnEndOfStream: false) != rest.Length) return null;
            var sum = Summer.Start();
            sum.Append(lead);
            sum.Append(painted);
            sum.Append(rest);
            if (sum.Finish() != payloadChecksum) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
        try
        {
            return Read(lead, pixels, size, rest, catalog);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>The payload's lead: densities, the late glyphs' strip and the atlas's size.</summary>
    const int LeadBytes = 4 + 4 + 4 * 4 + 4 + 4;

    // The atlas's size and its painted rows (above the strip for late glyphs) as the lead gives them, if it may be one.
    static (int W, int H, int Painted)? Size(byte[] lead)
    {
        var r = new Reader(lead, 8);
        var strip = (r.Int(), r.Int(), r.Int(), r.Int());
        var (width, height) = (r.Int(), r.Int());
        if (width <= 0 || height <= 0 || width > AtlasPacker.MaxSize || height > AtlasPacker.MaxSize) return null;
        if (strip.Item1 != 0 || strip.Item2 < 0 || strip.Item2 + strip.Item4 != height || strip.Item3 != width) return null;
        return (width, height, strip.Item2);
    }

    // The payload, whose checksum held: its lead, the atlas's pixels (the strip for late glyphs starts clear,
    // since only what was painted is kept) and the rest; still every count and size is checked against what it may be.
    static PaintedAtlas? Read(byte[] lead, byte[] pixels, (int W, int H, int Painted) size, byte[] rest, SpriteCatalog catalog)
    {
        var l = new Reader(lead, 0);
        var ppu = l.Float();
        var em = l.Float();
        var strip = (l.Int(), l.Int(), l.Int(), l.Int());
        var (width, height, _) = size;
        var r = new Reader(rest, 0);

        var extraCount = r.Int();
        if (extraCount < 0 || extraCount > catalog.Entries.Count) return null;
        var extra = new List<TextureImage>(extraCount);
        for (var i = 0; i < extraCount; i++)
        {
            var (w, h, wraps) = (r.Int(), r.Int(), r.Bool());
            if (w <= 0 || h <= 0 || w > AtlasPacker.MaxSize || h > AtlasPacker.MaxSize) return null;
            extra.Add(new TextureImage(w, h, r.Bytes(w * h * 4).ToArray()) { Wraps = wraps });
        }

        var regular = ReadGlyphs(ref r);
        var bold = ReadGlyphs(ref r);

        var count = r.Int();
        if (count != catalog.Entries.Count) return null;
        var coordinates = new (Sprite, int, float, float, float, float, Coverage)[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = r.Text();
            if (!seen.Add(name) || !catalog.TryGet(name, out var sprite)) return null;
            var texture = r.Int();
            if (texture < 0 || texture > extraCount) return null;
            var (u0, v0, u1, v1) = (r.Float(), r.Float(), r.Float(), r.Float());
            var opaque = r.Bool();
            var inkLength = r.Int();
            if (inkLength < -1 || inkLength > 1 << 20) return null;
            float[]? ink = null;
            if (inkLength >= 0)
            {
                ink = new float[inkLength];
                for (var k = 0; k < inkLength; k++) ink[k] = r.Float();
            }
            coordinates[i] = (sprite, texture, u0, v0, u1, v1, new Coverage(opaque, ink));
        }
        if (!r.AtEnd) return null;
        var image = new TextureImage(width, height, pixels);
        return ArtPainter.Assemble(image, extra, regular, bold, strip, em, ppu, coordinates, [], warmLateGlyphs: false, fromCache: true);
    }

    static GlyphSet ReadGlyphs(ref Reader r)
    {
        var set = new GlyphSet { Ascent = r.Float(), Descent = r.Float(), LineHeight = r.Float() };
        var count = r.Int();
        if (count < 0 || count > char.MaxValue) throw new InvalidDataException("glyph count");
        for (var i = 0; i < count; i++)
        {
            var c = (char)r.UShort();
            set.Set(c, new Glyph(r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float()));
        }
        return set;
    }

    /// <summary>
    /// Writes <paramref name="painted"/> for <paramref name="key"/> to <paramref name="path"/>: into a file of its own
    /// first, which then replaces the old one whole. False (and nothing left behind) when it could not.
    /// Reads only the pixels as painted, which nothing changes (late glyphs have pixels of their own), so it
    /// may run while the game goes on and after the textures were uploaded.
    /// </summary>
    public static bool TrySave(string path, string key, PaintedAtlas painted, Func<string, Stream>? create = null)
    {
        if (painted.Failures.Count > 0) return false;
        var temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            using (var stream = (create ?? File.Create)(temp))
                Write(stream, key, painted);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next write replaces it.
            }
            return false;
        }
    }

    static void Write(Stream stream, string key, PaintedAtlas painted)
    {
        // The payload is written twice, first only to sum it, so the header can lead without a copy of it all.
        using var sum = new SummingStream();
        WritePayload(sum, painted);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], Format);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], keyBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[16..], sum.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], Checksum(keyBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], sum.Finish());
        stream.Write(header);
        stream.Write(keyBytes);
        WritePayload(stream, painted);
        stream.Flush();
    }

    static void WritePayload(Stream stream, PaintedAtlas painted)
    {
        var atlas = painted.Atlas;
        var image = atlas.Image;
        var strip = painted.LateStrip;
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(atlas.PixelsPerUnit);
        w.Write(painted.EmPixels);
        w.Write(strip.X);
        w.Write(strip.Y);
        w.Write(strip.W);
        w.Write(strip.H);
        w.Write(image.Width);
        w.Write(image.Height);
        w.Write(painted.Pixels.AsSpan(0, image.Width * strip.Y * 4));
        w.Write(atlas.ExtraTextures.Count);
        for (var i = 0; i < atlas.ExtraTextures.Count; i++)
        {
            var t = atlas.ExtraTextures[i];
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write(t.Wraps);
            w.Write(painted.ExtraPixels[i]);
        }
        WriteGlyphs(w, atlas.Regular);
        WriteGlyphs(w, atlas.Bold);
        var coordinates = painted.Coordinates;
        w.Write(coordinates.Length);
        foreach (var (sprite, texture, u0, v0, u1, v1, cover) in coordinates)
        {
            w.Write(sprite.Name);
            w.Write(texture);
            w.Write(u0);
            w.Write(v0);
            w.Write(u1);
            w.Write(v1);
            w.Write(cover.Opaque);
            w.Write(cover.Ink?.Length ?? -1);
            if (cover.Ink is { } ink)
                foreach (var f in ink) w.Write(f);
        }
        w.Flush();
    }

    // Sums and counts what is written to it, and keeps nothing.
    sealed class SummingStream : Stream
    {
        Summer _sum = Summer.Start();
        long _length;

        public ulong Finish() => _sum.Finish();

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _length;
        public override long Position { get => _length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _sum.Append(buffer);
            _length += buffer.Length;
        }
    }

    static void WriteGlyphs(BinaryWriter w, GlyphSet set)
    {
        w.Write(set.Ascent);
        w.Write(set.Descent);
        w.Write(set.LineHeight);
        var glyphs = set.Singles.OrderBy(g => g.Char).ToArray();
        w.Write(glyphs.Length);
        foreach (var (c, g) in glyphs)
        {
            w.Write((ushort)c);
            foreach (var f in (ReadOnlySpan<float>)[g.U0, g.V0, g.U1, g.V1, g.OffsetX, g.OffsetY, g.Width, g.Height, g.Advance]) w.Write(f);
        }
    }

    /// <summary>A fast 64-bit checksum (four multiply-rotate lanes over 8-byte words), to tell a damaged file.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        var sum = Summer.Start();
        sum.Append(data);
        return sum.Finish();
    }

    /// <summary>The checksum taken piece by piece: the same for any split of the same bytes.</summary>
    internal struct Summer
    {
        const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL;
        const int Block = 32;

        ulong _a, _b, _c, _d;
        long _length;
        // Bytes of an unfinished block.
        Buffer32 _rest;
        int _restCount;

        [InlineArray(Block)]
        struct Buffer32
        {
            byte _first;
        }

        public static Summer Start() => new() { _a = unchecked(P1 + P2), _b = P2, _c = 0, _d = unchecked(0 - P1) };

        static ulong Round(ulong lane, ulong word) => BitOperations.RotateLeft(lane + word * P2, 31) * P1;

        void Blocks(ReadOnlySpan<byte> blocks)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(blocks);
            for (var i = 0; i + 4 <= words.Length; i += 4)
            {
                _a = Round(_a, words[i]);
                _b = Round(_b, words[i + 1]);
                _c = Round(_c, words[i + 2]);
                _d = Round(_d, words[i + 3]);
            }
        }

        public void Append(ReadOnlySpan<byte> data)
        {
            _length += data.Length;
            Span<byte> rest = _rest;
            if (_restCount > 0)
            {
                var take = Math.Min(Block - _restCount, data.Length);
                data[..take].CopyTo(rest[_restCount..]);
                _restCount += take;
                data = data[take..];
                if (_restCount < Block) return;
                Blocks(rest);
                _restCount = 0;
            }
            var whole = data.Length / Block * Block;
            Blocks(data[..whole]);
            data[whole..].CopyTo(rest);
            _restCount = data.Length - whole;
        }

        public readonly ulong Finish()
        {
            var h = BitOperations.RotateLeft(_a, 1) + BitOperations.RotateLeft(_b, 7) + BitOperations.RotateLeft(_c, 12) + BitOperations.RotateLeft(_d, 18);
            var rest = ((ReadOnlySpan<byte>)_rest)[.._restCount];
            var words = MemoryMarshal.Cast<byte, ulong>(rest);
            foreach (var w in words) h = Round(h, w) ^ P3;
            foreach (var t in rest[(words.Length * 8)..]) h = (h ^ t) * P1;
            h ^= (ulong)_length;
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            return h ^ (h >> 32);
        }
    }

    // Little-endian reads that throw EndOfStreamException past the end.
    ref struct Reader(byte[] data, int offset)
    {
        readonly byte[] _data = data;
        int _at = offset;

        public readonly bool AtEnd => _at == _data.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || _data.Length - _at < n) throw new EndOfStreamException();
            var span = _data.AsSpan(_at, n);
            _at += n;
            return span;
        }

        public ReadOnlySpan<byte> Bytes(int n) => Take(n);
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("not a flag"),
        };

        // As BinaryWriter writes a string: its UTF-8 length in 7-bit groups, then the bytes.
        public string Text()
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new InvalidDataException("string length");
                var b = Take(1)[0];
                length |= (b & 0x7F) << shift;
                if (b < 0x80) break;
            }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(length));
        }
    }
}
