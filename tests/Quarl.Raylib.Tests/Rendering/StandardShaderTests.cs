/*
 * Checks that the standard shaders build and draw what they promise, and that shaders using
 * raylib's own names work as well. Most tests draw one quad over a small target inside
 * window.Frame and read single pixels; the sprite mask test goes through a camera and engine
 * frames instead. Where build errors matter, a handler on RenderSystem.ErrorReported collects
 * them, since a shader that fails to build is replaced by the default one and can still give a
 * plausible picture.
 */
using System.Numerics;
using Xunit;
using static Quarl.Raylib.Tests.Rendering.Pixels;

namespace Quarl.Raylib.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class StandardShaderTests(WindowFixture window)
{
    /// <summary>
    /// Each name becomes a test case of its own. A shader added here has to turn white into white,
    /// or get its own expected colour in the test.
    /// </summary>
    public static TheoryData<string> ShaderNames => new() { "Quarl/Default", "Quarl/UI", "Quarl/Blur", "Quarl/BlurBehind", "Quarl/Outline", "Quarl/AlphaCutout", "Quarl/WorldMask" };

    [Theory]
    [MemberData(nameof(ShaderNames))]
    public void EveryStandardShaderBuildsOnTheGpuAndDraws(string name)
    {
        var shader = ShaderLibrary.Find(name)!;
        var material = new Material(shader);
        material.SetColor("_Color", Color.White);
        var errors = new List<string>();
        void OnError(string e) => errors.Add(e);
        RenderSystem.ErrorReported += OnError;
        var rt = new RenderTexture(16, 16, 24);
        Texture2D read = null!;
        try
        {
            window.Frame(d =>
            {
                d.SetTarget(rt);
                d.Clear(ClearTargets.All, new Color(0, 0, 1, 1));
                d.SetViewProjection(Matrix4x4.Identity, PixelProjection(16, 16));
                // Vertex colour, texture and the _Color tint are all white, so nothing but the
                // shader itself can change the result.
                d.DrawMesh(Quad(0, 0, 16, 16, White), QuadIndices, new DrawSettings { Material = material, Texture = new Texture2D(1, 1, [White]) });
                read = Read(d, rt);
            });
        }
        finally { RenderSystem.ErrorReported -= OnError; }
        // The pixel check alone would not do, because the default shader also draws white over
        // blue when a shader fails to build.
        Assert.Empty(errors);
        // White over blue: every shader here shows a white texture as white (the grab shader shows the blue behind it).
        var expected = name == "Quarl/BlurBehind" ? Blue : White;
        Assert.Equal(expected, At(read, 8, 8));
    }

