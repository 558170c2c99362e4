using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quarl;
using Quarl.Raylib;
using Quarl.Video;

namespace Benchmarks.Characters;

/// <summary>1280x720 clips of 30 frames: a painted still with a figure moving over it, and a picture panning across.</summary>
internal static class VideoContent
{
    public const int Width = 1280, Height = 720, Frames = 30;

    public static VideoClip Clip(bool pan)
    {
        var encoder = new VideoClipEncoder(Width, Height, 30) { KeyFrameInterval = 30, Compression = System.IO.Compression.CompressionLevel.Fastest };
        var frame = new Color32[Width * Height];
        for (int f = 0; f < Frames; f++)
        {
            int shift = pan ? f * 6 : 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int sx = x + shift;
                    // A soft painted look: gradients and a little noise, as the sample game's art has.
                    uint h = (uint)(sx * 73856093) ^ (uint)(y * 19349663);
                    int n = (int)((h >> 13) % 9) - 4;
                    frame[y * Width + x] = new Color32((byte)Math.Clamp(120 + sx % 400 / 4 + n, 0, 255), (byte)Math.Clamp(140 + y / 6 + n, 0, 255), (byte)(90 + n), 255);
                }
            if (!pan)
            {
                // A figure of 200 x 300 pixels walking across the still.
                int cx = 200 + f * 20, cy = 400;
                for (int y = cy - 150; y < cy + 150; y++)
                    for (int x = cx - 100; x < cx + 100; x++)
                        frame[y * Width + x] = new Color32(40, (byte)(60 + (x + f) % 50), 160, 255);
            }
            encoder.AddFrame(frame);
        }
        return VideoClip.Read(encoder.ToBytes(), pan ? "pan" : "still");
    }
}

/// <summary>Decoding one frame of a 1280x720 clip on one thread, as the player's worker does, in play order.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: VideoContent.Frames)]
public class VideoDecodeBenchmarks
{
    private VideoFrameReader _still = null!, _pan = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _still = new VideoFrameReader(VideoContent.Clip(pan: false));
        _pan = new VideoFrameReader(VideoContent.Clip(pan: true));
    }

    [Benchmark(Description = "decode a frame: figure moving over a still (one key frame in 30)")]
    public void Still() => _still.ReadFrame(_frame++ % VideoContent.Frames);

    [Benchmark(Description = "decode a frame: the whole picture panning (one key frame in 30)")]
    public void Pan() => _pan.ReadFrame(_frame++ % VideoContent.Frames);
}

/// <summary>
/// Handing one decoded 1280x720 picture to the GPU, as the player does on the main thread: into its texture,
/// uploaded and copied into a render texture, waited for. Needs a display (run under xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 30)]
public class VideoUploadBenchmarks
{
    private RaylibHost _host = null!;
    private Texture2D _texture = null!;
    private RenderTexture _target = null!;
    private Color32[][] _pictures = null!;
    private readonly Texture2D _probe = new(1, 1);
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = RaylibHost.Start(320, 240, "video upload benchmark");
        var reader = new VideoFrameReader(VideoContent.Clip(pan: true));
        _pictures = new Color32[4][];
        for (int i = 0; i < 4; i++) { reader.ReadFrame(i); _pictures[i] = reader.Pixels.ToArray(); }
        _texture = new Texture2D(VideoContent.Width, VideoContent.Height);
        _target = new RenderTexture(VideoContent.Width, VideoContent.Height, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "upload a 1280x720 picture and copy it into a render texture")]
    public void Upload()
    {
        var device = _host.Backend.RenderDevice;
        _texture.SetPixels32(_pictures[_frame++ % 4]);
        _texture.Apply();
        device.Blit(_texture, _target);
        // Reading one pixel back waits until the GPU has done the copy.
        device.SetTarget(_target);
        device.ReadPixels(new PixelRect(0, 0, 1, 1), _probe);
        device.SetTarget(null);
    }
}
