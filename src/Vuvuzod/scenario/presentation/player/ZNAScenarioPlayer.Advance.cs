using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// Between switches: when the scenario moves on (taps, branch choices, intros, timers, sections with
// nothing to read or hear), the skin values the player answers and what Lua reads and sets.
public partial class ZNAScenarioPlayer
{
    /// <summary>Advances from the current section (branch index 0), unless the advance is held.</summary>
    public void GoToNextSection() => TryGoToNextSection(0);

    /// <summary>Advances from the current section by a real branch index (0 for a section without branches), unless held.</summary>
    public void GoToNextSection(int branchIndex) => TryGoToNextSection(branchIndex);

    /// <summary>
    /// Whether the advance was taken (or will be, once the running switch is over). Held: without a
    /// current section or core player, while the section waits for its stage action that still plays,
    /// in a timed section (only its timer leaves it), during a skip-all, and while the core player is
    /// ahead of the screen (it moved on, the section it shows now has not been handed over yet).
    /// </summary>
    private bool TryGoToNextSection(int branchIndex)
    {
        if (CorePlayer is not { } core || core.CurrentSection is not { } current) return false;
        if (core.IsSkipAll || core.IsSwitchingSection || !ReferenceEquals(current, m_receivedSection)) return false;
        if (m_waitStageActionEnd && IsPlayingStageActions) return false;
        if (m_goToNextSectionByAutoLastingTime) return false;
        if (m_isUpdatingContent)
        {
            // Taken once the switch is over: the core player must not run ahead of the screen.
            m_pendingAdvance = branchIndex;
            return true;
        }
        core.GoToNext(branchIndex);
        return true;
    }

    // What every way of moving on waits for besides its own rule.
    private bool IsBusy(ZNACorePlayer core) =>
        core.IsSwitchingSection || m_isUpdatingContent || core.AssetsCachingProgress < 1f || core.IsSkipAll
        || !ReferenceEquals(core.CurrentSection, m_receivedSection);

    /// <summary>A tap that reached the player: the next section, or the branch menu, unless the player is busy.</summary>
    public void OnPanelClicked()
    {
        if (CorePlayer is not { } core) return;
        if (core.IsSwitchingSection || m_isUpdatingContent || core.IsEnded || core.AssetsCachingProgress < 1f || core.IsSkipAll) return;
        if (core.CurrentSection is not { } section)
        {
            UpdateContent(null, null, core.RuntimeParams);
            return;
        }
        if (!ReferenceEquals(section, m_receivedSection)) return;
        if (IsAnyStageStandingEnteringOrExiting) return;
        switch (section.RuntimeType)
        {
            case ZNAScriptSection.SecType.Normal:
                GoToNextSection(0);
                break;
            case ZNAScriptSection.SecType.Branches:
                Panel?.EnterBranches(false);
                break;
            case ZNAScriptSection.SecType.SceneIntro:
            case ZNAScriptSection.SecType.ChapterIntro:
                break;
            default:
                ZNLUtil.LogError(LogTag, "Unexpected SecType " + section.RuntimeType);
                break;
        }
    }

    /// <summary>The reader chose a branch (its index among those shown, 0-based).</summary>
    public void OnBranchChosen(int activeBranchIndex)
    {
        if (CorePlayer is not { } core || IsBusy(core) || IsAnyStageStandingEnteringOrExiting) return;
        var section = core.CurrentSection;
        GoToNextSection(section is null ? activeBranchIndex : section.ActiveBranchIndexToReal(activeBranchIndex));
    }

    /// <summary>
    /// Asked before the branch menu comes in: "HookViewWillEnterBranch" may choose a branch for the
    /// reader or hide the menu. While a switch runs the question waits for its end, so that Lua's answer
    /// does not find the player busy.
    /// </summary>
    public void OnBranchUIWillEnter(Action<bool> continueCallback)
    {
        if (m_isUpdatingContent)
        {
            m_pendingBranchQuestion = continueCallback;
            return;
        }
        AskViewHook(ZNACorePlayer.HookViewWillEnterBranch, () =>
        {
            var core = CorePlayer;
            var runtimeParams = core?.RuntimeParams;
            int index = runtimeParams?.autoBranchIndex ?? -1;
            if (core is null || index < 0)
            {
                continueCallback(!(runtimeParams?.hideBranchSkin ?? false));
                return;
            }
            if (IsBusy(core) || IsAnyStageStandingEnteringOrExiting)
            {
                ZNLUtil.ZNLLogError(this, "Can not do auto branch selecting when the avg player is busy");
                continueCallback(true);
                return;
            }
            int count = core.CurrentSection?.RuntimeBranchRoot?.branches?.Length ?? 0;
            if (index >= count)
            {
                ZNLUtil.ZNLLogErrorFormat(this, "Auto branch index {0} is out of range: the section has {1} branches", index, count);
                continueCallback(true);
                return;
            }
            // A refused advance leaves the menu to the reader.
            continueCallback(!TryGoToNextSection(index));
        });
    }

    /// <summary>An intro has played in and out: the next section.</summary>
    public void OnIntroEnd() => GoToNextSection(0);

    /// <summary>A stage action has ended; only the action this section waits for, once started, ends the wait.</summary>
    public void OnStageActionEnded(ZNAActionParams.ActionType actionType)
    {
        if (!m_waitStageActionEnd || !m_awaitedActionStarted || actionType != m_awaitedAction) return;
        m_waitStageActionEnd = false;
        CheckAndGoToNextSectionOnEndTiming(false);
    }

