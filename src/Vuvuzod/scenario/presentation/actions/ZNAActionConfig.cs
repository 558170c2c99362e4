using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>One entry of an action controller's table: the action type it serves and the component that plays it.</summary>
[Serializable]
public sealed class ZNAActionConfig
{
    public const string LogTag = "ZNAStageActionConfig";

    public ZNAActionParams.ActionType actionType;
    public ZNAActionBase? action;

    /// <summary>Raised with <see cref="actionType"/> each time the action reports <see cref="ZNAActionState.Ended"/>.</summary>
    public Action<ZNAActionParams.ActionType>? actionEndedCallback;

    private ZNAActionEventListener? m_onActionEvent;

    private ZNAActionEventListener Listener => m_onActionEvent ??= OnActionEvent;

    /// <summary>Listens to the action's state event; a configuration without an action logs it.</summary>
    public void Init()
    {
        if (EngineObject.IsAlive(action)) action!.AddActionEventListener(Listener);
        else ZNLUtil.LogError(LogTag, "Missing action config for " + actionType);
    }

    /// <summary>Activates or deactivates the action's object: activation sets the action up, deactivation cleans it up.</summary>
    public bool Enabled
    {
        set
        {
            if (EngineObject.IsAlive(action)) action!.SceneObject.SetActive(value);
        }
    }

    public void Play(ZNAActionParams? param)
    {
        if (EngineObject.IsAlive(action)) action!.Play(param);
    }

    public void Fastforward(ZNAActionParams? param)
    {
        if (EngineObject.IsAlive(action)) action!.Fastforward(param);
    }

    public bool IsPlayingAction => EngineObject.IsAlive(action) && action!.CurrentState == ZNAActionState.Playing;

    private void OnActionEvent(IZNAAction source, ZNAActionState lastState, ZNAActionState currentState)
    {
        if (currentState != ZNAActionState.Ended) return;
        try { actionEndedCallback?.Invoke(actionType); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(LogTag, "action ended callback failed: {0}", e.Message); }
    }
}
