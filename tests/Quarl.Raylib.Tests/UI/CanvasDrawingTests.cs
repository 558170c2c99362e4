/*
 * Builds small canvases in the shared window and checks, by reading pixels back, how graphic masks
 * and rect masks limit what their children draw. Each test starts a fresh world, hangs images
 * under a new canvas, and lets DrawAndRead run layout, drawing and read-back within one back-end
 * frame. The sample points are worked out from the window centre, because the elements are laid
 * out around the middle of their parents.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Quarl.UI;
using Xunit;

namespace Quarl.Raylib.Tests.UI;

/// <summary>Canvases drawn by the window's render device: images, scissor masks and nested stencil masks, read back as pixels.</summary>
[Collection(WindowCollection.Name)]
public class CanvasDrawingTests(WindowFixture window)
{
    /// <summary>
    /// The position is an offset from the parent's centre, so nested offsets add up: an image at
    /// (10, 10) inside one at (-60, 0) is centred 50 left of and 10 above the canvas centre.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Vector2 pos, Vector2 size, Color colour)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, pos);
        var img = go.AddComponent<Image>();
        img.Color = colour;
        return img;
    }

    private Texture2D DrawAndRead()
    {
        var shot = new Texture2D(WindowFixture.Width, WindowFixture.Height);
        window.Frame(d =>
        {
            // Layout comes first, so that the rectangles just created are placed before anything
            // is drawn from them.
            UISystem.RunLayoutStage();
            UISystem.DrawOverlayCanvases(d);
            d.Flush();
            // Read inside the callback, because Frame ends the back-end frame as soon as the
            // callback returns.
            d.ReadPixels(new PixelRect(0, 0, WindowFixture.Width, WindowFixture.Height), shot);
        });
        return shot;
    }

    private static Canvas NewCanvas()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        return root.AddComponent<Canvas>();
    }

    [Fact]
    public void Graphic_masks_nest_and_rect_masks_cut_in_the_window()
    {
        window.FreshWorld();
        var canvas = NewCanvas();
        // Left: a hidden 60x60 mask over a 200x200 red image; inside it a shown 20x20 green mask over a blue image.
        var outer = AddImage(canvas.Transform, "outer", new Vector2(-60, 0), new Vector2(60, 60), Color.White);
        outer.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        AddImage(outer.Transform, "red", Vector2.Zero, new Vector2(200, 200), Color.Red);
        var inner = AddImage(outer.Transform, "inner", new Vector2(10, 10), new Vector2(20, 20), Color.Green);
        inner.SceneObject.AddComponent<Mask>();
        AddImage(inner.Transform, "blue", Vector2.Zero, new Vector2(8, 8), Color.Blue);
        // Right: a 40x40 rect mask over a 100x100 white image.
        var clip = new SceneObject("clip").AddComponent<RectTransform>();
        clip.SetParent(canvas.Transform, false);
        clip.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 40), new Vector2(80, 0));
        clip.SceneObject.AddComponent<RectMask>();
        AddImage(clip, "white", Vector2.Zero, new Vector2(100, 100), Color.White);

        var shot = DrawAndRead();
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;

        // 20 left of the outer mask's centre is within its half-width of 30. The next sample, 40
        // left, is outside the mask but still within the red image's half-width of 100, so only
        // masking can leave it black.
        Assert.True(Pixels.Near(Pixels.Red, Pixels.At(shot, cx - 60 - 20, cy)), "inside the hidden mask the red image shows");
        Assert.True(Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(shot, cx - 60 - 40, cy)), "outside the mask nothing shows");
        // 7 right of the inner centre is inside the green half-size of 10 but beyond the blue one
        // of 4.
        Assert.True(Pixels.Near(Pixels.Green, Pixels.At(shot, cx - 60 + 10 + 7, cy + 10)), "the shown inner mask draws its own graphic");
        Assert.True(Pixels.Near(Pixels.Blue, Pixels.At(shot, cx - 60 + 10, cy + 10)), "content of both masks shows where both allow");
        Assert.True(Pixels.Near(Pixels.White, Pixels.At(shot, cx + 80 + 15, cy + 15)), "inside the rect mask");
        // 30 from the centre is past the clip's half-width of 20 yet within the white image's 50.
        Assert.True(Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(shot, cx + 80 + 30, cy)), "outside the rect mask");
    }

    [Fact]
    public void A_mask_takes_the_shape_of_its_sprite_not_its_rectangle()
    {
        window.FreshWorld();
        var canvas = NewCanvas();
        // Each texel covers 10 of the mask's 80 pixels, and point filtering keeps the edge between
        // clear and opaque sharp. The samples at +20 and -20 land in columns 6 and 2, well away
        // from that edge.
        var tex = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(x < 4 ? 0 : 255)));
        tex.Apply();
        var mask = AddImage(canvas.Transform, "mask", Vector2.Zero, new Vector2(80, 80), Color.White);
        mask.Sprite = Sprite.FromTexture(tex, new Vector2(0.5f));
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        AddImage(mask.Transform, "red", Vector2.Zero, new Vector2(80, 80), Color.Red);

        var shot = DrawAndRead();
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        Assert.True(Pixels.Near(Pixels.Red, Pixels.At(shot, cx + 20, cy)), "the opaque half lets the content through");
        Assert.True(Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(shot, cx - 20, cy)), "the clear half keeps it out");
    }
}
