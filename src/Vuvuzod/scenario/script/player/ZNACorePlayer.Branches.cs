/*
 * Lets Lua narrow a section's active branches and then picks the section to play.
 * OnWillFilterBranches sends the one-based indices, and FilterBranches takes the answer and
 * applies it to the pending section. A normal branch section is switched to at once, while any
 * other goes through GoToNextSection_SelectActiveBranch, which asks the analyzer. Both halves meet
 * in m_nextSection, so an answer without a pending section is logged and ends the switch.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

// A section's branches: their filtering by Lua and the choice among them.
public sealed partial class ZNACorePlayer
{
    private void OnWillFilterBranches(ZNAScriptSection section, int branchIndex, ZNABranch?[]? active)
    {
        var t = CreateCallbackParamTable(section);
        if (t is null) return;
        var list = t.State.NewTable(active?.Length ?? 0, 0);
        try
        {
            // k advances only for a branch that exists, so the Lua list has no holes: branches
            // with indices 0 and 2 around a null give {1, 3}.
            var k = 1;
            if (active is not null)
                foreach (var b in active)
                    if (b is not null) list.RawSet(k++, b.index + 1);
            t.RawSet("branchIndex", branchIndex + 1);
            t.RawSet("activeBranches", list);
            CallMethodOnCtrl("OnWillFilterBranches", t);
        }
        finally
        {
            list.Release();
            t.Release();
        }
    }

    /// <summary>Lua's answer to "OnWillFilterBranches".</summary>
    public void FilterBranches(object? result)
    {
        var r = result as LuaTable;
        if (r is null) (result as LuaRef)?.Release();
        var next = m_nextSection;
        if (next is null)
        {
            r?.Release();
            ZNLUtil.LogError(LogTag, "Unexpected null next section");
            m_isSwitchingSection = false;
            return;
        }
        if (r is not null)
        {
            var filtered = r.RawGet<object?>("filteredBranches");
            if (filtered is LuaTable ft)
            {
                // Entries that are not numbers are skipped. An empty table still overrides with an
                // empty array, while a missing or non-table "filteredBranches" leaves the active
                // branches alone.
                var indices = new List<int>();
                var len = ft.Length;
                for (var i = 1; i <= len; i++)
                {
                    var v = ft.RawGet<object?>(i);
                    if (v is double d) indices.Add((int)d);
                    else (v as LuaRef)?.Release();
                }
                next.OverrideActiveBranchIndices(indices.ToArray());
            }
            (filtered as LuaRef)?.Release();
            r.Release();
        }
        if (next.IsNormalBranch)
        {
            SwitchTo(next);
            UpdateCurrentSection();
            return;
        }
        GoToNextSection_SelectActiveBranch(next);
    }

    private void GoToNextSection_SelectActiveBranch(ZNAScriptSection branchSection)
    {
        var index = 0;
        var chosen = m_analyzer?.GetNextSection(branchSection, ref index);
        if (chosen is null)
        {
            ZNLUtil.LogError(LogTag, "No candidate section after filtering branches");
            // The pending section was already merged into the inheritance when its start began, so
            // giving up must also restore the values from before.
            m_nextSection = null;
            m_isSwitchingSection = false;
            if (m_inheritanceBeforeStart is { } saved) m_runtimeParams.sectionInheritance.RestoreFrom(saved);
            return;
        }
        m_nextSection = chosen;
        m_nextSectionBranchIndex = index;
        OnSectionWillEnd(m_curSection);
    }
}
