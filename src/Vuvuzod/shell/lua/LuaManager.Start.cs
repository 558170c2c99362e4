using Quarl;
using Quarl.Lua;
using Quarl.Lua.Beats;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Starting the scripts: search path, bundles, "Main.lua" and Main, the looper.
public partial class LuaManager
{
    /// <summary>The script bundles every build carries, before those of "bundles.conf".</summary>
    public static readonly IReadOnlyList<string> FixedScriptBundles =
    [
        "lua.quarl3d", "lua_system.quarl3d", "lua_system_reflection.quarl3d", "lua_quarlengine.quarl3d",
        "lua_common.quarl3d", "lua_logic.quarl3d", "lua_view.quarl3d", "lua_controller.quarl3d", "lua_misc.quarl3d",
        "lua_protobuf.quarl3d", "lua_3rd_cjson.quarl3d", "lua_3rd_luabitop.quarl3d", "lua_3rd_pbc.quarl3d",
        "lua_3rd_pblua.quarl3d", "lua_3rd_sproto.quarl3d",
    ];

    /// <summary>Loads the bundles, runs "Main.lua" and <c>Main</c> (an error is logged, not thrown), starts the looper.</summary>
    public void ZNLInitStart() => InitStartCore(guarded: true);

    /// <summary>As <see cref="ZNLInitStart"/>, but an error of <c>Main</c> reaches the caller.</summary>
    public void InitStart() => InitStartCore(guarded: false);

    private void InitStartCore(bool guarded)
    {
        if (LuaState is null)
        {
            ZNLUtil.LogError(Tag, "The Lua state is closed; nothing to start.");
            return;
        }
        InitLuaPath();
        InitLuaBundle();
        ZNLInitLuaBundle();
        if (guarded)
        {
            try { ZNLStartMain(); }
            catch (Exception e) when (e is LuaScriptException or LuaConversionException or InvalidOperationException)
            {
                LastStartError = e;
                ZNLUtil.LogErrorFormat(Tag, "Start Main issue: {0}", e.Message);
            }
            StartLooper();
        }
        else
        {
            try { ZNLStartMain(); }
            finally { StartLooper(); }
        }
    }

    /// <summary>Why the scripts did not start: the error of "Main", with the script bundles that could not be loaded.</summary>
    public string DescribeStartFailure() =>
        WithBundleFailures(LuaState is null ? "the Lua state is closed" : FirstLine(LastStartError?.Message) ?? "\"Main\" did not run");

    /// <summary>
    /// Why Lua's require of <paramref name="module"/> gives no module on the registered manager's state (its
    /// error, with the script bundles that could not be loaded), or that it loads and yet gives no controller.
    /// </summary>
    public static string WhyModuleFails(string module)
    {
        if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is not { } manager) return "there is no Lua manager";
        if (manager.LuaState is not { } state) return manager.WithBundleFailures("the Lua state is closed");
        try
        {
            // A failed require leaves nothing behind in package.loaded: asking again gives the same error.
            if (state.Require<object?>(module) is LuaRef value) value.Release();
            return manager.WithBundleFailures("the module loads, but gives no controller");
        }
        catch (LuaScriptException e)
        {
            // Lua lists every place it looked, one a line: the log has them, the reason is the first line.
            return manager.WithBundleFailures(FirstLine(e.Message) ?? e.Message);
        }
    }

    private string WithBundleFailures(string why) =>
        loader is { BundleFailures.Count: > 0 } l ? why + " (" + string.Join("; ", l.BundleFailures) + ")" : why;

    private string ScriptPrefix => AppConst.Is64Bit ? "lua64/" : "lua/";

    private void InitLuaPath() => lua!.AddSearchPath(ClientFolders.Data.PathOf(AppConst.Is64Bit ? "lua64" : "lua"));

    private void InitLuaBundle()
    {
        if (!loader!.ZipMode) return;
        foreach (var name in FixedScriptBundles) loader.AddBundle(ScriptPrefix + name);
    }

    private void ZNLInitLuaBundle()
    {
        if (!loader!.ZipMode) return;
        string conf = AppConst.BundlesConfPath;
        if (!File.Exists(conf))
        {
            ZNLUtil.LogError(Tag, "Missing bundles config file!");
            return;
        }
        bool is64 = AppConst.Is64Bit;
        foreach (var raw in File.ReadAllLines(conf))
        {
            string line = raw.Trim();
            bool isLua64 = line.StartsWith("lua64", StringComparison.Ordinal);
            if (is64 != isLua64 || line.Length == 0) continue;
            loader.AddBundle(line);
        }
    }

    private void ZNLStartMain()
    {
        LastStartError = null;
        var state = lua!;
        if (AppConst.LuaStartCommands is { } commands)
        {
            using var table = state.NewTable(commands.Length);
            for (int i = 0; i < commands.Length; i++) table.RawSet(i + 1, commands[i]);
            state.SetGlobal(ZNLLuaStartCommandsTableName, table);
        }
        if (loader!.ReadFile("Main.lua") is null)
            throw new InvalidOperationException("The Lua module \"Main\" is in none of the script bundles.");
        state.DoFile("Main.lua");
        using var main = state.GetFunction("Main")
            ?? throw new InvalidOperationException("\"Main.lua\" defines no global function Main.");
        main.Call();
        MainStarted = true;
    }

    private void StartLooper()
    {
        if (LuaState is not { } state) return;
        if (!EngineObject.IsAlive(loop)) loop = SceneObject.AddComponent<LuaLooper>();
        loop!.SetState(state);
    }

    /// <summary>The remote debugger of the authoring tools; off in this build.</summary>
    public void OpenZbsDebugger(string ip = "localhost")
    {
        if (!Directory.Exists(LuaConst.zbsDir))
        {
            ZNLUtil.LogWarning(Tag, "ZeroBraneStudio not install or LuaConst.zbsDir not right");
            return;
        }
        lua?.AddSearchPath(LuaConst.zbsDir);
        lua?.DoString($"DebugServerIp = '{ip.Replace("'", "")}'");
    }
}
