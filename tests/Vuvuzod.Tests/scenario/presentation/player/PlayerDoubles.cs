/*
 * Gives the player's tests a stage, a transition controller and a media host whose answers the
 * tests can time. Stage and media host write their steps into public Trace lists, so the order of
 * calls can be compared as text. Both run a callback at once or keep it: the stage in PendingExits
 * and PendingEnters until Release, the media host in Ended until End. The transition goes from
 * StartTransition through the cover's enter, the half-way event and the cover's exit to the ended
 * event, and a subscriber to will-start or half-way must call the action it receives before the
 * cover moves on.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>
/// A stage for the player's tests: records every step in the shared trace ("stage.X"); exits and enters
/// of standings answer at once or, while held, when the test releases them; a section's stage action
/// plays until the test ends it.
/// </summary>
internal sealed class TestStage : Component, IZNAScenarioStage
{
    public List<string> Trace = new();
    /// <summary>
    /// Set before the switch that should stall: the flags are read when ExitStandings or
    /// EnterStandings is called, and clearing one later does not release callbacks already kept.
    /// </summary>
    public bool HoldExits = false, HoldEnters = false;
    public readonly List<Action> PendingExits = new(), PendingEnters = new();
    public bool PlayingAction;
    public ZNAActionParams.ActionType PlayingType;
    public Action<ZNAActionParams.ActionType>? ActionEnded;
    public bool LastForce;
    public bool StandingMoving = false;
    public int FastforwardedExits;

    /// <summary>
    /// Callers pass nameof of the method, so renaming a stage method also changes the trace text
    /// that tests compare with string literals.
    /// </summary>
    private void T(string step) => Trace.Add("stage." + step);

    public void Setup(AudioSource? cvAudioSource, Action<ZNAActionParams.ActionType>? actionEndedCallback)
    {
        T(nameof(Setup));
        ActionEnded = actionEndedCallback;
    }

    public void Cleanup() => T(nameof(Cleanup));
    public void SetupExternalStandings() => T(nameof(SetupExternalStandings));
    public void CleanupExternalStandings() => T(nameof(CleanupExternalStandings));
    public void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform) => T(nameof(AddExternalCubismStanding));
    public void AddExternalSimpleStanding(Component? simpleStanding, bool keepTransform) => T(nameof(AddExternalSimpleStanding));
    public void PreparePostProcessings(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(PreparePostProcessings));
    public void EnterPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(EnterPostProcessings));
    public void ExitPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(ExitPostProcessings));
    public void PrepareBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(PrepareBackground));
    public void EnterBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(EnterBackground));
    public void ExitBackground(ZNAScriptSection? nextSection, ZNACorePlayer.RuntimePlayParams? runtimeParams) => T(nameof(ExitBackground));

    /// <summary>
    /// The result tells whether exits are still under way: true while the callback is held, false
    /// when it has already run before the return. A forced exit is traced as
    /// "stage.ExitStandings(all)" and a plain one as "stage.ExitStandings".
    /// </summary>
    public bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback)
    {
        T(nameof(ExitStandings) + (forceExitAllStandings ? "(all)" : ""));
        LastForce = forceExitAllStandings;
        if (HoldExits)
        {
            PendingExits.Add(() => allExitedCallback?.Invoke());
            return true;
        }
        allExitedCallback?.Invoke();
        return false;
    }

    /// <summary>
    /// Runs the held exit callbacks inside this call, so the waiting phase can finish before it
    /// returns. Held enter callbacks stay in PendingEnters.
    /// </summary>
    public void FastforwardStandingsEnterExit()
    {
        T(nameof(FastforwardStandingsEnterExit));
        FastforwardedExits++;
        Release(PendingExits);
    }

    public void PrepareEnterStandings(ZNAScriptSection? section) => T(nameof(PrepareEnterStandings));

    public void EnterStandings(ZNAScriptSection? section, Action? mainSpeakerEnteredCallback)
    {
        T(nameof(EnterStandings));
        if (HoldEnters) PendingEnters.Add(() => mainSpeakerEnteredCallback?.Invoke());
        else mainSpeakerEnteredCallback?.Invoke();
    }

    public static void Release(List<Action> pending)
    {
        // The list is copied and emptied before the callbacks run, because a callback may carry
        // the switch on and add a new entry. Such an entry stays for the next Release, and the
        // loop does not run over a list that changes.
        var all = pending.ToArray();
        pending.Clear();
        foreach (var a in all) a();
    }

    public void UpdateAction(ZNAScriptSection? section)
    {
        T(nameof(UpdateAction));
        var p = section?.stageActionParams;
        // A section without an action leaves PlayingAction and PlayingType as they were, so an
        // action begun by an earlier section goes on playing until EndAction.
        if (p is null || p.action == ZNAActionParams.ActionType.None) return;
        PlayingAction = true;
        PlayingType = p.action;
    }

    /// <summary>The playing action ends (or one of another type, as an older action would).</summary>
    public void EndAction(ZNAActionParams.ActionType? type = null)
    {
        // Cleared before the callback, so code that asks IsPlayingAction from within it already
        // sees the action as over.
        PlayingAction = false;
        ActionEnded?.Invoke(type ?? PlayingType);
    }

    public void FastforwardMainSpeakerLive2DMotions() => T(nameof(FastforwardMainSpeakerLive2DMotions));
    public void StartStandingsSpeaking() => T(nameof(StartStandingsSpeaking));
    public void StopMainSpeakerSpeakingWithCV() => T(nameof(StopMainSpeakerSpeakingWithCV));
    public void StopStandingsAutoSpeaking() => T(nameof(StopStandingsAutoSpeaking));
    public void SetProtagonistExternalImage(Image? externalImage, RawImage? externalRawImage) => T(nameof(SetProtagonistExternalImage));
    public bool IsAnyStandingEntering => StandingMoving;
    public bool IsAnyStandingExiting => false;
    public bool IsPlayingAction => PlayingAction;
    public bool IfMainSpeakerWillDoExitAction => false;
}

/// <summary>
/// The transition controller the player's tests drive: it prepares the section's cover through the panel's
/// transition table like any skin play controller, and runs will-start, half-way and ended around the
/// cover's enter and exit, reading the two half-way numbers of the cover when it is asked.
/// </summary>
internal sealed class TestTransition : ZNAUISkinPlayController, IZNAScenarioTransition
{
    public event Action<bool, Action>? transitionWillStartCallback;
    public event Action<bool, bool, Action>? transitionHalfwayCallback;
    public event Action<bool>? transitionEndedCallback;
    public event Action? transitionFastForwardedCallback;

    public bool IsTransiting => EngineObject.IsAlive(m_currSkin);

    /// <summary>
    /// Without a living cover the answer is false, and with one only a number of exactly 1 counts
    /// as set. The cover is asked on each read, so a number changed between half-way and the end
    /// gives a different answer.
    /// </summary>
    private bool Flag(string name) => EngineObject.IsAlive(m_currSkin) && m_currSkin!.GetPreSetupNumber(name) == 1f;
    public bool ExitLastSectionOnHalfway => Flag("EXIT_LAST_SECTION_ON_HALF_WAY");
    public bool EnterNextSectionOnHalfway => Flag("ENTER_NEXT_SECTION_ON_HALF_WAY");

    /// <summary>
    /// Sums the handlers of the four events, which lets a test see that a clean-up has removed
    /// them: one handler on each gives 4, none gives 0.
    /// </summary>
    public int Subscribers => (transitionWillStartCallback?.GetInvocationList().Length ?? 0) + (transitionHalfwayCallback?.GetInvocationList().Length ?? 0)
        + (transitionEndedCallback?.GetInvocationList().Length ?? 0) + (transitionFastForwardedCallback?.GetInvocationList().Length ?? 0);

    public void StartTransition()
    {
        // With no cover there is nothing to enter or leave, so the fast-forwarded event is raised
        // alone and will-start, half-way and ended are skipped.
        if (!EngineObject.IsAlive(m_currSkin))
        {
            transitionFastForwardedCallback?.Invoke();
            return;
        }
        // Handed to the will-start subscriber, which decides when the cover enters; until it calls
        // this, the transition stands still. With no subscriber the cover enters at once.
        void Start() => m_currSkin?.EnterSkin(false, m_enterSpeed, OnTransitionEntered);
        if (transitionWillStartCallback is { } will) will(ExitLastSectionOnHalfway, Start);
        else Start();
    }

    private void OnTransitionEntered(ZNAUISkin skin)
    {
        // A cover that died while entering cannot be asked to exit and would never report back, so
        // the end is reported directly and half-way is left out.
        if (!EngineObject.IsAlive(m_currSkin))
        {
            OnTransitionEnded(skin);
            return;
        }
        void Continue() => m_currSkin?.ExitSkin(false, m_exitSpeed, OnTransitionEnded);
        if (transitionHalfwayCallback is { } half) half(ExitLastSectionOnHalfway, EnterNextSectionOnHalfway, Continue);
        else Continue();
    }

    private void OnTransitionEnded(ZNAUISkin skin)
    {
        // Read before m_currSkin is cleared, since Flag answers false once the cover is gone. The
        // field is cleared before the event, so subscribers find IsTransiting false.
        bool enterNext = EnterNextSectionOnHalfway;
        if (ReferenceEquals(skin, m_currSkin)) m_currSkin = null;
        transitionEndedCallback?.Invoke(enterNext);
    }
}

/// <summary>
/// A CG host and a comic host for the player's tests. A section shows a CG when it names a simple CG
/// path, a comic when it names a comic path; its play ends when the test says so, at once when
/// <see cref="EndAtOnce"/> is set.
/// </summary>
internal sealed class TestMediaHost : Component, IZNAPanelCGHost, IZNAPanelComicHost
{
    public List<string> Trace = new();
    /// <summary>
    /// Selects both the section path that Names looks at and the prefix of the trace entries: "cg"
    /// reads simpleCGABPath, another value reads comicABPath.
    /// </summary>
    public string Kind = "cg";
    public bool EndAtOnce = false;
    public Action? Ended;
    public bool IsPlaying { get; private set; }
    public bool IsExiting { get; private set; }

    public void Setup() => IsPlaying = IsExiting = false;
    public void Cleanup() => IsPlaying = IsExiting = false;

    private bool Names(ZNAScriptSection? s) => Kind == "cg" ? !string.IsNullOrEmpty(s?.simpleCGABPath) : !string.IsNullOrEmpty(s?.comicABPath);

    private void Prepare(Action? completeCallback)
    {
        Trace.Add(Kind + ".Prepare");
        completeCallback?.Invoke();
    }

    /// <summary>
    /// True means a play was started, false that the section names nothing to show; in the false
    /// case the ended callback has already run.
    /// </summary>
    private bool Enter(ZNAScriptSection? section, Action? endedCallback)
    {
        Trace.Add(Kind + ".Enter");
        if (!Names(section))
        {
            endedCallback?.Invoke();
            return false;
        }
        IsPlaying = true;
        // Kept after it has run, so a test can call it again to report the same end twice.
        Ended = () =>
        {
            IsPlaying = false;
            Trace.Add(Kind + ".Ended");
            endedCallback?.Invoke();
        };
        // Must follow the assignment of Ended, which End invokes. The ended callback then runs
        // before Enter returns, yet the result is still true.
        if (EndAtOnce) End();
        return true;
    }

    /// <summary>The play-in ends (the report of the template's animation or Lua).</summary>
    public void End() => Ended?.Invoke();

    private bool Exit(Action? exitedCallback)
    {
        Trace.Add(Kind + ".Exit");
        exitedCallback?.Invoke();
        return false;
    }

    public void PrepareCG(ZNAScriptSection? section, Action? completeCallback) => Prepare(completeCallback);
    public bool EnterCG(ZNAScriptSection? section, Action? endedCallback) => Enter(section, endedCallback);
    public bool ExitCG(Action? exitedCallback) => Exit(exitedCallback);
    public void PrepareComic(ZNAScriptSection? section, RectTransform? sentenceRectTransform, Action? completeCallback) => Prepare(completeCallback);
    public bool EnterComic(ZNAScriptSection? section, Action? endedCallback) => Enter(section, endedCallback);
    public bool ExitComic(bool fastforward, Action? exitedCallback) => Exit(exitedCallback);
}
