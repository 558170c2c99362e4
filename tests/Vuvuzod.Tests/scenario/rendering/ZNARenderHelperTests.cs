/*
 * Checks ZNARenderHelper's pool of render targets, its sizing by device memory, its quad mesh, its
 * mask properties and its screen capture. The pool and the measured default size are static, so
 * the class empties the pool before and after each test, and tests that change other static state
 * put it back in a finally block. Targets still lent out survive a cleanup and remain traced, so
 * counts of traced targets are compared with an earlier count and not with zero. Where drawing
 * matters, a RecordingRenderDevice replaces the device and its clear commands are read back.
 */
using Quarl;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Rendering;

[Collection(EngineCollection.Name)]
public sealed class ZNARenderHelperTests : IDisposable
{
    /// <summary>
    /// Emptying the pool on both sides keeps targets left by another test from being handed out
    /// here, and the other way round.
    /// </summary>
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
        // The target was asked for with 32 depth bits and comes back for a request of 24, so the
        // pool must look it up by the depth it really holds.
        Assert.Same(a, ZNARenderHelper.GetRenderTexture(64, 32, 24));   // 32 depth bits are held as 24
        var b = ZNARenderHelper.GetRenderTexture(64, 32, 24);
        Assert.NotSame(a, b);
        var other = ZNARenderHelper.GetRenderTexture(16, 16);
        Assert.NotSame(a, other);
        // Three targets were made here: a, b and other. The reused one counts once, and the
        // foreign one is not traced.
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
        // Destroyed while it waits in the pool, this target leaves a dead entry that the cleanup
        // has to drop without failing.
        EngineObject.DestroyImmediate(destroyedMeanwhile);
        var temporary = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(temporary);
        // Shows that the engine's own temporary pool holds something, so that the 0 after the
        // cleanup proves it was emptied.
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

    /// <summary>
    /// A size of 0 by 0 asks for the default, 1080 by 1440. With 1500 MB or less in these rows both
    /// sides are halved, to 540 by 720. The name carries the size and the 16 depth bits used when
    /// no depth is asked for.
    /// </summary>
    [Theory]
    [InlineData(4096, 1080, 1440, "1080x1440_16")]
    [InlineData(1024, 540, 720, "540x720_16")]
    [InlineData(1500, 540, 720, "540x720_16")]
    public void TheDefaultModelTargetIsSizedToTheDevicesMemory(int memoryMB, int width, int height, string key)
    {
        using var host = new HeadlessHost();
        host.Backend.SystemMemoryMB = memoryMB;
        // The measure may have been worked out by an earlier test, so it is reset after the memory
        // is set and before the first request.
        ZNARenderHelper.ResetRuntimeDefaultRTMeasure();
        try
        {
            var rt = ZNARenderHelper.GetRenderTexture(0, 0, false);
            Assert.Equal((width, height, 16), (rt.Width, rt.Height, rt.DepthBits));
            Assert.StartsWith("ZNA_RT_" + key + "_", rt.Name);
            Assert.Equal(24, ZNARenderHelper.GetRenderTexture(8, 8, true).DepthBits);
            // Worked out once: later changes of the defaults or of the device leave it.
            ZNARenderHelper.DefaultRTMeasureW = 10;
            host.Backend.SystemMemoryMB = 100_000;
            Assert.Equal(width, ZNARenderHelper.RuntimeDefaultRTMeasureW);
        }
        finally
        {
            // Both statics must go back, or later tests would get a default width of 10.
            ZNARenderHelper.DefaultRTMeasureW = 1080;
            ZNARenderHelper.ResetRuntimeDefaultRTMeasure();
        }
    }

    /// <summary>
    /// On a small device both sides are halved once when either is above 1024. 1024x1024 stays,
    /// 1024x1025 becomes 512x512 because integer division drops the half, and 1081x100 becomes
    /// 540x50 although its height is small. 1501 MB is already enough to keep 2048, while 1500 in
    /// the theory above still counts as small.
    /// </summary>
    [Theory]
    [InlineData(1000, 1024, 1024, 1024, 1024)]
    [InlineData(1000, 1024, 1025, 512, 512)]
    [InlineData(1000, 2048, 2048, 1024, 1024)]
    [InlineData(1000, 1081, 100, 540, 50)]
    [InlineData(1501, 2048, 2048, 2048, 2048)]
    public void LargeSizesAreHalvedOnSmallDevicesOnly(int memoryMB, int w, int h, int ew, int eh)
    {
        using var host = new HeadlessHost();
        host.Backend.SystemMemoryMB = memoryMB;
        ZNARenderHelper.LimitRTMeasure(ref w, ref h);
        Assert.Equal((ew, eh), (w, h));
    }

