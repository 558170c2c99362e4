using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// Entry points from Lua into C#. None of them lets an exception or a Lua error cross: failures go
// back as the error marker and a message, which the Lua-side wrapper raises, or (the "Native"
// entries) as a message the native frame around the entry raises after the entry has returned.
internal static unsafe class LuaCallbacks
{
    // Upvalue 1 of every entry packs the state id (low 32 bits) and the entry's number (high 32 bits)
    // into one light userdata, read with a single call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void* Pack(int stateId, int data) => (void*)(nint)((long)(uint)stateId | ((long)data << 32));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? StateOf(nint L) => LuaState.FromId((int)(nint)lua_touserdata(L, lua_upvalueindex(1)));

    /// <summary>
    /// The frame of every C# entry point: finds the state, lifts the memory limit while C# runs (a memory
    /// error raised over a C# frame would unwind it) and turns any exception into an error. With
    /// <paramref name="native"/> false the error goes back as the wrapper's pair; with true (the
    /// entry sits behind a native frame) as the placed message and the frame's raise request.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Guarded(nint L, delegate*<LuaState, nint, int, int> body, bool native = false)
    {
        long packed = (long)(nint)lua_touserdata(L, lua_upvalueindex(1));
        var s = LuaState.FromId((int)packed);
        if (s is null) return Finish(L, LuaErrors.Return(L, "the Lua state is closed"), native);
        bool luaWasRunning = s.LuaRunning;
        s.LuaRunning = false;
        try
        {
            return Finish(L, body(s, L, (int)(packed >> 32)), native);
        }
        catch (Exception ex)
        {
            return Finish(L, LuaErrors.Return(L, ex), native);
        }
        finally
        {
            s.LuaRunning = luaWasRunning;
        }
    }

    // Runs while the memory limit is still lifted: placing the message allocates.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Finish(nint L, int results, bool native) =>
        results != LuaErrors.ErrorCount ? results : native ? LuaErrors.ToRaise(L) : LuaErrors.WrapperResults;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CallFunction(nint L) => Guarded(L, &CallFunctionBody);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CallFunctionNative(nint L) => Guarded(L, &CallFunctionBody, native: true);

    private static int CallFunctionBody(LuaState s, nint L, int data) => s.Functions[data](s, L);

    // An error outside every protected call (only a memory error from a C# push can be one): Lua
    // ends the process after this returns, so say why first.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Panic(nint L)
    {
        try { EngineLog.Error("[LuaState] unprotected Lua error, the process ends: " + (LuaStack.ReadString(L, -1) ?? "?")); }
        catch { /* nothing more can be done */ }
        return 0;
    }

    // __gc of a C# function's keeper (see LuaState.PushWrapped): never raises. The closure that
    // called the function has been collected, so the function need not stay alive.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ForgetFunction(nint L)
    {
        try
        {
            var s = StateOf(L);
            var keeper = (int*)lua_touserdata(L, 1);
            if (s is not null && keeper != null && (uint)*keeper < (uint)s.Functions.Count) s.Functions[*keeper] = null!;
        }
        catch
        {
            // Nothing to report to: a finalizer has no caller.
        }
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
