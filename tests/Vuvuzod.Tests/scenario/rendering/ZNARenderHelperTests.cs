using Quarl;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Rendering;

[Collection(EngineCollection.Name)]
public sealed class ZNARenderHelperTests : IDisposable
{
    public ZNARenderHelperTests() => ZNARenderHelper.CleanupRenderTexturePool();

    public void Dispose() => ZNARenderHelper.CleanupRenderTexturePool();

    [Fact]
    public void APooledTargetIsReusedByItsSizeAndNeverLentTwice()
    {
        int tracedBefore = ZNARenderHelper.TracedRenderTextures.Count;   // targets other tests still hold
        var a = ZNARenderHelper.GetRenderTexture(64, 32, 32);
        ZNARenderHelper.ReleaseRenderTexture(a);
        ZNARenderHelper.ReleaseRenderTexture(a);                       // a second release must not pool it twice
        ZNARenderHelper.ReleaseRenderTexture(new RenderTexture(64, 32, 24));   // not made here: ignored
        Assert.Equal(1, ZNARenderHelper.PooledRenderTextureCount);
        Assert.Same(a, ZNARenderHelper.GetRenderTexture(64, 32, 24));   // 32 depth bits are held as 24
        var b = ZNARenderHelper.GetRenderTexture(64, 32, 24);
        Assert.NotSame(a, b);
        var other = ZNARenderHelper.GetRenderTexture(16, 16);
        Assert.NotSame(a, other);
        Assert.Equal(tracedBefore + 3, ZNARenderHelper.TracedRenderTextures.Count);
    }

    [Fact]
    public void CleanupDestroysWaitingTargetsAndTheEnginePoolButLeavesLentOnes()
    {
        var lent = ZNARenderHelper.GetRenderTexture(8, 8);
        var waiting = ZNARenderHelper.GetRenderTexture(8, 8);
        var destroyedMeanwhile = ZNARenderHelper.GetRenderTexture(4, 4);
        ZNARenderHelper.ReleaseRenderTexture(waiting);
        ZNARenderHelper.ReleaseRenderTexture(destroyedMeanwhile);
        EngineObject.DestroyImmediate(destroyedMeanwhile);
        var temporary = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temporary);
        Assert.Equal(1, RenderTexture.PooledTemporaryCount);

        ZNARenderHelper.CleanupRenderTexturePool();

        Assert.True(waiting.IsDestroyed);
        Assert.False(lent.IsDestroyed);
        Assert.Contains(lent, ZNARenderHelper.TracedRenderTextures);
        Assert.DoesNotContain(waiting, ZNARenderHelper.TracedRenderTextures);
        Assert.DoesNotContain(destroyedMeanwhile, ZNARenderHelper.TracedRenderTextures);
        Assert.Equal(0, ZNARenderHelper.PooledRenderTextureCount);
        Assert.True(temporary.IsDestroyed);
        Assert.Equal(0, RenderTexture.PooledTemporaryCount);
        ZNARenderHelper.CleanupRenderTexturePool();                    // an empty pool is no failure
        Assert.NotSame(waiting, ZNARenderHelper.GetRenderTexture(8, 8));
    }
}
