using System.Text;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// The loader hook: require and dofile read chunks through the C# file loader; native modules.
public sealed unsafe partial class LuaState
{
    private const string InstallLoaderSource = """
local loader, loadchunk = ...
table.insert(package.loaders, 2, loader)
dofile = function(name)
  local f = loadchunk(name)
  return f()
end
loadfile = function(name)
  return loadchunk(name)
end
""";

    private void InstallLoader()
    {
        var L = _L;
        int top = lua_gettop(L);
        EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
            LoadChunk(L, Encoding.UTF8.GetBytes(InstallLoaderSource), "=[quarl loader]");
            PushWrapped(L, RequireLoader, false, top + 1);
            PushWrapped(L, LoadFileFunction, false, top + 1);
            ProtectedCall(L, 2, 0, top + 1);
        }
        finally { EndCall(L, top); }
    }

    // package.loaders entry: a function for the module, or a message saying where it looked.
    private static int RequireLoader(LuaState s, nint L)
    {
        var name = LuaStack.ReadString(L, 1) ?? throw new LuaConversionException("module name expected");
        var relative = LuaFileLoader.ToRelativePath(name);
        var bytes = s.Loader.ReadFile(name);
        if (bytes is null)
        {
            LuaStack.PushString(L, "\n\tno file '" + relative + "' in the C# loader");
            return 1;
        }
        LoadChunk(L, bytes, "@" + relative);
        return 1;
    }

    private static int LoadFileFunction(LuaState s, nint L)
    {
        var name = LuaStack.ReadString(L, 1) ?? throw new LuaConversionException("file name expected");
        var bytes = s.Loader.ReadFile(name) ?? throw new FileNotFoundException("cannot open " + name);
        LoadChunk(L, bytes, "@" + LuaFileLoader.ToRelativePath(name));
        return 1;
    }

    /// <summary>Adds a folder to the loader's search paths.</summary>
    public void AddSearchPath(string folder) => Loader.AddSearchPath(folder);

    /// <summary>The folder of Debian's Lua 5.1 C modules.</summary>
    public const string SystemModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1";

    /// <summary>Puts a folder of C modules (files named "?.so") in front of package.cpath.</summary>
    public void AddNativeModulePath(string folder)
    {
        var current = GetGlobal<string>("package.cpath") ?? "";
        var entry = Path.Combine(folder, "?.so");
        if (!current.Split(';').Contains(entry)) SetGlobal("package.cpath", entry + ";" + current);
    }

    /// <summary>
    /// Opens a native module with require (stored in package.loaded). A module that cannot be
    /// found or loaded throws <see cref="LuaScriptException"/> naming it; the state stays usable.
    /// </summary>
    public void OpenNativeModule(string moduleName)
    {
        object? module;
        try { module = Require<object?>(moduleName); }
        catch (LuaScriptException ex)
        {
            throw new LuaScriptException("native module '" + moduleName + "' could not be opened: " + ex.Message, ex.LuaTraceback, ex.Status, ex);
        }
        (module as LuaRef)?.Release();
    }

    /// <summary>Opens a native module and reports failure instead of throwing.</summary>
    public bool TryOpenNativeModule(string moduleName, out string? error)
    {
        try { OpenNativeModule(moduleName); error = null; return true; }
        catch (LuaScriptException ex) { error = ex.Message; return false; }
    }

    /// <summary>
    /// Opens each module of <paramref name="moduleNames"/> in order; the ones that cannot be opened
    /// are skipped and returned with their error, so one missing module does not keep the others out.
    /// </summary>
    public IReadOnlyList<(string module, string error)> OpenNativeModules(params string[] moduleNames)
    {
        var failures = new List<(string, string)>();
        foreach (var name in moduleNames)
            if (!TryOpenNativeModule(name, out var error)) failures.Add((name, error!));
        return failures;
    }

    /// <summary>
    /// Registers a native module in package.preload without running it, found along package.cpath
    /// (the module "a.b" is the file "a/b.so" with the entry "luaopen_a_b").
    /// </summary>
    public void PreloadNativeModule(string moduleName)
    {
        var cpath = GetGlobal<string>("package.cpath") ?? "";
        string? file = null;
        foreach (var template in cpath.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = template.Replace("?", moduleName.Replace('.', '/'));
            if (File.Exists(candidate)) { file = candidate; break; }
        }
        if (file is null) throw new LuaScriptException("native module '" + moduleName + "' not found along package.cpath");
        using var preload = DoString<LuaFunction>("""
            return function(name, file, entry)
              local f, err = package.loadlib(file, entry)
              if not f then error("native module '" .. name .. "' could not be loaded: " .. tostring(err), 0) end
              package.preload[name] = f
            end
            """, "=[quarl preload]");
        preload.Call(moduleName, file, "luaopen_" + moduleName.Replace('.', '_'));
    }
}
