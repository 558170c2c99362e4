using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The panel's transition controller as the scenario player drives it: it prepares the section's
/// covering skin, and once started hands control back at three moments (before the skin enters, when it
/// covers the screen, when it has left), or reports that there was no skin to play.
/// </summary>
public interface IZNAScenarioTransition
{
    /// <summary>A skin is current from its prepare until its exit has ended.</summary>
    bool IsTransiting { get; }

    void Prepare(ZNAConst.ConfigValueRequester? requester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        Quarl.Lua.LuaTable? runtimeParamsTable, Action? completeCallback);
    void Setup(ZNLView? panel);
    void Cleanup();

    /// <summary>Starts the prepared transition: one of the will-start or fast-forwarded events follows.</summary>
    void StartTransition();

    /// <summary>(exit the last section on half-way, start): the skin is about to enter; calling start enters it.</summary>
    event Action<bool, Action>? transitionWillStartCallback;

    /// <summary>(exit last on half-way, enter next on half-way, continue): the skin covers the screen; continue lets it leave.</summary>
    event Action<bool, bool, Action>? transitionHalfwayCallback;

    /// <summary>(enter next on half-way): the skin has left.</summary>
    event Action<bool>? transitionEndedCallback;

    /// <summary>There was no skin to play.</summary>
    event Action? transitionFastForwardedCallback;
}
