using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// Build constants and the few process-wide settings of the client: names of scenes and of the
/// framework object, folder and file names, the store-review switch, the Lua start commands and a
/// Lua-to-Lua listener. Nothing here is persisted.
/// </summary>
public static partial class AppConst
{
    public const string GameManagerGOName = "VUVUzod";
    public const string AppName = "VUVUzod";
    public const string AppPrefix = AppName + "_";
    public const string FileListName = "filelist";
    public const string PlayerPrefsLoadingTimeIndex = "LoadingTimeIndex";
    // The hidden-name scheme lives in the Lua scripts; these must match what they expect.
    public const string ObfuscatedFileNameMap = "fnmap";
    public const string ObfuscatedFileExtension = ".znb";
    public const int ObfuscatedAppendLen = 16;
    public const string LuaSuffix = ".lua";
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool UpdateMode = true;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string ExtName = ".quarl3d";
    public const string AssetDir = "StreamingAssets";
    public const string WebUrl = "http://localhost:6688/";
    public const string LuaTempDir = "LuaTempDoNotDelete/";
    public const string LuaTempDirBit64 = "LuaTempDoNotDeleteBit64/";
    public const string LuaLoadPath = "lua/lua_";
    public const string LuaLoadPath64 = "lua64/lua_";
    public const string LuaLoadDir = "lua/";
    public const string LuaLoadDir64 = "lua64/";
    public const string LuaName = "lua";
    public const string LuaName64 = "lua64";
    public const bool isBuildAndroidLuaBit64 = true;

    public static string LoadingSceneName = "Loading";
    public static string UpdateTempDir = "updatetemp";
    public static string DefaultPostProcessingABName = "postprocessing";
    public static string DefaultPostProcessingResName = "PostProcessResources";
    public static bool Is64Bit;
    public static int LuaLogLevel = 1;
    public static string[]? LuaStartCommands;
    public static bool m_useExternalDataPath = true;
    public static string? InitialSceneName;
    public static string? ExtractResSceneName;
    public static string? FirstSceneName;
    /// <summary>Store-review mode: the build under review uses the package's files as they are.</summary>
    public static bool IsAppAudit;
    public static string UserId = string.Empty;
    public static int SocketPort;
    public static string SocketAddress = string.Empty;

    /// <summary>The in-game log viewer, when the start component made one.</summary>
    public static Component? s_reporter;

    private static LuaFunction? m_LuaListener;

    public static List<string> SearchPathList = new() { FrameworkRootZNL, GameLogicsRoot, AvgRoot };

    /// <summary>Always true; the data folder is the only place resources are read from.</summary>
    public static bool UseExternalDataPath
    {
        get => true;
        set { }
    }

    public static string BundlesConfPath => ClientFolders.Data.PathOf("bundles.conf");
    public static string AtlasMapConfPath => ClientFolders.Data.PathOf("atlasmap.conf");

    // Folders of the authoring project; they only fill the Lua search path list.
    public static string FrameworkRoot => Util.ApplicationDataPath + "/ScriptFramework";
    public static string FrameworkRootZNL => FrameworkRoot + "/ZNLFrameworkExt";
    public static string GameLogicsRoot => FrameworkRoot + "/GameLogics";
    public static string AvgRoot => FrameworkRoot + "/VADAduVaduza";
    public static bool IsQuarlEditorMode => false;

    public static void SetIs64Bit() => Is64Bit = IntPtr.Size == 8;

    public static void SetLuaListener(LuaFunction? listener)
    {
        var previous = m_LuaListener;
        m_LuaListener = null;
        if (previous is not null && !ReferenceEquals(previous, listener)) previous.Release();
        m_LuaListener = listener;
    }

    public static void CallLuaListener(string? eventName, object? data)
    {
        var listener = m_LuaListener;
        if (listener is null || listener.IsReleased) return;
        listener.Call(eventName, data);
    }

    public static void SetReporterEnabled(bool enabled)
    {
        if (s_reporter is { } reporter && EngineObject.IsAlive(reporter)) reporter.SceneObject.SetActive(enabled);
    }
}
