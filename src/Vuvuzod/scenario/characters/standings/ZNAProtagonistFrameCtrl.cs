using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The stage's framed window for the protagonist's standing: one standing slot drawn at sorting order
/// <see cref="ProtagonistSortingOrder"/>, above the container's standings, its model masked by the frame's
/// sprite mask; or, in external-image mode, shown on UI images of the scenario panel. It shares the
/// container's model pool and external standings through the handlers the stage gives it.
/// </summary>
public class ZNAProtagonistFrameCtrl : Component
{
    /// <summary>The sorting order of the protagonist's picture.</summary>
    public const int ProtagonistSortingOrder = 101;

    /// <summary>How far below the frame the in-world picture is parked while the panel shows it.</summary>
    public const float HiddenOffsetY = -1000f;

    [SerializedField] protected ZNAStandingCtrl? m_standingCtrl;
    [SerializedField] protected SpriteMask? m_spriteMask;
    [SerializedField] protected bool m_useExternalStandingImage;
    [SerializedField] protected SceneObject? m_standingMaskGO;
    protected bool m_enableMouth;

    private ZNAStandingCtrl? Slot => EngineObject.IsAlive(m_standingCtrl) ? m_standingCtrl : null;

    /// <summary>The protagonist's slot (null when the frame has none).</summary>
    public ZNAStandingCtrl? StandingCtrl => Slot;

    /// <summary>The protagonist speaks for the main speaker.</summary>
    public bool EnableMouth => m_enableMouth;

    /// <summary>External-image mode: the protagonist shows on the panel's UI images; the mask object is active only outside it.</summary>
    public bool UseExternalStandingImage
    {
        get => m_useExternalStandingImage;
        set
        {
            m_useExternalStandingImage = value;
            if (EngineObject.IsAlive(m_standingMaskGO)) m_standingMaskGO!.SetActive(!value);
        }
    }

    /// <summary>The slot when the protagonist speaks for the main speaker, else null.</summary>
    public ZNAStandingCtrl? MainSpeakerStandingCtrl => m_enableMouth ? Slot : null;

    public void Setup(CreateLive2DCubismHandler? createHandler, RecycleLive2DCubismHandler? recycleHandler,
        GetExternalStandingInfoHandler? getExtHandler, RecycleExternalStandingInfoHandler? recycleExtHandler)
    {
        m_enableMouth = false;
        if (Slot is { } slot)
        {
            slot.Setup();
            slot.LayeringOverride = ProtagonistSortingOrder;
            slot.createLive2DCubismHandler = createHandler;
            slot.recycleLive2DCubismHandler = recycleHandler;
            slot.getExtStandingInfoHandler = getExtHandler;
            slot.recycleExtStandingInfoHandler = recycleExtHandler;
        }
        UseExternalStandingImage = m_useExternalStandingImage;
    }

    /// <summary>Where the panel shows the protagonist in external-image mode; the in-world picture is parked out of sight while that mode has an image.</summary>
    public void SetProtagonistExternalImage(Image? externalStandingImage, RawImage? externalStandingRawImage)
    {
        bool visible = !(m_useExternalStandingImage && !EngineObject.IsAlive(externalStandingImage) && !EngineObject.IsAlive(externalStandingRawImage));
        if (Slot is not { } slot) return;
        SetLive2DCubismVisible(visible);
        if (EngineObject.IsAlive(externalStandingImage)) externalStandingImage!.Enabled = false;
        if (EngineObject.IsAlive(externalStandingRawImage)) externalStandingRawImage!.Enabled = false;
        slot.SetExternalImage(m_useExternalStandingImage ? externalStandingImage : null);
        slot.SetExternalRawImage(m_useExternalStandingImage ? externalStandingRawImage : null);
    }

    public void SetLive2DCubismVisible(bool visible)
    {
        if (Slot is { } slot) slot.Transform.LocalPosition = visible ? Vector3.Zero : new Vector3(0f, HiddenOffsetY, 0f);
    }

