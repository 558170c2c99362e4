using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// The one Lua listener a physics trigger relay holds, shared by the 2D and 3D relays: it keeps a single
/// function, releases what it replaces, and calls it with (relay, state, collider).
/// </summary>
internal struct ZNLLuaTriggerListener
{
    private LuaFunction? m_func;

    public readonly bool IsLive => LuaRef.IsAlive(m_func);

    public void Set(LuaFunction? func)
    {
        // The handle already held must not be released and then kept.
        if (ReferenceEquals(func, m_func)) return;
        Clear();
        m_func = LuaRef.IsAlive(func) ? func : null;
    }

    public void Clear()
    {
        if (LuaRef.IsAlive(m_func)) m_func!.Release();
        m_func = null;
    }

    public readonly void Call(Component relay, string state, Component collision)
    {
        if (!LuaRef.IsAlive(m_func)) return;
        try
        {
            m_func!.Call(relay, state, collision);
        }
        catch (LuaScriptException e)
        {
            ZNLUtil.ZNLLogError(relay, "Lua error in trigger " + state + ": " + e.Message);
        }
    }
}
