/*
 * Feeds the mask and blur shaders through a MaterialPropertyBlock and checks both ends of the
 * path: the values that reach the recorded draw, and the pixels the window shows for them. Each
 * test builds a small scene with NewCamera and Quad, then has SameFrame.Draw render it twice, once
 * recorded and once in the window. ScreenX turns world positions into the pixel columns to probe,
 * which holds only while the camera sits at x = 0 with the size NewCamera gives it.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Xunit;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>
/// The mask and blur shaders fed through a renderer's property block under the names content uses:
/// the recorded draw carries the values, and the window shows what they ask for.
/// </summary>
[Collection(WindowCollection.Name)]
public class MaskAndBlurShaderTests(WindowFixture window)
{
    /// <summary>
    /// An orthographic size is half the visible height, so a size of 2 spreads 4 world units over
    /// the window's height. It must change together with the size in NewCamera.
    /// </summary>
    private const float PixelsPerUnit = WindowFixture.Height / 4f;     // orthographic size 2

    private static Camera NewCamera(Color background)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 2;
        cam.BackgroundColor = background;
        return cam;
    }

    private static MeshRenderer Quad(string name, float size, Material material, int order = 0)
    {
        // The corners run counter-clockwise from the bottom left around the origin, and the two
        // triangles share the diagonal from corner 0 to corner 2.
        var mesh = new Mesh(name)
        {
            Vertices = [new(-size / 2, -size / 2, 0), new(size / 2, -size / 2, 0), new(size / 2, size / 2, 0), new(-size / 2, size / 2, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var mr = new SceneObject(name).AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.SortingOrder = order;
        return mr;
    }

    private static int ScreenX(float worldX) => (int)(WindowFixture.Width / 2 + worldX * PixelsPerUnit);

    [Fact]
    public void A_sprite_mask_written_under_the_content_names_cuts_the_quad_where_its_sprite_is_clear()
    {
        window.FreshWorld();
        NewCamera(Color.Black);
        var quad = Quad("model quad", 2, new Material(StandardShaders.WorldMask));
        // The mask: a sprite two units wide, clear on its left half, centred half a unit to the right.
        var maskTexture = new Texture2D(2, 1, [new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255)]) { FilterMode = FilterMode.Point };
        var mask = new SceneObject("mask");
        mask.Transform.Position = new Vector3(0.5f, 0, 0);
        // The inverse takes a world point into the mask's own space, where the bounds run from -1
        // to 1. World x = 0.5 becomes 0, the middle of the bounds and the border between the clear
        // and the opaque texel; world x = 0.75 becomes 0.25 and falls on the opaque one.
        Matrix4x4.Invert(mask.Transform.LocalToWorld, out var worldToLocal);
        var block = new MaterialPropertyBlock();
        block.SetFloat("zna_EnableMask", 1);
        block.SetTexture("zna_MaskTexture", maskTexture);
        block.SetVector("zna_MaskTextureUV", new Vector4(0, 0, 1, 1));
        block.SetMatrix("zna_MaskMatrixWTL", worldToLocal);
        block.SetVector("zna_MaskBoundsMinMax", new Vector4(-1, -1, 1, 1));
        quad.SetPropertyBlock(block);

        var (recorded, screen) = SameFrame.Draw(window);

        var draw = Assert.Single(recorded.Draws);
        Assert.Equal(1f, draw.Properties["zna_EnableMask"].Float);
        Assert.Same(maskTexture, draw.Properties["zna_MaskTexture"].Texture);
        Assert.Equal(worldToLocal, draw.Properties["zna_MaskMatrixWTL"].Matrix);
        Assert.Equal(new Vector4(-1, -1, 1, 1), draw.Properties["zna_MaskBoundsMinMax"].Vector);
        // The draw could carry values the shader has no use for, so the names are also checked
        // against what the shader declares.
        Assert.All(new[] { "zna_EnableMask", "zna_MaskTexture", "zna_MaskTextureUV", "zna_MaskMatrixWTL", "zna_MaskBoundsMinMax" },
            n => Assert.True(draw.Shader.DeclaresProperty(n), n));

        // Inside the recorded quad only the part under the mask's opaque half (world x 0.5..1) is lit.
        var box = SameFrame.Box(draw.PixelPositions());
        int y = (box.Y0 + box.Y1) / 2;
        Assert.True(Pixels.Near(Pixels.White, Pixels.At(screen, ScreenX(0.75f), y)));
        // Two pixels on either side of the border are left out, so rounding at the edge can't
        // decide the result.
        Assert.Equal(0, SameFrame.Lit(screen, (box.X0, box.Y0, ScreenX(0.5f) - 2, box.Y1)));
        // More than nine tenths of the area must be lit. The product is multiplied by 9 before it
        // is divided by 10, so integer division doesn't cut the factor to zero.
        Assert.True(SameFrame.Lit(screen, (ScreenX(0.5f) + 2, box.Y0, box.X1, box.Y1)) > (box.X1 - ScreenX(0.5f) - 4) * (box.Y1 - box.Y0) * 9 / 10);

        // Switched off, the whole quad shows.
        block.SetFloat("zna_EnableMask", 0);
        // The block is handed over again after the change, so the test doesn't depend on whether
        // the renderer keeps a copy.
        quad.SetPropertyBlock(block);
        var (_, unmasked) = SameFrame.Draw(window);
        // World x = -0.75 is inside the quad but left of the mask's opaque half, so it can be
        // white only with the mask off.
        Assert.True(Pixels.Near(Pixels.White, Pixels.At(unmasked, ScreenX(-0.75f), y)));
    }

    [Fact]
    public void A_blur_overlay_blurs_and_tints_what_is_behind_it_by_its_block_values()
    {
        window.FreshWorld();
        NewCamera(Color.White);
        var black = new Texture2D(1, 1, [new Color32(0, 0, 0, 255)]);
        var dark = new SceneObject("dark half").AddComponent<SpriteRenderer>();
        // One pixel at 0.25 pixels per unit is 4 units wide, and a pivot at the right edge puts
        // the sprite from x = -4 to 0.
        dark.Sprite = Sprite.FromTexture(black, new Vector2(1, 0.5f), 0.25f);  // 4 units square, right edge at x = 0
        // The higher order puts the overlay after the sprite, which the lookup of draws[1] below
        // relies on.
        var overlay = Quad("blur overlay", 3, new Material(StandardShaders.BlurBehind), order: 10);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_BlurAmount", 12);
        block.SetColor("_Color", Color.Red);
        overlay.SetPropertyBlock(block);

        var (recorded, screen) = SameFrame.Draw(window);

        var draws = recorded.Draws.ToList();
        Assert.Equal(2, draws.Count);
        var blurDraw = draws[1];
        Assert.Equal(12f, blurDraw.Properties["_BlurAmount"].Float);
        Assert.Equal(Color.Red, blurDraw.Properties["_Color"].Color);
        int copyAt = recorded.Commands.ToList().FindIndex(c => c is CopyTargetCommand);
        // FindIndex gives -1 when no copy was recorded, and that would count as earlier than the
        // blur, hence the first condition.
        Assert.True(copyAt >= 0 && copyAt < recorded.Commands.ToList().IndexOf(blurDraw), "what is behind is copied before the blur draws");

        int y = WindowFixture.Height / 2;
        // The probes at x = 1 and -1 lie inside the 3 unit overlay but away from the edge at 0, so
        // each should see one plain colour. Alpha is overwritten because only the colour is
        // compared.
        Assert.True(Pixels.Near(new Color32(255, 0, 0, 255), Pixels.At(screen, ScreenX(1f), y) with { A = 255 }, 4), "white behind, tinted red");
        Assert.True(Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(screen, ScreenX(-1f), y) with { A = 255 }, 4), "black behind stays black");
        // Just right of the edge a sharp picture would read about 255 in red; a value in between
        // shows that black was mixed in.
        Assert.InRange(Pixels.At(screen, ScreenX(0.02f), y).R, 40, 215);                       // the edge is soft
        // The overlay ends at x = 1.5, so 1.8 still shows the untinted background.
        Assert.True(Pixels.Near(Pixels.White, Pixels.At(screen, ScreenX(1.8f), y) with { A = 255 }), "outside the overlay nothing changes");
    }
}
