/*
 * Maps a section's theme name to skins hanging under the panel's named anchors, and carries them
 * through prepare, enter and exit. PrepareTheme picks the theme, gets instances from
 * GetRuntimeSkin and records the shown ones in m_activeSkins; EnterCurTheme then plays those in,
 * and ExitCurTheme plays out what the next section does not keep. m_runtimeSkins holds instances
 * by template name across sections, while m_activeSkins holds what is on screen by anchor name.
 * The anchor list and the theme diff are shared scratch collections, refilled by both prepare and
 * exit, so their contents hold only until the next such step.
 */
using Quarl;
using Quarl.Lua;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

// Anchors, skin instances, themes and the theme diff that decides which skins leave at a switch.
public partial class ZNAScenarioPanel
{
    /// <summary>The anchor of that name, or null with a logged error.</summary>
    public RectTransform? GetAnchor(string? anchor)
    {
        if (string.IsNullOrEmpty(anchor))
        {
            ZNLUtil.ZNLLogError(this, "Anchor should not be empty!");
            return null;
        }
        // Names compare ordinally and the first match decides.
        if (m_skinAnchors is not null)
            foreach (var a in m_skinAnchors)
                if (a is not null && string.Equals(a.name, anchor, StringComparison.Ordinal))
                {
                    if (EngineObject.IsAlive(a.anchor)) return a.anchor;
                    // A match whose anchor object is gone ends the search, so a later entry with
                    // the same name is not tried and the error below is logged.
                    break;
                }
        ZNLUtil.ZNLLogErrorFormat(this, "No anchor named {0 } was found.", anchor);
        return null;
    }

    /// <summary>The instance of <paramref name="skinPrefab"/> for <paramref name="anchor"/>, made (inactive, set up) on first use.</summary>
    public ZNAUISkin? GetRuntimeSkin(string anchor, ZNAUISkin? skinPrefab)
    {
        if (!EngineObject.IsAlive(skinPrefab))
        {
            ZNLUtil.ZNLLogError(this, "Skin prefab is required!");
            return null;
        }
        var template = skinPrefab!.SceneObject;
        // Instances are shared by template name, not by prefab reference: two prefabs both named
        // "Box" would get the same instance.
        var key = template.Name;
        // An instance destroyed from outside still has its entry here; dropping it lets the code
        // below make a new one.
        if (m_runtimeSkins.TryGetValue(key, out var skin) && !EngineObject.IsAlive(skin))
        {
            m_runtimeSkins.Remove(key);
            skin = null;
        }
        if (skin is not null)
        {
            // A reused instance belongs to one anchor at a time. A request for another anchor is
            // logged, then honoured: the name is updated here and the instance is moved under the
            // new parent below.
            if (!string.Equals(skin.RuntimeAnchorName, anchor, StringComparison.Ordinal))
            {
                ZNLUtil.ZNLLogErrorFormat(this, "Unexpected anchor ({0}) set on skin. Expect {1}.", skin.RuntimeAnchorName ?? "", anchor);
                skin.RuntimeAnchorName = anchor;
            }
        }
        else
        {
            // The template is switched off while it is copied, so that the copy starts inactive
            // and is set up before it shows. The finally block restores the template even when the
            // copy throws.
            bool wasActive = template.ActiveSelf;
            if (wasActive) template.SetActive(false);
            try { skin = SceneObject.Instantiate(skinPrefab); }
            finally { if (wasActive) template.SetActive(true); }
            skin.SceneObject.HideFlags |= HideFlags.DontSave;
            skin.SceneObject.Name = key;
            skin.RuntimeAnchorName = anchor;
            // Stored before the set-up, so a request for the same template made during Setup finds
            // this instance instead of making a second one.
            m_runtimeSkins[key] = skin;
            skin.InitConfiguredCtrl();
            skin.Setup(this);
        }
        // When the anchor is not found, GetAnchor has logged it and the skin is still returned,
        // with its parent unchanged.
        if (GetAnchor(anchor) is { } parent) skin.Transform.SetParent(parent, false);
        return skin;
    }

    /// <summary>The skin shown on the anchor now, or null.</summary>
    public ZNAUISkin? GetActiveSkin(string? anchor) =>
        anchor is not null && m_activeSkins.TryGetValue(anchor, out var s) && EngineObject.IsAlive(s) ? s : null;

