using System.Buffers.Binary;

namespace Quarl.Video;

/// <summary>
/// A video clip asset: a run of frames at a frame rate and an optional audio track, kept compressed in
/// memory (see <see cref="VideoClipFormat"/>). Reading checks the whole layout, so a clip that was read can
/// only fail later on a frame whose compressed data is damaged. Frames are decoded by a
/// <see cref="VideoFrameReader"/>, which a <see cref="VideoPlayer"/> runs on a worker thread.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int[] _offsets;
    private readonly int[] _lengths;
    private readonly VideoFrameKind[] _kinds;

    private VideoClip(string name, ReadOnlyMemory<byte> data, int width, int height, int rateNumerator, int rateDenominator,
        int[] offsets, int[] lengths, VideoFrameKind[] kinds, AudioClip? audio) : base(name)
    {
        _data = data;
        Width = width;
        Height = height;
        FrameRateNumerator = rateNumerator;
        FrameRateDenominator = rateDenominator;
        _offsets = offsets;
        _lengths = lengths;
        _kinds = kinds;
        AudioTrack = audio;
    }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    /// <summary>Frames per second, as the fraction the file gives.</summary>
    public int FrameRateNumerator { get; }

    /// <summary>See <see cref="FrameRateNumerator"/>.</summary>
    public int FrameRateDenominator { get; }

    /// <summary>Frames per second.</summary>
    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;

    /// <summary>Number of frames.</summary>
    public int FrameCount => _kinds.Length;

    /// <summary>Length in seconds: the frame count over the frame rate.</summary>
    public double Length => FrameCount / FrameRate;

    /// <summary>The sound that plays with the pictures, or null.</summary>
    public AudioClip? AudioTrack { get; }

    /// <summary>Bytes of the compressed clip.</summary>
    public int SizeInBytes => _data.Length;

    /// <summary>How frame <paramref name="index"/> is stored.</summary>
    public VideoFrameKind KindOf(int index) => _kinds[index];

    /// <summary>The nearest key frame at or before <paramref name="index"/>.</summary>
    public int KeyFrameAtOrBefore(int index)
    {
        index = Math.Clamp(index, 0, FrameCount - 1);
        while (index > 0 && _kinds[index] != VideoFrameKind.Key) index--;
        return index;
    }

    internal ReadOnlyMemory<byte> Payload(int index) => _data.Slice(_offsets[index], _lengths[index]);

    /// <summary>
    /// Reads a clip file. The header, the frame table and the audio track are checked in full (sizes within
    /// the limits, every payload inside the data, the first frame a key frame); any fault is a
    /// <see cref="VideoFormatException"/> naming the place. Nothing is allocated by what the file claims
    /// before the claim is checked against the data's real length.
    /// </summary>
    public static VideoClip Read(ReadOnlyMemory<byte> data, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var span = data.Span;
        if (span.Length < VideoClipFormat.HeaderSize) throw new VideoFormatException(name, "header", $"the file has {span.Length} bytes, a header needs {VideoClipFormat.HeaderSize}");
        if (!VideoClipFormat.LooksLikeClip(span)) throw new VideoFormatException(name, "header", "the file does not start with \"QVID\"");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != VideoClipFormat.Version) throw new VideoFormatException(name, "header", $"version {version}; this engine reads version {VideoClipFormat.Version}");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        uint width = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        uint height = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        uint num = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        uint den = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        uint audioLength = BinaryPrimitives.ReadUInt32LittleEndian(span[28..]);
        if (width is 0 or > VideoClipFormat.MaxSide || height is 0 or > VideoClipFormat.MaxSide)
            throw new VideoFormatException(name, "header", $"a picture of {width}x{height}; each side must be 1 to {VideoClipFormat.MaxSide}");
        if (num == 0 || den == 0 || num > int.MaxValue || den > int.MaxValue || (double)num / den > VideoClipFormat.MaxFrameRate)
            throw new VideoFormatException(name, "header", $"a frame rate of {num}/{den}; it must be above 0 and at most {VideoClipFormat.MaxFrameRate} per second");
        if (count == 0) throw new VideoFormatException(name, "header", "the clip has no frames");
        long tableEnd = VideoClipFormat.HeaderSize + (long)count * VideoClipFormat.TableEntrySize;
        if (tableEnd > span.Length)
            throw new VideoFormatException(name, "frame table", $"{count} frames need a table of {tableEnd - VideoClipFormat.HeaderSize} bytes, the file has {span.Length - VideoClipFormat.HeaderSize} after the header");
        bool hasAudio = (flags & VideoClipFormat.FlagAudio) != 0;
        if (hasAudio != (audioLength > 0))
            throw new VideoFormatException(name, "header", hasAudio ? "the audio flag is set but the audio length is 0" : $"an audio length of {audioLength} without the audio flag");

        var offsets = new int[count];
        var lengths = new int[count];
        var kinds = new VideoFrameKind[count];
        for (int i = 0; i < count; i++)
        {
            var entry = span.Slice(VideoClipFormat.HeaderSize + i * VideoClipFormat.TableEntrySize, VideoClipFormat.TableEntrySize);
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
            byte kind = entry[8];
            string place = $"frame {i}";
            if (kind > (byte)VideoFrameKind.Repeat) throw new VideoFormatException(name, place, $"unknown frame kind {kind}");
            if (i == 0 && kind != (byte)VideoFrameKind.Key) throw new VideoFormatException(name, place, "the first frame must be a key frame");
            if (kind == (byte)VideoFrameKind.Repeat ? length != 0 : length == 0)
                throw new VideoFormatException(name, place, kind == (byte)VideoFrameKind.Repeat ? "a repeat frame carries data" : "the frame has no data");
            if (length > 0 && (offset < tableEnd || offset + (long)length > span.Length))
                throw new VideoFormatException(name, place, $"its data at {offset}..{offset + (long)length} lies outside the file's {tableEnd}..{span.Length}");
            offsets[i] = (int)offset;
            lengths[i] = (int)length;
            kinds[i] = (VideoFrameKind)kind;
        }

        AudioClip? audio = null;
        if (hasAudio)
        {
            long audioEnd = tableEnd + audioLength;
            if (audioEnd > span.Length) throw new VideoFormatException(name, "audio track", $"{audioLength} bytes claimed, {span.Length - tableEnd} follow the frame table");
            try { audio = AudioDecoder.Decode(data.Slice((int)tableEnd, (int)audioLength), name + " audio"); }
            catch (FormatException e) { throw new VideoFormatException(name, "audio track", e.Message, e); }
        }
        return new VideoClip(name, data, (int)width, (int)height, (int)num, (int)den, offsets, lengths, kinds, audio);
    }

    protected override void OnMarkedDestroyed()
    {
        if (AudioTrack is { IsDestroyed: false } a) a.DestroyNow();
    }
}
