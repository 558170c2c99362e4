/*
 * Guards against garbage that grows with the number of renderers in a camera render.
 * AllocatedByRenders installs a device that does no work, fills a scene with sprites, warms the
 * camera up and returns the bytes that ten renders allocate on the current thread. The test
 * compares a small scene with a large one instead of demanding zero, so a fixed cost per render is
 * allowed. The device is global state and is put back afterwards.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Tests.Rendering;

public class RenderAllocationTests
{
    // Draws nothing and keeps nothing, so whatever a render allocates is the camera's own doing.
    private sealed class DiscardingDevice(int width, int height) : IRenderDevice
    {
        public int ScreenWidth => width;
        public int ScreenHeight => height;
        public RenderTexture? Target { get; private set; }
        public PixelRect Viewport { get; private set; } = new(0, 0, width, height);
        public Material DefaultMaterial { get; } = new(StandardShaders.Default, "Discarding Default");
        /// <summary>
        /// Counted so that the measurement can prove the sprites were really submitted; a render
        /// that skipped them would look cheap for the wrong reason.
        /// </summary>
        public int Draws;
        public void CreateTarget(RenderTexture texture) { }
        public void SetTarget(RenderTexture? target) => Target = target;
        public void SetViewport(PixelRect viewport) => Viewport = viewport;
        public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) { }
        public void Clear(ClearTargets what, Color color, float depth = 1f, byte stencil = 0) { }
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings) => Draws++;
        public void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque) { }
        public void CopyTargetTo(RenderTexture destination) { }
        public void ReadPixels(PixelRect area, Texture2D destination, int destX = 0, int destY = 0) { }
        public void Flush() { }
    }

    private static long AllocatedByRenders(int sprites)
    {
        // Remembered before the host is created and restored in the finally block, so later tests
        // get back the device they had.
        var previous = RenderSystem.Device;
        using var host = new HeadlessHost();
        var device = new DiscardingDevice(800, 600);
        RenderSystem.Device = device;
        try
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var sprite = RenderWorld.MakeSprite();
            for (int i = 0; i < sprites; i++)
            {
                var sr = new SceneObject("s" + i).AddComponent<SpriteRenderer>();
                sr.Sprite = sprite;
                // The x position repeats every ten sprites, from 0 to 0.9, so 300 sprites take up
                // the same area as 10 and none leaves the view as the count grows.
                sr.Transform.Position = new Vector3(i % 10 * 0.1f, 0, 0);
            }
            for (int i = 0; i < 3; i++) cam.Render();   // warm-up: lists and sort buffers reach their size
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) cam.Render();
            // Read before the assertion, whose own allocations must not be counted.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // 3 warm-up and 10 measured renders with one draw per sprite: 130 draws for 10
            // sprites, 3900 for 300.
            Assert.Equal(13 * sprites, device.Draws);
            return used;
        }
        finally { RenderSystem.Device = previous; }
    }

    [Fact]
    public void ACameraRenderAllocatesNothingPerRenderer()
    {
        // Both runs do the same fixed work. A single 24-byte object per draw would add 290 * 10 *
        // 24 = 69,600 bytes to the larger one, so even small garbage per renderer shows up.
        long few = AllocatedByRenders(10);
        long many = AllocatedByRenders(300);
        // What a render itself needs may stay; what grows with the renderers is per-draw garbage.
        Assert.True(many <= few, $"10 renders of 10 sprites allocated {few} bytes, of 300 sprites {many} bytes");
    }
}
