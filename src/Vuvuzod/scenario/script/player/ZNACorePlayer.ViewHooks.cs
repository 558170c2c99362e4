using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNACorePlayer
{
    // One run of a view hook: it completes once Lua has answered and every compiled listener has called
    // its handled callback, in whichever order they come.
    private sealed class HookRecord(ZNACorePlayer player, string? hookName, Action<string?>? completed)
    {
        public int handlerCount;
        public bool isLuaHandled;
        private Action<string?>? m_completed = completed;

        public void OnLuaResult(object? result)
        {
            var r = result as LuaTable;
            if (r is null) (result as LuaRef)?.Release();
            player.m_runtimeParams.UpdateFromResultTable(r);
            r?.Release();
            isLuaHandled = true;
            if (handlerCount <= 0) Finish();
        }

        public void OnHandled()
        {
            handlerCount--;
            if (handlerCount <= 0 && isLuaHandled) Finish();
        }

        private void Finish()
        {
            var k = m_completed;
            if (k is null)
            {
                ZNLUtil.LogErrorFormat(player.GetType().Name, "Missing hooked callback for name {0} with handler count {1}. Is lua handled ? : {2}",
                    hookName ?? "[NULL]", handlerCount, isLuaHandled);
                return;
            }
            m_completed = null;
            k(hookName);
        }
    }

    // Declared before the compiled form: the binding tries overloads in declaration order, and a Lua
    // function would also convert to the compiled delegate.
    /// <summary>The Lua form: the function gets (hook name, a parameter table of the current section) and is released.</summary>
    public void ViewHook(string? hookName, LuaFunction? hookedFunc) =>
        RunViewHook(hookName, n =>
        {
            if (!LuaRef.IsAlive(hookedFunc)) return;
            var t = CreateCallbackParamTable(m_curSection);
            try { hookedFunc!.Call(n, t); }
            finally
            {
                t?.Release();
                hookedFunc!.Release();
            }
        });

    /// <summary>Runs a view hook; <paramref name="hookedCallback"/> runs once, after Lua and every listener have answered.</summary>
    public void ViewHook(string? hookName, ZNAViewHooked? hookedCallback) =>
        RunViewHook(hookName, n => hookedCallback?.Invoke(n, m_runtimeParams));

    private void RunViewHook(string? hookName, Action<string?> completed)
    {
        var record = new HookRecord(this, hookName, completed);
        var listeners = m_viewHookHandlers;
        if (listeners is not null)
        {
            var all = listeners.GetInvocationList();
            record.handlerCount = all.Length;
            foreach (ZNAViewHookListener l in all) l(hookName, m_runtimeParams, record.OnHandled);
        }
        var lua = PlayerLua;
        var ctrl = LuaController;
        if (lua is null || ctrl is null) return;
        var t = CreateCallbackParamTable(m_curSection);
        // Lua keeps the callback as long as it needs it; a second answer is logged by the record.
        var callback = lua.CreateFunction((s, L) =>
        {
            record.OnLuaResult(Quarl.Lua.Native.LuaApi.lua_gettop(L) >= 1 ? Quarl.Lua.Marshaling.LuaMarshal.ToObject(s, L, 1) : null);
            return 0;
        });
        try
        {
            CallMethodOnCtrl("_ViewHookCtrl", hookName, t, callback);
        }
        finally
        {
            t?.Release();
            callback.Release();
        }
    }
}
