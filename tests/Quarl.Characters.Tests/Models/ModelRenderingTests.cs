/*
 * Checks what a character model sends to the renderer, using the draws and commands that the test
 * world's device records. Scene builds a world with a camera and a still model; a test changes
 * settings, steps the host once so the changes are applied and drawn, then inspects the record.
 * Draws without a target are the camera's picture, while draws into a render texture prepare
 * masks. DrawnDrawables turns the recorded draws back into drawable ids so that their order can be
 * compared.
 */
using System.Numerics;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Models;

/// <summary>What reaches the renderer interface: one draw per visible drawable in draw order, masks through a mask texture.</summary>
public class ModelRenderingTests
{
    /// <summary>
    /// The caller takes over the world and must dispose it, which the tests do through a using
    /// variable. The animator is off so that no motion alters opacities or shapes between setup and
    /// drawing.
    /// </summary>
    private static (CharacterWorld World, CharacterModel Model, Camera Camera) Scene()
    {
        var world = new CharacterWorld();
        var cam = world.AddCamera();
        var model = world.AddFace();
        model.GetComponent<Animator>()!.Enabled = false;
        return (world, model, cam);
    }

    /// <summary>
    /// A recorded draw carries no drawable id, so it is matched by transform, vertex count, texture
    /// and the first vertex's x. A draw with the model's shader that fits no drawable makes First
    /// throw and fails the test. With no target given, only the camera's own draws are listed.
    /// </summary>
    private static List<string> DrawnDrawables(CharacterWorld world, CharacterModel model, RenderTexture? target = null)
    {
        var byVertexCount = model.Drawables.ToDictionary(d => d, d => d.VertexCount);
        return world.Device.Draws.Where(d => ReferenceEquals(d.Target, target) && d.Shader.Name == ModelShaders.ShaderName)
            .Select(d => model.Drawables.First(x => x.Transform.LocalToWorld == d.Settings.Model && x.VertexCount == d.Vertices.Length && x.Texture == d.MainTexture
                && x.VertexPositions[0] == d.Vertices[0].Position.X).Id).ToList();
    }

    [Fact]
    public void EveryVisibleDrawableIsDrawnOnceInDrawOrderWithItsTextureAndOpacity()
    {
        var (world, model, _) = Scene();
        using var _w = world;
        // A drawable at zero opacity is left out entirely, not drawn transparent, so seven of the
        // eight remain.
        model.FindPart("PartMouth")!.Opacity = 0f;
        model.RenderController!.Opacity = 0.5f;
        world.Host.Step();
        Assert.Equal(["Coat", "Scarf", "Head", "Hair", "EyeL", "EyeR", "Brows"], DrawnDrawables(world, model));
        var coat = world.Device.Draws.First(d => d.Shader.Name == ModelShaders.ShaderName && d.Target is null);
        Assert.Same(model.Data!.Textures[0], coat.MainTexture);
        // The controller's opacity multiplies into the vertex colours: 0.5 of 255 is 127.5, stored
        // as 128.
        Assert.All(coat.Vertices, v => Assert.Equal(128, v.Color.A));
        Assert.Equal(BlendMode.Alpha, coat.Settings.Blend);
    }

    /// <summary>
    /// With eight drawables at positions 0 to 7 and the order 10, back to front gives 10 + 0 and 10
    /// + 7, front to back gives 10 - 7 and 10, and depth mode leaves all at 10.
    /// </summary>
    [Theory]
    [InlineData(DrawableSortingMode.BackToFrontByOrder, 10, 10, 17)]
    [InlineData(DrawableSortingMode.FrontToBackByOrder, 10, 3, 10)]
    [InlineData(DrawableSortingMode.BackToFrontByDepth, 10, 10, 10)]
    public void SortingModesPlaceTheDrawablesAroundTheControllersOrder(DrawableSortingMode mode, int order, int back, int front)
    {
        var (world, model, _) = Scene();
        using var _w = world;
        var rc = model.RenderController!;
        rc.SortingMode = mode;
        rc.SortingOrder = order;
        world.Host.Step();
        var coat = model.FindDrawable("Coat")!;
        var brows = model.FindDrawable("Brows")!;
        Assert.Equal(back, coat.SortingOrder);
        Assert.Equal(front, brows.SortingOrder);
        // RenderOrder is the position inside the model and does not depend on the mode; only
        // SortingOrder does.
        Assert.Equal(0, coat.RenderOrder);
        Assert.Equal(7, brows.RenderOrder);
        // With equal sorting orders only z separates the drawables, and a smaller z is nearer to
        // the camera.
        if (mode == DrawableSortingMode.BackToFrontByDepth) Assert.True(brows.Transform.Position.Z < coat.Transform.Position.Z);
        // Whatever the mode, the picture is the same: back to front.
        Assert.Equal(["Coat", "Scarf", "Head", "Hair", "EyeL", "EyeR", "Mouth", "Brows"], DrawnDrawables(world, model));
    }

