using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Calls into a view's Lua controller that hand Lua a completion function: Lua gets a plain function that
/// runs the callback the first time it is called and ignores later calls.
/// </summary>
internal static class ViewStepCalls
{
    /// <summary>
    /// Calls <paramref name="func"/> on the view's controller with <paramref name="args"/> and, last, a
    /// function that runs <paramref name="callback"/> once. False (nothing called, the callback not run)
    /// when there is no controller or no such function; a missing function is logged as the view logs it.
    /// </summary>
    public static bool CallWithCallback(ZNLViewBase view, string func, Action? callback, bool logMissing, params object?[] args)
    {
        var ctrl = view.LuaCtrl;
        if (!LuaRef.IsAlive(ctrl))
        {
            if (logMissing) view.CallMethodOnCtrl(func, args);
            return false;
        }
        var once = new Once(callback, view.GetType().Name, func);
        var ended = ctrl!.State.CreateFunction((_, _) =>
        {
            once.Run();
            return 0;
        });
        try
        {
            var all = new object?[args.Length + 1];
            Array.Copy(args, all, args.Length);
            all[^1] = ended;
            if (view.TryCallMethodOnCtrl(func, all)) return true;
            if (logMissing && !HasFunction(view, func)) view.CallMethodOnCtrl(func, all);
            return false;
        }
        finally
        {
            // Lua keeps the function itself for as long as it holds it.
            ended.Release();
        }
    }

    /// <summary>Whether the view's controller has a function of that name.</summary>
    public static bool HasFunction(ZNLViewBase view, string func)
    {
        var ctrl = view.LuaCtrl;
        if (!LuaRef.IsAlive(ctrl)) return false;
        var f = ctrl!.GetFunction(func);
        bool found = LuaRef.IsAlive(f);
        f?.Release();
        return found;
    }

    /// <summary>Runs an action at most once, whatever happens inside it.</summary>
    internal sealed class Once(Action? action, string tag, string what)
    {
        private Action? m_action = action;

        public bool Done => m_action is null;

        public void Run()
        {
            var a = m_action;
            m_action = null;
            if (a is null) return;
            try { a(); }
            catch (Exception e) { ZNLUtil.LogErrorFormat(tag, "{0} callback failed: {1}", what, e.Message); }
        }
    }
}
