// One shape repeated for 0 to 11 arguments, so numbers and vectors reach Lua without boxing.
// A change to one overload belongs in all of them.
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

public sealed partial class LuaFunction
{
    /// <summary>Calls the function with 0 argument(s) and no result.</summary>
    public void Call()
    {
        var s = BeginProtected(out var L, out int top);
        try
        {

            s.ProtectedCall(L, 0, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 0 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<TResult>()
    {
        var s = BeginProtected(out var L, out int top);
        try
        {

            s.ProtectedCall(L, 0, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 1 argument(s) and no result.</summary>
    public void Call<T1>(T1 a1)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            s.ProtectedCall(L, 1, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 1 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            s.ProtectedCall(L, 1, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 2 argument(s) and no result.</summary>
    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            s.ProtectedCall(L, 2, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 2 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            s.ProtectedCall(L, 2, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 3 argument(s) and no result.</summary>
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            s.ProtectedCall(L, 3, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 3 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            s.ProtectedCall(L, 3, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 4 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            s.ProtectedCall(L, 4, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 4 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            s.ProtectedCall(L, 4, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 5 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            s.ProtectedCall(L, 5, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 5 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            s.ProtectedCall(L, 5, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 6 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            s.ProtectedCall(L, 6, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 6 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            s.ProtectedCall(L, 6, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 7 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            s.ProtectedCall(L, 7, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 7 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            s.ProtectedCall(L, 7, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 8 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            s.ProtectedCall(L, 8, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 8 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            s.ProtectedCall(L, 8, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 9 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            s.ProtectedCall(L, 9, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 9 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            s.ProtectedCall(L, 9, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 10 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            LuaMarshal.Push(s, L, a10);
            s.ProtectedCall(L, 10, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 10 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            LuaMarshal.Push(s, L, a10);
            s.ProtectedCall(L, 10, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 11 argument(s) and no result.</summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            LuaMarshal.Push(s, L, a10);
            LuaMarshal.Push(s, L, a11);
            s.ProtectedCall(L, 11, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }

    /// <summary>Calls the function with 11 argument(s) and converts its first result (nil gives the default).</summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11)
    {
        var s = BeginProtected(out var L, out int top);
        try
        {
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            LuaMarshal.Push(s, L, a6);
            LuaMarshal.Push(s, L, a7);
            LuaMarshal.Push(s, L, a8);
            LuaMarshal.Push(s, L, a9);
            LuaMarshal.Push(s, L, a10);
            LuaMarshal.Push(s, L, a11);
            s.ProtectedCall(L, 11, 1, top + 1);
            return LuaMarshal.ReadOrDefault<TResult>(s, L, -1);
        }
        finally { s.EndCall(L, top); }
    }

}
