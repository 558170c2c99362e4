using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Plays the action a section asks of the stage or of the sentence box: it holds a table of action
/// configurations, switches on the one whose type matches the section's action, plays it with the
/// section's parameters and reports when it has ended. The stage owns the stage controller, the panel
/// the UI controller.
/// </summary>
/// <remarks>Each action is switched on only for the section that uses it; entering the next section or
/// cleaning up switches it off, which kills its tweens and restores the look it had.</remarks>
public class ZNAActionCtrl : Component, IZNAPanelActionHost
{
    public const string LogTag = nameof(ZNAActionCtrl);

    /// <summary>Which of a section's action parameters a controller serves.</summary>
    public enum ControlType
    {
        StageActionControl = 0,
        UIActionControl = 1,
    }

    [SerializedField] protected ControlType m_controlType;
    [SerializedField] protected ZNAActionConfig?[]? m_configs;

    /// <summary>Raised with the type of every action of this controller that ends.</summary>
    public Action<ZNAActionParams.ActionType>? actionEndedCallback;

    protected ZNAActionConfig? m_currentConfig;

    private Action<ZNAActionParams.ActionType>? m_onConfigEnded;

    private Action<ZNAActionParams.ActionType> ConfigEndedHandler => m_onConfigEnded ??= OnActionEnded;

    public ControlType controlType { get => m_controlType; set => m_controlType = value; }

    public ZNAActionConfig?[]? Configs { get => m_configs; set => m_configs = value; }

    /// <summary>The configuration of the action last entered, or null.</summary>
    public ZNAActionConfig? CurrentConfig => m_currentConfig;

    /// <summary>Whether the current configuration's action is playing.</summary>
    public bool IsPlayingAction => m_currentConfig is { } c && EngineObject.IsAlive(c.action) && c.action!.CurrentState == ZNAActionState.Playing;

    protected override void Awake() => InitConfigs();

    /// <summary>Each configuration's <c>Init</c> and this controller's listener on its end (never twice).</summary>
    public void InitConfigs()
    {
        if (m_configs is null) return;
        foreach (var config in m_configs)
        {
            if (config is null) continue;
            config.Init();
            config.actionEndedCallback -= ConfigEndedHandler;
            config.actionEndedCallback += ConfigEndedHandler;
        }
    }

    public void Setup() => m_currentConfig = null;

    public void Cleanup()
    {
        if (m_currentConfig is not null) m_currentConfig.Enabled = false;
        m_currentConfig = null;
    }

    /// <summary>The first configuration for <paramref name="type"/>, or null.</summary>
    public ZNAActionConfig? GetActionConfig(ZNAActionParams.ActionType type)
    {
        if (m_configs is null) return null;
        foreach (var config in m_configs)
            if (config is not null && config.actionType == type) return config;
        return null;
    }

    /// <summary>
    /// Switches the previous action off and plays the one <paramref name="section"/> asks for. Without a
    /// section the switched-off action stays current; an action of type none leaves no current action.
    /// </summary>
    public void EnterAction(ZNAScriptSection? section)
    {
        if (m_currentConfig is not null) m_currentConfig.Enabled = false;
        if (section is null) return;
        var param = m_controlType == ControlType.UIActionControl ? section.uiActionParams : section.stageActionParams;
        if (param is null || param.action == ZNAActionParams.ActionType.None)
        {
            m_currentConfig = null;
            return;
        }
        m_currentConfig = GetActionConfig(param.action);
        if (m_currentConfig is null)
        {
            ZNLUtil.LogError(LogTag, "Missing action config for " + param.action);
            return;
        }
        m_currentConfig.Enabled = true;
        m_currentConfig.Play(param);
    }

    private void OnActionEnded(ZNAActionParams.ActionType type)
    {
        try { actionEndedCallback?.Invoke(type); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(LogTag, "action ended callback failed: {0}", e.Message); }
    }
}
