/*
 * Builds TrueType fonts byte by byte in memory, so tests can choose which characters a font covers
 * and how wide they are. Build sorts the characters, gives them glyph numbers from 1 upwards
 * (glyph 0 is the empty fallback), has one method make each table and passes the set to Sfnt,
 * which adds the directory, checksums and padding. That numbering is shared by cmap, glyf, loca
 * and hmtx, so a change of order in one must be made in all. Collection joins finished fonts into
 * one file and shifts their table offsets. BinaryBuilder writes the numbers big-endian, as the
 * format demands.
 */
using System.Buffers.Binary;
using System.Text;

namespace Manor.Desktop.Tests.Support;

/// <summary>
/// Writes a small but complete TrueType font: one square glyph per given character, each with its own
/// advance, a format-4 map for the basic plane and a format-12 map for the rest, and the naming tables
/// fontconfig reads. Fixture fonts made here let the fallback be tested without any system font.
/// </summary>
internal static class TinyFont
{
    /// <summary>
    /// Advances and outline coordinates are measured in this unit, so an advance of 500 is half an
    /// em.
    /// </summary>
    public const int UnitsPerEm = 1000;
    public const short Ascender = 800;
    public const short Descender = -200;
    private static readonly short s_descender = Descender;

    /// <summary>The font's bytes; <paramref name="advances"/> gives each character's advance in font units.</summary>
    public static byte[] Build(string family, IReadOnlyDictionary<int, ushort> advances)
    {
        // Both character maps need ascending codes, and the position in this array fixes the glyph
        // number: for A and B, A is glyph 1 and B glyph 2.
        var chars = advances.Keys.Order().ToArray();
        int glyphs = chars.Length + 1;
        // Ordinal order puts the tags in the byte order the table directory needs, with OS/2 ahead
        // of the lowercase ones. The glyf entry has to stay above loca, because making the
        // outlines also fills the loca variable.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(chars),
            ["glyf"] = Glyf(glyphs, out var loca),
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs),
            ["hmtx"] = Hmtx(chars, advances),
            ["loca"] = loca,
            ["maxp"] = Maxp(glyphs),
            ["name"] = Name(family),
            ["OS/2"] = Os2(),
            ["post"] = Post(),
        };
        return Sfnt(tables);
    }

    /// <summary>A collection (.ttc) holding the given fonts, each face's tables kept apart.</summary>
    public static byte[] Collection(params byte[][] fonts)
    {
        // Twelve bytes of fixed header, then one 4-byte offset per font; with two fonts the first
        // face starts at byte 20.
        int header = 12 + 4 * fonts.Length;
        var offsets = new List<int>();
        int at = header;
        foreach (var f in fonts)
        {
            offsets.Add(at);
            // Rounds the length up to a multiple of 4 (10 becomes 12), matching the zero padding
            // added after each face below; the two must agree or the later offsets miss their
            // faces.
            at += (f.Length + 3) & ~3;
        }
        var w = new BinaryBuilder();
        w.Bytes(Encoding.ASCII.GetBytes("ttcf"));
        w.U32(0x00010000);
        w.U32((uint)fonts.Length);
        foreach (var o in offsets) w.U32((uint)o);
        var result = w.ToArray().ToList();
        for (int i = 0; i < fonts.Length; i++)
        {
            // Each face's table offsets are relative to the start of the collection.
            var face = (byte[])fonts[i].Clone();
            // The table count sits at byte 4 of a font. The face is a clone, so the caller's array
            // keeps its own offsets.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            for (int t = 0; t < tables; t++)
            {
                // Directory records are 16 bytes long and start at byte 12; the offset field lies
                // 8 bytes in, after the tag and the checksum.
                var slot = face.AsSpan(12 + t * 16 + 8);
                BinaryPrimitives.WriteUInt32BigEndian(slot, BinaryPrimitives.ReadUInt32BigEndian(slot) + (uint)offsets[i]);
            }
            result.AddRange(face);
            while (result.Count % 4 != 0) result.Add(0);
        }
        return result.ToArray();
    }

    private static byte[] Sfnt(SortedDictionary<string, byte[]> tables)
    {
        var w = new BinaryBuilder();
        int n = tables.Count;
        int pow = 1, log = 0;
        // Finds the largest power of two not above the table count, for the directory's binary
        // search fields. Ten tables give pow 8 and log 3, hence 128, 3 and 32 in the header.
        while (pow * 2 <= n) { pow *= 2; log++; }
        w.U32(0x00010000);
        w.U16((ushort)n);
        w.U16((ushort)(pow * 16));
        w.U16((ushort)log);
        w.U16((ushort)(n * 16 - pow * 16));
        // Table data starts right after the directory: 12 + 10 * 16 = 172 for ten tables.
        int offset = 12 + n * 16;
        var body = new BinaryBuilder();
        foreach (var (tag, data) in tables)
        {
            w.Bytes(Encoding.ASCII.GetBytes(tag));
            w.U32(Checksum(data));
            w.U32((uint)(offset + body.Length));
            // The recorded length leaves out the padding that follows the data, while the next
            // table's offset includes it.
            w.U32((uint)data.Length);
            body.Bytes(data);
            body.Pad4();
        }
        w.Bytes(body.ToArray());
        return w.ToArray();
    }

    private static uint Checksum(byte[] data)
    {
        // Adds the data up as big-endian 32-bit words, modulo 2^32. Missing bytes of the last word
        // count as zero, so the sum is the same with or without padding.
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint v = 0;
            for (int k = 0; k < 4; k++) v = (v << 8) | (i + k < data.Length ? data[i + k] : 0u);
            sum += v;
        }
        return sum;
    }

    private static byte[] Cmap(int[] chars)
    {
        // Format 4 holds 16-bit codes, so higher characters appear in the format 12 map alone.
        var bmp = chars.Where(c => c <= 0xFFFF).ToArray();
        // Format 4: one segment per character (delta maps it to its glyph), then the closing 0xFFFF one.
        var f4 = new BinaryBuilder();
        int segs = bmp.Length + 1;
        f4.U16(4);
        // Fourteen bytes of header, two of padding between the end and start codes, and four
        // 2-byte arrays with an entry per segment.
        f4.U16((ushort)(16 + segs * 8));
        f4.U16(0);
        f4.U16((ushort)(segs * 2));
        f4.U16(0); f4.U16(0); f4.U16(0);
        foreach (var c in bmp) f4.U16((ushort)c);
        f4.U16(0xFFFF);
        f4.U16(0);
        foreach (var c in bmp) f4.U16((ushort)c);
        f4.U16(0xFFFF);
        // The delta is added to the code modulo 65536 to give the glyph. For A (65) as glyph 1 it
        // is 1 - 65 = -64, stored as 65472, and 65 + 65472 wraps to 1.
        foreach (var c in bmp) f4.U16((ushort)((Array.IndexOf(chars, c) + 1 - c) & 0xFFFF));
        // The closing segment maps 0xFFFF to glyph 0, since 0xFFFF + 1 wraps to zero.
        f4.U16(1);
        for (int i = 0; i < segs; i++) f4.U16(0);

        var f12 = new BinaryBuilder();
        f12.U16(12); f12.U16(0);
        f12.U32((uint)(16 + chars.Length * 12));
        f12.U32(0);
        f12.U32((uint)chars.Length);
        for (int i = 0; i < chars.Length; i++)
        {
            // A group is first code, last code and glyph; first and last are equal because it
            // covers a single character.
            f12.U32((uint)chars[i]);
            f12.U32((uint)chars[i]);
            f12.U32((uint)(i + 1));
        }

        var w = new BinaryBuilder();
        w.U16(0);
        w.U16(2);
        // Offsets count from the start of cmap: the 4-byte header and two 8-byte records put the
        // first map at byte 20.
        w.U16(3); w.U16(1); w.U32(4 + 2 * 8);
        var a = f4.ToArray();
        w.U16(3); w.U16(10); w.U32((uint)(4 + 2 * 8 + a.Length));
        w.Bytes(a);
        w.Bytes(f12.ToArray());
        return w.ToArray();
    }

    private static byte[] Glyf(int glyphs, out byte[] loca)
    {
        var glyf = new BinaryBuilder();
        // Holds one entry more than there are glyphs, so a glyph's length is the gap to the next
        // offset. Glyph 0 has no outline, giving 0, 0, 36, 72 for two characters.
        var offsets = new List<uint> { 0 };
        for (int g = 0; g < glyphs; g++)
        {
            if (g > 0)
            {
                // A square: one contour of four on-curve points.
                glyf.U16(1);
                glyf.U16(100); glyf.U16(0); glyf.U16(700); glyf.U16(700);
                glyf.U16(3);
                glyf.U16(0);
                foreach (var _ in Enumerable.Range(0, 4)) glyf.U8(0x01);
                // Coordinates are stored as steps from the previous point: x runs 100, 700, 700,
                // 100 and y runs 0, 0, 700, 700, which matches the bounding box above.
                foreach (var x in new short[] { 100, 600, 0, -600 }) glyf.U16((ushort)x);
                foreach (var y in new short[] { 0, 0, 700, 0 }) glyf.U16((ushort)y);
                glyf.Pad4();
            }
            offsets.Add((uint)glyf.Length);
        }
        var l = new BinaryBuilder();
        foreach (var o in offsets) l.U32(o);
        loca = l.ToArray();
        return glyf.ToArray();
    }

    private static byte[] Head()
    {
        var w = new BinaryBuilder();
        w.U32(0x00010000); w.U32(0x00010000); w.U32(0); w.U32(0x5F0F3CF5);
        w.U16(0x000B); w.U16(UnitsPerEm);
        w.U32(0); w.U32(0); w.U32(0); w.U32(0);
        // The unchecked cast keeps the sign bits, so -200 is written as 0xFF38.
        w.U16(0); w.U16(unchecked((ushort)s_descender)); w.U16(1000); w.U16((ushort)Ascender);
        w.U16(0); w.U16(8); w.U16(2);
        w.U16(1); // long offsets in loca
        w.U16(0);
        return w.ToArray();
    }

    private static byte[] Hhea(int glyphs)
    {
        var w = new BinaryBuilder();
        w.U32(0x00010000);
        w.U16((ushort)Ascender); w.U16(unchecked((ushort)s_descender)); w.U16(0);
        w.U16(2000); w.U16(0); w.U16(0); w.U16(1000);
        w.U16(1); w.U16(0); w.U16(0);
        w.U16(0); w.U16(0); w.U16(0); w.U16(0);
        w.U16(0);
        // Tells readers how many advance and bearing pairs hmtx holds, so Hmtx must write one for
        // each glyph, glyph 0 included.
        w.U16((ushort)glyphs);
        return w.ToArray();
    }

    private static byte[] Hmtx(int[] chars, IReadOnlyDictionary<int, ushort> advances)
    {
        var w = new BinaryBuilder();
        w.U16(500); w.U16(0);
        foreach (var c in chars)
        {
            w.U16(advances[c]);
            // The left bearing equals the outline's smallest x, 100.
            w.U16(100);
        }
        return w.ToArray();
    }

    private static byte[] Maxp(int glyphs)
    {
        var w = new BinaryBuilder();
        w.U32(0x00010000);
        w.U16((ushort)glyphs);
        w.U16(4); w.U16(1); w.U16(0); w.U16(0); w.U16(2);
        w.U16(0); w.U16(0); w.U16(0); w.U16(0); w.U16(0); w.U16(0); w.U16(0); w.U16(0);
        return w.ToArray();
    }

    private static byte[] Name(string family)
    {
        // PostScript names may not contain spaces, so "Test Font" becomes "TestFont-Regular".
        var strings = new (ushort Id, string Text)[] { (1, family), (2, "Regular"), (4, family + " Regular"), (6, family.Replace(" ", "", StringComparison.Ordinal) + "-Regular") };
        var w = new BinaryBuilder();
        var storage = new BinaryBuilder();
        w.U16(0);
        w.U16((ushort)strings.Length);
        w.U16((ushort)(6 + strings.Length * 12));
        foreach (var (id, text) in strings)
        {
            var bytes = Encoding.BigEndianUnicode.GetBytes(text);
            w.U16(3); w.U16(1); w.U16(0x0409); w.U16(id);
            // Length and offset are in bytes, two per UTF-16 unit, and the offset counts from the
            // start of the string storage.
            w.U16((ushort)bytes.Length);
            w.U16((ushort)storage.Length);
            storage.Bytes(bytes);
        }
        w.Bytes(storage.ToArray());
        return w.ToArray();
    }

    private static byte[] Os2()
    {
        var w = new BinaryBuilder();
        w.U16(1);
        w.U16(500); w.U16(400); w.U16(5); w.U16(0);
        for (int i = 0; i < 10; i++) w.U16(0);
        w.U16(0);
        for (int i = 0; i < 10; i++) w.U8(0);
        for (int i = 0; i < 4; i++) w.U32(0);
        w.Bytes(Encoding.ASCII.GetBytes("NONE"));
        w.U16(0x40); w.U16(0x20); w.U16(0xFFFF);
        w.U16((ushort)Ascender); w.U16(unchecked((ushort)s_descender)); w.U16(0);
        // This descent is stored as a positive distance below the baseline, hence the negation to
        // 200.
        w.U16((ushort)Ascender); w.U16((ushort)-Descender);
        w.U32(1); w.U32(0);
        return w.ToArray();
    }

    private static byte[] Post()
    {
        var w = new BinaryBuilder();
        // Version 3 says the font carries no glyph names, so the table ends after its fixed
        // fields.
        w.U32(0x00030000);
        w.U32(0); w.U16(0); w.U16(0); w.U32(0); w.U32(0); w.U32(0); w.U32(0); w.U32(0);
        return w.ToArray();
    }

    private sealed class BinaryBuilder
    {
        private readonly List<byte> _b = new();

        public int Length => _b.Count;

        public void U8(byte v) => _b.Add(v);

        public void U16(ushort v)
        {
            _b.Add((byte)(v >> 8));
            _b.Add((byte)v);
        }

        /// <summary>
        /// Lets callers pass plain int values; bits above the low 16 are dropped without an error.
        /// </summary>
        public void U16(int v) => U16((ushort)v);

        public void U32(uint v)
        {
            U16((ushort)(v >> 16));
            U16((ushort)v);
        }

        public void Bytes(byte[] bytes) => _b.AddRange(bytes);

        public void Pad4()
        {
            while (_b.Count % 4 != 0) _b.Add(0);
        }

        public byte[] ToArray() => _b.ToArray();
    }
}
