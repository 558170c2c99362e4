using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The standing container as the stage drives it: the slots of the stage's standing pictures, their
/// exits and entries through a section switch, the main speaker's mouth and the lent external standings.
/// </summary>
/// <remarks>
/// Steps that take a callback call it exactly once, possibly before they return. The entry callback
/// gets true when the main speaker has entered; for a section whose main speaker is the protagonist the
/// container leaves that report to the protagonist frame and does not call back.
/// </remarks>
public interface IZNAStageStandings
{
    /// <summary>The component the stage was given (the container itself, or the object it adapts).</summary>
    Component Host { get; }

    void Setup();
    void Cleanup();

    /// <summary>Sizes the standing region to the visible stage (local units of the stage root).</summary>
    void AdjustRegion(float width, float height);

    Vector2 StandingRegionSize { get; }
    bool IsAnyStandingEntering { get; }
    bool IsAnyStandingExiting { get; }
    bool IfMainSpeakerWillDoExitAction { get; }

    /// <summary>The main speaker's slot, or null.</summary>
    IZNAStageSlot? MainSpeakerStandingCtrl { get; }

    AudioSource? CVAudioSource { set; }

    /// <summary>Lets every slot that shows a standing exit towards the next section; true while exits still run.</summary>
    bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback);

    void PrepareEnterStandings(ZNAScriptSection? section);

    void EnterStandings(ZNAScriptSection? section, Action<bool>? allStandingsEnteredCallback);

    /// <summary>Ends every slot's running enter or exit at once, their end steps and callbacks included.</summary>
    void FastforwardEnterExit();

    void StartStandingsSpeaking();
    void StopMainSpeakerSpeakingWithCV();
    void StopStandingsAutoSpeaking();

    void SetupExternalStandings();
    void CleanupExternalStandings();

    /// <summary>Lends a character model that lives in the scene (its controller component).</summary>
    void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform);

    void AddExternalSimpleStanding(SpriteRenderer? simpleStanding, bool keepTransform);
}

/// <summary>The protagonist frame as the stage drives it: one framed slot for the protagonist's standing.</summary>
/// <remarks>
/// The entry callback gets true when the protagonist is the section's main speaker and has entered, false
/// when it has entered and is not; a frame that cannot show the protagonist (it has no slot) never calls
/// back, which <see cref="CanReportEntry"/> tells.
/// </remarks>
public interface IZNAStageProtagonist
{
    Component Host { get; }

    /// <summary>Sets the frame up sharing the container's model pool and external standings (none without a container).</summary>
    void Setup(IZNAStageStandings? container);

    void Cleanup();

    /// <summary>Whether an entry of this frame reports its end.</summary>
    bool CanReportEntry { get; }

    IZNAStageSlot? MainSpeakerStandingCtrl { get; }

    void PrepareEnterStanding(ZNAScriptSection? section);

    bool ExitStanding(ZNAScriptSection? nextSection, Action? exitedCallback);

    void EnterStanding(ZNAScriptSection? section, Action<bool>? standingEnteredCallback);

    /// <summary>Ends the slot's running enter or exit at once, its end step and callback included.</summary>
    void FastforwardEnterExit();

    void StartStandingSpeaking();
    void StopMainSpeakerSpeakingWithCV();
    void StopStandingAutoSpeaking();

    void SetProtagonistExternalImage(Image? externalStandingImage, RawImage? externalStandingRawImage);
}

/// <summary>One standing slot as the stage reaches it through its hosts.</summary>
public interface IZNAStageSlot
{
    Component Host { get; }

    /// <summary>Jumps the slot's character model to the last of its timed motions.</summary>
    void FastforwardLive2DMotionsToLast();
}

/// <summary>The blur overlay as the stage drives it: a full-stage quad that blurs what lies behind a sorting order.</summary>
public interface IZNAStageBlur
{
    Component Host { get; }

    void EnterPlay(float duration, int sortingOrder, float blurAmount, Color? tintColor);

    void ExitPlay(float duration);
}
