/*
 * Encodes one generated frame as a video clip, plays it into a render texture in the shared
 * window, and reads the texture back to compare it with the frame pixel by pixel.
 */
using Quarl.Video;
using Xunit;

namespace Quarl.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class VideoWindowTests(WindowFixture window)
{
    [Fact]
    public void APlayerInRenderTextureModeCopiesItsPictureIntoTheTargetOnTheGpu()
    {
        const int w = 32, h = 16;
        var encoder = new VideoClipEncoder(w, h, 30);
        var frame = new Color32[w * h];
        // Red grows by 8 per column (up to 248) and green by 16 per row (up to 240), so no two
        // pixels share a colour and a flipped or shifted picture fails.
        for (int i = 0; i < frame.Length; i++) frame[i] = new Color32((byte)(i % w * 8), (byte)(i / w * 16), 90, 255);
        encoder.AddFrame(frame);
        var clip = VideoClip.Read(encoder.ToBytes(), "gpu clip");
        window.FreshWorld();
        var target = new RenderTexture(w, h, 0, RenderTextureFormat.Argb32, "video target");
        var go = new SceneObject("video");
        // Inactive until clip and target are set, so the player first becomes active with both in
        // place.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.TargetTexture = target;
        go.SetActive(true);
        // The decoder is a thread of its own: frames give it a moment each until it has delivered.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a decoder that never delivers into a failed assertion instead of an
        // endless loop.
        while (!player.IsPrepared && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Engine.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(player.IsPrepared);
        Engine.RunFrame();
        var read = ImageOps.ReadPixels(target);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(Pixels.Near(frame[y * w + x], read.GetPixel(x, y), 2), $"pixel {x},{y}: {read.GetPixel(x, y)} against {frame[y * w + x]}");
    }
}
