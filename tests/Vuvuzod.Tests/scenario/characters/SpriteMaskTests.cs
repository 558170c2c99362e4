/*
 * Checks how a sprite mask set on a character face reaches the shader properties of its renderers.
 * Mask builds a mask whose bounds and texture rectangle are easy to work out, a test assigns it to
 * the face, and stepping the stage pushes the values, which are then read back through
 * CharacterStage. The receiver depends on how the face is drawn: its drawables when drawn
 * directly, the quad when drawn through a render texture. Assertions therefore follow a Step,
 * since assigning or moving a mask is only seen there.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The sprite mask that clips a whole model, pushed to the model shaders when it changes.</summary>
[Collection(EngineCollection.Name)]
public sealed class SpriteMaskTests : IDisposable
{
    private readonly CharacterStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// The sprite is 32 by 16 pixels at 16 pixels per unit, so 2 by 1 units; with a centred pivot
    /// its bounds run from (-1, -0.5) to (1, 0.5). In the 64 by 32 texture it covers 16/64 to 48/64
    /// across and 8/32 to 24/32 up, which gives 0.25 to 0.75 both ways.
    /// </summary>
    private static SpriteMask Mask(Vector3 position)
    {
        var texture = new Texture2D(64, 32);
        var sprite = new Sprite(texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f), 16f);
        var mask = new SceneObject("mask").AddComponent<SpriteMask>();
        mask.Sprite = sprite;
        mask.Transform.Position = position;
        return mask;
    }

    /// <summary>
    /// Answers -1 when the property was never written, which keeps "not touched" apart from a
    /// pushed 0, meaning "mask off".
    /// </summary>
    private static float Enabled(Renderer r) => CharacterStage.Property(r, "zna_EnableMask")?.Float ?? -1f;

    [Fact]
    public void DrawnDirectlyEveryDrawableGetsTheMask_AndItIsPushedAgainOnlyWhenItChanges()
    {
        var face = m_stage.AddFace(renderTexture: false);
        var mask = Mask(new Vector3(1, 2, 0));
        face.SpriteMask = mask;
        m_stage.Step();
        var head = face.Model!.FindDrawable("Head")!;
        Assert.All(face.Model.Drawables, d => Assert.Equal(1f, Enabled(d)));
        Assert.Equal(new Vector4(-1, -0.5f, 1, 0.5f), CharacterStage.Property(head, "zna_MaskBoundsMinMax")!.Value.Vector);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), CharacterStage.Property(head, "zna_MaskTextureUV")!.Value.Vector);
        Assert.Equal(mask.Transform.WorldToLocal, CharacterStage.Property(head, "zna_MaskMatrixWTL")!.Value.Matrix);

        // Nothing changed: nothing is written (a value put there meanwhile stays).
        Vuvuzod.Scenario.Rendering.ZNARenderHelper.PushMaskSpriteToRenderer(head, false, null, Matrix4x4.Identity, default, default);
        // The head was switched off by hand above, so a push in this step would turn it back to 1;
        // reading 0 proves that the step wrote nothing.
        m_stage.Step();
        Assert.Equal(0f, Enabled(head));
        mask.Transform.Position = new Vector3(0, 3, 0);       // it moved: written again everywhere
        m_stage.Step();
        Assert.Equal(1f, Enabled(head));
        Assert.Equal(mask.Transform.WorldToLocal, CharacterStage.Property(head, "zna_MaskMatrixWTL")!.Value.Matrix);
        // Disabling the mask and taking it away are checked apart: the first must clear the enable
        // flag, the second must also reset the matrix and the bounds.
        mask.Enabled = false;
        m_stage.Step();
        Assert.Equal(0f, Enabled(head));
        face.SpriteMask = null;
        m_stage.Step();
        Assert.Equal(Matrix4x4.Identity, CharacterStage.Property(head, "zna_MaskMatrixWTL")!.Value.Matrix);
        Assert.Equal(Vector4.Zero, CharacterStage.Property(head, "zna_MaskBoundsMinMax")!.Value.Vector);
    }

    [Fact]
    public void DrawnThroughItsTextureOnlyTheQuadIsMasked()
    {
        var face = m_stage.AddFace();
        face.SpriteMask = Mask(Vector3.Zero);
        m_stage.Step();
        var quad = face.CubismRenderTexture!.MeshRenderer!;
        Assert.Equal(1f, Enabled(quad));
        Assert.NotNull(CharacterStage.PropertyTexture(quad, "_MainTex"));   // its texture stays beside the mask
        // The expected -1 means the drawables were never given the property; masking them as well
        // as the quad would clip the picture twice.
        Assert.All(face.Model!.Drawables, d => Assert.Equal(-1f, Enabled(d)));
        face.OnlyUpdateRenderTexture = true;                   // shown elsewhere: the drawables carry the mask
        m_stage.Step();
        Assert.All(face.Model.Drawables, d => Assert.Equal(1f, Enabled(d)));
    }

    [Fact]
    public void MaskSpritesThatCannotBeMappedAreLoggedAndPushedWithNoRectangle()
    {
        var face = m_stage.AddFace(renderTexture: false);
        var waiting = new SceneObject("waiting").AddComponent<SpriteMask>();
        // This sprite has a name and a size but no texture, so no texture rectangle can be worked
        // out and zeros are pushed.
        waiting.Sprite = new Sprite("late", new Vector2(8, 8), new Vector2(0.5f, 0.5f));
        face.SpriteMask = waiting;
        m_stage.Step();
        Assert.Contains("[_SpriteMaskState] Mask sprite missing texture!", m_stage.Log.Errors);
        Assert.Equal(Vector4.Zero, CharacterStage.Property(face.Model!.FindDrawable("Head")!, "zna_MaskTextureUV")!.Value.Vector);

        var page = new Texture2D(32, 32);
        var atlas = new SpriteAtlas("masks", [page], [new PackedSprite("round", 0, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, default)]);
        var packed = new SceneObject("packed").AddComponent<SpriteMask>();
        packed.Sprite = atlas.GetSprite("round");
        face.SpriteMask = packed;
        m_stage.Step();
        Assert.Contains("[_SpriteMaskState] Mask sprite tight packing in atlas is not supported yet!", m_stage.Log.Errors);
        // The mask stays enabled although its sprite was refused; only the rectangle is missing.
        Assert.Equal(1f, Enabled(face.Model.FindDrawable("Head")!));
    }
}
