/*
 * Checks how a character's model is drawn by a camera of its own into a texture, and how a quad
 * then shows that texture to the scene. The tests share a pattern: create a character, change a
 * property on its controller, step the stage, then read the camera, texture, quad or layers. Size
 * and flip changes are read after a step, while giving a camera back is checked at once. Texture
 * counts, the camera pool and the layer lookups are static, so tests compare counts before and
 * after, and the layer test restores the names it changes.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Render-texture quads, the pooled model cameras that render into them, and the render layers that keep models apart.</summary>
[Collection(EngineCollection.Name)]
public sealed class RenderTextureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// stage, and Dispose tears it down before the next one.
    /// </summary>
    private readonly CharacterStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// Valid only while the character holds a borrowed camera. The null-forgiving marks check
    /// nothing, so a missing camera surfaces as a null reference in the calling test.
    /// </summary>
    private static ZNACubismRenderTextureCam CameraOf(ZNACubismCtrl c) => c.CubismRenderTexture!.RenderCamera!;

    /// <summary>
    /// Two steps bring both models into their running state; the counts are then taken as a
    /// baseline, so the three further steps must add exactly three renders to each camera.
    /// </summary>
    [Fact]
    public void TwoModelsRenderEveryFrameIntoTheirOwnTextures_AndTheSceneSeesOnlyTheirQuads()
    {
        var scene = m_stage.AddCamera(orthographicSize: 5f);
        var a = m_stage.AddFace("a", position: new Vector3(-2, 0, 0));
        var b = m_stage.AddFace("b", position: new Vector3(2, 0, 0));
        m_stage.Step(2);
        long ra = CameraOf(a).RenderCount, rb = CameraOf(b).RenderCount;
        m_stage.Step(3);
        Assert.Equal(ra + 3, CameraOf(a).RenderCount);
        Assert.Equal(rb + 3, CameraOf(b).RenderCount);

        Assert.NotSame(a.RenderTexture, b.RenderTexture);
        // Layer 31 is where the drawables rest between renders, out of reach of the scene camera.
        Assert.All(a.Model!.Drawables, d => Assert.Equal(31, d.SceneObject.Layer));
        // LastDrawn lists what the camera drew in its latest render. The emptiness check matters,
        // because Assert.All passes on an empty list.
        var drawnByA = CameraOf(a).Camera!.LastDrawn;
        Assert.NotEmpty(drawnByA);
        Assert.All(drawnByA, r => Assert.Same(a.Model, ((ModelDrawable)r).Model));
        Assert.All(CameraOf(b).Camera!.LastDrawn, r => Assert.Same(b.Model, ((ModelDrawable)r).Model));
        // The scene draws the two quads and nothing of the models themselves.
        Assert.Equal([a.CubismRenderTexture!.MeshRenderer, b.CubismRenderTexture!.MeshRenderer], scene.LastDrawn.ToHashSet().OrderBy(r => r.SceneObject.Transform.Parent!.SceneObject.Name));
        // A draw with no target goes to the screen, which tells a quad's draw from the models'
        // draws into their textures.
        var quadDraw = m_stage.Device.Draws.Last(d => d.Target is null && d.Shader.Name == ZNACubismShaders.RenderTextureShaderName);
        Assert.Contains(quadDraw.MainTexture, new Texture?[] { a.RenderTexture, b.RenderTexture });
        Assert.Equal(BlendMode.Premultiplied, quadDraw.Settings.Blend);
        // The model cameras draw before the scene's (depth -100), clear to transparent white, see one layer.
        var cam = CameraOf(a).Camera!;
        // The mask 1 << 30 selects layer 30 alone, although the drawables were found on layer 31
        // above, so the resting layer and the rendered layer differ.
        Assert.Equal((-100f, 1 << 30, 0.03f, 10f), (cam.Depth, cam.CullingMask, cam.NearClip, cam.FarClip));
        Assert.Equal(new Color(1, 1, 1, 0), cam.BackgroundColor);
    }

    /// <summary>A model 8 units wide and 1 unit tall: the widest pose a 3:4 texture can be asked to hold.</summary>
    private static ModelData Wide()
    {
        // Drawable sizes are in pixels at 100 to the unit: 800 by 100 centred on (0, 50) spans x
        // from -4 to 4 and y from 0 to 1.
        var b = new ModelBuilder("wide", textureSize: 64) { TextureScale = 0.02f };
        b.Parameter("P", 0, 1, 0);
        b.Drawable("Plank", new Vector2(0, 50), new Vector2(800, 100), Paint.Solid(Color.White), 1, 1);
        return ModelData.Load(b.Build());
    }

    /// <summary>
    /// The width decides the frame here. With an aspect of 0.75, holding 4 units either side needs
    /// an orthographic size of at least 4 / 0.75, about 5.33, although the plank is only 1 unit
    /// tall.
    /// </summary>
    [Fact]
    public void TheCameraFramesTheWholeOfAWidePose_AndTheQuadIsExactlyTheFrame()
    {
        var ctrl = ZNACubismModelFactory.Create(Wide());
        m_stage.Step();
        var cam = CameraOf(ctrl).Camera!;
        var rt = ctrl.RenderTexture!;
        // OrthographicSize is half the frame's height; multiplied by the aspect it gives half the
        // width.
        float frameHalfHeight = cam.OrthographicSize, frameHalfWidth = cam.OrthographicSize * cam.Aspect;
        Assert.Equal((float)rt.Width / rt.Height, cam.Aspect, 4);
        // The plank reaches 4 units either side of the root: all of it is inside the frame.
        Assert.True(frameHalfWidth >= 4f - 1e-4f, $"the frame is {2 * frameHalfWidth} wide");
        // The quad shows the frame at the model's own size: as wide and high as the frame, centred on it.
        var quad = ctrl.CubismRenderTexture!.Transform;
        Assert.Equal(2 * frameHalfWidth, quad.LocalScale.X, 3);
        Assert.Equal(2 * frameHalfHeight, quad.LocalScale.Y, 3);
        Assert.Equal(cam.Transform.Position.X, quad.Position.X, 4);
        Assert.Equal(cam.Transform.Position.Y, quad.Position.Y, 4);
        // A pixel of the plank's end lands where the end of the quad shows it: the same place in the world.
        var end = cam.WorldToViewportPoint(new Vector3(4f, 0.5f, 0f));
        // Viewport coordinates run from 0 to 1 and the quad's local ones from -0.5 to 0.5, hence
        // the shift by a half. Going through the camera and back through the quad must return the
        // starting point (4, 0.5).
        var shown = quad.TransformPoint(new Vector3(end.X - 0.5f, end.Y - 0.5f, 0f));
        Assert.Equal(4f, shown.X, 3);
        Assert.Equal(0.5f, shown.Y, 3);
    }

    /// <summary>
    /// The root stands at (1, 0), so a mirror about the model can be told from a mirror about the
    /// world's origin in x.
    /// </summary>
    [Fact]
    public void AFlipMirrorsTheTextureAndTheQuadsCentreAboutTheModel()
    {
        var ctrl = CharacterStage.Still(m_stage.AddFace(position: new Vector3(1, 0, 0)));
        ctrl.SetRenderTextureCamFixedBoundsHeight(6f);
        // With the lock off, the quad's centre sits above the root. A centre on the root would
        // stay put under a vertical flip and prove nothing.
        ctrl.CubismRenderTexture!.RenderCamera!.lockOnTargetsRootCenter = false;
        m_stage.Step();
        var quad = ctrl.CubismRenderTexture.Transform;
        float y = quad.Position.Y - 0f;
        Assert.True(y > 1f, "the face's box is centred above its feet");
        ctrl.FlipX = true;
        m_stage.Step();
        // FlipX replaces u with 1 - u at each vertex and leaves v alone: unflipped, the four
        // corners read (0,0), (1,1), (1,0), (0,1).
        Assert.Equal(new Vector2[] { new(1, 0), new(0, 1), new(0, 0), new(1, 1) }, ctrl.CubismRenderTexture.QuadMesh!.Uv);
        // FlipX is still on, so the coordinates expected below have both u and v reversed: the
        // first vertex goes from (1,0) to (1,1).
        ctrl.FlipY = true;
        m_stage.Step();
        Assert.Equal(1f, quad.Position.X, 4);                // the face is centred on its root in x
        Assert.Equal(-y, quad.Position.Y, 3);                 // mirrored about the model's position
        Assert.Equal(new Vector2[] { new(1, 1), new(0, 0), new(0, 1), new(1, 0) }, ctrl.CubismRenderTexture.QuadMesh!.Uv);
    }

    /// <summary>
    /// A new size is only recorded when set and takes effect on the next step, so the last request
    /// wins and the 400 by 500 texture is never created.
    /// </summary>
    [Fact]
    public void ChangingTheSizeTwiceInAFrameSwapsTheTextureOnce()
    {
        var ctrl = m_stage.AddFace();
        m_stage.Step();
        var first = ctrl.RenderTexture!;
        int made = ZNARenderHelper.CreatedRenderTextureCount;
        ctrl.SetRenderTexturePreferredMeasure(400, 500);
        ctrl.SetRenderTexturePreferredMeasure(300, 400);
        Assert.Same(first, ctrl.RenderTexture);
        m_stage.Step();
        var second = ctrl.RenderTexture!;
        Assert.Equal((300, 400), (second.Width, second.Height));
        Assert.Equal(made + 1, ZNARenderHelper.CreatedRenderTextureCount);
        // The swap has to reach both ends: the camera that writes the texture and the quad's
        // material property that reads it. If either kept the old one, the quad would show a stale
        // picture.
        Assert.Same(second, CameraOf(ctrl).Camera!.TargetTexture);
        Assert.Same(second, CharacterStage.PropertyTexture(ctrl.CubismRenderTexture!.MeshRenderer!, "_MainTex"));
        Assert.Same(first, ZNARenderHelper.GetRenderTexture(0, 0, false));   // the old one waits in the pool
    }

    /// <summary>
    /// The fixed height is the full height of the frame, so 7 gives an orthographic size of 3.5.
    /// The value 2, set while no camera is held, must leave no trace; otherwise the size would end
    /// at 1.
    /// </summary>
    [Fact]
    public void AFixedHeightNeedsABorrowedCamera_AndLastsIntoTheNextEnable()
    {
        var ctrl = m_stage.AddFace();
        ctrl.SetRenderTextureCamFixedBoundsHeight(7f);
        m_stage.Step();
        Assert.Equal(3.5f, CameraOf(ctrl).Camera!.OrthographicSize, 3);
        ctrl.UserRenderTexture = false;                       // the quad gives its camera back
        ctrl.SetRenderTextureCamFixedBoundsHeight(2f);         // no camera: ignored
        ctrl.UserRenderTexture = true;
        m_stage.Step();
        Assert.Equal(7f, CameraOf(ctrl).fixedBoundsHeight);
        Assert.Equal(3.5f, CameraOf(ctrl).Camera!.OrthographicSize, 3);
    }

    /// <summary>
    /// The layer in use before the camera took the drawables is restored on return. When that layer
    /// was the hidden one itself, they go to layer 0 instead, since restoring 31 would leave them
    /// out of sight.
    /// </summary>
    [Fact]
    public void GivingTheCameraBackPutsTheDrawablesWhereTheyWere_NeverOnTheHiddenLayer()
    {
        var ctrl = m_stage.AddFace(renderTexture: false);
        ctrl.SetCubismRenderersLayer(5);
        ctrl.UserRenderTexture = true;
        m_stage.Step();
        Assert.All(ctrl.Model!.Drawables, d => Assert.Equal(31, d.SceneObject.Layer));
        ctrl.UserRenderTexture = false;
        // No step comes between the switch and this check: the layers are restored within the
        // property's setter.
        Assert.All(ctrl.Model.Drawables, d => Assert.Equal(5, d.SceneObject.Layer));
        Assert.False(ctrl.CubismRenderTexture!.MeshRenderer!.Enabled);

        ctrl.SetCubismRenderersLayer(31);                     // hidden before the camera took it
        ctrl.UserRenderTexture = true;
        m_stage.Step();
        ctrl.UserRenderTexture = false;
        Assert.All(ctrl.Model.Drawables, d => Assert.Equal(0, d.SceneObject.Layer));
    }

    /// <summary>
    /// The model camera keeps rendering once per step, but the quad's renderer is off, its mesh is
    /// gone and its texture property points at plain white. Leaving the mode brings mesh and
    /// texture back on the next step.
    /// </summary>
    [Fact]
    public void OnlyUpdateModeKeepsTheTextureRenderedButDrawsNoQuad()
    {
        var scene = m_stage.AddCamera();
        var ctrl = m_stage.AddFace();
        ctrl.OnlyUpdateRenderTexture = true;
        Assert.True(ctrl.OnlyUpdateRenderTexture);
        m_stage.Step();
        long renders = CameraOf(ctrl).RenderCount;
        m_stage.Step();
        Assert.Equal(renders + 1, CameraOf(ctrl).RenderCount);
        var rt = ctrl.CubismRenderTexture!;
        Assert.False(rt.MeshRenderer!.Enabled);
        Assert.Null(rt.QuadMesh);
        Assert.Same(RenderSystem.WhiteTexture, CharacterStage.PropertyTexture(rt.MeshRenderer, "_MainTex"));
        Assert.Empty(scene.LastDrawn);
        ctrl.OnlyUpdateRenderTexture = false;
        m_stage.Step();
        Assert.NotNull(rt.QuadMesh);
        Assert.Same(ctrl.RenderTexture, CharacterStage.PropertyTexture(rt.MeshRenderer, "_MainTex"));
    }

    /// <summary>
    /// Switching off puts the camera in the pool, inactive; switching on takes the same one out
    /// again, as it is the only one there. Five rounds without a new texture show that nothing
    /// leaks per round.
    /// </summary>
    [Fact]
    public void TexturesAndCamerasAreReusedFromTheirPools_OnceWarm()
    {
        var ctrl = m_stage.AddFace();
        m_stage.Step();
        var texture = ctrl.RenderTexture;
        var camera = CameraOf(ctrl);
        int made = ZNARenderHelper.CreatedRenderTextureCount;
        for (int i = 0; i < 5; i++)
        {
            ctrl.UserRenderTexture = false;
            Assert.Equal(1, ZNACubismRenderTextureCam.PooledCount);
            Assert.False(camera.SceneObject.ActiveSelf);
            ctrl.UserRenderTexture = true;
            m_stage.Step();
            Assert.Same(texture, ctrl.RenderTexture);
            Assert.Same(camera, CameraOf(ctrl));
        }
        Assert.Equal(made, ZNARenderHelper.CreatedRenderTextureCount);
        ctrl.UserRenderTexture = false;
        // Cleanup destroys the cameras waiting in the pool, so the camera has to be given back
        // first.
        ZNACubismRenderTextureCam.CleanupRenderTextureCamPool();
        m_stage.Step();
        Assert.True(camera.IsDestroyed);
    }

    /// <summary>
    /// Existing only looks for the scheduler and does not create one. The teardown path must do the
    /// same, or destroying a character would leave a new object in the scene.
    /// </summary>
    [Fact]
    public void GivingBackACameraDoesNotMakeTheSchedulerWhenNoneExists()
    {
        var ctrl = m_stage.AddFace();
        m_stage.Step();
        Assert.Null(ZNACubismRTCamScheduler.Existing);
        // DestroyImmediate runs the teardown within the call, so the pool can be checked without a
        // step.
        EngineObject.DestroyImmediate(ctrl.SceneObject);        // the quad goes, its camera is disabled and pooled
        Assert.Equal(1, ZNACubismRenderTextureCam.PooledCount);
        Assert.Null(ZNACubismRTCamScheduler.Existing);
        Assert.Empty(SceneObject.FindObjectsOfType<ZNACubismRTCamScheduler>(includeInactive: true));
    }

    /// <summary>
    /// Lookups are cached after the first answer. HiddenLayer is asked twice yet only one message
    /// is expected, because the second call reads the cache.
    /// </summary>
    [Fact]
    public void TheLayerLookupsAnswerTheNamedLayersOrFallBackOnceWithAMessage()
    {
        ZNACubismRenderTextureCam.ForgetLayers();
        try
        {
            RenderLayers.SetName(31, null);
            RenderLayers.SetName(30, null);
            Assert.Equal(31, ZNACubismRenderTextureCam.HiddenLayer);
            Assert.Equal(31, ZNACubismRenderTextureCam.HiddenLayer);
            Assert.Equal(30, ZNACubismRenderTextureCam.Live2DRendererLayer);
            Assert.Equal(["[ZNACubismRenderTextureCam] Hidden layer is not found! Use 31 instead.", "[ZNACubismRenderTextureCam] Live2DRenderer layer is not found! Use 30 instead."],
                m_stage.Log.Errors.Where(l => l.Contains("layer is not found")).ToArray());
            // Without dropping the cache, the earlier fallback of 31 would be returned and the new
            // name on layer 12 would not be seen.
            ZNACubismRenderTextureCam.ForgetLayers();
            RenderLayers.SetName(30, null);
            RenderLayers.SetName(12, "Hidden");
            Assert.Equal(12, ZNACubismRenderTextureCam.HiddenLayer);
        }
        finally
        {
            // Names and cached lookups are static and would carry over into later tests, so both
            // are reset even when an assertion fails.
            RenderLayers.ResetNames();
            ZNACubismRenderTextureCam.ForgetLayers();
        }
    }
}
