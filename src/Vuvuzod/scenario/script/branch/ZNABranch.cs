/*
 * Models one choice of a branch menu, with its conditions, its lock and the script it leads to.
 * Its root calls Validate to give it a position and a weak link upward; the host section, script
 * and outer branch are all reached through that link and are null without it. The root later asks
 * CheckCondition whether the choice is open and stores the opposite in IsLocked. Nested menus form
 * a chain of branches, which the path code walks to name a choice.
 */
using System.Globalization;
using System.Text;

namespace Vuvuzod.Scenario.Script;

/// <summary>One choice of a branch menu: an embedded sub-script, or a link to where it leads.</summary>
public sealed partial class ZNABranch : IWeaklyHeld<ZNABranch>
{
    public int index;
    public string? branchName;
    public ZNASentence? branchContent;
    public string[]? conditions;
    public string? request;
    public string? achieve;
    public string? branchEvent;
    internal ZNAScript? embeddedScript;
    public ZNAScriptLink? branchLink = new();

    private WeakReference<ZNABranchRoot>? m_hostBranchRoot;
    private bool m_isLocked;
    private WeakReference<ZNABranch>? m_weakSelf;

    WeakReference<ZNABranch> IWeaklyHeld<ZNABranch>.WeakSelf => WeakRefs.Self(ref m_weakSelf, this);

    public ZNABranchRoot? BranchRoot => WeakRefs.Get(m_hostBranchRoot);
    public ZNAScriptSection? HostSection => BranchRoot?.HostSection;
    public ZNAScript? HostScript => BranchRoot?.HostScript;
    public ZNABranch? HostBranch => BranchRoot?.HostBranch;

    public bool IsLocked { get => m_isLocked; set => m_isLocked = value; }

    public ZNAScript? EmbeddedScript { get => embeddedScript; set => embeddedScript = value; }
    public ZNAScript? ExternalScript => branchLink?.ExternalScript;
    /// <summary>
    /// An embedded script wins over the linked one, which is consulted only when nothing is
    /// embedded.
    /// </summary>
    public ZNAScript? BranchScript => embeddedScript ?? ExternalScript;

    public ZNAScriptSection? GetTopLevelSection(int i) => BranchScript?.GetTopLevelSection(i);
    public int TopLevelSectionLength => BranchScript?.TopLevelSectionLength ?? 0;

    public static ZNABranchCondition? FindCondition(ZNABranchCondition?[]? branchConditions, string? conditionName)
    {
        if (branchConditions is null || branchConditions.Length == 0 || string.IsNullOrEmpty(conditionName)) return null;
        // The first entry with a matching name decides, so a later duplicate has no effect.
        foreach (var c in branchConditions)
            if (c is not null && c.condition == conditionName) return c;
        return null;
    }

    public bool CheckCondition(ZNABranchCondition?[]? branchConditions)
    {
        // Null conditions leave the choice open whatever the answers are, but a non-null list with
        // null answers fails, even when the list is empty. A name without an answer counts as not
        // satisfied: conditions a and b with only a answered true give false.
        if (conditions is null) return true;
        if (branchConditions is null) return false;
        foreach (var name in conditions)
            if (FindCondition(branchConditions, name) is not { satisfied: true }) return false;
        return true;
    }

    public ZNAMark?[]? GetLuaMarks() => branchContent?.GetLuaMarks();
    public void ReplaceLuaMarks(ZNAMark?[]? marks) => branchContent?.ReplaceLuaMarks(marks);

    public void Validate(ZNABranchRoot? hostRoot, int i)
    {
        index = i;
        m_isLocked = false;
        // The link upward must be set before the embedded script is validated, since that script
        // receives this branch as its host.
        WeakRefs.Set(ref m_hostBranchRoot, hostRoot);
        branchContent?.Validate();
        if (embeddedScript is null) return;
        embeddedScript.id = ZNAScript.EmbeddedScriptID;
        embeddedScript.Validate(this);
    }

    public void Cleanup() => embeddedScript?.Cleanup();

    public string BranchPath
    {
        get
        {
            if (BranchRoot is null) return string.Empty;
            var sb = ZNAConst.SharedSB2;
            AppendBranchPath(sb, this);
            return sb.ToString();
        }
    }

    // Parts from the outermost branch to this one: (root index + 1) "/" (branch index + 1), joined by ".".
    internal static void AppendBranchPath(StringBuilder sb, ZNABranch branch)
    {
        var chain = new List<ZNABranch>();
        // Collects from the inner branch outward; the limit of 256 ends the walk even if the host
        // links form a loop.
        for (ZNABranch? b = branch; b is not null && chain.Count < 256; b = b.HostBranch) chain.Add(b);
        for (var k = chain.Count - 1; k >= 0; k--)
        {
            var b = chain[k];
            var root = b.BranchRoot;
            if (root is null) continue;
            if (k != chain.Count - 1) sb.Append('.');
            // Indices are stored from zero and printed from one: an outer branch 1 in root 0
            // holding branch 2 of root 0 gives "1/2.1/3".
            sb.Append((root.index + 1).ToString(CultureInfo.InvariantCulture)).Append('/').Append((b.index + 1).ToString(CultureInfo.InvariantCulture));
        }
    }
}
