/*
 * Moves the play on in steps that each wait for an answer from Lua. GoToNext asks
 * "OnBranchSelected" for a branch section, and SelectBranch takes the answer; other sections go
 * straight to GoToNextSection_SwitchSection. That picks the next section and sends
 * "OnSectionWillEnd", after which EndSection starts it. m_isSwitchingSection marks a step in
 * progress, and answers arriving without it are dropped.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

// Moving on from the current section.
public sealed partial class ZNACorePlayer
{
    /// <summary>Advances from the current section by the 0-based real branch index.</summary>
    public void GoToNext(int branchIndex)
    {
        // After skip-all only Lua's answer may move the play on: it ends the script.
        if (m_curSection is null || m_isEnded || m_skipAll) return;
        m_nextSectionBranchIndex = branchIndex;
        // Must be set before Lua is called, because SelectBranch and EndSection refuse answers
        // while it is false.
        m_isSwitchingSection = true;
        if (m_curSection.RuntimeType == ZNAScriptSection.SecType.Branches) OnBranchSelected(m_curSection, branchIndex);
        else GoToNextSection_SwitchSection();
    }

    private void OnBranchSelected(ZNAScriptSection section, int index)
    {
        var t = CreateCallbackParamTable(section);
        if (t is null) return;
        try
        {
            // Lua counts branches from 1, so branchIndex 0 is sent as 1.
            t.RawSet("branchIndex", index + 1);
            SetOrClear(t, "customEvent", section.GetBranchEvent(index));
            SetOrClear(t, "request", section.GetBranchRequest(index));
            SetOrClear(t, "achieve", section.GetBranchAchieve(index));
            CallMethodOnCtrl("OnBranchSelected", t);
        }
        finally
        {
            t.Release();
        }
    }

    private static void SetOrClear(LuaTable t, string key, string? value)
    {
        // Null is written rather than skipped, so a value already under this key cannot pass for
        // the branch's own.
        if (value is null) t.RawSet<object?>(key, null);
        else t.RawSet(key, value);
    }

    /// <summary>Lua's answer to "OnBranchSelected".</summary>
    public void SelectBranch(object? result)
    {
        var r = result as LuaTable;
        // An answer that is a handle but no table still has to be released.
        if (r is null) (result as LuaRef)?.Release();
        if (!m_isSwitchingSection)
        {
            r?.Release();
            ZNLUtil.LogError(LogTag, "SelectBranch answered while no branch is being chosen; ignored");
            return;
        }
        // Only a boolean true under "failed" cancels; the current section then stays and a branch
        // can be chosen again.
        if (r is not null && ReadValue(r, "failed") is true)
        {
            r.Release();
            m_isSwitchingSection = false;
            return;
        }
        r?.Release();
        GoToNextSection_SwitchSection();
    }

    private void GoToNextSection_SwitchSection()
    {
        var index = m_nextSectionBranchIndex;
        // The analyzer can change the index through ref, so it is stored back for EndSection to
        // pass on.
        m_nextSection = m_analyzer?.GetNextSection(m_curSection, ref index);
        m_nextSectionBranchIndex = index;
        OnSectionWillEnd(m_curSection);
    }

    private void OnSectionWillEnd(ZNAScriptSection? section)
    {
        var t = CreateCallbackParamTable(section);
        if (t is null) return;
        try
        {
            // Skip-all and a missing section both count as terminal, whatever the section itself
            // says.
            t.RawSet("isTerminal", m_skipAll || (section?.IsTerminal ?? true));
            CallMethodOnCtrl("OnSectionWillEnd", t);
        }
        finally
        {
            t.Release();
        }
    }

    /// <summary>Lua's answer to "OnSectionWillEnd".</summary>
    public void EndSection(object? result)
    {
        (result as LuaRef)?.Release();
        if (!m_isSwitchingSection)
        {
            ZNLUtil.LogError(LogTag, "EndSection answered while no section is ending; ignored");
            return;
        }
        // A null section after skip-all stands for no further section.
        OnSectionWillStart(m_skipAll ? null : m_nextSection, m_nextSectionBranchIndex);
    }

    /// <summary>Ends the script at once; refused while skipping or switching.</summary>
    public bool SkipAll()
    {
        if (m_skipAll || m_isSwitchingSection) return false;
        m_skipAll = true;
        m_nextSection = null;
        // Switching from here on: a tap before Lua's answer must not start another section.
        m_isSwitchingSection = true;
        OnSectionWillEnd(m_curSection);
        return true;
    }
}
