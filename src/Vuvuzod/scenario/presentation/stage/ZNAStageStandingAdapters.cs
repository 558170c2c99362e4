/*
 * Bridges the standing container and protagonist frame controllers to the role interfaces the
 * stage works with. Registration hands ZNAStageHosts one factory per controller class, and a
 * lookup there then builds a Container or Frame around the live component. These wrappers hold no
 * state beyond the controller they forward to, so several wrappers of one controller act alike.
 * The two meet in the frame's setup, which takes its standing handlers from the container behind
 * the other wrapper.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The staging's standing container and protagonist frame in the roles the stage drives them by; registered
/// with <see cref="ZNAStageHosts"/> when the stage's types load, so a stage set up with either finds it.
/// </summary>
internal static class ZNAStageStandingAdapters
{
    /// <summary>
    /// May run repeatedly: ZNAStageHosts keeps one entry per class, so a second call swaps in
    /// equivalent factories instead of adding duplicates.
    /// </summary>
    public static void Register()
    {
        ZNAStageHosts.RegisterStandings<ZNAStandingContainerCtrl>(c => new Container(c));
        ZNAStageHosts.RegisterProtagonist<ZNAProtagonistFrameCtrl>(f => new Frame(f));
    }

    /// <summary>The standings' moves read the current stage's visible size.</summary>
    public static void UseCurrentStageSize() =>
        ZNAStandingStage.SetCurrentStageSizeProvider(static () => ZNAStage.CurrentStage is { } stage && EngineObject.IsAlive(stage) ? stage.StageSize : null);

    private sealed class Slot(ZNAStandingCtrl slot) : IZNAStageSlot
    {
        public Component Host => slot;
        public void FastforwardLive2DMotionsToLast() => slot.FastforwardLive2DMotionsToLast();
    }

    /// <summary>
    /// Each call makes a new Slot, so two reads of the same speaker give different objects; compare
    /// their Host to tell whether the slot is the same. The test is for a null reference only, so a
    /// destroyed controller would still be wrapped.
    /// </summary>
    private static IZNAStageSlot? Wrap(ZNAStandingCtrl? slot) => slot is null ? null : new Slot(slot);

    private sealed class Container(ZNAStandingContainerCtrl c) : IZNAStageStandings
    {
        /// <summary>
        /// Lets Frame.Setup reach the controller's handlers, which it finds by matching on this
        /// class.
        /// </summary>
        public ZNAStandingContainerCtrl Ctrl => c;
        public Component Host => c;
        public void Setup() => c.Setup();
        public void Cleanup() => c.Cleanup();
        public void AdjustRegion(float width, float height) => c.AdjustRegion(width, height);
        public Vector2 StandingRegionSize => c.StandingRegionSize;
        public bool IsAnyStandingEntering => c.IsAnyStandingEntering;
        public bool IsAnyStandingExiting => c.IsAnyStandingExiting;
        public bool IfMainSpeakerWillDoExitAction => c.IfMainSpeakerWillDoExitAction;
        public IZNAStageSlot? MainSpeakerStandingCtrl => Wrap(c.MainSpeakerStandingCtrl);
        public AudioSource? CVAudioSource { set => c.CVAudioSource = value; }

        public bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback) =>
            c.ExitStandings(nextSection, forceExitAllStandings, allExitedCallback);

        public void PrepareEnterStandings(ZNAScriptSection? section) => c.PrepareEnterStandings(section);
        public void EnterStandings(ZNAScriptSection? section, Action<bool>? allStandingsEnteredCallback) => c.EnterStandings(section, allStandingsEnteredCallback);
        /// <summary>
        /// Fast-forwarding is carried out by the controller's stop call, here for the container as
        /// a whole; the frame does the same through its single slot.
        /// </summary>
        public void FastforwardEnterExit() => c.StopAllEnterExitActions();
        public void StartStandingsSpeaking() => c.StartStandingsSpeaking();
        public void StopMainSpeakerSpeakingWithCV() => c.StopMainSpeakerSpeakingWithCV();
        public void StopStandingsAutoSpeaking() => c.StopStandingsAutoSpeaking();
        public void SetupExternalStandings() => c.SetupExternalStandings();
        public void CleanupExternalStandings() => c.CleanupExternalStandings();
        /// <summary>
        /// A component that does not implement IZNAStandingModel reaches the controller as null
        /// instead of raising a cast error.
        /// </summary>
        public void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform) => c.AddExternalCubismStanding(cubismInstance as IZNAStandingModel, keepTransform);
        public void AddExternalSimpleStanding(SpriteRenderer? simpleStanding, bool keepTransform) => c.AddExternalSimpleStanding(simpleStanding, keepTransform);
    }

    private sealed class Frame(ZNAProtagonistFrameCtrl f) : IZNAStageProtagonist
    {
        public Component Host => f;

        public void Setup(IZNAStageStandings? container)
        {
            // The frame creates and recycles standings through the container's handlers, so both
            // draw on the same source. Only the Container wrapper matches: null, or a component
            // that implements IZNAStageStandings itself, leads to the branch below and the frame
            // is set up with four null handlers.
            if (container is Container { Ctrl: var c })
                f.Setup(c.CreateHandler, c.RecycleHandler, c.GetExternalHandler, c.RecycleExternalHandler);
            else f.Setup(null, null, null, null);
        }

        public void Cleanup() => f.Cleanup();

        // The frame reports its entry also without a slot or a protagonist standing.
        public bool CanReportEntry => true;

        /// <summary>
        /// Wrapped afresh on each read, and null while the frame has no main speaker.
        /// </summary>
        public IZNAStageSlot? MainSpeakerStandingCtrl => Wrap(f.MainSpeakerStandingCtrl);
        public void PrepareEnterStanding(ZNAScriptSection? section) => f.PrepareEnterStanding(section);
        public bool ExitStanding(ZNAScriptSection? nextSection, Action? exitedCallback) => f.ExitStanding(nextSection, exitedCallback);
        public void EnterStanding(ZNAScriptSection? section, Action<bool>? standingEnteredCallback) => f.EnterStanding(section, standingEnteredCallback);
        /// <summary>
        /// Does nothing when the frame has no standing controller.
        /// </summary>
        public void FastforwardEnterExit() => f.StandingCtrl?.StopAllEnterExitActions();
        public void StartStandingSpeaking() => f.StartStandingSpeaking();
        public void StopMainSpeakerSpeakingWithCV() => f.StopMainSpeakerSpeakingWithCV();
        public void StopStandingAutoSpeaking() => f.StopStandingAutoSpeaking();
        public void SetProtagonistExternalImage(Image? externalStandingImage, RawImage? externalStandingRawImage) =>
            f.SetProtagonistExternalImage(externalStandingImage, externalStandingRawImage);
    }
}
