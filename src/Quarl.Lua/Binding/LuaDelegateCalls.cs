/*
 * Forwards a call on a C# delegate to the Lua function behind it, for up to eleven arguments
 * passed by value, with one Call for delegates without a result and one Invoke for those with one
 * at each count. The methods keep no state: the function comes in as the first argument, and its
 * IsReleased flag is tested before each call. A delegate can outlive its function's handle, and a
 * call that comes that late does nothing or gives the default value. Nothing is caught here, so an
 * exception from the Lua call reaches whoever invoked the delegate.
 */
namespace Quarl.Lua.Binding;

/// <summary>The bodies of delegates made by <see cref="DelegateFactory"/> (one shape per parameter count).</summary>
public static class LuaDelegateCalls
{
    public static void Call(LuaFunction fn)
    {
        // The binder releases an event handler's function right after detaching it, but a raise
        // already under way still runs the delegate list it started with, so the handler can be
        // entered once more. It is also released when detaching threw, which may leave the handler
        // attached.
        if (!fn.IsReleased) fn.Call();
    }

    /// <summary>
    /// After release the result is default(TResult): 0 for int, false for bool, null for a
    /// reference type, even where TResult is declared non-nullable, so callers can't tell it from a
    /// real result.
    /// </summary>
    public static TResult Invoke<TResult>(LuaFunction fn) =>
        fn.IsReleased ? default! : fn.Invoke<TResult>();

    public static void Call<T1>(LuaFunction fn, T1 a1)
    {
        if (!fn.IsReleased) fn.Call(a1);
    }

    /// <summary>
    /// TResult comes last, after the argument types, as in Func. It appears in no parameter, so C#
    /// can't infer it and the inner call has to spell out the whole list.
    /// </summary>
    public static TResult Invoke<T1, TResult>(LuaFunction fn, T1 a1) =>
        fn.IsReleased ? default! : fn.Invoke<T1, TResult>(a1);

    public static void Call<T1, T2>(LuaFunction fn, T1 a1, T2 a2)
    {
        if (!fn.IsReleased) fn.Call(a1, a2);
    }

    public static TResult Invoke<T1, T2, TResult>(LuaFunction fn, T1 a1, T2 a2) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, TResult>(a1, a2);

    public static void Call<T1, T2, T3>(LuaFunction fn, T1 a1, T2 a2, T3 a3)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3);
    }

    public static TResult Invoke<T1, T2, T3, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, TResult>(a1, a2, a3);

    public static void Call<T1, T2, T3, T4>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4);
    }

    /// <summary>
    /// For n arguments Invoke has n + 1 type parameters and Call has n, so a delegate taking four
    /// arguments and returning a value closes this method over five types.
    /// </summary>
    public static TResult Invoke<T1, T2, T3, T4, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, TResult>(a1, a2, a3, a4);

    public static void Call<T1, T2, T3, T4, T5>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, TResult>(a1, a2, a3, a4, a5);

    public static void Call<T1, T2, T3, T4, T5, T6>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, TResult>(a1, a2, a3, a4, a5, a6);

    public static void Call<T1, T2, T3, T4, T5, T6, T7>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6, a7);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(a1, a2, a3, a4, a5, a6, a7);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6, a7, a8);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(a1, a2, a3, a4, a5, a6, a7, a8);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6, a7, a8, a9);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(a1, a2, a3, a4, a5, a6, a7, a8, a9);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);

    public static void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11)
    {
        // Eleven arguments is the upper end; a longer delegate needs a further Call and Invoke
        // pair with the same release test.
        if (!fn.IsReleased) fn.Call(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11);
    }

    public static TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(LuaFunction fn, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11) =>
        fn.IsReleased ? default! : fn.Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11);

}