    [Fact]
    public void RecyclingKeepsOneEntryPerTarget_ClearsWhenAsked_AndSkipsTargetsDestroyedWhileWaiting()
    {
        using var host = new HeadlessHost();
        var device = new RecordingRenderDevice(64, 64);
        var previous = RenderSystem.Device;
        RenderSystem.Device = device;
        try
        {
            // Clearing a target means drawing into it, so another one is set first to show that
            // the helper restores it.
            var screenTarget = new RenderTexture(4, 4);
            device.SetTarget(screenTarget);
            var rt = ZNARenderHelper.GetRenderTexture(32, 16, false);
            ZNARenderHelper.RecycleRenderTexture(rt, alsoClearRT: true);
            // The second recycling finds the target already waiting, so it neither adds an entry
            // nor clears it again.
            ZNARenderHelper.RecycleRenderTexture(rt, alsoClearRT: true);
            Assert.Equal(1, ZNARenderHelper.PooledRenderTextureCount);
            Assert.Single(device.Commands.OfType<ClearCommand>(), c => c.Target == rt);
            Assert.Same(screenTarget, device.Target);          // the target drawn into before is back

            var foreign = new RenderTexture(32, 16, 16);       // made elsewhere: taken in too
            ZNARenderHelper.RecycleRenderTexture(foreign, false);
            Assert.Equal(2, ZNARenderHelper.PooledRenderTextureCount);
            // The destroyed target has the same size and depth as the two requests below, so the
            // pool would hand it out if it did not check.
            EngineObject.DestroyImmediate(foreign);
            Assert.Same(rt, ZNARenderHelper.GetRenderTexture(32, 16, false));
            var fresh = ZNARenderHelper.GetRenderTexture(32, 16, false);
            Assert.NotSame(foreign, fresh);
            Assert.False(fresh.IsDestroyed);
            // A null target is accepted and ignored.
            ZNARenderHelper.RecycleRenderTexture(null, true);
        }
        finally { RenderSystem.Device = previous; }
    }

