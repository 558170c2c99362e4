using System.Collections;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// Receiving a section and the two roads of its switch: without a transition, and under a covering
// transition skin with its three moments (will start, half-way, ended).
public partial class ZNAScenarioPlayer
{
    private enum TransitionStep { None, Started, WillStart, Halfway, Ended, FastForwarded }

    // The switch now running or last run; see the class remarks on the generation.
    private int m_switchGeneration;
    private ZNAScriptSection? m_receivedSection;
    private ZNAScriptSection? m_leftSection;
    // The background on screen while the received section shows, and the one of the section being left.
    private EngineObject? m_shownPrefabBg, m_shownSimpleBg, m_leftPrefabBg, m_leftSimpleBg;
    private TransitionStep m_transitionStep;
    private bool m_enterNextOnHalfway;
    private bool m_transitionSoundPlayed;
    // What arrived while the switch ran, done once it is over.
    private bool m_contentArrivedDuringSwitch;
    private int m_pendingAdvance = NoPendingAdvance;
    private Action<bool>? m_pendingBranchQuestion;
    private const int NoPendingAdvance = int.MinValue;

    /// <summary>Each step of a switch as it starts ("hook HookViewStartTransition", "phase 1", "ExitCV", ...), for logs and tests.</summary>
    public event Action<string>? onSwitchStep;

    private void Trace(string step) => onSwitchStep?.Invoke(step);

    /// <summary>A callback that runs <paramref name="action"/> only while the switch it was made for is still the current one.</summary>
    private Action Guarded(Action? action)
    {
        var generation = m_switchGeneration;
        return () =>
        {
            if (generation == m_switchGeneration) action?.Invoke();
        };
    }

    private bool IsGeneration(int generation) => generation == m_switchGeneration;

    // A set-up or clean-up: every answer of what ran before is dropped.
    private void ForgetSwitch()
    {
        m_switchGeneration++;
        m_receivedSection = null;
        m_leftSection = null;
        m_shownPrefabBg = m_shownSimpleBg = m_leftPrefabBg = m_leftSimpleBg = null;
        ResetSwitchSteps();
        SetTimerAndWaitFlags(null, stageAtEnd: false);
    }

    // What one switch keeps of its own road and of what arrived while it ran.
    private void ResetSwitchSteps()
    {
        m_transitionStep = TransitionStep.None;
        m_enterNextOnHalfway = false;
        m_transitionSoundPlayed = false;
        m_contentArrivedDuringSwitch = false;
        m_pendingAdvance = NoPendingAdvance;
        m_pendingBranchQuestion = null;
    }

    /// <summary>The core player's hand-over of a section ready to be shown (null at the end of the script): starts a switch.</summary>
    public void UpdateContent(ZNAScriptSection? currentSection, ZNAScriptSection? lastSection, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        if (m_isUpdatingContent)
        {
            // Shown once this switch is over, so the screen never stays behind the core player.
            m_contentArrivedDuringSwitch = true;
            Trace("content waits for the switch");
            return;
        }
        BeginSwitch(currentSection, runtimeParams);
    }

    private void BeginSwitch(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams)
    {
        if (m_isJustStarted && StageRole is { } justStarted) justStarted.SetupExternalStandings();
        m_isUpdatingContent = true;
        m_isJustStarted = false;
        m_isSentenceEntered = false;
        m_isCVEntered = false;
        m_isCGEntered = false;
        m_semCGEntered?.Dispose();
        m_semCGEntered = new ZNASectionGate();
        m_switchGeneration++;
        m_leftSection = m_receivedSection;
        m_receivedSection = section;
        m_leftPrefabBg = m_shownPrefabBg;
        m_leftSimpleBg = m_shownSimpleBg;
        var inherited = runtimeParams?.sectionInheritance;
        m_shownPrefabBg = inherited?.prefabBg;
        m_shownSimpleBg = inherited?.simpleBg;
        ResetSwitchSteps();
        Trace(section is null ? "switch to no section" : "switch");
        SetTimerAndWaitFlags(section);

        var table = ToLuaTable(runtimeParams);
        var generation = m_switchGeneration;
        PrepareTransition(runtimeParams, table, () =>
        {
            table?.Release();
            if (!IsGeneration(generation)) return;
            if (section is null || string.IsNullOrEmpty(section.transition)) UpdateWithoutTransition();
            else UpdateTransition();
        });
    }

