/*
 * Assembles a small TrueType font in memory, so that tests can compare glyph boxes and advances
 * with exact numbers. Build collects the tables from the other methods, writes the directory that
 * locates them and appends their data. Words and BE32 put numbers into the big-endian order the
 * format uses. The tables depend on one another: the three glyphs must agree in maxp, hhea, hmtx,
 * loca and cmap.
 */
using System.Buffers.Binary;

namespace Quarl.Tests.Text;

/// <summary>
/// Writes a minimal TrueType font with exact, round metrics: 1000 units per em, ascender 800,
/// descender -200; 'A' is a solid square from (100, 0) to (600, 700) with advance 700, the space
/// advances 250, and the missing-glyph shape is empty with advance 500.
/// </summary>
internal static class TinyTrueTypeFont
{
    public static byte[] Build()
    {
        // The table directory has to be sorted by tag, which the ordinal comparer ensures. Glyf
        // must come before loca in this list, as it sets glyphLength. Short loca entries hold half
        // the byte offset: with 36 bytes they are 0, 0, 18, 18, so only glyph 1 has an outline.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = Glyf(out int glyphLength),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Words(500, 0, 700, 100, 250, 0),   // (advance, left bearing) of .notdef, A, space
            ["loca"] = Words(0, 0, glyphLength / 2, glyphLength / 2),
            ["maxp"] = Maxp(),
        };
        int count = tables.Count;
        // The data starts after a 12-byte header and 16 bytes per table: 124 for these seven.
        int offset = 12 + 16 * count;
        var output = new List<byte>();
        output.AddRange(BE32(0x00010000));
        // The search fields 64 and 2 are right for four to seven tables; an eighth would need 128
        // and 3.
        output.AddRange(Words(count, 64, 2, count * 16 - 64));
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            output.AddRange(tag.Select(c => (byte)c));
            output.AddRange(BE32(0));
            // The offset counts from the start of the font, and the length below leaves out the
            // padding that keeps tables on 4-byte boundaries.
            output.AddRange(BE32((uint)(offset + body.Count)));
            output.AddRange(BE32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        output.AddRange(body);
        return output.ToArray();
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // The format requires this fixed number here.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);      // units per em
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(36), 0);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(38), 0);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(40), 700);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(42), 700);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 0);         // short loca offsets
        return b;
    }

    private static byte[] Hhea()
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // Ascender, descender and a line gap of 0 add up to 1000 units, so a line is exactly as
        // high as the font size.
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), 0);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), 700);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(18), 1);         // caret slope rise
        // Must match the number of pairs in hmtx.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), 3);        // horizontal metrics
        return b;
    }

    private static byte[] Maxp()
    {
        var b = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // The glyph count; loca needs one entry more than this.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 3);
        return b;
    }

    private static byte[] Glyf(out int glyphLength)
    {
        var g = new List<byte>();
        g.AddRange(Words(1, 100, 0, 600, 700));  // one contour and its box
        g.AddRange(Words(3, 0));                  // last point index, no instructions
        g.AddRange([1, 1, 1, 1]);                 // four on-curve points, coordinates as 16-bit deltas
        g.AddRange(Words(100, 0, 500, 0));        // x: (100,0) (100,700) (600,700) (600,0)
        // Deltas again: y runs 0, 700, 700, 0.
        g.AddRange(Words(0, 700, 0, -700));       // y
        while (g.Count % 4 != 0) g.Add(0);
        // Measured after padding, from 34 to 36 bytes, so that loca can halve it.
        glyphLength = g.Count;
        return g.ToArray();
    }

    private static byte[] Cmap()
    {
        // Format 4 with segments for ' ' (glyph 2), 'A' (glyph 1) and the closing 0xFFFF segment.
        ushort[] end = [0x20, 0x41, 0xFFFF], start = [0x20, 0x41, 0xFFFF];
        // The glyph is the character code plus delta, modulo 65536: 0x41 gives 1, and 0xFFFF wraps
        // to 0, the missing glyph.
        short[] delta = [2 - 0x20, 1 - 0x41, 1];
        int segX2 = end.Length * 2;
        var sub = new List<byte>();
        sub.AddRange(Words(4, 16 + 8 * end.Length, 0, segX2, 4, 1, segX2 - 4));
        foreach (var e in end) sub.AddRange(Words(e));
        sub.AddRange(Words(0));
        foreach (var s in start) sub.AddRange(Words(s));
        foreach (var d in delta) sub.AddRange(Words(unchecked((ushort)d)));
        // A range offset of 0 means that delta alone gives the glyph.
        foreach (var _ in end) sub.AddRange(Words(0));
        var cmap = new List<byte>();
        cmap.AddRange(Words(0, 1, 3, 1));
        cmap.AddRange(BE32(12));
        cmap.AddRange(sub);
        return cmap.ToArray();
    }

    private static byte[] Words(params int[] values)
    {
        var b = new byte[values.Length * 2];
        // Keeps the low 16 bits, so -700 is stored in two's complement as 0xFD44.
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2 * i), unchecked((ushort)values[i]));
        return b;
    }

    private static byte[] BE32(uint v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        return b;
    }
}
