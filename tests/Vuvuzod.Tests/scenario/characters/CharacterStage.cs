using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Tests.Core;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>
/// A headless world for the character layer: a recording render device, the test face model and a scene
/// camera; every static switch of off-screen rendering is put back when it ends.
/// </summary>
internal sealed class CharacterStage : IDisposable
{
    private static ModelFiles? s_face;
    private readonly IRenderDevice? m_previousDevice;

    public HeadlessHost Host { get; }
    public RecordingRenderDevice Device { get; }
    public LogCapture Log { get; } = LogCapture.Start();

    public CharacterStage(double frameTime = 1.0 / 30.0, int width = 640, int height = 480)
    {
        ResetSwitches();
        m_previousDevice = RenderSystem.Device;
        Host = new HeadlessHost(frameTime);
        Host.Backend.ScreenWidth = width;
        Host.Backend.ScreenHeight = height;
        Device = new RecordingRenderDevice(width, height);
        RenderSystem.Device = Device;
    }

    public static ModelFiles FaceFiles => s_face ??= CharacterFixtures.FaceModel();

    public static ModelData FaceData() => ModelData.Load(FaceFiles);

    /// <summary>The face model through the control, drawn through its render texture unless asked otherwise.</summary>
    public ZNACubismCtrl AddFace(string name = "face", bool renderTexture = true, ZNACubismMotionParams[]? motions = null,
        ZNACubismClipCurvesCache? curves = null, ZNACubismMotionTransitionConfig[]? rules = null, Vector3? position = null)
    {
        var ctrl = ZNACubismModelFactory.Create(FaceData(), name, renderTexture, null, motions, curves, rules);
        if (position is { } p) ctrl.Transform.Position = p;
        return ctrl;
    }

    /// <summary>A scene camera looking at the origin like the stage's.</summary>
    public Camera AddCamera(float orthographicSize = 3f, Vector3? position = null, RenderTexture? target = null)
    {
        var go = new SceneObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position ?? new Vector3(0, 2.2f, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthographicSize;
        cam.TargetTexture = target;
        return cam;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public static void ResetSwitches()
    {
        ZNACubismRenderTextureCam.EnableCamScheduler = false;
        ZNACubismRenderTextureCam.ManualInvokeRender = false;
        ZNACubismRTCamScheduler.RenderBatchCountPerFrame = 2;
        ZNARenderHelper.DefaultRTMeasureW = 1080;
        ZNARenderHelper.DefaultRTMeasureH = 1440;
        ZNARenderHelper.HalfSizeRTMemLimit = 1500;
        ZNARenderHelper.ResetRuntimeDefaultRTMeasure();
        ZNACubismCtrl.ColliderThresholdSize = 20f;
        ZNAGaussianBlurCtrl.CurrentStageWorldScreenSize = null;
    }

    public void Dispose()
    {
        ZNACubismRenderTextureCam.CleanupRenderTextureCamPool();
        Host.Dispose();
        ZNARenderHelper.CleanupRenderTexturePool();
        RenderSystem.Device = m_previousDevice;
        ResetSwitches();
        Log.Dispose();
    }
}