    // The timer and the action wait belong to the section on screen: every switch sets them anew. The end
    // of the script (no section) lets the stage's external standings go, unless the play is only forgotten.
    private void SetTimerAndWaitFlags(ZNAScriptSection? section, bool stageAtEnd = true)
    {
        m_awaitedActionStarted = false;
        m_awaitedAction = ZNAActionParams.ActionType.None;
        m_waitStageActionEnd = false;
        m_leftAutoLastingTime = 0f;
        m_goToNextSectionByAutoLastingTime = false;
        if (section is null)
        {
            if (stageAtEnd) StageRole?.CleanupExternalStandings();
            return;
        }
        if (section.RuntimeType != ZNAScriptSection.SecType.Normal) return;
        if (section.stageActionParams is { action: not ZNAActionParams.ActionType.None, waitActionDone: true } p)
        {
            m_waitStageActionEnd = true;
            m_awaitedAction = p.action;
        }
        // A timed section that also waits for its action counts its time once the action has ended.
        if (section.autoLastingTime > 0f)
        {
            m_goToNextSectionByAutoLastingTime = true;
            m_leftAutoLastingTime = section.autoLastingTime;
        }
    }

    private static LuaTable? ToLuaTable(ZNACorePlayer.RuntimePlayParams? runtimeParams) =>
        runtimeParams is not null && ZNACorePlayer.LuaHost is { } lua ? runtimeParams.ToLuaTable(lua) : null;

    /// <summary>Prepares the section's transition skin (at once without a transition controller).</summary>
    public void PrepareTransition(ZNACorePlayer.RuntimePlayParams? runtimeParams, LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        Trace("PrepareTransition");
        if (Panel?.TransitionController is { } controller) controller.Prepare(m_cnfValueRequester, runtimeParams, runtimeParamsTable, Guarded(completeCallback));
        else completeCallback?.Invoke();
    }

    /// <summary>The road without transition: start hook, phases 1 and 2, half hook, phase 3, end hook, phases 4 and 5.</summary>
    public void UpdateWithoutTransition()
    {
        Trace("without transition");
        AskViewHook(ZNACorePlayer.HookViewStartTransition, () =>
            UpdateContentPhase1_ExitLastMainSentence(() =>
                UpdateContentPhase2_ExitLastPanel(false, () =>
                    AskViewHook(ZNACorePlayer.HookViewHalfTransition, () =>
                        UpdateContentPhase3_Halfway(() =>
                            AskViewHook(ZNACorePlayer.HookViewEndTransition, () =>
                                UpdateContentPhase4_EnterCurStandings(() =>
                                    UpdateContentPhase5_EnterCurPanel(null))))))));
    }

    /// <summary>The road under a transition skin; without a transition controller the road without transition.</summary>
    public void UpdateTransition()
    {
        if (TransitionController is not { } controller)
        {
            UpdateWithoutTransition();
            return;
        }
        Trace("StartTransition");
        m_transitionStep = TransitionStep.Started;
        controller.StartTransition();
    }

    /// <summary>No skin could be prepared: the switch runs without transition.</summary>
    public void OnTransitionFastForwarded()
    {
        if (!m_isUpdatingContent || m_transitionStep != TransitionStep.Started) return;
        m_transitionStep = TransitionStep.FastForwarded;
        Trace("transition fast-forwarded");
        UpdateWithoutTransition();
    }

    /// <summary>The skin is about to enter: start hook, phase 1, the transition sound, and phase 2 unless it runs under the skin.</summary>
    public void OnTransitionWillStart(bool exitLastSectionOnHalfway, Action startTransition)
    {
        if (!m_isUpdatingContent || m_transitionStep != TransitionStep.Started) return;
        m_transitionStep = TransitionStep.WillStart;
        Trace("transition will start");
        var start = Guarded(startTransition);
        AskViewHook(ZNACorePlayer.HookViewStartTransition, () =>
            UpdateContentPhase1_ExitLastMainSentence(() =>
            {
                PlayTransitionSound(m_receivedSection);
                if (exitLastSectionOnHalfway) start();
                else UpdateContentPhase2_ExitLastPanel(false, start);
            }));
    }

