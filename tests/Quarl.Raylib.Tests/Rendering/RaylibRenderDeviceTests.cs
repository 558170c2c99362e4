/*
 * Tests the raylib render device by drawing small known shapes and checking exact pixels or the
 * number of GPU calls. Most tests draw into a render target inside window.Frame, copy it out with
 * Read before the callback ends, and assert afterwards on the copy. Read switches the device's
 * target and puts the previous one back, so drawing can go on after it. Two ways of counting rows
 * are in use: At counts from the bottom, as the projection does, while GetPixel counts from the
 * top.
 */
using System.Numerics;
using Xunit;
using static Quarl.Raylib.Tests.Rendering.Pixels;

namespace Quarl.Raylib.Tests.Rendering;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// they share a window, a device and static engine state.
/// </summary>
[Collection(WindowCollection.Name)]
public class RaylibRenderDeviceTests(WindowFixture window)
{
    /// <summary>
    /// The default size goes with PixelProjection(64, 64). A test that asks for another size and
    /// sets a projection must pass the same numbers to both, so that one unit stays one pixel.
    /// </summary>
    private static RenderTexture Target(int w = 64, int h = 64) => new(w, h, 24, RenderTextureFormat.Argb32, "test target");

    [Fact]
    public void QuadLandsWhereItsPixelCoordinatesSay_AndTheRestStaysClear()
    {
        var rt = Target();
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(64, 64));
            // Top-right quarter.
            d.DrawMesh(Quad(32, 32, 64, 64, Red), QuadIndices, new DrawSettings());
            read = Read(d, rt);
        });
        // The three points lie inside the quad, in the lower left and in the lower right. A
        // picture flipped up or down would put red at (48, 10).
        Assert.Equal(Red, At(read, 48, 48));
        Assert.Equal(Transparent, At(read, 10, 10));
        Assert.Equal(Transparent, At(read, 48, 10));
        // Texture2D rows run from the top, so the top-right quarter is in its first rows.
        Assert.Equal(Red, read.GetPixel(63, 0));
        // Row 63 from the top is row 0 from the bottom, below the quad.
        Assert.Equal(Transparent, read.GetPixel(63, 63));
    }

    [Fact]
    public void A_second_texture_uploaded_during_a_draw_leaves_the_first_one_bound()
    {
        // The second texture reaches the GPU only inside the draw, after the first sampler was bound.
        var shader = new Shader("Test/TwoTextures", """
            #version 330
            in vec4 fragColor;
            in vec2 fragUv0;
            uniform sampler2D _MainTex;
            uniform sampler2D _Second;
            out vec4 finalColor;
            void main() { finalColor = texture(_MainTex, fragUv0) * texture(_Second, fragUv0) * fragColor; }
            """);
        var first = new Texture2D(1, 1, [Red]);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_Second", new Texture2D(1, 1, [White]));
        var rt = Target(8, 8);
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(8, 8));
            // The shader multiplies both textures, so red * white * white gives red. If the late
            // upload took the first sampler's place, both would read white and the result would be
            // white.
            d.DrawMesh(Quad(0, 0, 8, 8, White), QuadIndices, new DrawSettings { Texture = first, Material = new Material(shader), Properties = block });
            read = Read(d, rt);
        });
        Assert.Equal(Red, At(read, 4, 4));
    }

    [Fact]
    public void UploadedImagesKeepTheirOrientation_AndAreReuploadedWhenChanged()
    {
        // Four different corner colours make any flip or mirroring show, and point filtering keeps
        // them from mixing.
        var image = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        image.SetPixel(0, 0, Red);   // top-left
        image.SetPixel(1, 0, Green); // top-right
        image.SetPixel(0, 1, Blue);  // bottom-left
        image.SetPixel(1, 1, White); // bottom-right
        image.Apply();
        var rt = Target(2, 2);
        Texture2D first = null!, second = null!;
        window.Frame(d =>
        {
            d.Blit(image, rt);
            first = Read(d, rt);
            // The first result has already been copied out, so this edit can only show in the
            // second one. Apply comes after SetPixel and before the Blit that has to pick the
            // change up.
            image.SetPixel(0, 0, Green);
            image.Apply();
            d.Blit(image, rt);
            second = Read(d, rt);
        });
        // Compares with the image itself, which works for this corner because it was not edited.
        // Corner (0, 0) is green in the image by now, so the first reading is checked against a
        // literal red.
        Assert.Equal(image.GetPixel(0, 1), first.GetPixel(0, 1));
        Assert.Equal(Red, first.GetPixel(0, 0));
        Assert.Equal(Green, first.GetPixel(1, 0));
        Assert.Equal(Blue, first.GetPixel(0, 1));
        Assert.Equal(White, first.GetPixel(1, 1));
        Assert.Equal(Green, second.GetPixel(0, 0));
    }

    [Fact]
    public void RenderTexturesDrawnBackAreNotUpsideDown()
    {
        var src = Target(4, 4);
        var dst = Target(4, 4);
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(src);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(4, 4));
            d.DrawMesh(Quad(0, 2, 4, 4, Red), QuadIndices, new DrawSettings()); // top half
            src.FilterMode = FilterMode.Point;
            d.Blit(src, dst);
            read = Read(d, dst);
        });
        // Row 0 is the top, where the red half was drawn, and row 3 the bottom. One flip too many
        // on the way through src and dst would swap them.
        Assert.Equal(Red, read.GetPixel(1, 0));
        Assert.Equal(Transparent, read.GetPixel(1, 3));
    }

    [Fact]
    public void EqualDrawsShareOneGpuCall_AndAChangeOfTextureStartsAnother()
    {
        var rt = Target();
        var other = new Texture2D(1, 1);
        long calls = 0;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(64, 64));
            // Sends whatever was waiting before the count is taken, so it is not charged to the
            // draws below. The second Flush is needed for the opposite reason: draws still held
            // back would be missing from the count.
            d.Flush();
            long before = d.DrawCallCount;
            // Each draw gets its own DrawSettings object, so sharing a call has to rest on equal
            // values. The quads walk along the bottom row and start again after 64: i = 70 covers
            // x from 6 to 7.
            for (int i = 0; i < 200; i++) d.DrawMesh(Quad(i % 64, 0, i % 64 + 1, 1, White), QuadIndices, new DrawSettings());
            d.DrawMesh(Quad(0, 0, 1, 1, White), QuadIndices, new DrawSettings { Texture = other });
            d.Flush();
            calls = d.DrawCallCount - before;
        });
        // One call for the 200 equal quads and one for the quad with another texture.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void StencilMaskLimitsLaterDrawsToWhereItWasDrawn_AndScissorCuts()
    {
        var rt = Target();
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(64, 64));
            // Invisible mask over the left half.
            d.DrawMesh(Quad(0, 0, 32, 64, White), QuadIndices, new DrawSettings { Stencil = StencilState.Write(1), SkipColorWrite = true });
            // Covers the whole target but passes only where the mask left 1, for x below 32. The
            // mask must therefore be drawn first.
            d.DrawMesh(Quad(0, 0, 64, 64, Red), QuadIndices, new DrawSettings { Stencil = StencilState.Test(1) });
            // Outside the mask, scissored to the top-right corner.
            d.DrawMesh(Quad(0, 0, 64, 64, Blue), QuadIndices, new DrawSettings { Stencil = StencilState.Test(1, CompareFunction.NotEqual), Scissor = new PixelRect(48, 48, 16, 16) });
            read = Read(d, rt);
        });
        // One point for each outcome: in the mask; outside both mask and scissor; outside the mask
        // and in the scissor's 48 to 64 square; and outside the mask but left of the scissor.
        Assert.Equal(Red, At(read, 10, 10));
        Assert.Equal(Transparent, At(read, 40, 10));
        Assert.Equal(Blue, At(read, 56, 56));
        Assert.Equal(Transparent, At(read, 40, 56));
    }

    [Fact]
    public void BrokenShaderFallsBackToTheDefaultShaderWithATaggedError_AndDrawingGoesOn()
    {
        var broken = new Shader("Test/Broken", "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n");
        var material = new Material(broken, "broken material");
        material.SetColor("_Color", new Color(0, 1, 0, 1));
        var errors = new List<string>();
        void OnError(string line) => errors.Add(line);
        // The event is static, so the handler is removed in the finally block even when the frame
        // throws. Otherwise it would go on collecting errors from later tests.
        RenderSystem.ErrorReported += OnError;
        var rt = Target();
        Texture2D read = null!;
        try
        {
            window.Frame(d =>
            {
                d.SetTarget(rt);
                d.Clear(ClearTargets.All, Color.Clear);
                d.SetViewProjection(Matrix4x4.Identity, PixelProjection(64, 64));
                d.DrawMesh(Quad(0, 0, 32, 64, White), QuadIndices, new DrawSettings { Material = material });
                d.DrawMesh(Quad(32, 0, 64, 64, White), QuadIndices, new DrawSettings { Material = material });
                // A plain draw after the failed shader, to show that the fallback does not disturb
                // the draws that follow.
                d.DrawMesh(Quad(0, 0, 8, 8, Red), QuadIndices, new DrawSettings());
                read = Read(d, rt);
            });
        }
        finally { RenderSystem.ErrorReported -= OnError; }
        // Two draws use the broken material, yet only one error may be reported.
        var error = Assert.Single(errors);
        Assert.StartsWith("[Render] shader \"Test/Broken\"", error);
        Assert.Contains("default shader", error);
        // Default shading: white vertex colour times the material's green tint.
        Assert.Equal(new Color32(0, 255, 0, 255), At(read, 20, 20));
        Assert.Equal(new Color32(0, 255, 0, 255), At(read, 50, 50));
        Assert.Equal(Red, At(read, 2, 2));
    }

    [Fact]
    public void BlendModesCombineAsNamed()
    {
        var rt = Target(4, 4);
        Texture2D read = null!;
        var halfRed = new Color32(255, 0, 0, 128);
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, new Color(0, 0, 1, 1));
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(4, 4));
            d.DrawMesh(Quad(0, 0, 2, 4, halfRed), QuadIndices, new DrawSettings { Blend = BlendMode.Alpha });
            d.DrawMesh(Quad(2, 0, 4, 4, halfRed), QuadIndices, new DrawSettings { Blend = BlendMode.Additive });
            read = Read(d, rt);
        });
        // Alpha 128 is about 0.5, so alpha blending gives red 255 * 128 / 255 = 128 and leaves
        // blue 255 * 127 / 255 = 127. Additive blending adds the same red but keeps blue at 255.
        // Near compares alpha too, so the target has to stay opaque under both.
        Assert.True(Near(new Color32(128, 0, 127, 255), At(read, 0, 0)), At(read, 0, 0).ToString());
        Assert.True(Near(new Color32(128, 0, 255, 255), At(read, 3, 0)), At(read, 3, 0).ToString());
    }

    [Fact]
    public void BlitReplacesByDefault_AndBlendsOverWhatTheDestinationHoldsWhenAsked()
    {
        var halfRed = new Texture2D(1, 1, [new Color32(255, 0, 0, 128)]);
        var dst = Target(4, 4);
        Texture2D replaced = null!, blended = null!;
        window.Frame(d =>
        {
            ImageOps.Clear(dst, new Color(0, 0, 1, 1));
            d.Blit(halfRed, dst);
            replaced = Read(d, dst);
            // Cleared again so that the blend starts from pure blue and not from the first Blit's
            // result.
            ImageOps.Clear(dst, new Color(0, 0, 1, 1));
            d.Blit(halfRed, dst, blend: BlendMode.Alpha);
            blended = Read(d, dst);
        });
        // The source's alpha of 128 must arrive unchanged, which shows a copy: blending over
        // opaque blue would leave some blue behind.
        Assert.Equal(new Color32(255, 0, 0, 128), At(replaced, 1, 1));
        Assert.True(Near(new Color32(128, 0, 127, 255), At(blended, 1, 1)), At(blended, 1, 1).ToString());
    }

    [Fact]
    public void AnotherDeviceDoesNotUseTheFirstDevicesGpuObjects()
    {
        var image = new Texture2D(1, 1, [Red]);
        var rt = Target(2, 2);
        window.Frame(d => d.Blit(image, rt));
        // Kept to show that the second device replaces the image's GPU object instead of drawing
        // with the first device's.
        var firstUpload = image.GpuResource;
        Texture2D read = null!;
        using (var second = new RaylibRenderDevice())
        {
            var rt2 = new RenderTexture(2, 2, 0);
            second.Blit(image, rt2);
            Assert.NotSame(firstUpload, image.GpuResource);
            // ReadPixels takes no target of its own, so the one to read has to be set first.
            second.SetTarget(rt2);
            read = new Texture2D(2, 2);
            second.ReadPixels(new PixelRect(0, 0, 2, 2), read);
            second.EndFrame();
        }
        Assert.Equal(Red, read.GetPixel(0, 0));
        // The first device takes the texture back as its own again.
        window.Frame(d => d.Blit(image, rt));
        Assert.Equal(Red, At(Read(window.Device, rt), 0, 0));
    }

    [Fact]
    public void ManySpritesWithOneTextureAreDrawnInOneGpuCall()
    {
        window.FreshWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.TargetTexture = Target(64, 64);
        var sprite = Sprite.FromTexture(new Texture2D(4, 4), new Vector2(0.5f, 0.5f), 4);
        for (int i = 0; i < 300; i++)
        {
            var go = new SceneObject("s" + i);
            go.Transform.Position = new Vector3(i % 20 * 0.4f - 4, i / 20 * 0.4f - 3, 0);
            // The angle is i radians, so sprites differ in rotation as well as position and still
            // have to fit in one call. As an example of the grid, i = 45 lands at x = 5 * 0.4 - 4
            // = -2 and y = 2 * 0.4 - 3 = -2.2.
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i);
            go.AddComponent<SpriteRenderer>().Sprite = sprite;
        }
        // Runs one frame before counting, so that first-time work stays out of the measured one.
        // The counter keeps adding up, hence the difference.
        Engine.RunFrame();
        long before = window.Device.DrawCallCount;
        Engine.RunFrame();
        Assert.Equal(1, window.Device.DrawCallCount - before);
        // Rules out a low call count that comes from sprites being left out.
        Assert.Equal(300, cam.LastDrawn.Count);
    }
}
