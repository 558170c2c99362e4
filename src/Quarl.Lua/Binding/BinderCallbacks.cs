using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarl.Lua.Marshaling;
using Quarl.Lua.Native;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Binding;

// The hot entry points of bound members. Each runs its body through LuaCallbacks.Guarded, which catches
// everything and returns the error marker.
internal static unsafe class BinderCallbacks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CallMethod(nint L) => LuaCallbacks.Guarded(L, &CallMethodBody);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CallMethodNative(nint L) => LuaCallbacks.Guarded(L, &CallMethodBody, native: true);

    private static int CallMethodBody(LuaState s, nint L, int data)
    {
        var group = s.Binder.Groups[data];
        int top = lua_gettop(L);
        var overloads = group.Overloads;
        if (overloads.Length == 1)
        {
            var only = overloads[0];
            object? self = null;
            if (only.ArgBase == 2)
            {
                var h = LuaMarshal.Header(L, 1);
                if (h == null || (self = s.Objects.Get(h->Slot)) is null)
                    return LuaErrors.Return(L, group.TypeName + "." + group.Name + " needs an object: call it with ':'");
            }
            int argc = top - only.ArgBase + 1;
            if (argc >= only.MinArgs && argc <= only.MaxArgs) return only.Invoke(s, L, self, argc);
            return LuaErrors.Return(L, ArgumentCountMessage(group, only, argc));
        }
        foreach (var o in overloads)
        {
            int argc = top - o.ArgBase + 1;
            if (argc < o.MinArgs || argc > o.MaxArgs) continue;
            if (!Matches(s, L, o, argc)) continue;
            return Run(s, L, o, argc, group);
        }
        return LuaErrors.Return(L, "no overload of " + group.TypeName + "." + group.Name + " takes (" + DescribeArgs(L, top) + ")");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(LuaState s, nint L, Overload o, int argc, MethodGroup group)
    {
        object? self = null;
        if (o.ArgBase == 2)
        {
            self = LuaMarshal.ToUserObject(s, L, 1);
            if (self is null) return LuaErrors.Return(L, group.TypeName + "." + group.Name + " needs an object: call it with ':'");
        }
        return o.Invoke(s, L, self, argc);
    }

    private static bool Matches(LuaState s, nint L, Overload o, int argc)
    {
        var types = o.ParameterTypes;
        int n = Math.Min(argc, types.Length);
        for (int i = 0; i < n; i++)
            if (!LuaMarshal.CanConvert(s, L, o.ArgBase + i, types[i])) return false;
        return true;
    }

    private static string ArgumentCountMessage(MethodGroup g, Overload o, int argc) =>
        g.TypeName + "." + g.Name + " takes " + (o.MinArgs == o.MaxArgs ? o.MinArgs.ToString() : o.MinArgs + (o.MaxArgs == int.MaxValue ? " or more" : " to " + o.MaxArgs)) +
        " argument(s), got " + Math.Max(argc, 0);

    private static string DescribeArgs(nint L, int top)
    {
        var parts = new string[Math.Max(top, 0)];
        for (int i = 1; i <= top; i++) parts[i - 1] = LuaStack.TypeName(L, i);
        return string.Join(", ", parts);
    }

    // get(o, id): property, field or static value.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GetMember(nint L) => LuaCallbacks.Guarded(L, &GetMemberBody);

    private static int GetMemberBody(LuaState s, nint L, int data)
    {
        s.Binder.Getters[(int)lua_tonumber(L, 2)].Current(s, L, LuaMarshal.ToUserObject(s, L, 1));
        return 1;
    }

    // __index behind the native index frame. The frame has looked the key up raw in the member table
    // (its upvalue 2) and handed out methods itself; what it found (a getter id or nil) is on top of
    // (o, k). The data is the indexer id or -1.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IndexMissNative(nint L) => LuaCallbacks.Guarded(L, &IndexMissBody, native: true);

    private static int IndexMissBody(LuaState s, nint L, int data)
    {
        // The member table holds only functions (handed out by the frame) and getter ids, which
        // start at 1: a zero is nil. The getter's value, pushed on top, is the one result.
        int id = (int)lua_tonumber(L, -1);
        if (id != 0)
        {
            s.Binder.Getters[id].Current(s, L, LuaMarshal.ToUserObject(s, L, 1));
            return 1;
        }
        lua_settop(L, 2);
        if (data >= 0 && lua_type(L, 2) != LUA_TNIL) return IndexBody(s, L, data);
        lua_pushnil(L);
        return 1;
    }

    // set(o, id, value): returns nothing on success.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SetMember(nint L) => LuaCallbacks.Guarded(L, &SetMemberBody);

    private static int SetMemberBody(LuaState s, nint L, int data)
    {
        s.Binder.Setters[(int)lua_tonumber(L, 2)].Current(s, L, LuaMarshal.ToUserObject(s, L, 1), 3);
        return 0;
    }

    // indexer(o, k) reads, indexer(o, k, v) writes. Integer keys go to an int indexer, strings to a string one.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Index(nint L) => LuaCallbacks.Guarded(L, &IndexBody);

    private static int IndexBody(LuaState s, nint L, int data)
    {
        var pair = s.Binder.Indexers[data];
        var self = LuaMarshal.ToUserObject(s, L, 1);
        if (self is null) return LuaErrors.Return(L, "indexing needs an object");
        int kt = lua_type(L, 2);
        var access = kt == LUA_TNUMBER ? pair[0] : kt == LUA_TSTRING ? pair[1] : null;
        bool writing = lua_gettop(L) >= 3;
        if (access is null)
        {
            if (writing) return LuaErrors.Return(L, "cannot set '" + LuaStack.ReadString(L, 2) + "' on " + LuaBinder.CleanName(self.GetType()));
            lua_pushnil(L);
            return 1;
        }
        if (writing)
        {
            if (access.Set is null) return LuaErrors.Return(L, "the indexer of " + LuaBinder.CleanName(self.GetType()) + " is read-only");
            access.Set(s, L, self, 2, 3);
            return 0;
        }
        if (access.Get is null) return LuaErrors.Return(L, "the indexer of " + LuaBinder.CleanName(self.GetType()) + " is write-only");
        access.Get(s, L, self, 2, 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ToText(nint L) => LuaCallbacks.Guarded(L, &ToTextBody);

    private static int ToTextBody(LuaState s, nint L, int data)
    {
        var o = LuaMarshal.ToUserObject(s, L, 1);
        LuaStack.PushString(L, o?.ToString() ?? "null");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Equal(nint L) => LuaCallbacks.Guarded(L, &EqualBody);

    private static int EqualBody(LuaState s, nint L, int data)
    {
        var a = LuaMarshal.ToUserObject(s, L, 1);
        var b = LuaMarshal.ToUserObject(s, L, 2);
        lua_pushboolean(L, ReferenceEquals(a, b) || (a is not null && a.Equals(b)) ? 1 : 0);
        return 1;
    }
}
