namespace Quarl;

/// <summary>
/// The render device of the running program (set by the host: the raylib window, or a recording
/// device in tests), the frame hooks that make cameras draw, and rendering's error channel.
/// </summary>
public static class RenderSystem
{
    private static bool s_installed;
    private static readonly List<IDisposable> s_hooks = new();
    private static Material? s_defaultWorldMaterial;
    private static Texture2D? s_white;

    static RenderSystem()
    {
        Engine.Started += () => { s_installed = false; EnsureInstalled(); };
        Engine.Stopping += () =>
        {
            foreach (var h in s_hooks) h.Dispose();
            s_hooks.Clear();
            s_installed = false;
            Camera.ForgetAll();
            Renderer.ForgetAll();
        };
        RegisterComponents();
    }

    /// <summary>The device cameras and canvases draw through; null when nothing can be drawn.</summary>
    public static IRenderDevice? Device { get; set; }

    /// <summary>Raised with every rendering error line (already tagged "[Render]").</summary>
    public static event Action<string>? ErrorReported;

    /// <summary>The material sprites and meshes draw with when they name none (the default shader).</summary>
    public static Material DefaultWorldMaterial =>
        s_defaultWorldMaterial is { IsDestroyed: false } m ? m : (s_defaultWorldMaterial = new Material(StandardShaders.Default, "Default World Material"));

    /// <summary>A 1x1 opaque white texture (what an unset sampler reads).</summary>
    public static Texture2D WhiteTexture =>
        s_white is { IsDestroyed: false } t ? t : (s_white = new Texture2D(1, 1, [new Color32(255, 255, 255, 255)], "White"));

    /// <summary>Number of camera renders the frame stage ran since the program started.</summary>
    public static long CameraRenders { get; private set; }

    /// <summary>Makes the running world draw its cameras at the render stage (done by the first camera or renderer).</summary>
    public static void EnsureInstalled()
    {
        if (s_installed || !Engine.IsRunning) return;
        s_installed = true;
        s_hooks.Add(Engine.AddStageHook(FrameStage.Render, _ => RenderCameras()));
        s_hooks.Add(Engine.AddStageHook(FrameStage.EndOfFrame, _ => RenderTexture.AdvanceTemporaryPool(), order: 1000));
    }

    /// <summary>Registers the rendering components under their class names for scene and template files, and the profile asset type for bundles.</summary>
    public static void RegisterComponents() => RenderComponentTypes.Register();

    private static readonly List<Camera> s_cameraList = new();
    private static bool s_cameraListInUse;

    /// <summary>Draws every enabled camera, lowest depth first.</summary>
    public static void RenderCameras()
    {
        if (Device is not { } device) return;
        // A camera's drawing could ask for the cameras to be drawn again (a render texture shown by
        // its own camera); the nested call takes a list of its own instead of the one being walked.
        var cameras = s_cameraListInUse ? new List<Camera>() : s_cameraList;
        var ownsShared = !s_cameraListInUse;
        s_cameraListInUse = true;
        try
        {
            Camera.InDrawingOrder(cameras);
            foreach (var camera in cameras)
            {
                if (!camera.IsActiveAndEnabled) continue;
                try { camera.RenderWith(device); CameraRenders++; }
                catch (Exception e) { EngineLog.Exception(e, $"camera {camera.SceneObject.Name}"); }
            }
        }
        finally
        {
            if (ownsShared) { s_cameraList.Clear(); s_cameraListInUse = false; }
        }
        device.Flush();
    }

    internal static void RaiseError(string line)
    {
        EngineLog.Error(line);
        ErrorReported?.Invoke(line);
    }
}
