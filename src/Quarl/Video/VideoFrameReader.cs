using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarl.Video;

/// <summary>
/// Decodes the frames of one clip in order into a picture it keeps (delta frames need the frame before).
/// Jumping to a frame decodes from the nearest key frame before it. Not thread-safe: one reader per thread;
/// a reader needs no main thread and touches no scene object.
/// </summary>
public sealed class VideoFrameReader
{
    private readonly VideoClip _clip;
    private readonly byte[] _picture;
    private readonly byte[] _delta;

    public VideoFrameReader(VideoClip clip)
    {
        _clip = clip ?? throw new ArgumentNullException(nameof(clip));
        _picture = new byte[clip.Width * clip.Height * 4];
        _delta = new byte[_picture.Length];
    }

    /// <summary>The clip read.</summary>
    public VideoClip Clip => _clip;

    /// <summary>The frame the picture holds; -1 before the first decode.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>The picture of <see cref="Frame"/>, rows from the top.</summary>
    public ReadOnlySpan<Color32> Pixels => MemoryMarshal.Cast<byte, Color32>(_picture);

    /// <summary>Decodes frame <paramref name="index"/> (from the key frame before it when it is not the next one).</summary>
    public void ReadFrame(int index)
    {
        if ((uint)index >= (uint)_clip.FrameCount) throw new ArgumentOutOfRangeException(nameof(index), $"frame {index} of a clip of {_clip.FrameCount}");
        if (index == Frame) return;
        int from = index == Frame + 1 && Frame >= 0 ? index : _clip.KeyFrameAtOrBefore(index);
        for (int i = from; i <= index; i++) Decode(i);
    }

    private void Decode(int index)
    {
        // A failed decode leaves no half-written picture that a later delta would build on.
        Frame = -1;
        switch (_clip.KindOf(index))
        {
            case VideoFrameKind.Key:
                Inflate(index, _picture);
                break;
            case VideoFrameKind.Delta:
                Inflate(index, _delta);
                Xor(_picture, _delta);
                break;
            case VideoFrameKind.Repeat:
                break;
        }
        Frame = index;
    }

    private void Inflate(int index, byte[] destination)
    {
        var payload = _clip.Payload(index);
        try
        {
            var source = MemoryMarshal.TryGetArray(payload, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(payload.ToArray(), writable: false);
            using var stream = new DeflateStream(source, CompressionMode.Decompress);
            int at = 0;
            while (at < destination.Length)
            {
                int n = stream.Read(destination, at, destination.Length - at);
                if (n == 0) throw new InvalidDataException($"the frame holds {at} bytes of a {destination.Length}-byte picture");
                at += n;
            }
            // More data than the picture holds is damage too; reading one more byte is enough to tell.
            Span<byte> extra = stackalloc byte[1];
            if (stream.Read(extra) != 0) throw new InvalidDataException($"the frame holds more than its {destination.Length}-byte picture");
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new VideoFormatException(_clip.Name, $"frame {index}", $"its data cannot be decoded: {e.Message}", e);
        }
    }

    private static void Xor(byte[] picture, byte[] delta)
    {
        var p = MemoryMarshal.Cast<byte, Vector<byte>>(picture.AsSpan());
        var d = MemoryMarshal.Cast<byte, Vector<byte>>(delta.AsSpan());
        for (int i = 0; i < p.Length; i++) p[i] ^= d[i];
        for (int i = p.Length * Vector<byte>.Count; i < picture.Length; i++) picture[i] ^= delta[i];
    }
}
