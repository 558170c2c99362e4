using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

public partial class ZNAStage
{
    public bool IsAnyStandingEntering => StandingHost?.IsAnyStandingEntering ?? false;

    public bool IsAnyStandingExiting => StandingHost?.IsAnyStandingExiting ?? false;

    public bool IfMainSpeakerWillDoExitAction => StandingHost?.IfMainSpeakerWillDoExitAction ?? false;

    /// <summary>The container's main speaker slot when it has one, else the protagonist frame's; null without either.</summary>
    public Component? MainSpeakerStandingCtrl => MainSpeakerSlot?.Host;

    private IZNAStageSlot? MainSpeakerSlot
    {
        get
        {
            if (StandingHost is { } c && c.MainSpeakerStandingCtrl is { } slot && EngineObject.IsAlive(slot.Host)) return slot;
            if (ProtagonistHost is { } f && f.MainSpeakerStandingCtrl is { } frameSlot && EngineObject.IsAlive(frameSlot.Host)) return frameSlot;
            return null;
        }
    }

    /// <summary>
    /// Lets the container's standings and the protagonist frame exit towards <paramref name="nextSection"/>;
    /// <paramref name="allExitedCallback"/> runs once, when both have finished. True while it is still to
    /// come, false when it has run already.
    /// </summary>
    public bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback)
    {
        bool standingsExited = false, protagonistExited = false;
        var done = new ViewStepCalls.Once(allExitedCallback, nameof(ZNAStage), nameof(ExitStandings));
        void Check()
        {
            if (standingsExited && protagonistExited) done.Run();
        }
        if (StandingHost is { } container) container.ExitStandings(nextSection, forceExitAllStandings, () => { standingsExited = true; Check(); });
        else standingsExited = true;
        if (ProtagonistHost is { } frame) frame.ExitStanding(nextSection, () => { protagonistExited = true; Check(); });
        else protagonistExited = true;
        Check();
        return !(standingsExited && protagonistExited);
    }

    /// <summary>Prepares the container's and the frame's standings for <paramref name="section"/>; nothing for a pure-empty section.</summary>
    public void PrepareEnterStandings(ZNAScriptSection? section)
    {
        if (section is not null && section.IsPureEmptySection) return;
        StandingHost?.PrepareEnterStandings(section);
        ProtagonistHost?.PrepareEnterStanding(section);
    }

    /// <summary>
    /// Brings the section's standings in; <paramref name="mainSpeakerEnteredCallback"/> runs once: when a
    /// host reports that the main speaker has entered, or, failing that, when every host that reports has
    /// finished its entry (a protagonist main speaker without a frame that can show it is no reason to wait).
    /// </summary>
    public void EnterStandings(ZNAScriptSection? section, Action? mainSpeakerEnteredCallback)
    {
        var done = new ViewStepCalls.Once(mainSpeakerEnteredCallback, nameof(ZNAStage), nameof(EnterStandings));
        var container = StandingHost;
        var frame = ProtagonistHost;
        if (section is null || section.IsPureEmptySection || (container is null && frame is null))
        {
            done.Run();
            return;
        }
        // Who will report: the frame when it can show the protagonist; the container unless the protagonist
        // is the main speaker, whose report it leaves to the frame.
        bool frameReports = frame is { CanReportEntry: true };
        bool containerReports = container is not null && !section.IsProtagonistMainSpeaking;
        int waiting = (frameReports ? 1 : 0) + (containerReports ? 1 : 0);
        bool frameDone = false, containerDone = false;
        void Report(ref bool hostDone, bool entered)
        {
            if (entered)
            {
                done.Run();
                return;
            }
            if (hostDone) return;
            hostDone = true;
            if (--waiting <= 0) done.Run();
        }
        if (frame is not null) frame.EnterStanding(section, entered => { if (frameReports) Report(ref frameDone, entered); else if (entered) done.Run(); });
        if (container is not null) container.EnterStandings(section, entered => { if (containerReports) Report(ref containerDone, entered); else if (entered) done.Run(); });
        if (waiting <= 0) done.Run();
    }

    /// <summary>Ends every standing's running enter or exit at once, the container's and the frame's.</summary>
    public void FastforwardStandingsEnterExit()
    {
        StandingHost?.FastforwardEnterExit();
        ProtagonistHost?.FastforwardEnterExit();
    }

    public void FastforwardMainSpeakerLive2DMotions()
    {
        MainSpeakerSlot?.FastforwardLive2DMotionsToLast();
    }

    public void StartStandingsSpeaking()
    {
        StandingHost?.StartStandingsSpeaking();
        ProtagonistHost?.StartStandingSpeaking();
    }

    public void StopMainSpeakerSpeakingWithCV()
    {
        StandingHost?.StopMainSpeakerSpeakingWithCV();
        ProtagonistHost?.StopMainSpeakerSpeakingWithCV();
    }

    public void StopStandingsAutoSpeaking()
    {
        StandingHost?.StopStandingsAutoSpeaking();
        ProtagonistHost?.StopStandingAutoSpeaking();
    }

    public void SetupExternalStandings() => StandingHost?.SetupExternalStandings();

    public void CleanupExternalStandings() => StandingHost?.CleanupExternalStandings();

    public void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform) =>
        StandingHost?.AddExternalCubismStanding(cubismInstance, keepTransform);

    public void AddExternalSimpleStanding(SpriteRenderer? simpleStanding, bool keepTransform) =>
        StandingHost?.AddExternalSimpleStanding(simpleStanding, keepTransform);

    // The player lends any component; only a sprite renderer can stand as a still picture.
    void IZNAScenarioStage.AddExternalSimpleStanding(Component? simpleStanding, bool keepTransform) =>
        AddExternalSimpleStanding(simpleStanding as SpriteRenderer, keepTransform);

    public void SetProtagonistExternalImage(Image? externalImage, RawImage? externalRawImage) =>
        ProtagonistHost?.SetProtagonistExternalImage(externalImage, externalRawImage);
}