    /// <summary>The skin covers the screen: half hook, phase 2 fast-forwarded when it was left for now, phase 3, and phase 4 when the next section enters under the skin.</summary>
    public void OnTransitionHalfway(bool exitLastSectionOnHalfway, bool enterNextStageStandingsOnHalfway, Action continueTransition)
    {
        if (!m_isUpdatingContent || m_transitionStep != TransitionStep.WillStart) return;
        m_transitionStep = TransitionStep.Halfway;
        // Read once: what the skin says now decides how the switch ends, whatever it says later.
        m_enterNextOnHalfway = enterNextStageStandingsOnHalfway;
        Trace("transition half-way");
        var resume = Guarded(continueTransition);
        AskViewHook(ZNACorePlayer.HookViewHalfTransition, () =>
        {
            if (exitLastSectionOnHalfway) UpdateContentPhase2_ExitLastPanel(true, null);
            UpdateContentPhase3_Halfway(() =>
            {
                if (!enterNextStageStandingsOnHalfway)
                {
                    resume();
                    return;
                }
                UpdateContentPhase4_EnterCurStandings(() =>
                {
                    StopWaitTransitionEnded();
                    m_waitTransitionEndedCO = IsActiveAndEnabled ? StartTask(WaitTransitionEnded()) : null;
                    resume();
                });
            });
        });
    }

    /// <summary>The skin has left: end hook, phases 4 and 5, unless the next section entered under the skin (the routine ends that switch).</summary>
    public void OnTransitionEnded(bool enterNextStageStandingsOnHalfway)
    {
        if (!m_isUpdatingContent) return;
        if (m_transitionStep == TransitionStep.WillStart)
        {
            // The skin went away without covering the screen (it was taken down meanwhile): the steps of
            // the half-way still have to run before the switch can end.
            m_transitionStep = TransitionStep.Ended;
            Trace("transition ended before half-way");
            AskViewHook(ZNACorePlayer.HookViewHalfTransition, () =>
            {
                UpdateContentPhase2_ExitLastPanel(true, null);
                UpdateContentPhase3_Halfway(() =>
                    AskViewHook(ZNACorePlayer.HookViewEndTransition, () =>
                        UpdateContentPhase4_EnterCurStandings(() => UpdateContentPhase5_EnterCurPanel(null))));
            });
            return;
        }
        if (m_transitionStep != TransitionStep.Halfway) return;
        m_transitionStep = TransitionStep.Ended;
        Trace("transition ended");
        if (m_enterNextOnHalfway) return;
        AskViewHook(ZNACorePlayer.HookViewEndTransition, () =>
            UpdateContentPhase4_EnterCurStandings(() => UpdateContentPhase5_EnterCurPanel(null)));
    }

    /// <summary>Waits, a frame at a time, for the skin to leave, then the end hook and phase 5; the first check runs at once.</summary>
    public IEnumerator WaitTransitionEnded()
    {
        var generation = m_switchGeneration;
        while (IsTransiting) yield return null;
        m_waitTransitionEndedCO = null;
        if (!IsGeneration(generation)) yield break;
        Trace("transition has left");
        AskViewHook(ZNACorePlayer.HookViewEndTransition, () => UpdateContentPhase5_EnterCurPanel(null));
    }

    private void StopWaitTransitionEnded()
    {
        var routine = m_waitTransitionEndedCO;
        m_waitTransitionEndedCO = null;
        if (routine is { IsRunning: true }) StopTask(routine);
    }

    private void PlayTransitionSound(ZNAScriptSection? section)
    {
        if (SoundController is not { } sound || section is null) return;
        Trace("transition sound");
        sound.PlaySound(sound.SEPlayer, section.transitionAudioClip);
        // Its channel is left alone by the exits and enters that follow, so the sound plays out.
        m_transitionSoundPlayed = section.transitionAudioClip?.clip is not null;
    }

    /// <summary>Asks a view hook through the core player; <paramref name="continuation"/> runs once answered, for the switch it was asked in.</summary>
    private void AskViewHook(string hookName, Action continuation)
    {
        Trace(hookName);
        if (CorePlayer is not { } core)
        {
            continuation();
            return;
        }
        var generation = m_switchGeneration;
        core.ViewHook(hookName, (_, _) =>
        {
            if (IsGeneration(generation)) continuation();
        });
    }
}
