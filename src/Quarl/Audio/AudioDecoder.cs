/*
 * Picks a decoder from the leading bytes of the data and wraps its samples in an AudioClip. The
 * OGG and MP3 paths each copy the data into a read-only stream, take channels and frequency from
 * the library's reader, and pass its read call to ReadAll, which drains it. Both rethrow library
 * errors as FormatException with the cause kept inside, except OutOfMemoryException, which passes
 * through unchanged.
 */
using NLayer;
using NVorbis;

namespace Quarl;

/// <summary>Decodes WAV (our own reader), OGG Vorbis (NVorbis) and MP3 (NLayer) into interleaved float samples.</summary>
public static class AudioDecoder
{
    /// <summary>Decodes by the data's own signature; throws <see cref="FormatException"/> for anything unreadable.</summary>
    public static AudioClip Decode(ReadOnlyMemory<byte> data, string name)
    {
        var span = data.Span;
        // The MP3 test comes last because its two-byte form is the loosest match; data that fits
        // no test ends in the FormatException.
        var (channels, frequency, samples) =
            WavReader.LooksLikeWav(span) ? WavReader.Read(span)
            : LooksLikeOgg(span) ? ReadOgg(data)
            : LooksLikeMp3(span) ? ReadMp3(data)
            : throw new FormatException("not a WAV, OGG or MP3 file");
        return new AudioClip(name, channels, frequency, samples);
    }

    public static bool LooksLikeOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// Matches an ID3 tag or eleven set bits in a row: FF FB passes since FB &amp; E0 is E0, while
    /// FF 1F gives 0 and fails.
    /// </summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> d) =>
        (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0);

    private static (int, int, float[]) ReadOgg(ReadOnlyMemory<byte> data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data.ToArray(), writable: false), true);
            int channels = reader.Channels, frequency = reader.SampleRate;
            if (channels <= 0 || frequency <= 0) throw new FormatException("the OGG stream has no channels or frequency");
            return (channels, frequency, ReadAll(channels, (buf, off, n) => reader.ReadSamples(buf, off, n)));
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw new FormatException($"the OGG data cannot be decoded: {e.Message}", e);
        }
    }

    private static (int, int, float[]) ReadMp3(ReadOnlyMemory<byte> data)
    {
        try
        {
            using var file = new MpegFile(new MemoryStream(data.ToArray(), writable: false));
            int channels = file.Channels, frequency = file.SampleRate;
            if (channels <= 0 || frequency <= 0) throw new FormatException("the MP3 stream has no channels or frequency");
            var samples = ReadAll(channels, (buf, off, n) => file.ReadSamples(buf, off, n));
            // An MP3 that yields no samples is an error, whereas ReadOgg returns an empty array.
            if (samples.Length == 0) throw new FormatException("the MP3 data holds no audio frames");
            return (channels, frequency, samples);
        }
        catch (Exception e) when (e is not FormatException and not OutOfMemoryException)
        {
            throw new FormatException($"the MP3 data cannot be decoded: {e.Message}", e);
        }
    }

    private static float[] ReadAll(int channels, Func<float[], int, int, int> read)
    {
        var chunk = new float[4096 * channels];
        var all = new List<float>(chunk.Length * 4);
        int n;
        while ((n = read(chunk, 0, chunk.Length)) > 0) all.AddRange(chunk.AsSpan(0, n));
        // Drops a trailing partial frame, since AudioClip rejects a length that channels does not
        // divide: 7 stereo samples become 6.
        int whole = all.Count - all.Count % channels;
        return whole == all.Count ? all.ToArray() : all.GetRange(0, whole).ToArray();
    }
}