    /// <summary>A theme by name: the theme library first, then the default one.</summary>
    public ZNAUITheme? GetTheme(string? themeName)
    {
        // No name means no theme and is not an error; only a name that neither library knows is
        // logged.
        if (string.IsNullOrEmpty(themeName)) return null;
        var theme = ThemeLib?.GetTheme(themeName) ?? DefaultThemeLib?.GetTheme(themeName);
        if (theme is null) ZNLUtil.ZNLLogErrorFormat(this, "No theme named {0} is found.", themeName);
        return theme;
    }

    /// <summary>A transition or overlay skin template by name from the two libraries.</summary>
    public ZNAUISkin? GetSkinPrefab(ZNAUIThemeLib.SkinCnfType cnfType, string? skinName)
    {
        if (string.IsNullOrEmpty(skinName)) return null;
        var skin = ThemeLib?.GetSkin(cnfType, skinName) ?? DefaultThemeLib?.GetSkin(cnfType, skinName);
        if (skin is null) ZNLUtil.ZNLLogErrorFormat(this, "No skin with cnfType {0} named {1} is found.", cnfType, skinName);
        return skin;
    }

    /// <summary>Gives the transition and overlay controllers their template requesters.</summary>
    public void RegisterSkinPrefabRequester()
    {
        // The libraries are looked up when a skin is requested, not here, so a theme library set
        // later is used without registering again.
        if (TransitionController is { } t) t.skinPrefabRequester = name => GetSkinPrefab(ZNAUIThemeLib.SkinCnfType.Transition, name);
        if (UIOverlayController is { } o) o.skinPrefabRequester = name => GetSkinPrefab(ZNAUIThemeLib.SkinCnfType.Overlay, name);
        if (DeferredOverlayController is { } d) d.skinPrefabRequester = name => GetSkinPrefab(ZNAUIThemeLib.SkinCnfType.Overlay, name);
    }

    /// <summary>Fills the list of anchors the section shows: all, without the sentence box's when it has no sentence.</summary>
    public void CheckSentenceUIActiveAnchors(ZNAScriptSection? section)
    {
        m_activeAnchorsCheckCache.Clear();
        // The list stays empty for these sections, which ExitCurTheme(null, ...) relies on: with
        // no anchor shown, all active skins count as leaving.
        if (section is null || section.IsFastPassed) return;
        if (m_skinAnchors is not null)
            foreach (var a in m_skinAnchors)
                if (a?.name is { } n) m_activeAnchorsCheckCache.Add(n);
        if (!section.IsSentenceEmpty || (section.uiStyleOption & ZNAScriptSection.UIStyleOption.ForceDisplay) != 0) return;
        // Matches by substring, so both "Sentence" and "SentenceBg" go, as would any other anchor
        // name containing "Sentence". Of the six anchor names the panel defines, only
        // "Protagonist" is left once the three removals below are done.
        m_activeAnchorsCheckCache.RemoveAll(n => n.Contains(SkinAnchorName_Sentence, StringComparison.Ordinal));
        m_activeAnchorsCheckCache.Remove(SkinAnchorName_NextMark);
        m_activeAnchorsCheckCache.Remove(SkinAnchorName_NextMarkAuto);
        m_activeAnchorsCheckCache.Remove(SkinAnchorName_Name);
    }

    /// <summary>Fills the diff: the anchors of <paramref name="srcTheme"/> whose skin <paramref name="dstTheme"/> changes or lacks.</summary>
    public void CheckThemeDiff(ZNAUITheme? srcTheme, ZNAUITheme? dstTheme)
    {
        m_skinCheckCache.Clear();
        if (srcTheme is null) return;
        // The diff is the source theme's anchors that the destination changes: the source's own entries.
        srcTheme.CheckDiffSkins(dstTheme, m_skinCheckCache);
    }