    [Fact]
    public void TheSharedQuadIsAUnitSquareShowingTheWholeTexture_AndEachQuadGetsItsOwnCopy()
    {
        var quad = ZNARenderHelper.SharedQuad;
        Assert.Same(quad, ZNARenderHelper.SharedQuad);
        // The corners run bottom left, top right, bottom right, top left, and each UV is the
        // corner plus 0.5. The triangles 0-1-2 and 1-0-3 share the diagonal and turn the same way,
        // so both halves face the same side.
        Assert.Equal(new System.Numerics.Vector3[] { new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0) }, quad.Vertices);
        Assert.Equal(new System.Numerics.Vector2[] { new(0, 0), new(1, 1), new(1, 0), new(0, 1) }, quad.Uv);
        Assert.Equal([0, 1, 2, 1, 0, 3], quad.Triangles);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), quad.Bounds.Size);
        var own = ZNARenderHelper.CreateQuad();
        Assert.NotSame(quad, own);
        Assert.Equal("Live2D RenderTexture Mesh", own.Name);
        // Colours one copy at all four vertices; if CreateQuad returned shared data, the colours
        // would turn up on the shared quad as well.
        own.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
        Assert.Empty(quad.Colors);
    }

    [Fact]
    public void TheMaskPropertiesAreWrittenBesideWhatTheRendererHoldsAlready()
    {
        using var host = new HeadlessHost();
        var renderer = new SceneObject("quad").AddComponent<MeshRenderer>();
        var block = new MaterialPropertyBlock();
        var main = new RenderTexture(8, 8);
        block.SetTexture("_MainTex", main);
        // The renderer already holds a main texture. Setting a block replaces the whole of the old
        // one, so the helper has to read it first and add the mask values to it.
        renderer.SetPropertyBlock(block);
        var mask = new Texture2D(2, 2);
        var wtl = System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        ZNARenderHelper.PushMaskSpriteToRenderer(renderer, true, mask, wtl, new System.Numerics.Vector4(0, 0, 0.5f, 1), new System.Numerics.Vector4(-1, -1, 1, 1));
        renderer.GetPropertyBlock(block);
        Assert.Same(main, block.GetTexture("_MainTex"));
        Assert.Equal(1f, block.GetFloat("zna_EnableMask"));
        Assert.Same(mask, block.GetTexture("zna_MaskTexture"));
        Assert.Equal(wtl, block.GetMatrix("zna_MaskMatrixWTL"));
        Assert.Equal(new System.Numerics.Vector4(0, 0, 0.5f, 1), block.GetVector("zna_MaskTextureUV"));
        // Switching the mask off writes 0 to the flag but leaves the old texture in the block, so
        // a reader must go by the flag and not by the texture.
        ZNARenderHelper.PushMaskSpriteToRenderer(renderer, false, null, System.Numerics.Matrix4x4.Identity, default, default);
        renderer.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("zna_EnableMask"));
        Assert.Same(mask, block.GetTexture("zna_MaskTexture"));   // no texture given: the old one stays
        ZNARenderHelper.PushMaskSpriteToRenderer(null, true, mask, wtl, default, default);
    }

    [Fact]
    public void AScreenCaptureRendersTheMainCameraAndTheNamedOnesInDepthOrder_OrFailsWithoutAMainCamera()
    {
        using var host = new HeadlessHost();
        host.Backend.ScreenWidth = 320;
        host.Backend.ScreenHeight = 200;
        var device = new RecordingRenderDevice(320, 200);
        var previous = RenderSystem.Device;
        RenderSystem.Device = device;
        using var log = Vuvuzod.Tests.Core.LogCapture.Start();
        try
        {
            Assert.Null(ZNARenderHelper.RequestScreenCapture(null));
            Assert.Contains(log.Errors, l => l.StartsWith("[ZNARenderHelper] No main camera", StringComparison.Ordinal));

            // The red part of the background is depth / 10, so each clear in the recording tells
            // which camera made it: 0.1 for Back, 0.5 for Main and 1.0 for UI.
            Camera Cam(string name, float depth, string tag = "Untagged")
            {
                var c = new SceneObject(name) { Tag = tag }.AddComponent<Camera>();
                c.Depth = depth;
                c.BackgroundColor = new Color(depth / 10f, 0, 0, 1);
                return c;
            }
            var main = Cam("Main", 5, "MainCamera");
            var ui = Cam("UI", 10);
            var back = Cam("Back", 1);
            var uiTarget = new RenderTexture(4, 4);
            ui.TargetTexture = uiTarget;
            device.ClearRecording();
            // The names are neither in depth order nor in the order of creation, so the order
            // found below has to come from sorting. "Nobody" matches no camera and is passed over,
            // and "Main", though named as well, is drawn once.
            var shot = ZNARenderHelper.RequestScreenCapture(["UI", "Nobody", "Back", "Main"])!;
            Assert.Equal((320, 200, 24), (shot.Width, shot.Height, shot.DepthBits));
            // Alpha 1 picks out the cameras' opaque background clears on this one target and
            // leaves out clears of another colour or target.
            var clears = device.Commands.OfType<ClearCommand>().Where(c => c.Target == shot && c.Color.A == 1f).Select(c => c.Color.R).ToArray();
            Assert.Equal([0.1f, 0.5f, 1.0f], clears);         // back, main, then the UI camera: by depth
            Assert.Same(uiTarget, ui.TargetTexture);           // every camera draws where it drew before
            Assert.Null(main.TargetTexture);

            device.ClearRecording();
            // The main camera is drawn although it is not named, and an unknown name is no reason
            // to fail.
            var alone = ZNARenderHelper.RequestScreenCapture(["Nobody"])!;
            Assert.Equal([0.5f], device.Commands.OfType<ClearCommand>().Where(c => c.Target == alone && c.Color.A == 1f).Select(c => c.Color.R).ToArray());
        }
        finally { RenderSystem.Device = previous; }
    }
}
