using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

public partial class ZNAStandingCtrl
{
    // The callbacks of the exit and entry under way, and the delegates the actions end with (made once, so
    // that a switch allocates nothing of its own).
    private Action? m_exitedCallback;
    private Action? m_enteredCallback;
    private bool m_exitChangesStanding;
    private Action? m_onExitActionEnded;
    private Action? m_onEnterActionEnded;

    // A move or zoom exit of a standing that stays leaves it where the exit ended (off stage, zoomed) until
    // its entry is prepared, so it does not pop back while the other slots are still leaving.
    private bool m_keepsExitEndState;

    /// <summary>
    /// The slot shows a standing whose exit style has an action that plays even when the next standing is
    /// the same character (the move and zoom exits).
    /// </summary>
    public bool IfStandingWillDoExitAction =>
        m_standing is { } s && m_exitActionPool is not null && m_exitActionPool.TryGetValue(s.exitStyle, out var action)
        && action.IsReplayableOnSameStanding;

    /// <summary>
    /// Lets the standing leave towards <paramref name="nextStanding"/>: a standing that changes plays its exit
    /// (when its style has one) and is then cleared and the slot deactivated; one that stays plays only a move
    /// or zoom exit. <paramref name="exitedCallback"/> is called exactly once, at once when nothing plays.
    /// </summary>
    public void ExitStanding(ZNAStanding? nextStanding, Action? exitedCallback)
    {
        StopAllEnterExitActions();
        if (m_standing is not { } current)
        {
            ClearAll(true);
            SceneObject.SetActive(false);
            exitedCallback?.Invoke();
            return;
        }
        bool changes = !current.StandingEquals(nextStanding);
        IZNAStandingEnterExitAction? action = null;
        bool hasAction = m_exitActionPool is not null && m_exitActionPool.TryGetValue(current.exitStyle, out action);
        if (hasAction && (changes || action!.IsReplayableOnSameStanding))
        {
            m_currExitAction = action;
            m_exitedCallback = exitedCallback;
            m_exitChangesStanding = changes;
            action!.DoAction(m_onExitActionEnded ??= OnExitActionEnded);
            return;
        }
        if (!hasAction && changes)
        {
            ClearAll(true);
            SceneObject.SetActive(false);
        }
        exitedCallback?.Invoke();
    }

    private void OnExitActionEnded()
    {
        m_currExitAction = null;
        if (m_exitChangesStanding)
        {
            ClearAll(true);
            SceneObject.SetActive(false);
        }
        else m_keepsExitEndState = true;
        var callback = m_exitedCallback;
        m_exitedCallback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Shows <paramref name="standing"/> (none: clears and deactivates the slot), placed and layered, with its
    /// first motion posed and held; when its enter style has an action that plays here (a new character, or
    /// a move or zoom), the picture is hidden in the action's start state until <see cref="EnterStanding"/>.
    /// </summary>
    /// <remarks>Running actions are stopped before the new standing is taken, so an exit still under way ends
    /// (and clears what it showed) first and cannot clear the standing being prepared.</remarks>
    public void PrepareEnterStanding(ZNAStanding? standing, bool enableMouth)
    {
        StopAllEnterExitActions();
        var previous = m_standing;
        m_standing = standing;
        m_enableMouth = enableMouth;
        if (m_keepsExitEndState)
        {
            m_keepsExitEndState = false;
            ResetStandingDisplay();
        }
        UpdateStanding();
        if (standing is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        PrepareLive2DMotion();
        if (m_enterActionPool is not null && m_enterActionPool.TryGetValue(standing.enterStyle, out var action)
            && (!standing.StandingEquals(previous) || action.IsReplayableOnSameStanding))
        {
            SetVisible(false);
            m_currEnterAction = action;
            action.Prepare();
        }
    }

    /// <summary>
    /// Brings the prepared standing in: it is shown at once, its timed motions start and the prepared enter
    /// action runs; <paramref name="enteredCallback"/> follows the action's end, or comes at once without one.
    /// </summary>
    public void EnterStanding(ZNAScriptSection? currentSection, Action? enteredCallback)
    {
        // Shown when the entry begins: a hidden model would otherwise wait for a timed motion to show it, and
        // one without motions would never show.
        SetVisible(true);
        PlayLive2DMotion(currentSection);
        if (m_standing is not null && m_currEnterAction is { } action)
        {
            m_enteredCallback = enteredCallback;
            action.DoAction(m_onEnterActionEnded ??= OnEnterActionEnded);
            return;
        }
        enteredCallback?.Invoke();
    }

    private void OnEnterActionEnded()
    {
        m_currEnterAction = null;
        var callback = m_enteredCallback;
        m_enteredCallback = null;
        callback?.Invoke();
    }

    /// <summary>Ends a running enter and then a running exit at once (their end steps and callbacks included), each followed by a display reset.</summary>
    public void StopAllEnterExitActions()
    {
        if (m_currEnterAction is { } enter)
        {
            enter.Stop();
            ResetStandingDisplay();
            m_currEnterAction = null;
            // An entry prepared but never run has no end step of its own to forget its callback.
            m_enteredCallback = null;
        }
        if (m_currExitAction is { } exit)
        {
            exit.Stop();
            ResetStandingDisplay();
            m_currExitAction = null;
        }
    }
}
