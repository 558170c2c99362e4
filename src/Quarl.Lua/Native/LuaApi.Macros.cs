namespace Quarl.Lua.Native;

// The C API's macros, written out: they are not exported by the library.
public static unsafe partial class LuaApi
{
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= 0;
    public static bool lua_istable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(nint L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    public static void lua_pushcfunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(L, fn, 0);
    public static byte* lua_tostring(nint L, int idx) => lua_tolstring(L, idx, null);

    /// <summary>Converts a relative stack index to an absolute one (pseudo-indices stay as they are).</summary>
    public static int AbsIndex(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
