using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

// The branch menu (built by its skin's Lua controller, entered after asking the player) and the intros.
public partial class ZNAScenarioPanel
{
    /// <summary>Hands the section's branch model to the menu skin's Lua "UpdateBranches".</summary>
    public void UpdateBranches(ZNAScriptSection? section)
    {
        if (m_branchSkins is null)
        {
            ZNLUtil.LogError(nameof(ZNAScenarioPanel), "Missing button ui");
            return;
        }
        if (section?.RuntimeBranchRoot is not { } root)
        {
            ZNLUtil.LogError(nameof(ZNAScenarioPanel), "Missing branch root");
            return;
        }
        BranchRootSkin?.TryCallMethodOnCtrl("UpdateBranches", root);
    }

    /// <summary>
    /// Brings the menu in, at most once per section, after the player's go-ahead (when it asks). An answer
    /// that keeps the menu out leaves it to be asked for again (a later tap), so a choice that did not
    /// happen never leaves the reader without a menu.
    /// </summary>
    public void EnterBranches(bool fastforward)
    {
        if (m_isBranchUIEntered) return;
        m_isBranchUIEntered = true;
        if (onBranchUIWillEnter is { } ask)
        {
            bool answered = false;
            var section = m_curSection;
            try
            {
                ask(go =>
                {
                    if (answered) return;
                    answered = true;
                    if (go) EnterBranchesImpl(fastforward);
                    else if (ReferenceEquals(section, m_curSection)) m_isBranchUIEntered = false;
                });
            }
            catch (Exception e)
            {
                ZNLUtil.LogErrorFormat(GetType().Name, "branch question failed: {0}", e.Message);
                if (!answered) m_isBranchUIEntered = false;
            }
            return;
        }
        EnterBranchesImpl(fastforward);
    }

    public void EnterBranchesImpl(bool fastforward)
    {
        if (BranchesAnchor is not { } anchor) return;
        anchor.SceneObject.SetActive(true);
        BranchRootSkin?.EnterSkin(fastforward, 1f, null);
    }

    /// <summary>For a branch section without sentence: the menu comes in once its other content has shown.</summary>
    public void TryEnterBranchesOnNonSentenceContentsShowed(bool fastforward)
    {
        if (m_curSection is { RuntimeType: ZNAScriptSection.SecType.Branches } s && s.IsSentenceEmpty) EnterBranches(false);
    }

    /// <summary>Takes the menu out; the anchor goes inactive once the skin is out.</summary>
    public void ExitBranches(bool fastforward, Action? endedCallback)
    {
        if (BranchesAnchor is not { } anchor)
        {
            Run(endedCallback);
            return;
        }
        if (BranchRootSkin is { } root && CanPlay(root))
        {
            root.ExitSkin(fastforward, 1f, _ =>
            {
                if (EngineObject.IsAlive(anchor)) anchor.SceneObject.SetActive(false);
                Run(endedCallback);
            });
            return;
        }
        anchor.SceneObject.SetActive(false);
        Run(endedCallback);
    }

    /// <summary>A choice was clicked (its index among the branches shown); taken only while the UI overlay is in.</summary>
    public void OnBranchButtonClick(int activeBranchIndex)
    {
        if (!IsUIOverlayEntered) return;
        var chosen = onBranchChosen;
        if (chosen is null) return;
        try { chosen(activeBranchIndex); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "branch choice failed: {0}", e.Message); }
    }

    public void UpdateChapterIntro(ZNAScriptSection? section) => ChapterIntro?.UpdateIntro(section is null ? null : section.intro ?? string.Empty);

    public void UpdateSceneIntro(ZNAScriptSection? section) => SceneIntro?.UpdateIntro(section is null ? null : section.intro ?? string.Empty);

    /// <summary>Plays the chapter intro in and out by itself, then raises <see cref="onIntroEnded"/>.</summary>
    public void EnterChapterIntro(bool fastforward) => ChapterIntro?.EnterIntro(fastforward, true, () => Run(onIntroEnded));

    public void EnterSceneIntro(bool fastforward) => SceneIntro?.EnterIntro(fastforward, true, () => Run(onIntroEnded));

    public void ExitChapterIntro(bool fastforward, Action? endedCallback)
    {
        if (ChapterIntro is { } intro) intro.ExitIntro(fastforward, endedCallback);
        else Run(endedCallback);
    }

    public void ExitSceneIntro(bool fastforward, Action? endedCallback)
    {
        if (SceneIntro is { } intro) intro.ExitIntro(fastforward, endedCallback);
        else Run(endedCallback);
    }

    /// <summary>Either intro's object is active.</summary>
    public bool IsPlayingAnyIntro =>
        ChapterIntro is { } c && c.SceneObject.ActiveSelf || SceneIntro is { } s && s.SceneObject.ActiveSelf;
}
