/*
 * Keeps the choices of a section's branch menu and the subset that is active now. Validate comes
 * first: it links the menu to its section, numbers the choices and caches their condition names.
 * The answers to those names then go to CheckActiveBranchesWithConditions, or
 * OverrideActiveBranchIndices sets the subset outright; whichever runs last replaces the other's
 * result. Positions in the active subset can differ from those in the full list, so a picked
 * position must go through ActiveBranchIndexToReal.
 */
using System.Globalization;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>The branch menu of a section: its choices, how one is picked, and which are active now.</summary>
public sealed partial class ZNABranchRoot : IWeaklyHeld<ZNABranchRoot>
{
    public enum BranchType { Default = 0, Conditional = 1, Random = 2 }

    public int index;
    public string? desc;
    public BranchType type = BranchType.Default;
    public ZNABranch?[]? branches;

    private WeakReference<ZNAScriptSection>? m_hostSection;
    private string[]? m_conditionsCache;
    private ZNABranch?[]? m_activeBranches;
    private WeakReference<ZNABranchRoot>? m_weakSelf;

    WeakReference<ZNABranchRoot> IWeaklyHeld<ZNABranchRoot>.WeakSelf => WeakRefs.Self(ref m_weakSelf, this);

    public ZNAScriptSection? HostSection
    {
        get => WeakRefs.Get(m_hostSection);
        set => WeakRefs.Set(ref m_hostSection, value);
    }

    public ZNAScript? HostScript => HostSection?.HostScript;
    public ZNABranch? HostBranch => HostSection?.HostBranch;

    public bool IsNormalBranch => type == BranchType.Default;
    public bool IsConditionalBranch => type == BranchType.Conditional;
    public bool IsRandomBranch => type == BranchType.Random;

    /// <summary>
    /// Takes a position in the full list, not the active one, and gives null when it is out of
    /// range; the per-branch getters below rely on that instead of checking bounds.
    /// </summary>
    public ZNABranch? this[int key] => branches is null || key < 0 || key >= branches.Length ? null : branches[key];
    public int Length => branches?.Length ?? 0;
    /// <summary>
    /// A null active list means no selection was made and the full list stands, while an empty one
    /// means no choice is active.
    /// </summary>
    public ZNABranch?[]? ActiveBranches => m_activeBranches ?? branches;
    public int ActiveLength => ActiveBranches?.Length ?? 0;

    public string? GetBranchRequest(int i) => this[i]?.request;
    public string? GetBranchAchieve(int i) => this[i]?.achieve;
    public string? GetBranchEvent(int i) => this[i]?.branchEvent;
    public ZNAMark?[]? GetBranchLuaMarks(int i) => this[i]?.GetLuaMarks();
    public void ReplaceBranchLuaMarks(ZNAMark?[]? marks, int i) => this[i]?.ReplaceLuaMarks(marks);

    public ZNAMark?[]?[]? GetAllBranchLuaMarks()
    {
        if (branches is null) return null;
        var all = new ZNAMark?[]?[branches.Length];
        for (var k = 0; k < branches.Length; k++) all[k] = branches[k]?.GetLuaMarks();
        return all;
    }

    public void ReplaceAllBranchLuaMarks(ZNAMark?[]?[]? allBranchMarks)
    {
        if (allBranchMarks is null) return;
        // A null entry leaves that branch's marks as they are, and entries beyond the last branch
        // fall away through the indexer.
        for (var k = 0; k < allBranchMarks.Length; k++)
            if (allBranchMarks[k] is { } marks) this[k]?.ReplaceLuaMarks(marks);
    }

    public void CheckActiveBranchesWithConditions(ZNABranchCondition?[]? branchConditions)
    {
        m_activeBranches = null;
        if (branches is null) return;
        var kept = ListPool<ZNABranch>.Get();
        foreach (var b in branches)
        {
            if (b is null) continue;
            b.IsLocked = !b.CheckCondition(branchConditions);
            // A default menu keeps its locked choices in the active list, marked by IsLocked; the
            // other types drop them. Null slots are dropped for every type.
            if (type == BranchType.Default || !b.IsLocked) kept.Add(b);
        }
        // The array is a copy of its own, so the pooled list can be released and reused without
        // changing the active choices.
        m_activeBranches = kept.ToArray();
        ListPool<ZNABranch>.Release(kept);
    }

