/*
 * Binds Lua's C functions straight to managed declarations, with the constants and the debug
 * record they use. The first import called goes through the resolver in LuaLibraryLoader, which
 * loads the shared object. Creating a state yields the handle L that the other calls take, until
 * lua_close ends it. Values cross by way of L's stack: callers push arguments, call, then read
 * results by index and pop them, so each caller has to keep the stack balanced. Nothing here
 * checks indices or types.
 */
using System.Runtime.InteropServices;
using System.Security;

namespace Quarl.Lua.Native;

/// <summary>
/// The Lua 5.1 C API as imported from Debian's liblua5.1 (names as in lua.h; the macros are in
/// LuaApi.Macros.cs). Calls that can raise a Lua error must only run inside a protected call.
/// Only functions that can neither call back into managed code (no metamethods, no collection
/// step) nor raise carry <see cref="SuppressGCTransitionAttribute"/>; the rest take the normal
/// transition.
/// </summary>
[SuppressUnmanagedCodeSecurity]
public static unsafe partial class LuaApi
{
    /// <summary>The library name our resolver maps to the installed shared object.</summary>
    public const string Library = "lua5.1";

    /// <summary>
    /// Pseudo-indices start here and go down; AbsIndex leaves this value and everything below it
    /// unchanged.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    /// <summary>
    /// Upvalues lie just below: upvalue 2 is -10002 - 2 = -10004, the 0xffffd8ec in the index
    /// frame's listing.
    /// </summary>
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Negative, with nil at 0, so lua_isnoneornil can test both with one &lt;= 0.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    /// <summary>
    /// A bare pointer with no block behind it, so unlike LUA_TUSERDATA it has no header to read.
    /// </summary>
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    /// <summary>
    /// NativeRaise builds this value into the machine code of its index frame.
    /// </summary>
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    /// <summary>
    /// Not a failure: lua_resume returns it when the coroutine has suspended and can be resumed
    /// again.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes; LUA_GCCOUNTB gives the remaining bytes, so 3 and 200 mean 3 * 1024 + 200 =
    /// 3272 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    /// <summary>
    /// luaL_ref returns this for nil without storing anything; luaL_unref ignores negative
    /// references.
    /// </summary>
    public const int LUA_REFNIL = -1;

    // State.
    [DllImport(Library, ExactSpelling = true)] public static extern nint luaL_newstate();
    [DllImport(Library, ExactSpelling = true)] public static extern nint lua_newstate(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, void* ud);
    /// <summary>
    /// Runs the finalizers of the remaining userdata, so managed callbacks must still be valid
    /// during the call.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_close(nint L);
    [DllImport(Library, ExactSpelling = true)] public static extern void luaL_openlibs(nint L);
    [DllImport(Library, ExactSpelling = true)] public static extern nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);
    /// <summary>
    /// Leaves the new thread on L's stack; it is collected like other values once nothing refers to
    /// it.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern nint lua_newthread(nint L);
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_gc(nint L, int what, int data);

    // Stack (leaf calls).
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_gettop(nint L);
    /// <summary>
    /// A negative index counts from the top: lua_pop of 1 passes -2, which drops one value. Raising
    /// the top fills with nil.
    /// </summary>
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow. Pushes do not check for room themselves.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_checkstack(nint L, int sz);
    /// <summary>
    /// Both threads must belong to the same global state.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_xmove(nint from, nint to, int n);

    // Access (leaf calls).
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    /// <summary>
    /// Gives 0 for what cannot be converted, so check the type first where 0 is a valid value.
    /// </summary>
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    /// <summary>
    /// Just nil, false and an absent value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern nint lua_topointer(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_iscfunction(nint L, int idx);
    // Only for tables, strings and userdata: on a number it converts in place and may allocate.
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern nuint lua_objlen(nint L, int idx);
    // Converting a number allocates (and may step the collector), so no suppressed transition.
    [DllImport(Library, ExactSpelling = true)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    /// <summary>
    /// Also accepts strings that convert to a number; lua_type tells the two apart.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_isnumber(nint L, int idx);

    // Push (leaf calls for the non-allocating ones).
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    /// <summary>
    /// Lua copies the bytes, which is why LuaStack may return its rented buffer right after. The
    /// explicit length lets zero bytes through.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_pushlstring(nint L, byte* s, nuint len);
    /// <summary>
    /// Pops n values from the stack as the closure's upvalues.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_pushthread(nint L);

    // Get and set. The non-raw forms may run metamethods: call them only inside a protected call.
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_rawseti(nint L, int idx, int n);
    [DllImport(Library, ExactSpelling = true)] public static extern void lua_createtable(nint L, int narr, int nrec);
    /// <summary>
    /// Pushes the userdata and returns its uncleared block; fill in the header before anything can
    /// read it, a finalizer included.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void* lua_newuserdata(nint L, nuint size);
    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int objindex);
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_setmetatable(nint L, int objindex);
    /// <summary>
    /// Pops a key and pushes the next key and value, or nothing when it returns 0. Converting a
    /// numeric key in place would confuse the traversal; ReadString formats a copy.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_next(nint L, int idx);

    // Calls.
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Compiles without running: pushes the function, or an error message when the result is
    /// nonzero.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern int luaL_loadbuffer(nint L, byte* buff, nuint sz, byte* name);
    [DllImport(Library, ExactSpelling = true)] public static extern int lua_resume(nint L, int narg);
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_status(nint L);

    // Debug interface: reads the call stack, never raises (used to place error messages).
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getstack(nint L, int level, LuaDebug* ar);
    /// <summary>
    /// Needs the record lua_getstack filled in, unless the option string starts with '&gt;'; fills
    /// just the fields the options select.
    /// </summary>
    [DllImport(Library, ExactSpelling = true), SuppressGCTransition] public static extern int lua_getinfo(nint L, byte* what, LuaDebug* ar);

    // References (lauxlib).
    [DllImport(Library, ExactSpelling = true)] public static extern int luaL_ref(nint L, int t);
    /// <summary>
    /// Pass the same table that luaL_ref stored the value in.
    /// </summary>
    [DllImport(Library, ExactSpelling = true)] public static extern void luaL_unref(nint L, int t, int r);
}

/// <summary>lua_Debug of Lua 5.1 (LUA_IDSIZE 60).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    /// <summary>
    /// Lua writes through a pointer to this struct, so field order and sizes must match the C
    /// record. On 64-bit, four bytes of padding follow this field and Name starts at offset 8.
    /// </summary>
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    /// <summary>
    /// -1 when no line is known, as in a C function.
    /// </summary>
    public int CurrentLine;
    public int Nups;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSource[60];
    /// <summary>
    /// Set by lua_getstack and read by lua_getinfo to find the call; removing it would make Lua
    /// write past the struct.
    /// </summary>
    private int _activeCall;
}
