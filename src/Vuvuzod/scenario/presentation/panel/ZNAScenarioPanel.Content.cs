/*
 * Takes one section through the panel: prepare, enter, type, exit. PreparePanel stores it in
 * m_curSection, which the later steps read; EnterPanel brings in the UI overlay, fills name and
 * sentence and holds the typing, and EnterMainSentence releases it. The end of typing arrives in
 * OnSentenceTextFadeInEnded, which brings in the deferred overlay before raising
 * onSentenceTextFadeInEnded. ExitMainSentence and ExitPanel take the content down. A missing
 * overlay controller or sentence text counts as finished at once, so the callback chain goes on.
 * m_isAutoPlay picks which of the two next-page marks is in use.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Presentation;

// What the panel shows for one section, and how it answers the reader's taps.
public partial class ZNAScenarioPanel
{
    /// <summary>"Txt_Sentence" of the active "Sentence" skin, or null.</summary>
    public ZNAText? SentenceText => GetActiveSkin(SkinAnchorName_Sentence)?.GetZNAText("Txt_Sentence") as ZNAText;

    public bool IsSentenceTextFadingIn => SentenceText is { IsFadingIn: true };

    /// <summary>Whether the sentence box's background skin is entering (taps wait for it).</summary>
    public bool IsSentenceUIEntering => GetActiveSkin(SkinAnchorName_SentenceBg) is { } bg && bg.State == ZNAUISkin.SkinState.Entering;

    public bool ShouldEnterSentenceUI => ShowsSentenceUI(m_curSection);

    /// <summary>
    /// An empty sentence still gets the box when the section carries ForceDisplay; a null section
    /// never does.
    /// </summary>
    private static bool ShowsSentenceUI(ZNAScriptSection? s) =>
        s is not null && (!s.IsSentenceEmpty || (s.uiStyleOption & ZNAScriptSection.UIStyleOption.ForceDisplay) != 0);

    /// <summary>
    /// A panel without this controller counts as entered; otherwise OnSpeechClicked and
    /// OnBranchButtonClick would drop every tap.
    /// </summary>
    public bool IsUIOverlayEntered => UIOverlayController?.IsEntered ?? true;

    public bool IsOverlayBlocking => UIOverlayController is { IsBlocking: true } || DeferredOverlayController is { IsBlocking: true };

    /// <summary>Automatic play; switching it swaps the next-page marks.</summary>
    public bool IsAutoPlay
    {
        get => m_isAutoPlay;
        set
        {
            if (m_isAutoPlay == value) return;
            m_isAutoPlay = value;
            // Must follow the assignment, because RefreshNextMark reads m_isAutoPlay to decide
            // which mark goes and which comes.
            RefreshNextMark();
        }
    }

    public Image? ProtagonistExtImage => GetActiveSkin(SkinAnchorName_Protagonist)?.GetPreSetupUICom("Img_Protagonist") as Image;
    public RawImage? ProtagonistExtRawImage => GetActiveSkin(SkinAnchorName_Protagonist)?.GetPreSetupUICom("RImg_Protagonist") as RawImage;

    /// <summary>Takes the section and prepares theme and overlays (at once for none or a fast-passed one).</summary>
    public void PreparePanel(ZNAScriptSection? section, ZNAConst.ConfigValueRequester? cnfValueRequester,
        ZNACorePlayer.RuntimePlayParams? runtimeParams, LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        m_curSection = section;
        // EnterBranches lets the menu in once per section, so the flag is cleared with each new
        // one.
        m_isBranchUIEntered = false;
        if (section is null || section.IsFastPassed)
        {
            Run(completeCallback);
            return;
        }
        // The count matches the two calls below, which share the callback. PrepareOverlay calls it
        // even when the panel has no overlay, so the total is still reached.
        var both = CountDown(2, () => Run(completeCallback));
        PrepareTheme(cnfValueRequester, runtimeParams, runtimeParamsTable, both);
        PrepareOverlay(cnfValueRequester, runtimeParams, runtimeParamsTable, both);
    }

    public void PrepareOverlay(ZNAConst.ConfigValueRequester? cnfValueRequester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        var ui = UIOverlayController;
        var deferred = DeferredOverlayController;
        // Each controller present reports once, so the count is 1 or 2 to match. Both are read
        // into locals first, so that the count and the calls below see the same controllers.
        int count = (ui is null ? 0 : 1) + (deferred is null ? 0 : 1);
        if (count == 0)
        {
            Run(completeCallback);
            return;
        }
        var one = CountDown(count, () => Run(completeCallback));
        ui?.Prepare(cnfValueRequester, runtimeParams, runtimeParamsTable, one);
        deferred?.Prepare(cnfValueRequester, runtimeParams, runtimeParamsTable, one);
    }

    /// <summary>Shows the prepared section: overlay, UI action, its kind's content, name and sentence (not typed yet), skins.</summary>
    public void EnterPanel(bool fastforward, Action? endedCallback)
    {
        // Section and sentenceUI are fixed before the overlay enters, because the callback below
        // may run later and must choose content for the section that was current at this call.
        var section = m_curSection;
        if (section is null || section.IsFastPassed)
        {
            Run(endedCallback);
            return;
        }
        bool sentenceUI = ShouldEnterSentenceUI;
        EnterUIOverlay(() =>
        {
            EnterUIAction(section);
            switch (section.RuntimeType)
            {
                case ZNAScriptSection.SecType.Normal:
                    break;
                case ZNAScriptSection.SecType.Branches:
                    UpdateBranches(section);
                    if (!sentenceUI)
                    {
                        // Without a sentence box the menu comes in right away, unless the section
                        // has a comic; then TryEnterBranchesOnNonSentenceContentsShowed can bring
                        // it in after the comic. With a box the menu is only filled here, not
                        // entered.
                        if (!EngineObject.IsAlive(section.Comic)) EnterBranches(fastforward);
                        EnterCurTheme(fastforward, endedCallback);
                        return;
                    }
                    break;
                case ZNAScriptSection.SecType.ChapterIntro:
                    UpdateChapterIntro(section);
                    EnterChapterIntro(fastforward);
                    // An intro without a sentence box leaves here, so name and sentence texts are
                    // not touched; with one it goes on to fill them below.
                    if (!sentenceUI)
                    {
                        EnterCurTheme(fastforward, endedCallback);
                        return;
                    }
                    break;
                case ZNAScriptSection.SecType.SceneIntro:
                    UpdateSceneIntro(section);
                    EnterSceneIntro(fastforward);
                    if (!sentenceUI)
                    {
                        EnterCurTheme(fastforward, endedCallback);
                        return;
                    }
                    break;
                default:
                    ZNLUtil.ZNLLogErrorFormat(this, "Not implemented section type {0}", section.RuntimeType);
                    // The theme still enters after the error, so endedCallback is handed on and
                    // the caller is not left waiting.
                    EnterCurTheme(fastforward, endedCallback);
                    return;
            }
            // Texts are filled before the theme enters, and UpdateMainSentence leaves the typing
            // paused, so nothing is typed until EnterMainSentence.
            UpdateSpeakerName(section);
            UpdateMainSentence(section);
            EnterCurTheme(fastforward, endedCallback);
        });
    }

    /// <summary>Takes down what the next section does not keep; <paramref name="forceExitUIPlayStyle"/> has no effect.</summary>
    public void ExitPanel(ZNAScriptSection? nextSection, bool fastforward, bool forceExitUIPlayStyle, Action? endedCallback)
    {
        // Remembers the last section really shown, across fast-passed ones. Say branch section A
        // is followed by fast-passed B and then normal C, none with a transition: the exit towards
        // B stores A and takes nothing down; the exit towards C finds B current, keeps A, and so
        // takes A's menu out.
        if (m_curSection is { IsFastPassed: false }) m_lastNotFastPassedSection = m_curSection;
        // At the end of the script or before a transition everything goes, whatever the last
        // section's type. Menu and intros get no callback, so endedCallback hangs on the theme's
        // exit alone.
        if (nextSection is null || !string.IsNullOrEmpty(nextSection.transition))
        {
            ExitBranches(fastforward, null);
            ExitSceneIntro(fastforward, null);
            ExitChapterIntro(fastforward, null);
            ExitCurTheme(null, fastforward, endedCallback);
            return;
        }
        var last = m_lastNotFastPassedSection;
        if (last is not null && !nextSection.IsFastPassed)
        {
            var type = last.RuntimeType;
            bool intro = type is ZNAScriptSection.SecType.Branches or ZNAScriptSection.SecType.ChapterIntro or ZNAScriptSection.SecType.SceneIntro;
            // Two reports are due when a menu or intro leaves along with the theme, one for a
            // plain section. The exit methods report even when their menu or intro is missing,
            // which keeps the count right.
            var one = CountDown(intro ? 2 : 1, () => Run(endedCallback));
            if (type == ZNAScriptSection.SecType.Branches) ExitBranches(fastforward, one);
            else if (type == ZNAScriptSection.SecType.ChapterIntro) ExitChapterIntro(fastforward, one);
            else if (type == ZNAScriptSection.SecType.SceneIntro) ExitSceneIntro(fastforward, one);
            ExitCurTheme(nextSection, fastforward, one);
            return;
        }
        Run(endedCallback);
    }

    /// <summary>Starts typing the sentence; a section whose fade-in speed is 0 or less shows it whole at once.</summary>
    public void EnterMainSentence()
    {
        var section = m_curSection;
        if (section is null || section.IsFastPassed)
        {
            // No text will type, so no ended event would come; the handler is called directly and
            // its listeners still hear of the end.
            OnSentenceTextFadeInEnded(null);
            return;
        }
        if (SentenceText is { } text)
        {
            // Listeners go on before the pause is lifted, so that an end reached at once, as with
            // a speed of 0, is not missed.
            text.AddOnFadeInEndedListener(OnSentenceTextFadeInEnded);
            text.AddOnFadeInPausedListener(OnSentenceTextFadeInPaused);
            text.PauseFadeIn = false;
            if (section.sentenceFadeInSpeed <= 0f) text.FastforwardFading(true, false);
        }
        else OnSentenceTextFadeInEnded(null);
        // In automatic play the mark is in while the text types; in manual play
        // OnSentenceTextFadeInEnded brings it in afterwards.
        if (m_isAutoPlay) EnterNextMark(false);
    }

    /// <summary>Fades the sentence out (at once for a fast-passed section); <paramref name="nextSection"/> is not read.</summary>
    public void ExitMainSentence(ZNAScriptSection? nextSection, Action? endedCallback)
    {
        var text = SentenceText;
        if (text is not null)
        {
            // Undoes the two registrations of EnterMainSentence, before the fade-out and for a
            // fast-passed section too, so the handlers are not left on the text for the next
            // sentence.
            text.RemoveOnFadeInEndedListener(OnSentenceTextFadeInEnded);
            text.RemoveOnFadeInPausedListener(OnSentenceTextFadeInPaused);
        }
        if (m_curSection is null || !m_curSection.IsFastPassed)
        {
            ExitNextMark(true);
            if (text is not null)
            {
                text.FadeOut(endedCallback);
                return;
            }
        }
        Run(endedCallback);
    }

    /// <summary>Fills the sentence text from the section and holds it until the sentence is entered.</summary>
    public void UpdateMainSentence(ZNAScriptSection? section)
    {
        if (SentenceText is not { } text) return;
        var sentence = section?.sentence;
        text.text = sentence?.ToRichText(false, ZNASentence.RichTextCacheType.Default)!;
        text.FadeInSpeed = section?.sentenceFadeInSpeed ?? 3f;
        text.ReaderSpeed = ReaderSettings.TextSpeedFactor;
        // Flags are added to those already there, so the previous sentence's must go first.
        text.RemoveAllPauseFlags();
        text.AddPauseFlagRange(sentence?.PauseFlags);
        text.SetIconReplacers(sentence?.GetLuaMarkIconReplacers());
        // EnterMainSentence lifts this hold once the panel is in.
        text.PauseFadeIn = true;
    }

    public void UpdateSpeakerName(ZNAScriptSection? section) =>
        SetSpeakerName(section?.RichSpeakerNameInitial, section?.RichSpeakerNameFollow);

    /// <summary>The name box's "Txt_Initial" and "Txt_Follow": the speaker's first character and the rest.</summary>
    public void SetSpeakerName(string? initial, string? follow)
    {
        if (GetActiveSkin(SkinAnchorName_Name) is not { } skin) return;
        if (skin.GetText("Txt_Initial") is { } a) a.Value = initial!;
        if (skin.GetText("Txt_Follow") is { } b) b.Value = follow!;
    }

    public void OnSentenceTextFadeInEnded(ZNAText? text)
    {
        var section = m_curSection;
        if (section is not null && !section.IsComicAutoDismissed)
        {
            // A box forced on screen with neither sentence nor comic has nothing to read on from,
            // so its marks are taken away instead of shown.
            if (section.IsSentenceEmpty && !EngineObject.IsAlive(section.Comic) && (section.uiStyleOption & ZNAScriptSection.UIStyleOption.ForceDisplay) != 0)
            {
                SentenceText?.ShowEndMark(false);
                ExitNextMark(false);
            }
            else if (!m_isAutoPlay) EnterNextMark(false);
        }
        // The event waits until the deferred overlay is in; without that controller it is raised
        // at once.
        EnterDeferredOverlay(() => Run(onSentenceTextFadeInEnded));
    }

    public void OnSentenceTextFadeInPaused(ZNAText? text) => Run(onSentenceTextFadeInPaused);

    /// <summary>
    /// Follows the mode at the moment of the call, so after a switch the other mode's mark can be
    /// reached only by its own anchor, as RefreshNextMark does.
    /// </summary>
    private ZNAUISkin? CurrentNextMark => GetActiveSkin(m_isAutoPlay ? SkinAnchorName_NextMarkAuto : SkinAnchorName_NextMark);

    public void EnterNextMark(bool fastforward) => CurrentNextMark?.EnterSkin(fastforward, 1f, null);

    public void ExitNextMark(bool fastforward) => CurrentNextMark?.ExitSkin(fastforward, 1f, null);

    /// <summary>Shows the mark of the play mode now in use and hides the other one.</summary>
    public void RefreshNextMark()
    {
        if (GetActiveSkin(SkinAnchorName_NextMark) is { } manual)
        {
            if (manual.IsActiveAndEnabled && m_isAutoPlay) manual.ExitSkin(true, 1f, null);
            else if (!manual.IsActiveAndEnabled && !m_isAutoPlay && !IsSentenceTextFadingIn) manual.EnterSkin(true, 1f, null);
        }
        if (GetActiveSkin(SkinAnchorName_NextMarkAuto) is { } auto)
        {
            if (auto.IsActiveAndEnabled && !m_isAutoPlay) auto.ExitSkin(true, 1f, null);
            else if (!auto.IsActiveAndEnabled && m_isAutoPlay) auto.EnterSkin(true, 1f, null);
        }
    }

    public void EnterUIOverlay(Action? enteredCallback)
    {
        if (UIOverlayController is { } c) c.Enter(false, enteredCallback);
        else Run(enteredCallback);
    }

    public void ExitUIOverlay(bool fastforward, Action? exitedCallback)
    {
        if (UIOverlayController is { } c) c.Exit(fastforward, exitedCallback);
        else Run(exitedCallback);
    }

    public void EnterDeferredOverlay(Action? enteredCallback)
    {
        if (DeferredOverlayController is { } c) c.Enter(false, enteredCallback);
        else Run(enteredCallback);
    }

    public void ExitDefferredOverlay(bool fastforward, Action? exitedCallback)
    {
        // Running the callback here lets ExitOverlay go on to the UI overlay when there is no
        // deferred one.
        if (DeferredOverlayController is { } c) c.Exit(fastforward, exitedCallback);
        else Run(exitedCallback);
    }

    /// <summary>The deferred overlay out, then the UI overlay.</summary>
    public void ExitOverlay(bool fastforward, Action? exitedCallback) =>
        ExitDefferredOverlay(fastforward, () => ExitUIOverlay(fastforward, exitedCallback));

    public void EnterUIAction(ZNAScriptSection? section) => UIActionController?.EnterAction(section);

    /// <summary>
    /// A tap on the sentence: ignored while something else has the screen; while the text types it hurries the
    /// typing; only a tap on typed text is reported (<see cref="onPanelClicked"/>).
    /// </summary>
    public void OnSpeechClicked()
    {
        if (!IsUIOverlayEntered) return;
        if (CGController is { IsPlaying: true } || ComicController is { IsPlaying: true }) return;
        if (CGController is { IsExiting: true } || ComicController is { IsExiting: true }) return;
        if (IsSentenceUIEntering || IsOverlayBlocking) return;
        // The tap is used up by hurrying the text; a later tap, when no typing runs, reaches
        // onPanelClicked. Blocking overlays are checked first, so they also keep a tap from
        // hurrying the text.
        if (TryFastforwardSentenceFading()) return;
        Run(onPanelClicked);
    }

    /// <summary>Hurries the typing when it runs (to the next mark, the end of a pause or the end); false when it does not.</summary>
    public bool TryFastforwardSentenceFading()
    {
        if (SentenceText is not { IsFadingIn: true } text) return false;
        text.FastforwardFading(false, false);
        return true;
    }
}
