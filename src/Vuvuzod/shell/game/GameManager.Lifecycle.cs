using System.Globalization;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Waking, display settings and the application's pause, focus and quit.
public partial class GameManager
{
    public const string Tag = "GameManager";

    /// <summary>Local paths whose download of the older update flow has finished.</summary>
    public readonly List<string> downloadFiles = new();

    /// <summary>Empty; nothing reads it.</summary>
    public string resFileListVersionString = string.Empty;

    /// <summary>The resolution chosen when the manager woke, or null when the screen kept its own.</summary>
    public (int Width, int Height)? TargetResolution { get; private set; }

    protected override void Awake() => Init();

    private void Init()
    {
        SceneObject.KeepAcrossSceneLoads(SceneObject);
        ZNLSetupResolution();
        Screen.SleepTimeout = Screen.NeverSleep;
        AppInfo.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>
    /// Caps the resolution at the target's short side with the screen's own aspect and applies it, full
    /// screen; true when it changed. A screen no larger than the target keeps its own.
    /// </summary>
    public bool ZNLSetupResolution()
    {
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return false;
        if (!ComputeResolution(w, h, out int tw, out int th)) return false;
        if (!Screen.SetResolution(tw, th, true)) return false;
        TargetResolution = (tw, th);
        ZNLUtil.Log(Tag, $"resolution {w}x{h} capped to {tw}x{th}");
        return true;
    }

    /// <summary>
    /// The capped resolution of a <paramref name="width"/> x <paramref name="height"/> screen: 2160 x 1080 (or
    /// 1080 x 2160 upright) fitted to the screen's aspect. Single precision throughout, as the devices do:
    /// 2560 x 1440 gives 2160 x 1215. False when the screen is no larger than the target.
    /// </summary>
    public static bool ComputeResolution(int width, int height, out int targetWidth, out int targetHeight)
    {
        float tw = width > height ? 2160f : 1080f;
        float th = width > height ? 1080f : 2160f;
        float aspect = (float)width / height;
        float targetAspect = tw / th;
        if (targetAspect < aspect) tw = MathF.Floor(aspect * th);
        else if (targetAspect > aspect) th = MathF.Floor(tw / aspect);
        targetWidth = (int)tw;
        targetHeight = (int)th;
        if (tw / width < 1f) return true;
        targetWidth = width;
        targetHeight = height;
        return false;
    }

    protected override void OnAppPaused(bool paused) => CallLuaHook("ZNLOnApplicationPause", paused);

    protected override void OnAppFocusChanged(bool focused) => CallLuaHook("ZNLOnApplicationFocus", focused);

    protected override void OnAppQuitting() => CallLuaHook("ZNLOnApplicationQuit", null);

    private void CallLuaHook(string name, bool? state)
    {
        if (LuaManager?.LuaState is not { } lua) return;
        using var f = lua.GetFunction(name);
        if (f is null)
        {
            ZNLUtil.LogError(Tag, $"Lua function {name} does not exist.");
            return;
        }
        try
        {
            if (state is { } s) f.Call(s);
            else f.Call();
        }
        catch (LuaScriptException e) { ZNLUtil.LogError(Tag, $"{name}: {e.Message}"); }
    }

    protected override void OnDestroy()
    {
        facade.GetManager<NetworkManager>(ManagerName.Network)?.Unload();
        Lua?.Close();
        ZNLUtil.Log(Tag, "~GameManager was destroyed");
    }

    /// <summary>
    /// Reads a version line of the resource file list ("@1.2.3|45|678"): false with -1, -1 for an empty line
    /// or one without the leading "@".
    /// </summary>
    public static bool ZNLAnalyseFileListVersionLine(string? versionLine, out Version? appVersion, out int abResVersionCode, out long abResFingerprint)
    {
        appVersion = null;
        abResVersionCode = -1;
        abResFingerprint = -1;
        if (string.IsNullOrEmpty(versionLine) || versionLine[0] != '@') return false;
        var parts = versionLine[1..].Split('|');
        Version.TryParse(parts[0].Trim(), out appVersion);
        if (parts.Length > 1 && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)) abResVersionCode = code;
        if (parts.Length > 2 && long.TryParse(parts[2].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long fp)) abResFingerprint = fp;
        return true;
    }
}
