using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The stage as the scenario player drives it through a section switch: background, post-processing,
/// standings and the stage action, each step forwarded to the part that does it. Every step with a
/// callback calls it exactly once, possibly before it returns.
/// </summary>
public interface IZNAScenarioStage
{
    /// <summary>Sets the stage up for a play: the voice source the standings move their mouths by, and who hears an action's end.</summary>
    void Setup(AudioSource? cvAudioSource, Action<ZNAActionParams.ActionType>? actionEndedCallback);
    void Cleanup();

    void SetupExternalStandings();
    void CleanupExternalStandings();
    void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform);
    void AddExternalSimpleStanding(Component? simpleStanding, bool keepTransform);

    void PreparePostProcessings(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester, ZNACorePlayer.RuntimePlayParams? runtimeParams);
    void EnterPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams);
    void ExitPostProcessings(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams);
    void PrepareBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams);
    void EnterBackground(ZNAScriptSection? section, ZNACorePlayer.RuntimePlayParams? runtimeParams);
    void ExitBackground(ZNAScriptSection? nextSection, ZNACorePlayer.RuntimePlayParams? runtimeParams);

    /// <summary>Lets the standings the next section does not keep go; true while <paramref name="allExitedCallback"/> is still to come.</summary>
    bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback);

    /// <summary>Ends every standing's running enter or exit at once (a switch under a covering transition).</summary>
    void FastforwardStandingsEnterExit();

    void PrepareEnterStandings(ZNAScriptSection? section);

    /// <summary>Brings the section's standings in; the callback comes once, when the main speaker has entered.</summary>
    void EnterStandings(ZNAScriptSection? section, Action? mainSpeakerEnteredCallback);

    void UpdateAction(ZNAScriptSection? section);
    void FastforwardMainSpeakerLive2DMotions();
    void StartStandingsSpeaking();
    void StopMainSpeakerSpeakingWithCV();
    void StopStandingsAutoSpeaking();
    void SetProtagonistExternalImage(Quarl.UI.Image? externalImage, Quarl.UI.RawImage? externalRawImage);

    bool IsAnyStandingEntering { get; }
    bool IsAnyStandingExiting { get; }
    bool IsPlayingAction { get; }
    bool IfMainSpeakerWillDoExitAction { get; }
}
