using System.Buffers.Binary;

namespace Manor.Desktop.Drawing;

/// <summary>
/// The little of a TrueType/OpenType font file (or the first face of a collection) the fallback needs:
/// which characters it has (its character map) and how far each one advances, as a fraction of the
/// height raylib sizes glyphs by (ascender minus descender). Read from the file's bytes without native
/// code, so a font found on the system is checked before it is loaded and text is measured at once.
/// </summary>
public sealed class TrueTypeFile
{
    private readonly byte[] _data;
    private readonly List<(int First, int Last, Func<int, int> Glyph)> _segments = new();
    private readonly int _hmtx;
    private readonly int _longMetrics;
    private readonly float _height;

    private TrueTypeFile(byte[] data, int cmap, int hhea, int hmtx)
    {
        _data = data;
        _hmtx = hmtx;
        short ascender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
        short descender = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        _height = Math.Max(1, ascender - descender);
        _longMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        ReadCmap(cmap);
    }

    /// <summary>The parsed file, or null when it is no font this can read (the caller then skips it).</summary>
    public static TrueTypeFile? TryRead(string path)
    {
        try
        {
            return TryParse(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static TrueTypeFile? TryParse(byte[] data)
    {
        try
        {
            int dir = 0;
            if (data.Length >= 16 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')
                dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir));
            // TrueType outlines, "true", or CFF ("OTTO").
            if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return null;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
            int cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = dir + 12 + i * 16;
                string name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)));
                int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12)));
                if (offset < 0 || length < 0 || offset + length > data.Length) return null;
                switch (name)
                {
                    case "cmap": cmap = offset; break;
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                }
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            var font = new TrueTypeFile(data, cmap, hhea, hmtx);
            return font._segments.Count > 0 ? font : null;
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first face of a font collection (.ttc) as a font file of its own, or the bytes unchanged when
    /// they are one font already: raylib reads a single font only, at the start of its data.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int header = 12 + tables * 16;
        var records = new List<(int Record, int Offset, int Length)>();
        int total = header;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + i * 16;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12)));
            records.Add((rec, offset, length));
            total += (length + 3) & ~3;
        }
        var face = new byte[total];
        data.AsSpan(dir, 12).CopyTo(face);
        int at = header;
        for (int i = 0; i < records.Count; i++)
        {
            var (rec, offset, length) = records[i];
            data.AsSpan(rec, 16).CopyTo(face.AsSpan(12 + i * 16));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + i * 16 + 8), (uint)at);
            data.AsSpan(offset, length).CopyTo(face.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>True when the character maps to a glyph other than the missing-glyph box.</summary>
    public bool Covers(int codepoint) => Glyph(codepoint) > 0;

    /// <summary>The glyph index of a character, 0 when the font has none.</summary>
    public int Glyph(int codepoint)
    {
        foreach (var (first, last, glyph) in _segments)
        {
            if (codepoint < first || codepoint > last) continue;
            int g = glyph(codepoint);
            if (g > 0) return g;
        }
        return 0;
    }

    /// <summary>Advance of a character over the ascender-to-descender height (multiply by the pixel size).</summary>
    public float AdvanceFraction(int codepoint)
    {
        int g = Glyph(codepoint);
        if (_longMetrics == 0) return 0.5f;
        int index = Math.Min(g, _longMetrics - 1);
        int at = _hmtx + index * 4;
        if (at + 2 > _data.Length) return 0.5f;
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) / _height;
    }

    private void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best12 = -1, best4 = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            if (format == 12 && best12 < 0) best12 = sub;
            else if (format == 4 && best4 < 0) best4 = sub;
        }
        if (best12 >= 0) ReadFormat12(best12);
        else if (best4 >= 0) ReadFormat4(best4);
    }

    private void ReadFormat12(int sub)
    {
        int groups = (int)U32(sub + 12);
        for (int i = 0; i < groups; i++)
        {
            int g = sub + 16 + i * 12;
            int start = (int)U32(g), end = (int)U32(g + 4), glyph = (int)U32(g + 8);
            if (end < start) continue;
            _segments.Add((start, end, cp => glyph + (cp - start)));
        }
    }

    private void ReadFormat4(int sub)
    {
        int segX2 = U16(sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(ends + i * 2), start = U16(starts + i * 2);
            if (start == 0xFFFF || end < start) continue;
            short delta = (short)U16(deltas + i * 2);
            int rangeAt = rangeOffsets + i * 2;
            int range = U16(rangeAt);
            if (range == 0) _segments.Add((start, end, cp => (cp + delta) & 0xFFFF));
            else
            {
                var data = _data;
                _segments.Add((start, end, cp =>
                {
                    int at = rangeAt + range + (cp - start) * 2;
                    if (at + 2 > data.Length) return 0;
                    int g = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
                    return g == 0 ? 0 : (g + delta) & 0xFFFF;
                }));
            }
        }
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
}
