using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// Entry points from Lua into C#. None of them lets an exception or a Lua error cross: failures
// return the error marker and a message, which the Lua-side wrapper raises.
internal static unsafe class LuaCallbacks
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? StateOf(nint L) => LuaState.FromId((int)(nint)lua_touserdata(L, lua_upvalueindex(1)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int DataOf(nint L) => (int)lua_tonumber(L, lua_upvalueindex(2));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CallFunction(nint L)
    {
        var s = StateOf(L);
        if (s is null) return LuaErrors.Return(L, "the Lua state is closed");
        bool luaWasRunning = s.LuaRunning;
        s.LuaRunning = false;
        try
        {
            return s.Functions[DataOf(L)](s, L);
        }
        catch (Exception ex)
        {
            return LuaErrors.Return(L, ex);
        }
        finally
        {
            s.LuaRunning = luaWasRunning;
        }
    }

    // An error outside every protected call (only a memory error from a C# push can be one): Lua
    // ends the process after this returns, so say why first.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Panic(nint L)
    {
        try { EngineLog.Error("[LuaState] unprotected Lua error, the process ends: " + (LuaStack.ReadString(L, -1) ?? "?")); }
        catch { /* nothing more can be done */ }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collect(nint L)
    {
        // __gc: never raises. Frees the slot that kept the C# object alive.
        try
        {
            var s = StateOf(L);
            var h = LuaMarshal.Header(L, 1);
            if (s is not null && h != null)
            {
                s.Objects.Free(h->Slot);
                h->Slot = 0;
            }
        }
        catch
        {
            // Nothing to report to: a finalizer has no caller.
        }
        return 0;
    }
}