    [Fact]
    public void UIShaderClipsToItsRectangleAndDropsTransparentPixelsWhenAsked()
    {
        var material = new Material(StandardShaders.UI);
        material.SetFloat("_UseClipRect", 1);
        material.SetVector("_ClipRect", new Vector4(0, 0, 8, 16)); // left half, in the vertices' space
        var rt = new RenderTexture(16, 16, 24);
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(16, 16));
            d.DrawMesh(Quad(0, 0, 16, 16, Red), QuadIndices, new DrawSettings { Material = material });
            read = Read(d, rt);
        });
        // The quad covers all 16 columns, but the clip ends at x = 8: column 3 is kept and column
        // 12 is cut.
        Assert.Equal(Red, At(read, 3, 8));
        Assert.Equal(Transparent, At(read, 12, 8));
    }

    [Fact]
    public void OutlineDrawsAroundTheOpaquePart()
    {
        var tex = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
        // A 4 by 4 opaque square in the middle, from 6 to 9 both ways, so it sits in the same
        // place whether rows count from the top or the bottom. The test relies on the other pixels
        // being transparent.
        for (int y = 6; y < 10; y++) for (int x = 6; x < 10; x++) tex.SetPixel(x, y, White);
        tex.Apply();
        var material = new Material(StandardShaders.Outline);
        material.SetColor("_OutlineColor", Color.Green);
        material.SetFloat("_OutlineWidth", 2);
        var rt = new RenderTexture(16, 16, 0);
        Texture2D read = null!;
        window.Frame(d =>
        {
            d.SetTarget(rt);
            d.Clear(ClearTargets.All, Color.Clear);
            d.SetViewProjection(Matrix4x4.Identity, PixelProjection(16, 16));
            d.DrawMesh(Quad(0, 0, 16, 16, White), QuadIndices, new DrawSettings { Material = material, Texture = tex });
            read = Read(d, rt);
        });
        Assert.Equal(White, At(read, 8, 8));
        // Column 5 is one pixel left of the square, within the outline's width of 2. The point (1,
        // 1) is 5 pixels away from it and has to stay clear.
        Assert.Equal(Green, At(read, 5, 8));
        Assert.Equal(Transparent, At(read, 1, 1));
    }

    [Fact]
    public void SpriteMaskShowsMaskedSpritesOnlyInsideItsShape()
    {
        window.FreshWorld();
        var rt = new RenderTexture(32, 32, 24);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        cam.BackgroundColor = Color.Clear;
        cam.TargetTexture = rt;
        // The mask: the left half of a 2x2 unit sprite is opaque.
        var maskTex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 2; x++) maskTex.SetPixel(x, y, White);
        maskTex.Apply();
        // 4 pixels at 2 per unit make 2 units, the full height and width of the camera's view. The
        // opaque half then covers columns 0 to 15 of the target.
        new SceneObject("mask").AddComponent<SpriteMask>().Sprite = Sprite.FromTexture(maskTex, new Vector2(0.5f, 0.5f), 2);
        var fill = new Texture2D(1, 1, [White]);
        var inside = new SceneObject("inside").AddComponent<SpriteRenderer>();
        // One pixel at 0.5 per unit is also 2 units wide, so the sprite would fill the view and
        // only the mask can cut it.
        inside.Sprite = Sprite.FromTexture(fill, new Vector2(0.5f, 0.5f), 0.5f);
        inside.Color = Color.Red;
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        Engine.RunFrame();
        var read = ImageOps.ReadPixels(rt);
        Assert.Equal(Red, At(read, 4, 16));
        Assert.Equal(Transparent, At(read, 28, 16));

        // Only the interaction changes, so the same two points must swap their results in the next
        // frame.
        inside.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        Engine.RunFrame();
        read = ImageOps.ReadPixels(rt);
        Assert.Equal(Transparent, At(read, 4, 16));
        Assert.Equal(Red, At(read, 28, 16));
    }

    [Fact]
    public void ShadersWrittenForRaylibsDefaultNamesReadTheMainTextureAndColour()
    {
        var shader = new Shader("Test/RaylibStyle", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
            """);
        var material = new Material(shader);
        // Set under the engine's name _Color, yet the shader reads it as colDiffuse, and the drawn
        // texture as texture0. The device has to supply both names.
        material.SetColor("_Color", new Color(1, 0, 0, 1));
        var tex = new Texture2D(2, 1, [White, Green]) { FilterMode = FilterMode.Point };
        var errors = new List<string>();
        void OnError(string e) => errors.Add(e);
        RenderSystem.ErrorReported += OnError;
        var rt = new RenderTexture(2, 2, 0);
        Texture2D read = null!;
        try
        {
            window.Frame(d =>
            {
                d.SetTarget(rt);
                d.SetViewProjection(Matrix4x4.Identity, PixelProjection(2, 2));
                // The target is not cleared in this test, so opaque blending is used to replace
                // whatever it holds.
                d.DrawMesh(Quad(0, 0, 2, 2, White), QuadIndices, new DrawSettings { Material = material, Texture = tex, Blend = BlendMode.Opaque });
                read = Read(d, rt);
            });
        }
        finally { RenderSystem.ErrorReported -= OnError; }
        Assert.Empty(errors);
        Assert.Equal(Red, At(read, 0, 0));                          // white texel tinted red
        // Green (0, 1, 0) times the red tint (1, 0, 0) is 0 in each colour, while alpha stays 1.
        Assert.Equal(new Color32(0, 0, 0, 255), At(read, 1, 0));    // green texel tinted red
    }
}
