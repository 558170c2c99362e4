using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// One post-processing effect of the stage, driven by its Lua controller: prepare, enter and exit are
/// forwarded by name ("Prepare", "Enter", "Exit") with a function, last, that Lua calls once when the
/// step is done (later calls are ignored).
/// The compiled layer never calls these itself; the stage's post-processing controller (in Lua) does.
/// </summary>
/// <remarks>When the Lua function is missing the view logs it and the callback is never called.</remarks>
public class ZNAPostProcessing : ZNLView
{
    // The Lua forms come first: the binding tries overloads in declaration order, and a Lua function would
    // also convert to the compiled callback, whose handle nothing releases. Here it is released once it has
    // run (or at once when there is no controller to call it).

    public void Prepare(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester,
        ZNACorePlayer.RuntimePlayParams? runtimeParams, LuaFunction? endedCallback) =>
        Stepped(endedCallback, callback => Prepare(section, cnfValueRequester, runtimeParams, callback));

    public void Enter(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams, LuaFunction? endedCallback) =>
        Stepped(endedCallback, callback => Enter(section, runtimeParams, callback));

    public void Exit(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams, LuaFunction? endedCallback) =>
        Stepped(endedCallback, callback => Exit(section, runtimeParams, callback));

    private void Stepped(LuaFunction? endedCallback, Action<Action?> step)
    {
        var callback = LuaOneShot.Wrap(endedCallback);
        step(callback);
        if (!LuaRef.IsAlive(LuaCtrl)) LuaOneShot.Drop(callback);
    }

    /// <summary>Lua "Prepare"(section, cnfValueRequester, runtimeParams, endedCallback).</summary>
    public virtual void Prepare(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester,
        ZNACorePlayer.RuntimePlayParams? runtimeParams, Action? endedCallback) =>
        ViewStepCalls.CallWithCallback(this, "Prepare", endedCallback, true, section, cnfValueRequester, runtimeParams);

    /// <summary>Lua "Enter"(section, runtimeParams, endedCallback).</summary>
    public virtual void Enter(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams, Action? endedCallback) =>
        ViewStepCalls.CallWithCallback(this, "Enter", endedCallback, true, section, runtimeParams);

    /// <summary>Lua "Exit"(section, runtimeParams, endedCallback).</summary>
    public virtual void Exit(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams, Action? endedCallback) =>
        ViewStepCalls.CallWithCallback(this, "Exit", endedCallback, true, section, runtimeParams);
}