    [Fact]
    public void AMaskedDrawableSamplesTheMaskTextureItsMasksWereDrawnIntoFirst()
    {
        var (world, model, _) = Scene();
        using var _w = world;
        world.Host.Step();
        Assert.Equal(1, model.MaskTextureCount);
        var commands = world.Device.Commands;
        // Single also proves that the scarf is the only drawable on screen that samples a mask.
        var scarfDraw = world.Device.Draws.Single(d => d.Target is null && d.Properties.ContainsKey("_ClipTexture"));
        var maskTexture = (RenderTexture)scarfDraw.Properties["_ClipTexture"].Texture!;
        var maskDraws = world.Device.Draws.Where(d => ReferenceEquals(d.Target, maskTexture)).ToList();
        // The coat's own mesh drew the mask, before the camera drew anything.
        Assert.Single(maskDraws);
        Assert.Equal(model.FindDrawable("Coat")!.VertexCount, maskDraws[0].Vertices.Length);
        // Positions in the full command list decide here: a mask drawn after the scarf would be
        // sampled before it had any content.
        Assert.True(commands.ToList().IndexOf(maskDraws[0]) < commands.ToList().IndexOf(scarfDraw));
        Assert.Equal(1f, scarfDraw.Properties["_ClipMode"].Vector.X);
        // The matrix takes a point of the coat into the mask texture's unit square.
        var coatCentre = model.FindDrawable("Coat")!.Bounds.Center;
        // The coat's world centre should land near (0.5, 0.5), the middle of the mask texture; the
        // range allows 0.05 either way.
        var m = Vector4.Transform(new Vector4(coatCentre, 1), scarfDraw.Properties["_ClipMatrix"].Matrix);
        Assert.InRange(m.X, 0.45f, 0.55f);
        Assert.InRange(m.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ValuesACallerPutsOnADrawablesPropertyBlockReachItsShaderBesideTheMask()
    {
        var (world, model, _) = Scene();
        using var _w = world;
        var mask = new Texture2D(2, 2);
        var scarf = model.FindDrawable("Scarf")!;
        // The same block goes on the masked scarf and the unmasked head, so the test covers a draw
        // that must carry the caller's values and the mask's together as well as one without a
        // mask.
        var block = new MaterialPropertyBlock();
        block.SetFloat("zna_EnableMask", 1f);
        block.SetTexture("zna_MaskTexture", mask);
        block.SetVector("zna_MaskTextureUV", new Vector4(0, 0, 1, 1));
        block.SetVector("zna_MaskBoundsMinMax", new Vector4(-1, -1, 1, 1));
        block.SetMatrix("zna_MaskMatrixWTL", Matrix4x4.Identity);
        scarf.SetPropertyBlock(block);
        model.FindDrawable("Head")!.SetPropertyBlock(block);
        world.Host.Step();
        // Restricting this to draws without a target keeps the mask pass out of the count, leaving
        // the scarf and the head.
        var draws = world.Device.Draws.Where(d => d.Target is null && d.Properties.ContainsKey("zna_EnableMask")).ToList();
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Same(mask, d.Properties["zna_MaskTexture"].Texture));
        // At least one draw holds both sets of properties, so the model adds its mask to the
        // caller's block instead of replacing it.
        Assert.Contains(draws, d => d.Properties.ContainsKey("_ClipTexture"));
        Assert.True(ModelShaders.Shader.DeclaresProperty("zna_MaskMatrixWTL"));
        Assert.True(ModelShaders.Shader.DeclaresProperty("zna_MaskBoundsMinMax"));
        Assert.True(ModelShaders.Shader.DeclaresProperty("_Color"));
    }

    [Fact]
    public void ACameraThatDoesNotSeeTheModelsLayerDrawsNoneOfIt()
    {
        var (world, model, cam) = Scene();
        using var _w = world;
        // Every layer except 5 stays visible to the camera.
        cam.CullingMask = ~(1 << 5);
        model.SceneObject.Layer = 5;
        // Each drawable is a scene object with a layer of its own, so the model's object and all
        // its drawables are moved to layer 5.
        foreach (var d in model.Drawables) d.SceneObject.Layer = 5;
        world.Host.Step();
        Assert.Empty(DrawnDrawables(world, model));
    }
}