    /// <summary>
    /// Takes numbers counted from one and keeps their order and repeats: with three branches, 3 and
    /// 1 activate branches[2] and then branches[0]. Null or out-of-range numbers are logged and
    /// skipped, and IsLocked is neither read nor changed.
    /// </summary>
    public void OverrideActiveBranchIndices(int[]? branchIndices)
    {
        if (branchIndices is null || branches is null || branches.Length == 0)
        {
            if (branchIndices is null) ZNLUtil.ZNLLogError(this, "Null branchIndices");
            if (branches is null || branches.Length == 0) ZNLUtil.ZNLLogError(this, "Empty branches");
            // Empty rather than null, because null would make ActiveBranches fall back to the full
            // list.
            m_activeBranches = [];
            return;
        }
        var kept = ListPool<ZNABranch>.Get();
        foreach (var n in branchIndices)
        {
            if (n >= 1 && n <= branches.Length)
            {
                var b = branches[n - 1];
                if (b is null) ZNLUtil.ZNLLogErrorFormat(this, "Null branch at index: {0}", n);
                else kept.Add(b);
            }
            else
            {
                ZNLUtil.ZNLLogErrorFormat(this, "Illegal branch index: {0}. Legal range: [1~{1}].", n, branches.Length);
            }
        }
        m_activeBranches = kept.ToArray();
        ListPool<ZNABranch>.Release(kept);
    }

    public int ActiveBranchIndexToReal(int activeBranchIndex)
    {
        var active = ActiveBranches;
        if (active is null || activeBranchIndex < 0 || activeBranchIndex >= active.Length)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "Unexpected activeBranchIndex {0}. Max allowed is {1}", activeBranchIndex, active?.Length ?? -1);
            // Zero is also the index of the first branch, so the returned value alone does not
            // tell a failed lookup from that choice; the log does.
            return 0;
        }
        var b = active[activeBranchIndex];
        if (b is null)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "Null branch at {0}", activeBranchIndex);
            return 0;
        }
        // Relies on the index that Validate stored: after an override with 3 and 1, active
        // position 0 gives 2.
        return b.index;
    }

    public string[]? GetConditions(bool rebuildCache)
    {
        // Without a rebuild this returns the last cached names, which are null until the first
        // one. A rebuild lists each name once, in order of first appearance.
        if (!rebuildCache || branches is null) return m_conditionsCache;
        var names = ListPool<string>.Get();
        foreach (var b in branches)
        {
            if (b?.conditions is null) continue;
            foreach (var c in b.conditions)
                if (!names.Contains(c)) names.Add(c);
        }
        m_conditionsCache = names.ToArray();
        ListPool<string>.Release(names);
        return m_conditionsCache;
    }

    public void Validate(ZNAScriptSection? hostSection)
    {
        // Set before the loop so that embedded scripts validated below can already reach the
        // section through their branch.
        HostSection = hostSection;
        if (hostSection is null) ZNLUtil.ZNLLogError(this, "Missing parent section");
        if (branches is not null)
        {
            for (var i = 0; i < branches.Length; i++)
            {
                // The slot number becomes the branch's index; a missing branch is logged but keeps
                // its slot, so the later ones are not renumbered.
                if (branches[i] is { } b) b.Validate(this, i);
                else ZNLUtil.LogError(nameof(ZNABranchRoot), "Missing branch at " + i.ToString(CultureInfo.InvariantCulture));
            }
        }
        GetConditions(true);
    }

    // The state of a new direct-link menu of the given rule, its choices kept for the rebuild to fill.
    internal void ResetForMenu(BranchType rule)
    {
        type = rule;
        index = 0;
        desc = null;
        HostSection = null;
        m_conditionsCache = null;
        // Clearing this makes ActiveBranches show the full list again until a new selection is
        // made.
        m_activeBranches = null;
    }

    public void Cleanup()
    {
        if (branches is null) return;
        foreach (var b in branches) b?.Cleanup();
    }

    public string BranchesPath
    {
        get
        {
            var sb = ZNAConst.SharedSB2;
            if (HostBranch is { } host)
            {
                // A nested menu is prefixed with its host's path: under host "1/2", the menu with
                // index 0 gives "1/2.1", while without a host it gives just "1".
                ZNABranch.AppendBranchPath(sb, host);
                sb.Append('.');
            }
            sb.Append((index + 1).ToString(CultureInfo.InvariantCulture));
            return sb.ToString();
        }
    }

    public override string ToString() => "ZNABranchRoot";
}
