using Quarl.Tests.Support;
using Quarl.Video;

namespace Quarl.Tests.Video;

/// <summary>Small clips made on the spot: frame f is a picture whose first pixel's red channel is f, with a bar moving across.</summary>
internal static class VideoClips
{
    public static Color32[] Frame(int width, int height, int f)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = x == f % width ? new Color32(255, 255, 255, 255) : new Color32((byte)f, (byte)(y * 8), 40, 255);
        return pixels;
    }

    /// <summary>A clip of <paramref name="frames"/> frames; frames <paramref name="repeat"/> repeat the one before.</summary>
    public static byte[] Bytes(int frames = 10, int rate = 10, int width = 16, int height = 8, int keyInterval = 4, byte[]? audio = null, params int[] repeat)
    {
        var encoder = new VideoClipEncoder(width, height, rate) { KeyFrameInterval = keyInterval, Audio = audio };
        Color32[]? last = null;
        for (int f = 0; f < frames; f++)
        {
            var p = repeat.Contains(f) && last is not null ? last : Frame(width, height, f);
            encoder.AddFrame(p);
            last = p;
        }
        return encoder.ToBytes();
    }

    public static VideoClip Clip(int frames = 10, int rate = 10, bool withAudio = false, int width = 16, int height = 8) =>
        VideoClip.Read(Bytes(frames, rate, width, height, audio: withAudio ? TestMedia.Wav(1, 8000, 16, false, new float[8000 * frames / rate]) : null), "test clip");
}
