/*
 * Turns the bytes of a WAV file into interleaved float samples, with integer formats scaled to the
 * range from -1 up to just under 1. Read checks the signature, then walks the chunks in file
 * order, remembering the format fields until it meets the sample data. It hands both to Decode,
 * which validates the fields before any arithmetic relies on them. No state is kept between calls,
 * and bad input surfaces as a FormatException.
 */
using System.Buffers.Binary;

namespace Quarl;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, plain or in the
/// extensible header. Anything else, and a file cut short, is a <see cref="FormatException"/>.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// The length test comes first so that the slices cannot throw on short input. Bytes 4 to 7,
    /// the RIFF size, are not compared with the real length.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes into interleaved float samples.</summary>
    public static (int Channels, int Frequency, float[] Samples) Read(ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(data)) throw new FormatException("not a RIFF/WAVE file");
        int pos = 12;
        int channels = 0, frequency = 0, bits = 0, blockAlign = 0;
        ushort format = 0;
        bool haveFormat = false;
        // Each chunk needs an 8-byte header; fewer leftover bytes end the walk.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared as unsigned before any cast: passing proves that size fits an int, so the
            // later casts and slices stay in bounds.
            if (size > (uint)(data.Length - body))
                throw new FormatException($"the WAV file is cut short: its '{System.Text.Encoding.ASCII.GetString(id)}' chunk needs {size} bytes, {data.Length - body} remain");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("the WAV format chunk is too short");
                var f = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new FormatException("the WAV extensible format chunk is too short");
                    // The extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("the WAV data chunk comes before its format chunk");
                // The first data chunk ends the walk, so chunks after it are not read.
                return Decode(data.Slice(body, (int)size), format, channels, frequency, bits, blockAlign);
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next header at
            // 26.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException(haveFormat ? "the WAV file has no data chunk" : "the WAV file has no format chunk");
    }

    private static (int, int, float[]) Decode(ReadOnlySpan<byte> pcm, ushort format, int channels, int frequency, int bits, int blockAlign)
    {
        if (channels <= 0 || channels > 32) throw new FormatException($"the WAV file has {channels} channels");
        if (frequency <= 0) throw new FormatException($"the WAV file has the frequency {frequency}");
        int bytesPerSample = bits / 8;
        if (format == FormatPcm && bits is not (8 or 16 or 24 or 32)) throw new FormatException($"{bits}-bit integer WAV samples are not supported");
        if (format == FormatFloat && bits is not (32 or 64)) throw new FormatException($"{bits}-bit float WAV samples are not supported");
        if (format is not (FormatPcm or FormatFloat)) throw new FormatException($"WAV sample format {format} is not supported (only PCM and float)");
        // With the checks above, this also guarantees a nonzero blockAlign for the division below.
        if (blockAlign != bytesPerSample * channels) throw new FormatException("the WAV block size does not match its channels and sample size");

        // Integer division drops an incomplete last frame: 10 bytes with a block of 4 give 2
        // frames.
        int frames = pcm.Length / blockAlign;
        var samples = new float[frames * channels];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            var s = pcm.Slice(o, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits,
            // shifting left then right by 8 extends the sign: FF FF FF becomes -1. After the
            // checks above, only 64-bit float reaches the last arm.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return (channels, frequency, samples);
    }
}
