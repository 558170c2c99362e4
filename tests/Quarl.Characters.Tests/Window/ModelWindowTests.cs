/*
 * Draws the same face scene twice, once on the CPU from recorded draw commands and once through
 * the window's renderer, and compares the two pictures. Scene builds the camera and model in
 * whichever world is current, so Headless and Windowed each set up their world before calling it.
 * Both return textures of W by H pixels with the same row order, which lets the tests compare them
 * index by index.
 */
using System.Numerics;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Window;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests in this collection do not use
/// the window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public class ModelWindowTests(WindowFixture window)
{
    /// <summary>
    /// With an orthographic size of 2.5 the 200 rows show 5 world units, which makes 40 pixels per
    /// unit and a view 4 units wide.
    /// </summary>
    private const int W = 160, H = 200;

    /// <summary>The face with its motion and blinking held, mouth and head set, drawn by one camera into a texture.</summary>
    private static (RenderTexture Target, CharacterModel Model) Scene(float mouth, float angle)
    {
        var target = new RenderTexture(W, H, 24, RenderTextureFormat.Argb32, "face view");
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2.2f, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 2.5f;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.15f, 1);
        cam.TargetTexture = target;
        var model = CharacterModel.Create(ModelData.Load(CharacterWorld.FaceFiles));
        // The animation and the blinking are switched off before the parameters are set, so that
        // both pictures show the same pose.
        model.GetComponent<Animator>()!.Enabled = false;
        model.GetComponent<AutoEyeBlinkInput>()!.Enabled = false;
        model.SetParameter(CharacterFixtures.MouthOpen, mouth);
        model.SetParameter(CharacterFixtures.AngleX, angle);
        // The mouth controller writes its own opening over the parameter; it follows the parameter here.
        model.GetComponent<MouthController>()!.MouthOpening = mouth;
        return (target, model);
    }

    private static Texture2D Headless(float mouth, float angle)
    {
        using var world = new CharacterWorld(W, H);
        var (target, _) = Scene(mouth, angle);
        world.Host.Step();
        // The clear colour has to equal the camera's BackgroundColor in Scene, because Paint fills
        // the picture with it. If only one is changed, the background pixels stop agreeing.
        var image = SoftwareRaster.Paint(world.Device.Commands, target, new Color(0.1f, 0.1f, 0.15f, 1));
        return SoftwareRaster.ToTexture(image, W, H);
    }

    private Texture2D Windowed(float mouth, float angle)
    {
        window.FreshWorld();
        var (target, _) = Scene(mouth, angle);
        Engine.RunFrame();
        return ImageOps.ReadPixels(target);
    }

    /// <summary>
    /// Each colour channel is compared by itself and alpha is ignored. With a tolerance of 24, 100
    /// matches 124 but not 125.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void TheWindowDrawsTheMeshesTheRecordingDeviceSaw_AtTwoMouthOpenings()
    {
        // Item1 is the CPU picture and Item2 the window's. Headless disposes its world before
        // Windowed runs, which puts the former render device back in time.
        var shut = (Headless(0, 10), Windowed(0, 10));
        var open = (Headless(1, 10), Windowed(1, 10));
        // The pictures are saved before the first assertion, so they are there to look at when the
        // test fails.
        WindowFixture.Save(shut.Item1, "face-shut-expected");
        WindowFixture.Save(shut.Item2, "face-shut-window");
        WindowFixture.Save(open.Item1, "face-open-expected");
        WindowFixture.Save(open.Item2, "face-open-window");

        foreach (var (expected, drawn) in new[] { shut, open })
        {
            // There are 160 * 200 = 32000 pixels, so more than 30400 of them must agree.
            int same = 0;
            for (int i = 0; i < expected.Pixels.Length; i++)
                if (Near(expected.Pixels[i], drawn.Pixels[i], 24)) same++;
            // Edges are filtered differently (bilinear on the GPU, nearest here); everything else agrees.
            Assert.True(same > expected.Pixels.Length * 0.95, $"{same} of {expected.Pixels.Length} pixels agree");
        }

        // Where the recorded meshes say the mouth opened, the window shows the mouth's colour now and not before.
        var mouthColour = CharacterFixtures.FaceColors.Mouth.ToColor32();
        // A pixel counts as opened when the CPU picture shows the mouth's colour with the mouth
        // open and not with it shut. The window is held to the same change but with the wider
        // tolerance of 24.
        int opened = 0, agreeing = 0;
        for (int i = 0; i < open.Item1.Pixels.Length; i++)
        {
            bool expectedOpened = Near(open.Item1.Pixels[i], mouthColour, 10) && !Near(shut.Item1.Pixels[i], mouthColour, 10);
            if (!expectedOpened) continue;
            opened++;
            if (Near(open.Item2.Pixels[i], mouthColour, 24) && !Near(shut.Item2.Pixels[i], mouthColour, 24)) agreeing++;
        }
        // A minimum count keeps the share below from resting on a handful of pixels. With 41
        // opened, at least 33 must agree.
        Assert.True(opened > 40, $"the mouth opened over only {opened} pixels");
        Assert.True(agreeing > opened * 0.8, $"{agreeing} of {opened} opened pixels show it in the window");
    }

    [Fact]
    public void TheScarfShowsOnlyInsideTheCoatThatMasksIt()
    {
        var drawn = Windowed(0, 0);
        var expected = Headless(0, 0);
        WindowFixture.Save(drawn, "face-mask-window");
        var scarf = CharacterFixtures.FaceColors.Scarf.ToColor32();
        int inside = 0, outside = 0;
        // The scarf band is 3 units wide, the coat 2.2: scarf-coloured pixels lie within the coat's columns only.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!Near(drawn.GetPixel(x, y), scarf, 30)) continue;
                // This turns a pixel's centre into world units: column 124 gives (124.5 - 80) /
                // 100 * 2.5 = 1.1125, column 125 gives 1.1375. The limit of 1.12 is half the
                // coat's width plus 0.02, less than one pixel of slack.
                float worldX = (x + 0.5f - W / 2f) / (H / 2f) * 2.5f;
                if (MathF.Abs(worldX) <= 1.12f) inside++;
                else outside++;
            }
        Assert.True(inside > 100, $"only {inside} scarf pixels inside the coat");
        Assert.Equal(0, outside);
        // The CPU picture must show the scarf as well, so the mask is seen to leave part of it
        // visible in both ways of drawing.
        Assert.Contains(expected.Pixels.ToArray(), p => Near(p, scarf, 10));
    }
}
