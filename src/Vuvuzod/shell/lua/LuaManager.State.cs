using Quarl;
using Quarl.Lua;
using Quarl.Lua.Beats;
using Quarl.Lua.Protobuf;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

// Building and closing the state.
public partial class LuaManager
{
    /// <summary>C modules opened into every state beside the standard libraries, in order, after "pb".</summary>
    public static readonly IReadOnlyList<string> OpenedNativeModules = ["lpeg", "bit", "socket.core"];

    /// <summary>C modules registered for require without running them.</summary>
    public static readonly IReadOnlyList<string> PreloadedNativeModules = ["socket.core", "mime.core"];

    /// <summary>Where the C modules are looked for; tests may point it elsewhere.</summary>
    public static string NativeModuleFolder { get; set; } = LuaState.SystemModuleFolder;

    private bool m_ownsState;

    private void BuildState()
    {
        loader = new LuaLoader(ClientFolders.Data, AppConst.Is64Bit);
        lua = new LuaState(loader);
        m_ownsState = true;
        lua.AddNativeModulePath(NativeModuleFolder);
        OpenLibs(lua);
        ZNLOpenLibs(lua);
        ShellLuaBindings.Register(lua.Binder);
        m_taskRunner = new LuaTaskRunner(lua, this);
        MainStarted = false;
        StateBuilt?.Invoke(this, lua);
    }

    private static void OpenLibs(LuaState state)
    {
        // "pb" is no C module here: no package carries one for Lua 5.1, so it is our own, opened first.
        try { LuaProtobuf.Open(state); }
        catch (LuaScriptException e) { ZNLUtil.LogError(Tag, "Lua module \"pb\" cannot be opened: " + e.Message); }
        foreach (var module in OpenedNativeModules)
        {
            if (NativeLuaModules.Missing.Contains(module)) continue;
            // A module the platform lacks leaves the state usable; scripts that need it fail with Lua's
            // own "module not found" when they require it.
            if (!state.TryOpenNativeModule(module, out var error))
                ZNLUtil.LogError(Tag, $"Native Lua module \"{module}\" is not available: {FirstLine(error)}");
        }
        string cjson = Path.Combine(NativeModuleFolder, "cjson.so");
        try
        {
            using var open = state.DoString<LuaFunction>("""
                return function(file)
                  local cjson = assert(package.loadlib(file, "luaopen_cjson"))()
                  package.loaded["cjson"] = cjson
                  local safe = package.loadlib(file, "luaopen_cjson_safe")
                  if safe then package.loaded["cjson.safe"] = safe() end
                  return package.loaded["cjson.safe"] ~= nil
                end
                """, "=[cjson]");
            if (!open.Invoke<string, bool>(cjson))
                ZNLUtil.LogError(Tag, "Native Lua module \"cjson.safe\" is not available in " + cjson);
        }
        catch (LuaScriptException e)
        {
            ZNLUtil.LogError(Tag, "Native Lua module \"cjson\" is not available: " + e.Message);
        }
    }

    private static string? FirstLine(string? text) => text?.Split('\n')[0].TrimEnd(':', ' ');

    private static void ZNLOpenLibs(LuaState state)
    {
        if (!LuaConst.openLuaSocket) return;
        foreach (var module in PreloadedNativeModules)
        {
            try { state.PreloadNativeModule(module); }
            catch (LuaScriptException e) { ZNLUtil.LogError(Tag, $"Native Lua module \"{module}\" cannot be preloaded: {e.Message}"); }
        }
    }

    /// <summary>Ends the beats and disposes the state (no cache archive). The looper component stays.</summary>
    public void Close()
    {
        loop?.Stop();
        DisposeState();
    }

    /// <summary>Archives the persistent cache, removes the looper and disposes the state.</summary>
    public void ZNLClose()
    {
        ArchivePersistentCache();
        if (loop is not null)
        {
            loop.Stop();
            if (EngineObject.IsAlive(loop)) EngineObject.Destroy(loop);
            loop = null;
        }
        DisposeState();
    }

    /// <summary>Closes the state and builds a fresh one with the persistent cache restored; no scripts run.</summary>
    public void ZNLReinitialize()
    {
        ZNLClose();
        BuildState();
        RestorePersistentCache();
    }

    private void DisposeState()
    {
        m_taskRunner?.Dispose();
        m_taskRunner = null;
        loader?.UnloadBundles();
        if (m_ownsState) lua?.Dispose();
        m_ownsState = false;
        lua = null;
        loader = null;
        MainStarted = false;
    }
}
