using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// The five phases of a switch, and its tail: the new section's voice and sentence. Each phase starts
// from the previous one's completion and works on the section the player received for this switch.
public partial class ZNAScenarioPlayer
{
    // A stage action the section waits for, and whether this switch has started it yet: the end of an
    // older action must not end the wait.
    private ZNAActionParams.ActionType m_awaitedAction;
    private bool m_awaitedActionStarted;

    /// <summary>Phase 1: the old voice starts fading out, and the phase ends when the old sentence has left.</summary>
    public void UpdateContentPhase1_ExitLastMainSentence(Action? phaseEndedCallback)
    {
        Trace("phase 1");
        var section = m_receivedSection;
        ExitCV(section);
        ExitMainSentence(section, Guarded(phaseEndedCallback));
    }

    /// <summary>
    /// Phase 2: comic, panel and overlay leave one after the other, then music and effects fade and the
    /// standings leave; fast-forwarded, all of it at once (standings, music and effects included).
    /// </summary>
    public void UpdateContentPhase2_ExitLastPanel(bool fastforward, Action? phaseEndedCallback)
    {
        Trace(fastforward ? "phase 2 fast-forwarded" : "phase 2");
        var section = m_receivedSection;
        var left = m_leftSection;
        if (fastforward)
        {
            ExitComic(true, null);
            ExitPanel(section, true, null);
            ExitPanelOverlay(true, null);
            ExitStageStandings(section, left, null);
            ExitBGM(section, RuntimeParams);
            ExitSoundEffects(section);
            // Under a covering skin nothing of the old section may linger into the new one.
            StageRole?.FastforwardStandingsEnterExit();
            SoundController?.FastforwardFadeOuts(!m_transitionSoundPlayed);
            phaseEndedCallback?.Invoke();
            return;
        }
        var ended = Guarded(phaseEndedCallback);
        ExitComic(false, Guarded(() =>
            ExitPanel(section, false, Guarded(() =>
                ExitPanelOverlay(false, Guarded(() =>
                {
                    ExitBGM(section, RuntimeParams);
                    ExitSoundEffects(section);
                    ExitStageStandings(section, left, ended);
                }))))));
    }

    /// <summary>
    /// Phase 3, at half-way: the stage swaps background and post-processing, the music changes, the
    /// standings are prepared; panel, comic and CG are prepared side by side, and once all three are ready
    /// the stage action starts and the CG comes in (its end opens the gate phase 5 waits on).
    /// </summary>
    public void UpdateContentPhase3_Halfway(Action? phaseEndedCallback)
    {
        Trace("phase 3");
        var section = m_receivedSection;
        var runtimeParams = RuntimeParams;
        var table = ToLuaTable(runtimeParams);
        ExitStagePostProcessings(section, runtimeParams);
        ExitStageBackground(section, runtimeParams);
        ExitCG(null);
        EnterBGM(section, runtimeParams);
        PrepareStagePostProcessings(section, runtimeParams);
        EnterStagePostProcessings(section, runtimeParams);
        PrepareStageBackground(section, runtimeParams);
        EnterStageBackground(section, runtimeParams);
        PrepareEnterStageStandings(section);
        var generation = m_switchGeneration;
        int waiting = 3;
        void Join()
        {
            if (!IsGeneration(generation) || --waiting > 0) return;
            UpdateStageAction(section);
            m_awaitedActionStarted = true;
            EnterCG(section, () =>
            {
                if (!IsGeneration(generation)) return;
                m_isCGEntered = true;
                m_semCGEntered?.Open();
            });
            phaseEndedCallback?.Invoke();
        }
        try
        {
            PreparePanel(section, runtimeParams, table, Join);
            PrepareComic(section, Join);
            PrepareCG(section, Join);
        }
        finally
        {
            // Handed to the prepares for their calls; what a skin keeps of it is its own copy.
            table?.Release();
        }
    }

    /// <summary>Phase 4: the effects start and the standings come in; the phase ends when the main speaker has entered.</summary>
    public void UpdateContentPhase4_EnterCurStandings(Action? phaseEndedCallback)
    {
        Trace("phase 4");
        var section = m_receivedSection;
        EnterSoundEffects(section);
        EnterStageStandings(section, Guarded(phaseEndedCallback));
    }

