using Quarl;
using Quarl.Lua;
using Quarl.Physics;

namespace Vuvuzod.Core;

/// <summary>
/// Hands the 3D trigger contacts of its object to one Lua listener as (relay, "Enter" | "Stay" | "Exit",
/// other collider). Contacts are reported only where one side moves with a kinematic body; "Stay" only
/// while <see cref="isTriggerStay"/> is set.
/// </summary>
public sealed class ZNLLuaTrigger3D : Component, ITriggerHandler3D
{
    private ZNLLuaTriggerListener m_luaEventFunc;

    /// <summary>Whether every physics step of a lasting contact is relayed as "Stay".</summary>
    [SerializedField] public bool isTriggerStay;

    /// <summary>Whether a live Lua listener is held.</summary>
    public bool HasListener => m_luaEventFunc.IsLive;

    /// <summary>Keeps <paramref name="func"/> as the one listener; the one it replaces is released.</summary>
    public void AddLuaListener(LuaFunction? func) => m_luaEventFunc.Set(func);

    /// <summary>Releases the listener, if one is held, and forgets it.</summary>
    public void ClearLuaListener() => m_luaEventFunc.Clear();

    /// <summary>Calls the listener with (this relay, <paramref name="state"/>, <paramref name="collision"/>) when one is held.</summary>
    public void callLuaEventFunc(string state, Collider3D collision) => m_luaEventFunc.Call(this, state, collision);

    void ITriggerHandler3D.OnTrigger3D(TriggerPhase phase, Collider3D other)
    {
        switch (phase)
        {
            case TriggerPhase.Enter: callLuaEventFunc("Enter", other); break;
            case TriggerPhase.Exit: callLuaEventFunc("Exit", other); break;
            case TriggerPhase.Stay when isTriggerStay: callLuaEventFunc("Stay", other); break;
        }
    }

    protected override void OnDestroy() => ClearLuaListener();
}
