using System.Buffers.Binary;

namespace Quarl;

/// <summary>The container kinds of font files the engine reads.</summary>
public enum FontFileKind
{
    Unknown,
    /// <summary>A TrueType outline font (.ttf).</summary>
    TrueType,
    /// <summary>An OpenType font with CFF outlines (.otf).</summary>
    OpenTypeCff,
    /// <summary>A collection of faces sharing tables (.ttc / .otc).</summary>
    Collection,
}

/// <summary>
/// Reads font file headers and cuts single faces out of collections. A collection's faces share
/// tables, and several consumers (the rasteriser, the GPU back end's own loaders) only accept a
/// standalone font, so a face is copied out with its own table directory and its tables laid end to end.
/// </summary>
public static class FontFileFormat
{
    private const uint TagTtcf = 0x74746366;   // 'ttcf'
    private const uint TagOtto = 0x4F54544F;   // 'OTTO'
    private const uint TagTrue = 0x74727565;   // 'true'
    private const uint Version1 = 0x00010000;

    /// <summary>Which kind of font file the bytes start like.</summary>
    public static FontFileKind Identify(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4) return FontFileKind.Unknown;
        return BinaryPrimitives.ReadUInt32BigEndian(data) switch
        {
            TagTtcf => FontFileKind.Collection,
            TagOtto => FontFileKind.OpenTypeCff,
            Version1 or TagTrue => FontFileKind.TrueType,
            _ => FontFileKind.Unknown,
        };
    }

    /// <summary>The number of faces: the collection's count, or 1 for a single font file.</summary>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        switch (Identify(data))
        {
            case FontFileKind.Collection:
                if (data.Length < 12) throw new FontLoadException("collection header is truncated");
                uint n = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
                if (n == 0 || n > 0x10000 || 12 + 4L * n > data.Length) throw new FontLoadException($"collection claims {n} faces but the header does not hold them");
                return (int)n;
            case FontFileKind.Unknown:
                throw new FontLoadException("not a TrueType, OpenType or collection file");
            default:
                return 1;
        }
    }

    /// <summary>
    /// Returns face <paramref name="faceIndex"/> as a standalone font file. A single font file is
    /// returned as a copy of itself (face 0 only).
    /// </summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        int faces = CountFaces(data);
        if ((uint)faceIndex >= (uint)faces) throw new FontLoadException($"face {faceIndex} requested, the file has {faces}");
        if (Identify(data) != FontFileKind.Collection) return data.ToArray();

        long dirOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * faceIndex)..]);
        if (dirOffset + 12 > data.Length) throw new FontLoadException($"face {faceIndex} table directory lies outside the file");
        var dir = data[(int)dirOffset..];
        uint sfntVersion = BinaryPrimitives.ReadUInt32BigEndian(dir);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(dir[4..]);
        if (numTables == 0 || 12 + 16L * numTables > dir.Length) throw new FontLoadException($"face {faceIndex} table directory is truncated");

        // The new file: the 12-byte header, the table records, then each table on a 4-byte boundary.
        long total = 12 + 16L * numTables;
        for (int t = 0; t < numTables; t++)
        {
            var rec = dir[(12 + 16 * t)..];
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > data.Length) throw new FontLoadException($"face {faceIndex} table {TagName(BinaryPrimitives.ReadUInt32BigEndian(rec))} lies outside the file");
            total += (len + 3) & ~3L;
        }
        if (total > int.MaxValue) throw new FontLoadException("face is too large");

        var output = new byte[total];
        var o = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, sfntVersion);
        dir.Slice(4, 8).CopyTo(o[4..]);  // numTables, searchRange, entrySelector, rangeShift stay valid
        int cursor = 12 + 16 * numTables;
        for (int t = 0; t < numTables; t++)
        {
            var rec = dir[(12 + 16 * t)..];
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            var outRec = o[(12 + 16 * t)..];
            rec[..8].CopyTo(outRec);  // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[12..], (uint)len);
            data.Slice(off, len).CopyTo(o[cursor..]);
            cursor += (len + 3) & ~3;
        }
        return output;
    }

    private static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    /// <summary>
    /// Checks that a standalone font's table directory stays inside the data and names the tables
    /// the rasteriser needs; the rasteriser trusts table offsets, so a truncated file must stop here.
    /// </summary>
    public static void ValidateStandalone(ReadOnlySpan<byte> data)
    {
        var kind = Identify(data);
        if (kind is FontFileKind.Unknown) throw new FontLoadException("not a TrueType or OpenType file");
        if (kind is FontFileKind.Collection) throw new FontLoadException("a collection must have one face cut out first");
        if (data.Length < 12) throw new FontLoadException("header is truncated");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + 16L * numTables > data.Length) throw new FontLoadException("table directory is truncated");
        bool cmap = false, head = false, hhea = false, hmtx = false, maxp = false, glyf = false, loca = false, cff = false;
        for (int t = 0; t < numTables; t++)
        {
            var rec = data[(12 + 16 * t)..];
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            long off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (off + len > data.Length) throw new FontLoadException($"table {TagName(tag)} lies outside the file (truncated?)");
            switch (TagName(tag))
            {
                case "cmap": cmap = true; break;
                case "head": head = len >= 54; break;
                case "hhea": hhea = len >= 36; break;
                case "hmtx": hmtx = true; break;
                case "maxp": maxp = len >= 6; break;
                case "glyf": glyf = true; break;
                case "loca": loca = true; break;
                case "CFF ": cff = true; break;
            }
        }
        if (!(cmap && head && hhea && hmtx && maxp)) throw new FontLoadException("a required table (cmap, head, hhea, hmtx, maxp) is missing or too short");
        if (!(glyf && loca) && !cff) throw new FontLoadException("no outlines (neither glyf/loca nor CFF)");
    }
}