    /// <summary>
    /// Moves on by itself: at once when the timer ran out; otherwise only a section with nothing left to
    /// read, hear or watch (no time left to wait, no intro, CG, blocking overlay or comic holding it, no
    /// sentence, no voice, sentence and voice both entered, no menu, no action still awaited).
    /// </summary>
    public void CheckAndGoToNextSectionOnEndTiming(bool isAutoLastingTimeEnd)
    {
        if (CorePlayer is not { } core || core.CurrentSection is not { } section) return;
        if (m_isUpdatingContent || core.IsSwitchingSection || core.IsSkipAll || !ReferenceEquals(section, m_receivedSection)) return;
        if (isAutoLastingTimeEnd)
        {
            core.GoToNext(0);
            return;
        }
        if (section.autoLastingTime > 0f) return;
        if (Panel is { } panel)
        {
            if (panel.IsPlayingAnyIntro || panel.IsPlayingCG || panel.IsOverlayBlocking) return;
            if (EngineObject.IsAlive(section.Comic) && (panel.IsPlayingComic || !section.IsComicAutoDismissed)) return;
        }
        if (!section.IsSentenceEmpty) return;
        if (EngineObject.IsAlive(section.CVClip)) return;
        if (!m_isSentenceEntered || !m_isCVEntered) return;
        if (section.RuntimeType == ZNAScriptSection.SecType.Branches) return;
        if (section.RuntimeType == ZNAScriptSection.SecType.Normal && m_waitStageActionEnd
            && section.stageActionParams is { action: not ZNAActionParams.ActionType.None, waitActionDone: true }) return;
        core.GoToNext(0);
    }

    /// <summary>The view's per-frame work, then the timer of a timed section (scaled time, never during a switch).</summary>
    protected override void Update()
    {
        base.Update();
        if (!m_goToNextSectionByAutoLastingTime || m_leftAutoLastingTime <= 0f || m_isUpdatingContent) return;
        // A section that also waits for its action starts counting when the action has ended.
        if (m_waitStageActionEnd || CorePlayer is { IsSkipAll: true }) return;
        m_leftAutoLastingTime -= GameTime.DeltaTime;
        if (m_leftAutoLastingTime > 0f) return;
        m_leftAutoLastingTime = 0f;
        m_goToNextSectionByAutoLastingTime = false;
        CheckAndGoToNextSectionOnEndTiming(true);
    }

    /// <summary>
    /// A skin's value: Lua's "RequestSkinCnfValue" first, then the panel tap for "OnPanelClick", then the
    /// current section's skin parameter of a "CNF_" name; null for anything else.
    /// </summary>
    public object? RequestSkinCnfValue(string key, string? value)
    {
        if (LuaCtrl is not null && TryInvokeMethodOnCtrl<object?>("RequestSkinCnfValue", null, out var answer, key, value) && answer is not null)
            return answer;
        if (key == "OnPanelClick") return m_onPanelClick;
        if (key is null || !key.StartsWith("CNF_", StringComparison.Ordinal)) return null;
        if (CorePlayer?.CurrentSection?.skinParams?.TryGetParam(key) is not { } param) return null;
        if (param.IsNumber) return param.numberValue;
        if (param.IsBool) return param.boolValue;
        if (param.IsColor) return param.colorValue;
        if (param.IsAsset) return param.assetValue;
        return param.value;
    }

    /// <summary>Ends the script at once; refused while a switch runs, and false without a core player.</summary>
    public bool SkipAll() => CanSkipAll && CorePlayer!.SkipAll();

    public bool CanSkipAll => !m_isUpdatingContent && CorePlayer is { } core && core.CanSkipAll;

    /// <summary>Automatic play: the panel swaps its next-page marks; the advance itself is Lua's.</summary>
    public bool IsAutoPlay
    {
        set
        {
            if (Panel is { } panel && panel.IsAutoPlay != value) panel.IsAutoPlay = value;
        }
    }

    public float BGMPlayerVolume
    {
        get => SoundController?.BGMPlayerVolume ?? 1f;
        set { if (SoundController is { } s) s.BGMPlayerVolume = value; }
    }

    public float CVPlayerVolume
    {
        get => SoundController?.CVPlayerVolume ?? 1f;
        set { if (SoundController is { } s) s.CVPlayerVolume = value; }
    }

    public float SEPlayerVolume
    {
        get => SoundController?.SEPlayerVolume ?? 1f;
        set { if (SoundController is { } s) s.SEPlayerVolume = value; }
    }

    public float LoopSEPlayerVolume
    {
        get => SoundController?.LoopSEPlayerVolume ?? 1f;
        set { if (SoundController is { } s) s.LoopSEPlayerVolume = value; }
    }

    /// <summary>Lends a scene's character model to the stage as a standing.</summary>
    public void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform) => StageRole?.AddExternalCubismStanding(cubismInstance, keepTransform);

    /// <summary>Lends a scene's sprite to the stage as a standing.</summary>
    public void AddExternalSimpleStanding(Component? spriteRenderer, bool keepTransform) => StageRole?.AddExternalSimpleStanding(spriteRenderer, keepTransform);

    public bool IsPlayingStageActions => StageRole?.IsPlayingAction ?? false;

    public bool IsAnyStageStandingEnteringOrExiting => StageRole is { } s && (s.IsAnyStandingEntering || s.IsAnyStandingExiting);

    public bool IfMainSpeakerStandingWillDoExitAction => StageRole?.IfMainSpeakerWillDoExitAction ?? false;

    public string? DebugSectionPath
    {
        get => CorePlayer?.debugSectionPath;
        set { if (CorePlayer is { } core) core.debugSectionPath = value; }
    }
}
