/*
 * Stands in for a stage's two hosts, the standing container and the protagonist frame, so that a
 * test can drive a stage without real standings. Calls made on a fake are appended to its `Calls`
 * list, which lets a test check their order. Exits and entries either answer inside the call or
 * park their callback in `PendingExit` or `PendingEnter`, and the test then invokes it when the
 * switch should go on. Each fake also plays its own slot, so one object answers for both host and
 * speaker.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>A standing container that records what the stage asks and answers as the test says.</summary>
public sealed class FakeStandings : Component, IZNAStageStandings, IZNAStageSlot
{
    /// <summary>
    /// Holds the method name, followed by the arguments only for `AdjustRegion` and
    /// `ExitStandings`. Property reads and the `CVAudioSource` setter leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Set only while `ExitAtOnce` is false. A later parked exit replaces it, and nothing here
    /// resets it once invoked.
    /// </summary>
    public Action? PendingExit;
    public Action<bool>? PendingEnter;
    public bool ExitAtOnce = true;
    /// <summary>
    /// Three answers: true or false goes to the callback within the call, null parks the callback
    /// in `PendingEnter`.
    /// </summary>
    public bool? EnterAtOnce = true;
    public Vector2 RegionSize = new(3f, 4f);
    public bool HasMainSpeaker;
    public AudioSource? Voice;

    public Component Host => this;
    public void Setup() => Calls.Add("Setup");
    public void Cleanup() => Calls.Add("Cleanup");
    public void AdjustRegion(float width, float height) => Calls.Add($"AdjustRegion {width:0.###} {height:0.###}");
    public Vector2 StandingRegionSize => RegionSize;
    /// <summary>
    /// Fixed at true, as are the two answers below: they don't follow the callbacks, so they stay
    /// true after an exit or entry has been reported.
    /// </summary>
    public bool IsAnyStandingEntering => true;
    public bool IsAnyStandingExiting => true;
    public bool IfMainSpeakerWillDoExitAction => true;
    public IZNAStageSlot? MainSpeakerStandingCtrl => HasMainSpeaker ? this : null;
    public AudioSource? CVAudioSource { set => Voice = value; }

    /// <summary>
    /// The result says whether the exit is still running: false once the callback has already run
    /// inside the call, true while it waits in `PendingExit`.
    /// </summary>
    public bool ExitStandings(ZNAScriptSection? nextSection, bool forceExitAllStandings, Action? allExitedCallback)
    {
        Calls.Add($"ExitStandings {forceExitAllStandings}");
        if (ExitAtOnce)
        {
            allExitedCallback?.Invoke();
            return false;
        }
        PendingExit = allExitedCallback;
        return true;
    }

    public void PrepareEnterStandings(ZNAScriptSection? section) => Calls.Add("PrepareEnterStandings");

    public void EnterStandings(ZNAScriptSection? section, Action<bool>? entered)
    {
        Calls.Add("EnterStandings");
        // Here the callback is neither invoked nor parked, whatever `EnterAtOnce` says. A null
        // section doesn't match and is answered as usual.
        if (section is { IsProtagonistMainSpeaking: true }) return;   // the frame reports a protagonist main speaker
        if (EnterAtOnce is { } now) entered?.Invoke(now);
        else PendingEnter = entered;
    }

    public void FastforwardEnterExit() => Calls.Add("FastforwardEnterExit");
    public void StartStandingsSpeaking() => Calls.Add("StartStandingsSpeaking");
    public void StopMainSpeakerSpeakingWithCV() => Calls.Add("StopMainSpeakerSpeakingWithCV");
    public void StopStandingsAutoSpeaking() => Calls.Add("StopStandingsAutoSpeaking");
    public void SetupExternalStandings() => Calls.Add("SetupExternalStandings");
    public void CleanupExternalStandings() => Calls.Add("CleanupExternalStandings");
    public void AddExternalCubismStanding(Component? cubismInstance, bool keepTransform) => Calls.Add("AddExternalCubismStanding");
    public void AddExternalSimpleStanding(SpriteRenderer? simpleStanding, bool keepTransform) => Calls.Add("AddExternalSimpleStanding");
    public void FastforwardLive2DMotionsToLast() => Calls.Add("FastforwardLive2DMotionsToLast");
}

/// <summary>A protagonist frame that records what the stage asks and answers as the test says.</summary>
public sealed class FakeProtagonist : Component, IZNAStageProtagonist, IZNAStageSlot
{
    public readonly List<string> Calls = new();
    public Action? PendingExit;
    public Action<bool>? PendingEnter;
    public bool ExitAtOnce = true;
    /// <summary>
    /// With both fakes at their defaults the container reports true and the frame false.
    /// </summary>
    public bool? EnterAtOnce = false;
    public bool CanReport = true;
    public bool Speaks;
    public IZNAStageStandings? SharedWith;

    public Component Host => this;
    public void Setup(IZNAStageStandings? container)
    {
        SharedWith = container;
        Calls.Add("Setup");
    }
    public void Cleanup() => Calls.Add("Cleanup");
    public bool CanReportEntry => CanReport;
    public IZNAStageSlot? MainSpeakerStandingCtrl => Speaks ? this : null;
    public void PrepareEnterStanding(ZNAScriptSection? section) => Calls.Add("PrepareEnterStanding");

    public bool ExitStanding(ZNAScriptSection? nextSection, Action? exitedCallback)
    {
        Calls.Add("ExitStanding");
        if (ExitAtOnce)
        {
            exitedCallback?.Invoke();
            return false;
        }
        PendingExit = exitedCallback;
        return true;
    }

    public void EnterStanding(ZNAScriptSection? section, Action<bool>? entered)
    {
        Calls.Add("EnterStanding");
        // The call is still recorded, but the callback is dropped, so `PendingEnter` keeps what it
        // had.
        if (!CanReport) return;
        if (EnterAtOnce is { } now) entered?.Invoke(now);
        else PendingEnter = entered;
    }

    public void FastforwardEnterExit() => Calls.Add("FastforwardEnterExit");
    public void StartStandingSpeaking() => Calls.Add("StartStandingSpeaking");
    public void StopMainSpeakerSpeakingWithCV() => Calls.Add("StopMainSpeakerSpeakingWithCV");
    public void StopStandingAutoSpeaking() => Calls.Add("StopStandingAutoSpeaking");
    public void SetProtagonistExternalImage(Image? externalStandingImage, RawImage? externalStandingRawImage) => Calls.Add("SetProtagonistExternalImage");
    public void FastforwardLive2DMotionsToLast() => Calls.Add("FastforwardLive2DMotionsToLast");
}
