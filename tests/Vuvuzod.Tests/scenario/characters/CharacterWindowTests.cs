/*
 * Draws models and a blur overlay on the GPU through one raylib window, then reads the pixels back
 * and judges them. The window is shared by all tests of the class, while each test starts a new
 * engine world on it. A scene camera draws into a texture of 320 by 400 pixels, a few frames are
 * run, and the picture is compared by colour with tolerances for rounding.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Models;
using Quarl.Raylib;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>One raylib window for the character window tests; they run under xvfb-run like every test.</summary>
public sealed class CharacterWindow : IDisposable
{
    public const int Width = 320, Height = 400;

    public CharacterWindow() => Host = RaylibHost.Start(Width, Height, "Vuvuzod character tests");

    public RaylibHost Host { get; }

    /// <summary>A fresh world drawing through the window's device.</summary>
    public void FreshWorld()
    {
        // Static switches and pools outlive a world, so they are cleared before the engine starts
        // again on the same backend. Otherwise the new world could pick up cameras and textures
        // left by the last one.
        CharacterStage.ResetSwitches();
        ZNACubismRenderTextureCam.CleanupRenderTextureCamPool();
        ZNARenderHelper.CleanupRenderTexturePool();
        Engine.Start(Host.Backend);
        RenderSystem.Device = Host.Backend.RenderDevice;
    }

    /// <summary>Where to save what the tests drew (QUARL_TEST_PICTURES names a folder), or nowhere.</summary>
    public static void Save(Texture2D picture, string name)
    {
        // An unset variable and an empty one are treated alike: nothing is created or written.
        if (Environment.GetEnvironmentVariable("QUARL_TEST_PICTURES") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        ImageOps.SavePng(picture, Path.Combine(folder, name + ".png"));
    }

    public void Dispose()
    {
        // The pools are emptied while the window is still open, since their textures live in its
        // graphics context. The device is cleared last so that later tests do not draw to a closed
        // window.
        ZNACubismRenderTextureCam.CleanupRenderTextureCamPool();
        ZNARenderHelper.CleanupRenderTexturePool();
        Host.Dispose();
        RenderSystem.Device = null;
    }
}

/// <summary>Models drawn on the GPU: directly and through their render textures alike, behind a blur, inside the UI.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterWindowTests : IClassFixture<CharacterWindow>
{
    private const int W = CharacterWindow.Width, H = CharacterWindow.Height;
    private static readonly Color Backdrop = new(0.1f, 0.1f, 0.15f, 1f);
    private readonly CharacterWindow m_window;

    /// <summary>
    /// xUnit builds this class anew for each test but passes in the same window, so the fresh world
    /// is what separates one test from the next.
    /// </summary>
    public CharacterWindowTests(CharacterWindow window)
    {
        m_window = window;
        m_window.FreshWorld();
    }

    /// <summary>A scene camera drawing into a texture: 80 pixels a unit, looking at the face from its feet up.</summary>
    private static (Camera Camera, RenderTexture Target) SceneCamera()
    {
        var target = new RenderTexture(W, H, 24, RenderTextureFormat.Argb32, "scene view");
        var cam = new SceneObject("scene camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2.2f, -10);
        // Half the view height in units: 400 / 2 / 80 = 2.5. Centred on y = 2.2, the view runs
        // from -0.3 to 4.7 and is 4 units wide.
        cam.OrthographicSize = H / 2f / 80f;
        cam.BackgroundColor = Backdrop;
        cam.TargetTexture = target;
        return (cam, target);
    }

    private static ZNACubismCtrl StillFace(bool renderTexture)
    {
        var face = CharacterStage.Still(ZNACubismModelFactory.Create(CharacterStage.FaceData(), "face", renderTexture));
        // A turned head and an open mouth, set the same way for both kinds of drawing, so the two
        // pictures can be compared pixel by pixel.
        face.GetParameter(Quarl.Characters.Authoring.CharacterFixtures.AngleX)!.Value = 12f;
        face.GetComponent<MouthController>()!.MouthOpening = 0.7f;
        if (renderTexture)
        {
            // Texels as large as the scene's pixels: the frame is 8.8 units high (the root at its centre) and
            // the texture 704 texels, 80 a unit, so the quad shows each texel on one pixel.
            face.SetRenderTexturePreferredMeasure(528, 704);
            face.SetRenderTextureCamFixedBoundsHeight(8.8f);
        }
        return face;
    }

    /// <summary>
    /// The largest difference among red, green and blue; alpha is ignored. For (10, 20, 30) and
    /// (12, 20, 25) it is 5.
    /// </summary>
    private static int Channel(Color32 a, Color32 b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    /// <summary>
    /// The tolerance absorbs rounding: 0.1 × 255 is 25.5, which may be stored as 25 or 26.
    /// </summary>
    private static bool IsBackdrop(Color32 p) => Channel(p, Backdrop.ToColor32()) <= 3;

    private Texture2D Draw(bool renderTexture)
    {
        // Needed although the constructor has done it already: one test calls this method twice,
        // and the first face must not show up in the second picture.
        m_window.FreshWorld();
        var (_, target) = SceneCamera();
        var face = StillFace(renderTexture);
        for (int i = 0; i < 3; i++) Engine.RunFrame();
        if (renderTexture)
        {
            // If the texture had been given another size, its texels would no longer fall one to a
            // pixel and the comparison would fail for the wrong reason.
            Assert.Equal((528, 704), (face.RenderTexture!.Width, face.RenderTexture.Height));
            Assert.All(face.Model!.Drawables, d => Assert.Equal(31, d.SceneObject.Layer));
        }
        return ImageOps.ReadPixels(target);
    }

    [Fact]
    public void AModelDrawnThroughItsRenderTextureLooksTheSameAsDrawnDirectly()
    {
        var direct = Draw(renderTexture: false);
        var through = Draw(renderTexture: true);
        CharacterWindow.Save(direct, "model-direct");
        CharacterWindow.Save(through, "model-render-texture");
        int model = 0, close = 0, worst = 0;
        for (int i = 0; i < direct.Pixels.Length; i++)
        {
            var a = direct.Pixels[i];
            var b = through.Pixels[i];
            // Pixels that are backdrop in both pictures are left out, as they would inflate the
            // share of matches. A pixel where only one picture shows the model still counts.
            if (IsBackdrop(a) && IsBackdrop(b)) continue;
            model++;
            int d = Channel(a, b);
            worst = Math.Max(worst, d);
            if (d <= 6) close++;
        }
        // At least a fifth of the view, 25600 of 128000 pixels, must be model; two empty pictures
        // would otherwise match perfectly.
        Assert.True(model > W * H / 5, $"the face covers only {model} pixels");
        // Colour rounds once more through the texture's 8 bits; edges differ by a step or two, nothing by more.
        Assert.True(close >= model * 0.99, $"{model - close} of {model} model pixels differ by more than 6");
        Assert.True(worst <= 24, $"a pixel differs by {worst}");
        var coat = Quarl.Characters.Authoring.CharacterFixtures.FaceColors.Coat.ToColor32();
        // Two pictures that are wrong in the same way would pass the comparison, so one known
        // colour is checked too, 60 pixels above the bottom edge.
        Assert.True(Channel(through.GetPixel(W / 2, H - 60), coat) <= 30, $"the coat reads {through.GetPixel(W / 2, H - 60)}");
    }

    [Fact]
    public void ABlurOverlayBlursWhatIsBehindIt_AndOnlyThere()
    {
        m_window.FreshWorld();
        var (cam, target) = SceneCamera();
        // Behind: sharp black and white stripes, five pixels each, over the whole view.
        var stripes = new Texture2D(64, 1) { FilterMode = FilterMode.Point };
        for (int x = 0; x < 64; x++) stripes.SetPixel(x, 0, x % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        stripes.Apply();
        var back = new SceneObject("stripes").AddComponent<SpriteRenderer>();
        // 64 texels have to span the view's 320 / 80 = 4 units, which gives 16 texels a unit.
        float ppu = 64f / (W / 80f);
        back.Sprite = new Sprite(stripes, new Rect(0, 0, 64, 1), new Vector2(0.5f, 0.5f), ppu);
        back.Transform.Position = new Vector3(0, 2.2f, 1f);
        // The sprite is one texel, or 1/16 unit, high. A scale of 16 × 400 / 80 = 80 stretches it
        // to the view's 5 units.
        back.Transform.LocalScale = new Vector3(1f, ppu * H / 80f, 1f);
        // The overlay covers the right half of the view.
        var root = new SceneObject("Blur");
        var quadObj = new SceneObject("BlurQuad");
        quadObj.Transform.SetParent(root.Transform, keepWorld: false);
        // Centred at x = 1 and scaled to 2 by 5 units, the quad covers x from 0 to 2, exactly the
        // right half.
        quadObj.Transform.Position = new Vector3(W / 4f / 80f, 2.2f, 0f);
        quadObj.Transform.LocalScale = new Vector3(W / 2f / 80f, H / 80f, 1f);
        quadObj.AddComponent<MeshFilter>().Mesh = ZNARenderHelper.CreateQuad();
        quadObj.AddComponent<MeshRenderer>().Material = new Material(StandardShaders.BlurBehind);
        quadObj.AddComponent<ZNAGaussianBlurCtrl>();
        // The quad starts switched off, so a blur in the picture shows that EnterPlay brought it
        // up.
        quadObj.SetActive(false);
        var blur = root.AddComponent<ZNABlurCtrl>();
        blur.EnterPlay(0f, 5, 6f);
        for (int i = 0; i < 3; i++) Engine.RunFrame();
        var image = ImageOps.ReadPixels(target);
        CharacterWindow.Save(image, "blur-overlay");

        // Sharp stripes are black or white; blurred, they mix into greys.
        static double Grey(Texture2D t, int x0, int x1)
        {
            int grey = 0, all = 0;
            // Samples every tenth row from 40 to 350, and columns from x0 up to but not including
            // x1. The inner loop's step counts each sample, grey or not.
            for (int y = 40; y < H - 40; y += 10)
                for (int x = x0; x < x1; x++, all++)
                    if (t.GetPixel(x, y).R is > 60 and < 195) grey++;
            return (double)grey / all;
        }
        // Ten pixels are left out at the view's edges and on both sides of the middle, where the
        // blur's border would blur the verdict.
        double sharp = Grey(image, 10, W / 2 - 10), blurred = Grey(image, W / 2 + 10, W - 10);
        Assert.True(sharp < 0.05 && blurred > 0.7, $"grey: sharp half {sharp:P0}, blurred half {blurred:P0}");
        Assert.InRange(image.GetPixel(W * 3 / 4, H / 2).R, 70, 185);

        // The same half must turn sharp again after one frame. The target is read anew because the
        // earlier picture is a copy.
        blur.ExitPlay(0f);
        Engine.RunFrame();
        var after = ImageOps.ReadPixels(target);
        Assert.True(Grey(after, W / 2 + 10, W - 10) < 0.05, "the blur stays after its exit");
    }

    [Fact]
    public void ARawImageShowsAModelInTheUi_WhileTheWorldSeesNothingOfIt()
    {
        m_window.FreshWorld();
        var (_, target) = SceneCamera();
        // The face is made without a render texture of its own, so whatever the UI shows has to
        // come from loading it into the raw image.
        var face = StillFace(renderTexture: false);
        var canvasObj = new SceneObject("UI");
        canvasObj.AddComponent<RectTransform>();
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.CameraSpace;
        canvas.WorldCamera = SceneObject.FindObjectsOfType<Camera>().First(c => c.SceneObject.Name == "scene camera");
        var imageObj = new SceneObject("portrait");
        // The object stays switched off until its rectangle, parent and image component are in
        // place, and the model is loaded only once it is on.
        imageObj.SetActive(false);
        var rt = imageObj.AddComponent<RectTransform>();
        rt.SetParent(canvasObj.Transform, false);
        // Centred at 150 by 200 pixels, the image covers x from 85 to 235 and y from 100 to 300 in
        // the view.
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 200), Vector2.Zero);
        var image = imageObj.AddComponent<ZNACubismRawImage>();
        imageObj.SetActive(true);
        image.LoadCubism(face);
        for (int i = 0; i < 4; i++) Engine.RunFrame();
        var shot = ImageOps.ReadPixels(target);
        CharacterWindow.Save(shot, "raw-image");

        Assert.True(face.OnlyUpdateRenderTexture);
        var skin = Quarl.Characters.Authoring.CharacterFixtures.FaceColors.Skin.ToColor32();
        var coat = Quarl.Characters.Authoring.CharacterFixtures.FaceColors.Coat.ToColor32();
        int inside = 0, outside = 0, skinPixels = 0, coatPixels = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = shot.GetPixel(x, H - 1 - y);               // rows from the top; y here from the bottom
                // Half the image's size on each side of the centre, measured at pixel centres: x =
                // 85 gives 74.5 and is inside, x = 84 gives 75.5 and is outside.
                bool inImage = MathF.Abs(x + 0.5f - W / 2f) < 75 && MathF.Abs(y + 0.5f - H / 2f) < 100;
                if (IsBackdrop(p)) continue;
                if (inImage) inside++; else outside++;
                if (Channel(p, skin) <= 24) skinPixels++;
                if (Channel(p, coat) <= 24) coatPixels++;
            }
        Assert.Equal(0, outside);                               // the model is not drawn in the world
        Assert.True(inside > 2000, $"only {inside} pixels of the image show anything");
        // Both colours must appear in quantity, so a flat fill or a picture showing only part of
        // the model does not pass.
        Assert.True(skinPixels > 300 && coatPixels > 300, $"face {skinPixels}, coat {coatPixels} pixels");
    }
}
