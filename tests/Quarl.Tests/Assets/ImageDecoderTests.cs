/*
 * Checks that the decoder compares the sizes an image claims with the bytes really present, and
 * refuses before it reserves memory for them. The helpers at the end assemble PNG and JPEG files
 * by hand so that one claim at a time can be false, while TestMedia supplies proper images for the
 * cases that must decode. Every refusal is a FormatException whose message starts with the image's
 * name.
 */
using System.Buffers.Binary;
using System.Text;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Assets;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// These 8 bytes put the first chunk at byte 8; a header chunk takes 12 + 13 = 25 bytes, so the
    /// next one starts at byte 33, as the expected messages say.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The remaining bytes are counted after a chunk's length and type: 23 data bytes and a 4-byte
    /// sum give 27. The limit of 67108864 pixels is 8192x8192, so 4000x4000 and 8000x8000 pass it
    /// and must be refused for having too little data instead.
    /// </summary>
    public static TheoryData<string, byte[], string> ClaimsTheDataCannotBack() => new()
    {
        // 68 bytes whose image data chunk claims 0x30000000 bytes.
        { "chunk length", Png(Header(1, 1), Chunk("IDAT", new byte[23], claimed: 0x3000_0000)), "PNG chunk 'IDAT' at byte 33 claims 805306368 bytes where 27 remain" },
        { "chunk length beyond 2^31", Png(Header(1, 1), Chunk("tEXt", new byte[4], claimed: 0xFFFF_FFFF)), "PNG chunk 'tEXt' at byte 33 claims 4294967295 bytes where 8 remain" },
        { "header length", [.. PngSignature, .. Chunk("IHDR", new byte[13], claimed: 4000)], "PNG chunk 'IHDR' at byte 8 claims 4000 bytes where 17 remain" },
        { "pixel limit", Png(Header(100_000, 100_000), Chunk("IDAT", new byte[64])), "image of 100000x100000 pixels is larger than 67108864 pixels" },
        { "dimensions for the data", Png(Header(4000, 4000), RealImageData()), "PNG of 4000x4000 pixels cannot come from" },
        { "no size", Png(Header(0, 7), RealImageData()), "image of 0x7 pixels" },
        { "no header first", [.. PngSignature, .. Chunk("IDAT", new byte[8])], "PNG starts with chunk 'IDAT' instead of its header" },
        { "no chunk at all", [.. PngSignature], "PNG has no header" },
        { "jpeg pixel limit", Jpeg(60000, 60000), "image of 60000x60000 pixels is larger than 67108864 pixels" },
        { "jpeg dimensions for the data", Jpeg(8000, 8000), "JPEG of 8000x8000 pixels cannot come from" },
        { "jpeg segment length", [0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF, 0, 0], "JPEG segment 0xE0 at byte 2 claims 32767 bytes where 4 remain" },
    };

    // The sizes a file writes are checked against the file before the decoder reserves memory for them;
    // the error names the file.
    [Theory]
    [MemberData(nameof(ClaimsTheDataCannotBack))]
    public void AnImageWhoseSizesTheDataCannotBackIsRefusedBeforeDecoding(string fault, byte[] data, string problem)
    {
        // The counter covers this thread only, so it measures what the decoder allocates here, the
        // exception included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<FormatException>(() => ImageDecoder.DecodeTexture(data, "ui/evil.png"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.StartsWith("image 'ui/evil.png': ", ex.Message);
        Assert.Contains(problem, ex.Message);
        // The bound is 1 MiB. A 4000x4000 image at four bytes a pixel would need 64,000,000 bytes,
        // so reserving the pixels first would fail the test.
        Assert.True(allocated < 1 << 20, $"{fault}: {allocated} bytes allocated before the refusal");
    }

    [Fact]
    public void ImagesWithinTheLimitsStillDecodeAndTheOtherErrorsNameTheFileToo()
    {
        var png = ImageDecoder.DecodeTexture(TestMedia.Png(300, 200, new Color32(1, 2, 3, 255)), "ok.png");
        Assert.Equal((300, 200), (png.Width, png.Height));
        var jpg = ImageDecoder.DecodeTexture(TestMedia.Jpg(64, 48, new Color32(200, 10, 10, 255)), "ok.jpg");
        Assert.Equal((64, 48), (jpg.Width, jpg.Height));
        // A one-colour image compresses far, yet stays within what its data can give.
        var flat = ImageDecoder.DecodeTexture(TestMedia.Png(2048, 2048, new Color32(5, 5, 5, 255)), "flat.png");
        Assert.Equal(2048, flat.Width);

        var broken = TestMedia.Png(8, 8, new Color32(1, 1, 1, 255));
        // Overwrites ten bytes in place, so the file keeps its length and signature and only its
        // content is damaged.
        broken.AsSpan(broken.Length - 30, 10).Fill(0x55);
        var ex = Assert.Throws<FormatException>(() => ImageDecoder.DecodeTexture(broken, "broken.png"));
        Assert.StartsWith("image 'broken.png': ", ex.Message);
        Assert.StartsWith("image 'text.png': not a PNG or JPG image", Assert.Throws<FormatException>(() => ImageDecoder.DecodeTexture(Encoding.UTF8.GetBytes("not an image"), "text.png")).Message);
    }

    private static byte[] Png(params byte[][] chunks) => [.. PngSignature, .. chunks.SelectMany(c => c)];

    private static byte[] Header(uint width, uint height)
    {
        // The last three bytes, for compression, filter and interlace, stay 0.
        var body = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(body, width);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4), height);
        body[8] = 8;  // bits per sample
        body[9] = 6;  // RGBA
        return Chunk("IHDR", body);
    }

    // A chunk with its length (or a claimed one), type, data and an unchecked sum.
    private static byte[] Chunk(string type, byte[] data, uint? claimed = null)
    {
        // The 12 extra bytes are 4 for the length, 4 for the type and 4 for the sum, which stays
        // 0. A claimed length changes only the length field, never the size of the array.
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, claimed ?? (uint)data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        return chunk;
    }

    // The image data chunk of a real 2x2 image.
    private static byte[] RealImageData()
    {
        var png = TestMedia.Png(2, 2, new Color32(9, 9, 9, 255));
        // Starts behind the signature and steps from chunk to chunk; the image is known to hold an
        // IDAT chunk, which ends the loop.
        int at = 8;
        while (true)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The slice keeps length, type and sum around the data, so it can be passed to Png as
            // a finished chunk.
            if (Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT") return png[at..(at + 12 + length)];
            at += 12 + length;
        }
    }

    // Start of image, then a baseline frame header of the given size, and nothing after it.
    private static byte[] Jpeg(ushort width, ushort height)
    {
        // The segment length 0x11 is 17: 2 for itself, 6 for precision, height, width and
        // component count, and 3 for each of three components. Height comes before width in this
        // header.
        var data = new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 8, 0, 0, 0, 0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1 };
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(7), height);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(9), width);
        return data;
    }
}
