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
