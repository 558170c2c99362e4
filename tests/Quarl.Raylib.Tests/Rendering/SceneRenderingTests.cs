/*
 * Renders whole scenes through the engine and checks the pixels that come out, for layered
 * cameras, blurs, a viewport and a broken shader. Most tests take the striped scene from
 * BuildScene, run a frame and read the shared texture; the blur tests then compare that sharp
 * picture with a blurred one by counting changed pixels. BuildScene and the viewport test start
 * from a fresh world, so cameras and sprites of an earlier test do not draw into the result.
 */
using System.Numerics;
using StbImageSharp;
using Xunit;

namespace Quarl.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class SceneRenderingTests(WindowFixture window)
{
    /// <summary>
    /// An orthographic size of 1 shows two units, so one unit is 48 pixels. The one-unit sprites
    /// then fill columns 0 to 48 and 48 to 96, rows 24 to 72, which puts their middles at Size / 4
    /// and Size * 3 / 4.
    /// </summary>
    private const int Size = 96;

    /// <summary>Stripes of one colour on transparent, <paramref name="period"/> pixels wide, across or down.</summary>
    private static Texture2D Stripes(Color32 colour, int period, bool vertical)
    {
        var t = new Texture2D(32, 32) { FilterMode = FilterMode.Point };
        // A stripe and the gap after it are each one period wide. With a period of 4 running
        // across, columns 0 to 3 are coloured, 4 to 7 clear and 8 to 11 coloured again, so half of
        // the pixels are filled.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, ((vertical ? x : y) / period) % 2 == 0 ? colour : new Color32(0, 0, 0, 0));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Two cameras into one texture: the first (depth 0) sees layer 0 and clears to dark grey, the second
    /// (depth 1) sees layer 1 and draws over it. Red vertical stripes on the left, blue horizontal ones on the right.
    /// </summary>
    private (RenderTexture Target, Camera Back, Camera Front) BuildScene()
    {
        window.FreshWorld();
        var rt = new RenderTexture(Size, Size, 24, RenderTextureFormat.Argb32, "scene");

        var back = new SceneObject("back camera").AddComponent<Camera>();
        back.Transform.Position = new Vector3(0, 0, -10);
        back.OrthographicSize = 1;
        // Bit 0 matches the red sprite's Layer 0, and bit 1 on the front camera matches the blue
        // sprite's Layer 1. Changing a layer without its mask makes the sprite vanish from the
        // picture.
        back.CullingMask = 1 << 0;
        // 0.2 * 255 = 51, the grey that the tests expect between and around the stripes.
        back.BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
        back.TargetTexture = rt;

        var front = new SceneObject("front camera").AddComponent<Camera>();
        front.Transform.Position = new Vector3(0, 0, -10);
        front.OrthographicSize = 1;
        front.Depth = 1;
        front.CullingMask = 1 << 1;
        // Leaves the colours in the shared texture alone. A colour clear here would wipe out the
        // red stripes and the grey that the back camera has just drawn.
        front.ClearMode = CameraClearMode.DepthOnly;
        front.TargetTexture = rt;

        var red = new SceneObject("red") { Layer = 0 };
        red.Transform.Position = new Vector3(-0.5f, 0, 0);
        red.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(Stripes(new Color32(255, 0, 0, 255), 4, true), new Vector2(0.5f, 0.5f), 32);

        var blue = new SceneObject("blue") { Layer = 1 };
        blue.Transform.Position = new Vector3(0.5f, 0, 0);
        blue.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(Stripes(new Color32(0, 0, 255, 255), 4, false), new Vector2(0.5f, 0.5f), 32);
        return (rt, back, front);
    }

    /// <summary>
    /// Counts a pixel once, however many of its channels differ, and ignores alpha. Both images
    /// must have the same size, because the index runs over the first one's pixels.
    /// </summary>
    private static int CountDifferent(Texture2D a, Texture2D b, int tolerance = 8)
    {
        int n = 0;
        var pa = a.Pixels; var pb = b.Pixels;
        for (int i = 0; i < pa.Length; i++)
            if (Math.Abs(pa[i].R - pb[i].R) > tolerance || Math.Abs(pa[i].G - pb[i].G) > tolerance || Math.Abs(pa[i].B - pb[i].B) > tolerance) n++;
        return n;
    }

    private static int DistinctColours(Texture2D t) => t.GetPixels32().Distinct().Count();

    [Fact]
    public void TwoCamerasRenderIntoOneTexture_AndTheBlurredImageDiffersButIsNotBlank()
    {
        var (rt, _, _) = BuildScene();
        Engine.RunFrame();
        var sharp = ImageOps.ReadPixels(rt);

        // Both cameras reached the texture: red stripes from the first, blue from the second, grey between.
        Assert.Equal(new Color32(51, 51, 51, 255), Pixels.At(sharp, Size / 2, Size - 2));
        Assert.Contains(sharp.GetPixels32(), p => p.R == 255 && p.B == 0);
        Assert.Contains(sharp.GetPixels32(), p => p.B == 255 && p.R == 0);

        var blurMaterial = new Material(StandardShaders.Blur, "test blur");
        blurMaterial.SetFloat("_BlurRadius", 6);
        // Each pass needs its own target, since the second reads what the first wrote. The
        // direction is changed on the one shared material between the two Blits.
        var across = new RenderTexture(Size, Size, 0);
        var blurred = new RenderTexture(Size, Size, 0);
        blurMaterial.SetVector("_BlurDirection", new Vector4(1, 0, 0, 0));
        ImageOps.Blit(rt, across, blurMaterial);
        blurMaterial.SetVector("_BlurDirection", new Vector4(0, 1, 0, 0));
        ImageOps.Blit(across, blurred, blurMaterial);
        var soft = ImageOps.ReadPixels(blurred);

        // A quarter of 96 * 96 is 2304 pixels.
        Assert.True(CountDifferent(sharp, soft) > Size * Size / 4, $"only {CountDifferent(sharp, soft)} pixels changed");
        // Not blank: the blur mixes the stripes into many shades instead of wiping them out.
        Assert.True(DistinctColours(soft) > DistinctColours(sharp), $"{DistinctColours(soft)} shades after, {DistinctColours(sharp)} before");
        // Stripes with red 255 and gaps showing the grey's 51 average to about 153. Blue is 0 in
        // the stripes and 51 in the gaps, so it stays near 26, well under the limit of 80.
        var middleOfRed = Pixels.At(soft, Size / 4, Size / 2);
        Assert.InRange(middleOfRed.R, 100, 200); // half stripes, half gaps, averaged
        Assert.True(middleOfRed.B < 80);
        var middleOfBlue = Pixels.At(soft, Size * 3 / 4, Size / 2);
        Assert.InRange(middleOfBlue.B, 100, 200);
        Assert.True(middleOfBlue.R < 80);
    }

    [Fact]
    public void BlurImageEffectOnTheFrontCameraBlursTheWholeTexture_AndThePngSavesIt()
    {
        var (rt, _, front) = BuildScene();
        Engine.RunFrame();
        var sharp = ImageOps.ReadPixels(rt);

        // The front camera's image (only its blue stripes) is blurred, then drawn over what the back camera drew.
        front.SceneObject.AddComponent<BlurImageEffect>().Radius = 5;
        // The same scene is drawn again with only the effect added, so differences from the sharp
        // picture come from the effect.
        Engine.RunFrame();
        var withEffect = ImageOps.ReadPixels(rt);
        Assert.True(CountDifferent(sharp, withEffect) > 100, $"only {CountDifferent(sharp, withEffect)} pixels changed");
        Assert.Contains(withEffect.GetPixels32(), p => p.B is > 40 and < 215);
        // The back camera's sharp red stripes and grey background are still there on the left.
        for (int y = 10; y < Size - 10; y += 7)
            for (int x = 2; x < Size / 2 - 10; x += 5)
                Assert.Equal(Pixels.At(sharp, x, y), Pixels.At(withEffect, x, y));

        // The random folder name keeps runs apart. Nothing here creates the folder, so SavePng has
        // to do it.
        var path = Path.Combine(Path.GetTempPath(), "quarl-render-" + Guid.NewGuid().ToString("N"), "rt.png");
        ImageOps.SavePng(withEffect, path);
        // Decoded by a separate library, so the file has to be a real PNG and not just something
        // that ImageOps can read back.
        var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Size, Size), (png.Width, png.Height));
        var topLeft = withEffect.GetPixel(0, 0);
        // The first four decoded bytes are the top-left pixel as RGBA, and GetPixel(0, 0) is the
        // top-left too. A file saved upside down or with red and blue swapped would be caught
        // where those values differ.
        Assert.Equal(new byte[] { topLeft.R, topLeft.G, topLeft.B, topLeft.A }, png.Data[..4]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void BlurBehindQuadSoftensWhatIsAlreadyDrawnUnderIt()
    {
        var (rt, _, _) = BuildScene();
        Engine.RunFrame();
        var sharp = ImageOps.ReadPixels(rt);

        var quad = new SceneObject("blur quad") { Layer = 1 };
        // The mesh reaches 0.5 to each side, so a scale of 4 makes it reach 2 units, beyond the 1
        // unit that the camera shows. The quad covers the whole picture.
        quad.Transform.LocalScale = new Vector3(4, 4, 1);
        var mesh = new Mesh("quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var mr = quad.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        // Puts the quad after the blue sprite on the same layer, so the stripes are already drawn
        // when it blurs what lies behind it.
        mr.SortingOrder = 100;
        var material = new Material(StandardShaders.BlurBehind);
        material.SetFloat("_BlurAmount", 6);
        material.SetColor("_Color", Color.White);
        mr.Material = material;
        Engine.RunFrame();
        var soft = ImageOps.ReadPixels(rt);

        // Only the front camera sees the quad, but it blurs what the back camera drew too.
        Assert.True(CountDifferent(sharp, soft) > Size * Size / 4, $"only {CountDifferent(sharp, soft)} pixels changed");
        // In the sharp picture red is 255 in a stripe and 51 in a gap, so a value in between shows
        // that the two were mixed.
        Assert.InRange(Pixels.At(soft, Size / 4, Size / 2).R, 100, 220);
    }

    [Fact]
    public void ScreenCameraWithAViewportDrawsOnlyIntoItsPartOfTheScreen()
    {
        window.FreshWorld();
        Engine.ClearColor = Color.Black;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Color.Green;
        // The viewport is given in fractions of the screen, from the bottom-left: this is the
        // top-right quarter. The black ClearColor set above is what shows everywhere else.
        cam.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        Texture2D screen = null!;
        Engine.AddStageHook(FrameStage.EndOfFrame, _ => screen = ImageOps.ReadScreen());
        Engine.RunFrame();
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (screen.Width, screen.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(screen, WindowFixture.Width * 3 / 4, WindowFixture.Height * 3 / 4) with { A = 255 });
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(screen, WindowFixture.Width / 4, WindowFixture.Height / 4) with { A = 255 });
        // The bottom-right point tells a viewport placed at the wrong height from a correct one:
        // if y were counted from the top, this point would be green.
        Assert.Equal(new Color32(0, 0, 0, 255), Pixels.At(screen, WindowFixture.Width * 3 / 4, WindowFixture.Height / 4) with { A = 255 });
    }

    [Fact]
    public void SpriteWithABrokenShaderIsStillDrawnWithTheDefaultShader()
    {
        var (rt, _, _) = BuildScene();
        // BuildScene hands back only the target and the cameras, so the sprite is looked up by its
        // object's name.
        var red = SceneObject.FindObjectsOfType<SpriteRenderer>(false).First(r => r.SceneObject.Name == "red");
        red.Material = new Material(new Shader("Test/BrokenSprite", "void main() { gl_FragColor = nope; }"), "broken sprite material");
        var errors = new List<string>();
        void OnError(string e) => errors.Add(e);
        RenderSystem.ErrorReported += OnError;
        try
        {
            // Two frames draw the broken material twice, while the check below allows a single
            // error: it must not be reported again on each frame.
            Engine.RunFrame();
            Engine.RunFrame();
        }
        finally { RenderSystem.ErrorReported -= OnError; }
        var image = ImageOps.ReadPixels(rt);
        Assert.Single(errors);
        Assert.Contains("Test/BrokenSprite", errors[0]);
        // The stripes keep their pure red, so the default shader still used the sprite's own
        // texture.
        Assert.Contains(image.GetPixels32(), p => p.R == 255 && p.G == 0 && p.B == 0);
        Assert.Contains(image.GetPixels32(), p => p.B == 255 && p.R == 0);
    }
}
