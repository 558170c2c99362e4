/*
 * Gives a section its run-time view of a branch menu and forwards branch queries to that menu. The
 * menu is held weakly beside a run-time type, and IsBranch needs both, so the section stops being
 * a branch once the menu is collected, whatever the type says. Outside a branch the forwarding
 * members do nothing or answer null, false or 0, and those that go through BranchRootOrLog also
 * log an error.
 */
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    public SecType RuntimeType
    {
        get => m_runtimeType;
        set
        {
            // Setting the same type again is not reported as a change.
            if (m_runtimeType == value) return;
            m_runtimeType = value;
            RuntimeStateChanged();
        }
    }

    public ZNABranchRoot? RuntimeBranchRoot
    {
        get => WeakRefs.Get(m_runtimeBranchRoot);
        set
        {
            var before = m_runtimeBranchRoot;
            WeakRefs.Set(ref m_runtimeBranchRoot, value);
            // Compares the weak reference objects, not the menus, so a change is reported when Set
            // leaves a different reference in the field.
            if (!ReferenceEquals(before, m_runtimeBranchRoot)) RuntimeStateChanged();
        }
    }

    public bool IsBranch => m_runtimeType == SecType.Branches && RuntimeBranchRoot is not null;
    public bool IsNormalBranch => IsBranch && RuntimeBranchRoot!.IsNormalBranch;
    public bool IsConditionalBranch => IsBranch && RuntimeBranchRoot!.IsConditionalBranch;
    public bool IsRandomBranch => IsBranch && RuntimeBranchRoot!.IsRandomBranch;

    private ZNABranchRoot? BranchRootOrLog()
    {
        if (IsBranch) return RuntimeBranchRoot;
        ZNLUtil.LogErrorFormat(LogTag, "The section {0} is not a branch", id);
        return null;
    }

    public ZNABranch?[]? CheckActiveBranchesWithConditions(ZNABranchCondition?[]? branchConditions)
    {
        var root = BranchRootOrLog();
        if (root is null) return null;
        // The menu works out its active branches first; the array is read from it afterwards.
        root.CheckActiveBranchesWithConditions(branchConditions);
        return root.ActiveBranches;
    }

    public void OverrideActiveBranchIndices(int[]? branchIndices) => BranchRootOrLog()?.OverrideActiveBranchIndices(branchIndices);

    /// <summary>
    /// Needs only a live menu, not the Branches type, unlike the queries below.
    /// </summary>
    public string[]? GetConditions(bool rebuildCache) => RuntimeBranchRoot?.GetConditions(rebuildCache);

    public string? GetBranchRequest(int i) => IsBranch ? RuntimeBranchRoot!.GetBranchRequest(i) : null;
    public string? GetBranchAchieve(int i) => IsBranch ? RuntimeBranchRoot!.GetBranchAchieve(i) : null;
    public string? GetBranchEvent(int i) => IsBranch ? RuntimeBranchRoot!.GetBranchEvent(i) : null;
    public ZNAMark?[]? GetBranchLuaMarks(int i) => IsBranch ? RuntimeBranchRoot!.GetBranchLuaMarks(i) : null;
    public ZNAMark?[]?[]? GetAllBranchLuaMarks() => IsBranch ? RuntimeBranchRoot!.GetAllBranchLuaMarks() : null;

    public void ReplaceBranchLuaMarks(ZNAMark?[]? marks, int i)
    {
        if (IsBranch) RuntimeBranchRoot!.ReplaceBranchLuaMarks(marks, i);
    }

    public void ReplaceAllBranchLuaMarks(ZNAMark?[]?[]? allBranchMarks)
    {
        if (IsBranch) RuntimeBranchRoot!.ReplaceAllBranchLuaMarks(allBranchMarks);
    }

    /// <summary>
    /// A non-branch answers 0, so the result alone does not tell whether the section is a branch.
    /// </summary>
    public int ActiveBranchIndexToReal(int activeBranchIndex) => IsBranch ? RuntimeBranchRoot!.ActiveBranchIndexToReal(activeBranchIndex) : 0;
}
