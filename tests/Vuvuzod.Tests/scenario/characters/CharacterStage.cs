using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Rendering;
using Vuvuzod.Core;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;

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
    public LuaGameFixture? Game { get; }
    public ZNLPoolManager? Pool { get; }
    public RecordingRenderDevice Device { get; }
    public LogCapture Log { get; } = LogCapture.Start();

    /// <summary>With <paramref name="lua"/> the world is a ready Lua game (Lua manager, test controllers) with a view pool manager.</summary>
    public CharacterStage(double frameTime = 1.0 / 30.0, int width = 640, int height = 480, bool lua = false, bool resources = false)
    {
        ResetSwitches();
        if (resources)
        {
            // The application's folders are read once the world runs: they are set before it starts.
            m_dataFolder = Path.Combine(Path.GetTempPath(), "vuvuzod-chars-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(m_dataFolder);
            AppInfo.Configure(new AppOptions { DataFolder = m_dataFolder, PackageFolder = Path.Combine(m_dataFolder, "pkg") });
        }
        m_previousDevice = RenderSystem.Device;
        if (lua)
        {
            Game = new LuaGameFixture(frameTime: frameTime);
            ZNACharacterTypes.RegisterLua(Game.Lua.Binder);
            Pool = AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
            Host = Game.Host;
        }
        else Host = new HeadlessHost(frameTime);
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

    /// <summary>Holds the model still: no motion plays and it does not blink.</summary>
    public static ZNACubismCtrl Still(ZNACubismCtrl ctrl)
    {
        if (ctrl.Animator is { } a) a.Enabled = false;
        if (ctrl.GetComponent<AutoEyeBlinkInput>() is { } blink) blink.Enabled = false;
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

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for up to five seconds of real time: bundles are
    /// read on worker threads, which fake frames can outrun.
    /// </summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private string? m_dataFolder;

    /// <summary>
    /// (For a stage made with resources.) A resource manager registered the way start-up does, over a data folder holding the bundle "chars" with
    /// the face model and its template "face" (drawn through its render texture), manifest read.
    /// </summary>
    public Vuvuzod.Shell.ResourceManager AddResources()
    {
        if (m_dataFolder is null) throw new InvalidOperationException("make the stage with resources: true");
        var chars = new BundleWriter("chars.quarl3d");
        ModelBundling.Add(chars, "assets/chars/face.model.json", FaceFiles);
        chars.AddAsset("assets/chars/face.prefab", "template", System.Text.Encoding.UTF8.GetBytes(ZNACubismModelTemplate.Write("face", "|face.model.json")));
        chars.Save(Path.Combine(m_dataFolder, "chars.quarl3d"));
        var manifest = new BundleManifest([new KeyValuePair<string, IReadOnlyList<string>>("chars.quarl3d", [])]);
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_dataFolder, "StreamingAssets"));
        File.WriteAllText(Path.Combine(m_dataFolder, "atlasmap.conf"), "");
        if (Game is null) new SceneObject(Facade.FrameworkObjectName);
        var res = AppFacade.Instance.AddManager<Vuvuzod.Shell.ResourceManager>(ManagerName.Resource);
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
         if (!RunUntil(() => ready) || res.AssetBundleManifest is null) throw new InvalidOperationException($"the resource manager did not start ({ready}, {res.HasPendingLoads}): " + string.Join("\n", Log.Lines.Concat(Host.Errors)));
        return res;
    }

    /// <summary>A texture the renderer's property block holds under <paramref name="name"/>, or null.</summary>
    public static Texture? PropertyTexture(Renderer renderer, string name)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetTexture(name);
    }

    /// <summary>What the renderer's property block holds under <paramref name="name"/>, or null.</summary>
    public static MaterialProperty? Property(Renderer renderer, string name)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.TryGetProperty(name, out var p) ? p : null;
    }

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
        if (Game is not null) Game.Dispose();
        else Host.Dispose();
        ZNARenderHelper.CleanupRenderTexturePool();
        RenderSystem.Device = m_previousDevice;
        ResetSwitches();
        if (m_dataFolder is not null)
        {
            foreach (var b in Bundle.Loaded.ToArray()) b.Unload(true);
            Facade.ResetRegistry();
            AppInfo.Configure(new AppOptions());
            try { Directory.Delete(m_dataFolder, true); } catch (IOException) { }
        }
        Log.Dispose();
    }
}
