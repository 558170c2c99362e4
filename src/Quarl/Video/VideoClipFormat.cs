using System.Buffers.Binary;

namespace Quarl.Video;

/// <summary>
/// The layout of a video clip file, all numbers little-endian:
/// <code>
/// 0  "QVID"            magic
/// 4  u16 version (1)   6  u16 flags (bit 0: has an audio track)
/// 8  u32 width         12 u32 height           (pixels, 1 to MaxSide)
/// 16 u32 rate numerator 20 u32 rate denominator (frames per second as a fraction)
/// 24 u32 frame count   28 u32 audio length in bytes
/// 32 frame table: one 12-byte entry per frame {u32 offset, u32 length, u8 kind, 3 bytes zero}
///    then the audio track (a WAV, OGG or MP3 file) and the frame payloads, anywhere after the table.
/// </code>
/// A key frame's payload is the RGBA pixels, rows from the top, deflated; a delta frame's is the exclusive
/// or of its pixels with the frame before, deflated; a repeat frame has none. The first frame is a key frame.
/// </summary>
public static class VideoClipFormat
{
    public const int HeaderSize = 32;
    public const int TableEntrySize = 12;
    public const ushort Version = 1;

    /// <summary>Largest width or height a clip may have (a frame is then 64 MB).</summary>
    public const int MaxSide = 4096;

    /// <summary>Highest frame rate a clip may claim.</summary>
    public const double MaxFrameRate = 1000;

    internal const ushort FlagAudio = 1;

    /// <summary>True when the bytes start like a video clip file.</summary>
    public static bool LooksLikeClip(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == (byte)'Q' && data[1] == (byte)'V' && data[2] == (byte)'I' && data[3] == (byte)'D';

    internal static void WriteHeader(Span<byte> header, int width, int height, int rateNumerator, int rateDenominator, int frameCount, int audioLength)
    {
        "QVID"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], audioLength > 0 ? FlagAudio : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)height);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)rateNumerator);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)rateDenominator);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)frameCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)audioLength);
    }
}
