/*
 * Checks that an object on a hidden layer is skipped by the scene camera, yet drawn into a texture
 * by a camera that moves it onto its own layer while it renders. The move happens in that camera's
 * PreCull event and is undone in PostRender, so the other camera never meets the object on the
 * visible layer. SameFrame.Draw renders the scene twice, and the test sorts the recorded draws by
 * target before it looks at the window and the texture.
 */
using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Xunit;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>Render layers in the window: a hidden object shows only in the off-screen camera that takes it onto its layer.</summary>
[Collection(WindowCollection.Name)]
public class RenderLayerWindowTests(WindowFixture window)
{
    private static Sprite Solid(Color32 colour)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, colour);
        t.Apply();
        // Eight pixels at 8 pixels per unit make the sprite one unit wide.
        return Sprite.FromTexture(t, new Vector2(0.5f), 8);    // one world unit square
    }

    [Fact]
    public void The_scene_camera_leaves_a_hidden_object_out_and_a_model_camera_draws_it_on_its_own_layer()
    {
        window.FreshWorld();
        Engine.ClearColor = Color.Black;
        var scene = new SceneObject("scene camera").AddComponent<Camera>();
        scene.Transform.Position = new Vector3(0, 0, -10);
        scene.OrthographicSize = 2;
        scene.BackgroundColor = Color.Black;

        var red = new SceneObject("red").AddComponent<SpriteRenderer>();
        red.Sprite = Solid(Pixels.Red);
        red.Transform.Position = new Vector3(-1.5f, 0, 0);
        var green = new SceneObject("green model") { Layer = RenderLayers.NameToLayer("Hidden") }.AddComponent<SpriteRenderer>();
        green.Sprite = Solid(Pixels.Green);
        green.Transform.Position = new Vector3(1.5f, 0, 0);

        var rt = new RenderTexture(32, 32, 16, RenderTextureFormat.Argb32, "model texture");
        var model = new SceneObject("model camera").AddComponent<Camera>();
        model.Transform.Position = new Vector3(1.5f, 0, -1);
        model.OrthographicSize = 1;
        model.Depth = -100;
        // The mask names only the layer the green object is lent to, which keeps the red one out
        // of the texture.
        model.CullingMask = RenderLayers.GetMask("Live2DRenderer");
        model.BackgroundColor = Color.Clear;
        model.TargetTexture = rt;
        // The layer has to change before culling, or the mask would reject the object; PostRender
        // must put it back, or it would stay on the borrowed layer.
        model.PreCull += _ => green.SceneObject.Layer = RenderLayers.NameToLayer("Live2DRenderer");
        model.PostRender += _ => green.SceneObject.Layer = RenderLayers.NameToLayer("Hidden");

        var (recorded, screen) = SameFrame.Draw(window);

        // A draw without a target went to the screen.
        var toScreen = recorded.Draws.Where(d => d.Target is null).ToList();
        var toTexture = recorded.Draws.Where(d => ReferenceEquals(d.Target, rt)).ToList();
        Assert.Same(red.Sprite.Texture, Assert.Single(toScreen).MainTexture);
        Assert.Same(green.Sprite.Texture, Assert.Single(toTexture).MainTexture);

        // Where the recording put the red quad the window is red; where the green one would be, it is dark.
        var redBox = SameFrame.Box(toScreen[0].PixelPositions());
        Assert.True(Pixels.Near(Pixels.Red, Pixels.At(screen, (redBox.X0 + redBox.X1) / 2, (redBox.Y0 + redBox.Y1) / 2)));
        // The box includes both its end pixels, so its width plus one is the size of one world
        // unit. Three halves of that, right of the middle, is x = 1.5, where the green object
        // stands.
        int greenX = WindowFixture.Width / 2 + (redBox.X1 - redBox.X0 + 1) * 3 / 2;
        Assert.True(Pixels.Near(new Color32(0, 0, 0, 255), Pixels.At(screen, greenX, WindowFixture.Height / 2) with { A = 255 }));
        // The model camera's texture holds the green quad over transparency.
        var texture = ImageOps.ReadPixels(rt);
        // A camera of size 1 shows 2 units in 32 pixels, so the one unit quad covers about 8 to
        // 24: pixel 16 is inside it and pixel 1 is outside.
        Assert.True(Pixels.Near(Pixels.Green, Pixels.At(texture, 16, 16)));
        Assert.Equal(0, Pixels.At(texture, 1, 1).A);
        // PostRender has run by now, so the object is back on the hidden layer, number 31.
        Assert.Equal(31, green.SceneObject.Layer);
    }
}