    /// <summary>Chooses the section's theme, puts its skins on their anchors and prepares them.</summary>
    public void PrepareTheme(ZNAConst.ConfigValueRequester? cnfValueRequester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        LuaTable? runtimeParamsTable, Action? completeCallback)
    {
        m_curTheme = GetTheme(m_curSection?.theme);
        m_skinCheckCache.Clear();
        CheckSentenceUIActiveAnchors(m_curSection);
        var list = ListPool<ZNAUISkin>.Get();
        try
        {
            if (m_skinAnchors is not null)
                foreach (var a in m_skinAnchors)
                {
                    // Without a theme no anchor gets a skin, and m_activeSkins stays as it was;
                    // the branch root below is still prepared.
                    if (m_curTheme is null) break;
                    if (string.IsNullOrEmpty(a?.name)) continue;
                    var config = m_curTheme.GetSkinConfig(a.name);
                    if (config is null) continue;
                    var skin = GetRuntimeSkin(config.anchor ?? a.name, config.skin);
                    if (skin is not null)
                    {
                        list.Add(skin);
                        // Skins of hidden anchors are made and prepared too, but only those of
                        // shown anchors are recorded for EnterCurTheme to bring in.
                        if (m_activeAnchorsCheckCache.Contains(a.name))
                        {
                            m_activeSkins[a.name] = skin;
                            // Last among its siblings, so it is drawn over a skin still leaving
                            // under the same parent.
                            skin.Transform.SetAsLastSibling();
                        }
                    }
                    else
                    {
                        ZNLUtil.ZNLLogErrorFormat(this, "Unexpected skin missing on anchor {0}", a.name);
                        // Drops the previous entry so that EnterCurTheme does not bring in a skin
                        // from an earlier theme.
                        m_activeSkins.Remove(a.name);
                    }
                }
            // The branch root is prepared with the theme but not recorded as active, so
            // EnterCurTheme leaves it alone.
            if (BranchRootSkin is { } root) list.Add(root);
            // CountDown(0, ...) would not call back at all, so the empty case has to complete
            // here.
            if (list.Count == 0)
            {
                Run(completeCallback);
                return;
            }
            // The full count is fixed before the first call because a skin may report back before
            // PrepareSkin returns. With three skins, the third report runs the callback.
            var one = CountDown(list.Count, () => Run(completeCallback));
            foreach (var skin in list.ToArray()) skin.PrepareSkin(cnfValueRequester, runtimeParams, runtimeParamsTable, _ => one());
        }
        finally
        {
            ListPool<ZNAUISkin>.Release(list);
        }
    }

    /// <summary>Brings the active skins in (the next-page marks come in later, with the typing).</summary>
    public void EnterCurTheme(bool fastforward, Action? endedCallback)
    {
        // Needed for the same reason as in PrepareTheme: a countdown from zero does not fire.
        if (m_activeSkins.Count == 0)
        {
            Run(endedCallback);
            return;
        }
        bool ff = fastforward || m_curSection is not null && (m_curSection.uiStyleOption & ZNAScriptSection.UIStyleOption.FastforwardEnter) != 0;
        // Works on a copy of the keys, since callbacks may change m_activeSkins during the loop;
        // each key is looked up again for that reason.
        var anchors = m_activeSkins.Keys.ToArray();
        var one = CountDown(anchors.Length, () => Run(endedCallback));
        foreach (var anchor in anchors)
        {
            // Marks and missing skins are counted as done at once, otherwise the countdown would
            // not reach zero.
            if (anchor is SkinAnchorName_NextMark or SkinAnchorName_NextMarkAuto || !m_activeSkins.TryGetValue(anchor, out var skin) || !EngineObject.IsAlive(skin))
            {
                one();
                continue;
            }
            skin.EnterSkin(ff, 1f, _ => one());
        }
    }

