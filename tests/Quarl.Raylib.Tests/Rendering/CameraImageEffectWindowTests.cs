/*
 * Checks that camera image effects are applied once per frame when the camera draws to the window,
 * and that the built-in blur agrees with one done by hand. The window tests build a scene with
 * GoldOnSky, add effects to the camera's object, let ScreenAfter run frames and judge the screen
 * along its middle row. The scene lives on between ScreenAfter calls, so a later reading shows
 * what further frames did to the same picture. The blur comparison runs no engine frames and
 * compares two render textures.
 */
using System.Numerics;
using Xunit;

namespace Quarl.Raylib.Tests.Rendering;

/// <summary>
/// A camera drawing to the window through its image effects, frame after frame, read back from the
/// screen: the effect is applied once a frame (not once more every frame), so the picture stays the same
/// and is neither black nor worn away.
/// </summary>
[Collection(WindowCollection.Name)]
public class CameraImageEffectWindowTests(WindowFixture window)
{
    private const int W = WindowFixture.Width, H = WindowFixture.Height;
    private static readonly Color32 Sky = new(51, 77, 128, 255), Gold = new(255, 204, 0, 255);

    /// <summary>A screen camera over a grey-blue background with a gold block on its left half (its edge in the middle).</summary>
    private Camera GoldOnSky()
    {
        window.FreshWorld();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        // Dividing the bytes by 255 lets the background read back as exactly Sky, which the sharp
        // picture needs because it is checked with a tolerance of 0.
        cam.BackgroundColor = new Color(Sky.R / 255f, Sky.G / 255f, Sky.B / 255f, 1);
        var gold = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) gold.SetPixel(x, y, Gold);
        gold.Apply();
        var block = new SceneObject("gold");
        // The sprite is 4 pixels at 4 per unit, so one unit square. Stretched to Aspect units and
        // centred at -Aspect / 2, it runs from x = -Aspect to 0. It stays one unit high, which is
        // why the tests read the middle row.
        block.Transform.Position = new Vector3(-cam.Aspect / 2, 0, 0);
        block.Transform.LocalScale = new Vector3(cam.Aspect, 1, 1);
        block.AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(gold, new Vector2(0.5f, 0.5f), 4);
        return cam;
    }

    /// <summary>Runs <paramref name="frames"/> engine frames and reads the last one's screen.</summary>
    private static Texture2D ScreenAfter(int frames)
    {
        // The hook overwrites this every frame, so the last frame's picture remains. At least one
        // frame must run, or null is returned.
        Texture2D? screen = null;
        // Disposed on return, so the hook of one call does not go on reading the screen during the
        // next.
        using var hook = Engine.AddStageHook(FrameStage.EndOfFrame, _ => screen = ImageOps.ReadScreen());
        for (int i = 0; i < frames; i++) Engine.RunFrame();
        return screen!;
    }

    private static Color32 At(Texture2D t, int x, int y) => Pixels.At(t, x, y) with { A = 255 };

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, got {actual}");

    /// <summary>How many pixels along the middle row lie strictly between the gold and the sky in red.</summary>
    private static int EdgeWidth(Texture2D t)
    {
        int n = 0;
        for (int x = 0; x < W; x++)
        {
            var c = At(t, x, H / 2);
            // Red is 51 in the sky and 255 in the gold, so values from 60 to 246 count. A hard
            // edge therefore gives 0.
            if (c.R > Sky.R + 8 && c.R < Gold.R - 8) n++;
        }
        return n;
    }

    [Fact]
    public void ABlurSoftensTheEdgeOnceAFrame_AndKeepsTheColoursAwayFromIt()
    {
        var cam = GoldOnSky();
        var sharp = ScreenAfter(1);
        Assert.Equal(0, EdgeWidth(sharp));
        AssertNear(Gold, At(sharp, W / 4, H / 2), 0);
        AssertNear(Sky, At(sharp, W * 3 / 4, H / 2), 0);

        cam.SceneObject.AddComponent<BlurImageEffect>().Radius = 6;
        var first = ScreenAfter(1);
        // These six frames follow the first blurred one, so a blur fed with its own output would
        // have widened the edge by now.
        var later = ScreenAfter(6);
        // The edge is spread over several pixels either side, and stays so: later frames blur the same once.
        int width = EdgeWidth(first);
        Assert.InRange(width, 4, 14);
        Assert.Equal(width, EdgeWidth(later));
        foreach (var screen in new[] { first, later })
        {
            AssertNear(Gold, At(screen, W / 4, H / 2));
            AssertNear(Sky, At(screen, W * 3 / 4, H / 2));
            // Half-way across the edge, half of each.
            var middle = At(screen, W / 2, H / 2);
            // Half of each colour gives a red of (51 + 255) / 2 = 153.
            Assert.InRange(middle.R, 130, 175);
        }
        for (int x = 0; x < W; x += 4) AssertNear(At(first, x, H / 2), At(later, x, H / 2), 1);
    }

    [Fact]
    public void AColourEffectTintsTheImageOnceAFrame_NotDownToBlack()
    {
        var cam = GoldOnSky();
        var shader = new Shader("Test/Moonlight", """
            #version 330
            in vec4 fragColor;
            in vec2 fragUv0;
            uniform sampler2D _MainTex;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { vec4 c = texture(_MainTex, fragUv0); finalColor = vec4(c.rgb * _Tint.rgb, c.a); }
            """);
        var material = new Material(shader, "moonlight");
        material.SetVector("_Tint", new Vector4(0.5f, 0.6f, 1f, 1f));
        cam.SceneObject.AddComponent<MaterialImageEffect>().Material = material;

        // The frames add up, so the second reading is the ninth tinted frame. A second tint on the
        // same picture would already take the gold's red from 128 to 64.
        foreach (int frames in new[] { 1, 8 })
        {
            var screen = ScreenAfter(frames);
            // Gold: 255 * 0.5 = 127.5 and 204 * 0.6 = 122.4. Sky: 51 * 0.5 = 25.5, 77 * 0.6 =
            // 46.2, and blue keeps its 128.
            AssertNear(new Color32(128, 122, 0, 255), At(screen, W / 4, H / 2));
            AssertNear(new Color32(26, 46, 128, 255), At(screen, W * 3 / 4, H / 2));
        }
    }

    [Fact]
    public void BlurAndTintChainInComponentOrder()
    {
        var cam = GoldOnSky();
        cam.SceneObject.AddComponent<BlurImageEffect>().Radius = 6;
        var material = new Material(new Shader("Test/Halve", """
            #version 330
            in vec2 fragUv0;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { vec4 c = texture(_MainTex, fragUv0); finalColor = vec4(c.rgb * 0.5, c.a); }
            """), "halve");
        cam.SceneObject.AddComponent<MaterialImageEffect>().Material = material;
        var screen = ScreenAfter(5);
        AssertNear(new Color32(128, 102, 0, 255), At(screen, W / 4, H / 2));
        AssertNear(new Color32(26, 38, 64, 255), At(screen, W * 3 / 4, H / 2));
        // Needs both effects: the blurred middle of about 153 is halved to about 76. Without the
        // blur it would be near 128 or 26, without the halving near 153.
        Assert.InRange(At(screen, W / 2, H / 2).R, 65, 88);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(6f)]
    [InlineData(16f)]
    [InlineData(40f)]
    public void TheFixedCountBlurPassesMatchTheShaderThatCountsForItself(float radius)
    {
        window.FreshWorld();
        var stripes = new Texture2D(64, 64) { FilterMode = FilterMode.Point };
        // Cells are 5 wide and 7 high, so (0, 0) is gold, (5, 0) sky and (5, 7) gold again. The
        // unequal sides make a mix-up of the two directions visible.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) stripes.SetPixel(x, y, (x / 5 + y / 7) % 2 == 0 ? Gold : Sky);
        stripes.Apply();
        var source = new RenderTexture(64, 64, 0);
        ImageOps.Blit(stripes, source);
        var fixedCount = new RenderTexture(64, 64, 0);
        ImageOps.Blur(source, fixedCount, radius);

        var counting = new Material(StandardShaders.Blur, "counting blur");
        counting.SetFloat("_BlurRadius", radius);
        var across = new RenderTexture(64, 64, 0);
        var reference = new RenderTexture(64, 64, 0);
        // One material serves both passes, so the direction has to be set before each Blit: first
        // across from the source, then down from that result.
        counting.SetVector("_BlurDirection", new Vector4(1, 0, 0, 0));
        ImageOps.Blit(source, across, counting);
        counting.SetVector("_BlurDirection", new Vector4(0, 1, 0, 0));
        ImageOps.Blit(across, reference, counting);

        var a = ImageOps.ReadPixels(fixedCount).GetPixels32();
        var b = ImageOps.ReadPixels(reference).GetPixels32();
        var sharp = ImageOps.ReadPixels(source).GetPixels32();
        // More than 1024 of the 4096 pixels must differ from the source, otherwise two blurs that
        // both did nothing would count as a match.
        Assert.True(a.Zip(sharp).Count(p => !p.First.Equals(p.Second)) > 64 * 64 / 4, "the blur changed too little");
        for (int i = 0; i < a.Length; i++) AssertNear(b[i], a[i], 1);
    }
}