    public void Cleanup() => Slot?.ClearAll(false);

    public void Hide()
    {
        if (Slot is { } slot)
        {
            slot.ClearAll(true);
            slot.SceneObject.SetActive(false);
        }
        SceneObject.SetActive(false);
    }

    public void EnterFrame(ZNAScriptSection? section, Action? enteredCallback)
    {
        if (section?.protagonistStanding is not null) SceneObject.SetActive(true);
        enteredCallback?.Invoke();
    }

    public void ExitFrame(ZNAScriptSection? nextSection, ZNAStanding? lastStanding, Action? exitedCallback)
    {
        bool stays = nextSection?.protagonistStanding is { } next && next.StandingEquals(lastStanding);
        if (!stays) SceneObject.SetActive(false);
        exitedCallback?.Invoke();
    }

    /// <summary>Prepares the protagonist's standing of <paramref name="section"/> (none clears and hides the slot), masked by the frame and drawn at 101.</summary>
    public void PrepareEnterStanding(ZNAScriptSection? section)
    {
        if (section is { IsFastPassed: true } || Slot is not { } slot) return;
        m_enableMouth = false;
        if (section?.protagonistStanding is not { } standing)
        {
            slot.PrepareEnterStanding(null, false);
            return;
        }
        m_enableMouth = section.IsProtagonistMainSpeaking && !section.mainSpeakerDisableMouth;
        slot.PrepareEnterStanding(standing, m_enableMouth);
        if (m_enableMouth && (section.sentence is null || section.sentence.IsEmpty)) slot.StopAutoSpeaking();
        if (slot.ActiveLive2dModelCtrl is { } model) model.SpriteMask = m_useExternalStandingImage ? null : m_spriteMask;
        slot.SetSortingOrder(ProtagonistSortingOrder);
        SetLive2DCubismVisible(!m_useExternalStandingImage);
    }

    /// <summary>
    /// Lets the protagonist leave towards the next section's protagonist standing, then closes the frame
    /// unless that standing is the same character. Answers whether the slot had anything to exit;
    /// <paramref name="exitedCallback"/> is called exactly once.
    /// </summary>
    public bool ExitStanding(ZNAScriptSection? nextSection, Action? exitedCallback)
    {
        if (Slot is not { } slot)
        {
            ExitFrame(nextSection, null, exitedCallback);
            return false;
        }
        if (slot.Standing is not { } last)
        {
            exitedCallback?.Invoke();
            return false;
        }
        slot.ExitStanding(nextSection?.protagonistStanding, () => ExitFrame(nextSection, last, exitedCallback));
        return true;
    }

    /// <summary>
    /// Opens the frame and brings the protagonist in; <paramref name="standingEnteredCallback"/> gets true when
    /// the protagonist is the section's main speaker. When the protagonist is named main speaker but there is
    /// nothing to show (no slot, no protagonist standing), it reports at once, so the switch never waits for
    /// an entry that cannot come.
    /// </summary>
    public void EnterStanding(ZNAScriptSection? section, Action<bool>? standingEnteredCallback)
    {
        EnterFrame(section, () =>
        {
            if (section is null) return;
            if (Slot is not { } slot)
            {
                standingEnteredCallback?.Invoke(section.IsProtagonistMainSpeaking);
                return;
            }
            slot.EnterStanding(section, () =>
            {
                // Read first: the section logs a main speaker it cannot find.
                var speaker = section.MainSpeakerStanding;
                bool mainSpeaker = slot.Standing is { } shown ? ReferenceEquals(speaker, shown) : section.IsProtagonistMainSpeaking;
                standingEnteredCallback?.Invoke(mainSpeaker);
            });
        });
    }

    public void StartStandingSpeaking() => Slot?.Live2DStartSpeaking();
    public void StopStandingAutoSpeaking() => Slot?.StopAutoSpeaking();

    public void StopMainSpeakerSpeakingWithCV()
    {
        if (m_enableMouth) Slot?.StopSpeakingWithCV();
    }
}
