using System.Buffers.Binary;

namespace Quarl;

/// <summary>
/// What an image file claims, checked against the file itself before the decoder trusts it: the decoder
/// reserves memory for a chunk or an image by the sizes written in the file, so a few bytes claiming a
/// gigabyte would be believed. PNG chunks must lie within the data, and an image may not hold more
/// pixels than <see cref="ImageDecoder.MaxPixels"/> nor more than its compressed data could ever give.
/// </summary>
internal static class ImageLimits
{
    // Deflate gives at most 258 bytes for a length and distance code of two bits: 1032 bytes a byte.
    private const long DeflateMostPerByte = 1032;

    // A baseline or progressive JPEG spends at least one bit on every 8x8 block of its fullest component.
    private const long JpegMostPixelsPerByte = 8 * 64;

    /// <summary>Throws <see cref="FormatException"/> (naming <paramref name="what"/>) for a claim the data cannot back.</summary>
    public static void Check(ReadOnlySpan<byte> data, string what)
    {
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8) CheckJpeg(data, what);
        else CheckPng(data, what);
    }

    private static void CheckPng(ReadOnlySpan<byte> data, string what)
    {
        int at = 8;
        long width = 0, height = 0, idat = 0;
        int bitsPerPixel = 0;
        bool header = false;
        while (at + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            string name = ChunkName(type);
            // The four bytes of the check sum may be missing at the very end; the chunk itself may not.
            if (length > int.MaxValue || length > data.Length - at - 8)
                throw Fail(what, $"PNG chunk '{name}' at byte {at} claims {length} bytes where {data.Length - at - 8} remain");
            var body = data.Slice(at + 8, (int)length);
            if (!header)
            {
                if (type.SequenceEqual("IHDR"u8))
                {
                    if (length < 13) throw Fail(what, "PNG header is too short");
                    width = BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitsPerPixel = body[8] * (body[9] switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 });
                    header = true;
                }
                else if (!type.SequenceEqual("CgBI"u8)) throw Fail(what, $"PNG starts with chunk '{name}' instead of its header");
            }
            else if (type.SequenceEqual("IDAT"u8)) idat += length;
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        if (!header) throw Fail(what, "PNG has no header");
        CheckSize(width, height, what);
        // Every row starts with a filter byte; an interlaced image needs more, never less.
        long raw = height * (1 + (width * Math.Max(bitsPerPixel, 1) + 7) / 8);
        if (raw > (idat + 6) * DeflateMostPerByte)
            throw Fail(what, $"PNG of {width}x{height} pixels cannot come from {idat} bytes of image data");
    }

    private static void CheckJpeg(ReadOnlySpan<byte> data, string what)
    {
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return; // not a marker: the decoder reports it
            byte marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            if (marker == 0xD9) return; // the end before any frame: the decoder reports it
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || length > data.Length - at - 2)
                throw Fail(what, $"JPEG segment 0x{marker:X2} at byte {at} claims {length} bytes where {data.Length - at - 2} remain");
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (length < 7) throw Fail(what, "JPEG frame header is too short");
                long height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                long width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                CheckSize(width, height, what);
                if (width * height > (long)data.Length * JpegMostPixelsPerByte)
                    throw Fail(what, $"JPEG of {width}x{height} pixels cannot come from {data.Length} bytes");
                return;
            }
            at += 2 + length;
        }
    }

    private static void CheckSize(long width, long height, string what)
    {
        if (width <= 0 || height <= 0) throw Fail(what, $"image of {width}x{height} pixels");
        if (width * height > ImageDecoder.MaxPixels)
            throw Fail(what, $"image of {width}x{height} pixels is larger than {ImageDecoder.MaxPixels} pixels");
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++) chars[i] = type[i] is >= 0x20 and < 0x7F ? (char)type[i] : '?';
        return new string(chars);
    }

    private static FormatException Fail(string what, string problem) => new($"{what}: {problem}");
}
