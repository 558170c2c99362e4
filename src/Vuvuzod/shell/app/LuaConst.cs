using Quarl;

namespace Vuvuzod.Shell;

/// <summary>The Lua host's debug switches and the folders of the binding layer's plain-file mode.</summary>
public static class LuaConst
{
    public static string luaDir = Util.ApplicationDataPath + "/ScriptFramework/Lua";
    public static string bindingDir = Util.ApplicationDataPath + "/ScriptFramework/Binding/Lua";
    public static string osDir = "Android";
    public static string luaResDir = AppFolders.Data.PathOf(osDir + "/Lua");
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
