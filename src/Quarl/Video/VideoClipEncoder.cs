using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Quarl.Video;

/// <summary>
/// Writes a video clip file from pictures (see <see cref="VideoClipFormat"/>): a key frame every
/// <see cref="KeyFrameInterval"/> frames, otherwise the smaller of a key and a delta frame, and a repeat frame
/// where a picture equals the one before. The output depends only on the input.
/// </summary>
public sealed class VideoClipEncoder
{
    private readonly int _width, _height;
    private readonly List<(VideoFrameKind Kind, byte[] Data)> _frames = new();
    private byte[]? _previous;

    public VideoClipEncoder(int width, int height, int rateNumerator, int rateDenominator = 1)
    {
        if (width is <= 0 or > VideoClipFormat.MaxSide || height is <= 0 or > VideoClipFormat.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}x{height}; each side must be 1 to {VideoClipFormat.MaxSide}");
        if (rateNumerator <= 0 || rateDenominator <= 0 || (double)rateNumerator / rateDenominator > VideoClipFormat.MaxFrameRate)
            throw new ArgumentOutOfRangeException(nameof(rateNumerator), $"a frame rate of {rateNumerator}/{rateDenominator}");
        _width = width;
        _height = height;
        RateNumerator = rateNumerator;
        RateDenominator = rateDenominator;
    }

    public int RateNumerator { get; }
    public int RateDenominator { get; }

    /// <summary>A key frame is written at least this often, so jumps decode at most this many frames.</summary>
    public int KeyFrameInterval { get; set; } = 30;

    /// <summary>How hard the frames are compressed.</summary>
    public CompressionLevel Compression { get; set; } = CompressionLevel.Optimal;

    /// <summary>A WAV, OGG or MP3 file played with the pictures, or null.</summary>
    public byte[]? Audio { get; set; }

    public int FrameCount => _frames.Count;

    /// <summary>Adds a picture, rows from the top; it must have the clip's size.</summary>
    public void AddFrame(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException($"a frame of {pixels.Length} pixels; the clip is {_width}x{_height}", nameof(pixels));
        var bytes = MemoryMarshal.AsBytes(pixels).ToArray();
        if (_previous is not null && bytes.AsSpan().SequenceEqual(_previous))
        {
            _frames.Add((VideoFrameKind.Repeat, []));
            return;
        }
        var key = Deflate(bytes);
        bool keyDue = _previous is null || _frames.Count % Math.Max(1, KeyFrameInterval) == 0;
        if (!keyDue)
        {
            var diff = new byte[bytes.Length];
            for (int i = 0; i < diff.Length; i++) diff[i] = (byte)(bytes[i] ^ _previous![i]);
            var delta = Deflate(diff);
            if (delta.Length < key.Length)
            {
                _frames.Add((VideoFrameKind.Delta, delta));
                _previous = bytes;
                return;
            }
        }
        _frames.Add((VideoFrameKind.Key, key));
        _previous = bytes;
    }

    /// <summary>The clip file's bytes.</summary>
    public byte[] ToBytes()
    {
        if (_frames.Count == 0) throw new InvalidOperationException("a clip needs at least one frame");
        int audioLength = Audio?.Length ?? 0;
        long tableEnd = VideoClipFormat.HeaderSize + (long)_frames.Count * VideoClipFormat.TableEntrySize;
        long total = tableEnd + audioLength + _frames.Sum(f => (long)f.Data.Length);
        if (total > int.MaxValue) throw new InvalidOperationException($"the clip would take {total} bytes, more than one file of the format holds");
        var output = new byte[total];
        VideoClipFormat.WriteHeader(output, _width, _height, RateNumerator, RateDenominator, _frames.Count, audioLength);
        Audio?.CopyTo(output, (int)tableEnd);
        int at = (int)tableEnd + audioLength;
        for (int i = 0; i < _frames.Count; i++)
        {
            var (kind, data) = _frames[i];
            var entry = output.AsSpan(VideoClipFormat.HeaderSize + i * VideoClipFormat.TableEntrySize, VideoClipFormat.TableEntrySize);
            BinaryPrimitives.WriteUInt32LittleEndian(entry, data.Length == 0 ? 0u : (uint)at);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], (uint)data.Length);
            entry[8] = (byte)kind;
            data.CopyTo(output, at);
            at += data.Length;
        }
        return output;
    }

    private byte[] Deflate(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        using (var z = new DeflateStream(buffer, Compression, leaveOpen: true)) z.Write(bytes);
        return buffer.ToArray();
    }
}
