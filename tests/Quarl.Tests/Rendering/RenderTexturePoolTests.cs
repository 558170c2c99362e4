/*
 * Tests the pool of temporary render textures and the life cycle of a RenderTexture. GetTemporary
 * lends a texture and ReleaseTemporary gives it back for a later request of the same kind, while
 * textures left idle are destroyed after a number of frames. The pool is static, so tests that use
 * it empty it first; otherwise leftovers would change the counts and the identities they compare.
 */
using Quarl;
using Xunit;

namespace Quarl.Tests.Rendering;

public class RenderTexturePoolTests
{
    [Fact]
    public void GivenBackTexturesAreLentAgainForTheSameSizeOnly()
    {
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(a);
        // Depth and the order of width and height are part of the match. Neither of these requests
        // may take the pooled texture, so it is still there for the exact request that follows.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64, 24));
        var again = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Same(a, again);
        Assert.True(again.IsTemporary);
        RenderTexture.ClearTemporaryPool();
    }

    [Fact]
    public void GivingBackTwiceOrGivingBackAnOrdinaryTextureDoesNothing()
    {
        RenderTexture.ClearTemporaryPool();
        var a = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(a);
        // If the second return were accepted, the pool would hold the same texture twice and lend
        // it to two users at once. The two requests at the end check that this cannot happen.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        Assert.Equal(1, RenderTexture.PooledTemporaryCount);
        Assert.Same(a, RenderTexture.GetTemporary(8, 8));
        Assert.NotSame(a, RenderTexture.GetTemporary(8, 8));
        RenderTexture.ClearTemporaryPool();
    }

    [Fact]
    public void DestroyedPooledTexturesAreSkipped_AndIdleOnesAreFreedAfterSomeFrames()
    {
        RenderTexture.ClearTemporaryPool();
        using var w = new RenderWorld();
        var device = w.Device;
        RenderSystem.EnsureInstalled();
        {
            var a = RenderTexture.GetTemporary(16, 16);
            var b = RenderTexture.GetTemporary(16, 16);
            a.Create();
            b.Create();
            Assert.Equal(2, device.LiveTargetCount);
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
            // b is destroyed while it lies in the pool, so the next request has to pass over it
            // and return a.
            EngineObject.DestroyImmediate(b);
            Assert.Same(a, RenderTexture.GetTemporary(16, 16));
            RenderTexture.ReleaseTemporary(a);

            // After exactly TemporaryIdleFrames steps the texture is still kept; one more step
            // destroys it and frees its target on the device.
            w.Host.Step(RenderTexture.TemporaryIdleFrames);
            Assert.False(a.IsDestroyed);
            w.Host.Step();
            Assert.True(a.IsDestroyed);
            Assert.Equal(0, device.LiveTargetCount);
            Assert.Equal(0, RenderTexture.PooledTemporaryCount);
        }
    }

    [Fact]
    public void ReleaseFreesTheGpuSideButKeepsTheTextureUsable()
    {
        var device = new RecordingRenderDevice();
        var previous = RenderSystem.Device;
        RenderSystem.Device = device;
        try
        {
            var rt = new RenderTexture(4, 4, 16);
            Assert.False(rt.IsCreated);
            Assert.True(rt.Create());
            // The size is fixed while the GPU side exists. Release has to come first, after which
            // the same call succeeds.
            Assert.Throws<InvalidOperationException>(() => rt.Resize(8, 8));
            rt.Release();
            Assert.False(rt.IsCreated);
            rt.Resize(8, 8);
            // Binding the released texture creates it again, now at the new size, as the viewport
            // shows.
            device.SetTarget(rt);
            Assert.True(rt.IsCreated);
            Assert.Equal(new PixelRect(0, 0, 8, 8), device.Viewport);
            EngineObject.DestroyImmediate(rt);
            Assert.Equal(0, device.LiveTargetCount);
            // Unlike Release, destruction is final: Create reports false and does not throw.
            Assert.False(rt.Create());
        }
        finally { RenderSystem.Device = previous; }
    }

    /// <summary>
    /// A zero width, a depth of 8 where the tests above use 0, 16 and 24, and a height of 20000.
    /// The constructor itself throws, so no unusable texture comes into being.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, 4, 8)]
    [InlineData(4, 20000, 0)]
    public void BadSizesAndDepthsAreRefused(int w, int h, int depth)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));
    }
}