    /// <summary>
    /// Phase 5: once the CG has ended, the panel comes in, then the comic; when the comic has ended the
    /// switch is over, and the voice and the sentence of the new section start.
    /// </summary>
    public void UpdateContentPhase5_EnterCurPanel(Action? phaseEndedCallback)
    {
        Trace("phase 5");
        var section = m_receivedSection;
        var generation = m_switchGeneration;
        void Rest()
        {
            if (!IsGeneration(generation)) return;
            Trace("CG gate passed");
            EnterPanel(false, Guarded(() =>
                EnterComic(section, Guarded(() =>
                {
                    m_isUpdatingContent = false;
                    Trace("switch over");
                    phaseEndedCallback?.Invoke();
                    if (!IsGeneration(generation)) return;
                    EnterCV(section);
                    if (!IsGeneration(generation)) return;
                    EnterMainSentence();
                    if (IsGeneration(generation)) RunWhatWaitedForTheSwitch();
                }))));
        }
        if (m_semCGEntered is { } gate) gate.Wait(Rest);
        else Rest();
    }

    // What arrived while the switch ran: a newer section of the core player first, else the branch
    // menu's question, else an advance.
    private void RunWhatWaitedForTheSwitch()
    {
        if (m_isUpdatingContent) return;
        var core = CorePlayer;
        if (m_contentArrivedDuringSwitch)
        {
            m_contentArrivedDuringSwitch = false;
            if (core is not null && !core.IsSwitchingSection && !ReferenceEquals(core.CurrentSection, m_receivedSection))
            {
                m_pendingAdvance = NoPendingAdvance;
                m_pendingBranchQuestion = null;
                BeginSwitch(core.CurrentSection, core.RuntimeParams);
                return;
            }
        }
        if (m_pendingBranchQuestion is { } question)
        {
            m_pendingBranchQuestion = null;
            m_pendingAdvance = NoPendingAdvance;
            OnBranchUIWillEnter(question);
            return;
        }
        if (m_pendingAdvance != NoPendingAdvance)
        {
            var index = m_pendingAdvance;
            m_pendingAdvance = NoPendingAdvance;
            GoToNextSection(index);
        }
    }

    /// <summary>Asks "HookViewEnterSentence", then the panel starts typing the sentence.</summary>
    public void EnterMainSentence()
    {
        AskViewHook(ZNACorePlayer.HookViewEnterSentence, () =>
        {
            Trace("EnterMainSentence");
            Panel?.EnterMainSentence();
        });
    }

    /// <summary>The sentence is fully typed: the mouths stop, then "HookViewEnteredSentence" and the end-timing check.</summary>
    public void OnSentenceTextFadeInEnded()
    {
        // The old section's text while a switch runs: not the section coming on.
        if (m_isUpdatingContent) return;
        Trace("sentence typed");
        if (StageRole is { } stage)
        {
            stage.StopStandingsAutoSpeaking();
            if (CorePlayer?.CurrentSection is { cvAudioClip: null }) stage.FastforwardMainSpeakerLive2DMotions();
        }
        AskViewHook(ZNACorePlayer.HookViewEnteredSentence, () =>
        {
            m_isSentenceEntered = true;
            CheckAndGoToNextSectionOnEndTiming(false);
        });
    }

    /// <summary>The typing reached a pause mark: the automatic mouths stop.</summary>
    public void OnSentenceTextFadeInPaused() => StageRole?.StopStandingsAutoSpeaking();

    /// <summary>The voice channel finished (also for a section without voice): "HookViewEnteredCV" and the end-timing check.</summary>
    public void OnCVPlayFinished()
    {
        if (m_isUpdatingContent) return;
        Trace("voice finished");
        StageRole?.StopMainSpeakerSpeakingWithCV();
        AskViewHook(ZNACorePlayer.HookViewEnteredCV, () =>
        {
            m_isCVEntered = true;
            CheckAndGoToNextSectionOnEndTiming(false);
        });
    }
}