    /// <summary>Takes out the skins the next section does not keep; a skin it keeps stays on screen untouched.</summary>
    public void ExitCurTheme(ZNAScriptSection? nextSection, bool fastforward, Action? endedCallback)
    {
        // A fast-passed section shows nothing of its own, so the current theme and its skins stay
        // for the section after it.
        if (m_curTheme is null || nextSection is { IsFastPassed: true })
        {
            Run(endedCallback);
            return;
        }
        // Read null-safe: a clean-up has cleared the last section before it takes the theme out.
        bool ff = fastforward || m_lastNotFastPassedSection is not null
            && (m_lastNotFastPassedSection.uiStyleOption & ZNAScriptSection.UIStyleOption.FastforwardExit) != 0;
        var destination = nextSection is null ? null : GetTheme(nextSection.theme);
        CheckSentenceUIActiveAnchors(nextSection);
        CheckThemeDiff(m_curTheme, destination);
        // A change of speaker takes the name skin out even when the theme keeps it, so the new
        // name comes in afresh. PrepareTheme refills the list, which makes the anchor available
        // again.
        if (m_activeAnchorsCheckCache.Contains(SkinAnchorName_Name)
            && !string.Equals(m_lastNotFastPassedSection?.RuntimeSpeakerName, nextSection?.RuntimeSpeakerName, StringComparison.Ordinal))
            m_activeAnchorsCheckCache.Remove(SkinAnchorName_Name);
        // Leaving skins are collected first: the countdown needs their number, and the exits
        // themselves remove entries from m_activeSkins.
        var exits = new List<(string Anchor, ZNAUISkin Skin)>();
        if (m_skinAnchors is not null)
            foreach (var a in m_skinAnchors)
            {
                if (string.IsNullOrEmpty(a?.name) || GetActiveSkin(a.name) is not { } skin) continue;
                bool shown = m_activeAnchorsCheckCache.Contains(a.name);
                // Example: if the theme stays the same and the next section has no sentence, the
                // diff is empty, yet the sentence, its box, the name and the marks leave because
                // their anchors are no longer shown, while the protagonist stays.
                if (!shown || m_skinCheckCache.ContainsKey(a.name)) exits.Add((a.name, skin));
            }
        // Cleared before the exits finish, so another call made before a theme is chosen again
        // completes at once instead of playing the exits twice.
        m_curTheme = null;
        if (exits.Count == 0)
        {
            Run(endedCallback);
            return;
        }
        var one = CountDown(exits.Count, () => Run(endedCallback));
        foreach (var (anchor, skin) in exits)
        {
            // A skin that is gone, or whose Lua is gone during teardown, cannot report back, so it
            // is forgotten and counted here.
            if (!CanPlay(skin))
            {
                m_activeSkins.Remove(anchor);
                one();
                continue;
            }
            skin.ExitSkin(ff, 1f, exited =>
            {
                // Only the skin that left: a newer skin put on that anchor meanwhile stays.
                var name = exited.RuntimeAnchorName ?? anchor;
                if (m_activeSkins.TryGetValue(name, out var current) && ReferenceEquals(current, exited)) m_activeSkins.Remove(name);
                one();
            });
        }
    }

    /// <summary>
    /// Forgets what was on screen without playing exits, but keeps the instances and sets them up
    /// again for the new play. As the theme is null afterwards, the ExitCurTheme call in Setup
    /// completes at once.
    /// </summary>
    public void SetupTheme()
    {
        m_curTheme = null;
        ExitBranches(true, null);
        BranchRootSkin?.Setup(this);
        m_activeAnchorsCheckCache.Clear();
        m_skinCheckCache.Clear();
        m_activeSkins.Clear();
        SetupSkins();
    }

    /// <summary>
    /// The exit comes first because it reads m_activeSkins, which is cleared below. An exit that
    /// reports back later finds no entry to remove.
    /// </summary>
    public void CleanupTheme()
    {
        ExitCurTheme(null, false, null);
        ExitBranches(true, null);
        BranchRootSkin?.Cleanup();
        m_activeAnchorsCheckCache.Clear();
        m_skinCheckCache.Clear();
        m_activeSkins.Clear();
        CleanupSkins();
    }

    public void SetupSkins()
    {
        // Iterates over a copy, so a skin's Setup may request new instances without breaking the
        // loop.
        foreach (var skin in m_runtimeSkins.Values.ToArray())
            if (EngineObject.IsAlive(skin)) skin.Setup(this);
    }

    public void CleanupSkins()
    {
        foreach (var skin in m_runtimeSkins.Values.ToArray())
            if (EngineObject.IsAlive(skin)) skin.Cleanup();
    }

    /// <summary>Destroys what hangs under every anchor and forgets the skins.</summary>
    public void CleanupSkinAnchors()
    {
        // Both maps are emptied even when there are no anchors; later requests then make new
        // instances.
        m_runtimeSkins.Clear();
        m_activeSkins.Clear();
        if (m_skinAnchors is null) return;
        // Destroys all children of an anchor, including objects that are not skins; the anchor
        // itself stays usable.
        foreach (var a in m_skinAnchors)
            if (a is not null && EngineObject.IsAlive(a.anchor)) ZNLUtil.SafeDestroyAllChildren(a.anchor);
    }
}
