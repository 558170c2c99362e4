using System.Globalization;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    private const string LogTag = nameof(ZNAScriptSection);

    public ZNAScript? HostScript => WeakRefs.Get(m_hostScript) is { HostsSections: true } host ? host : null;
    public ZNAScript? RootScript => HostScript?.RootScript;
    public ZNABranch? HostBranch => HostScript?.HostBranch;
    public ZNABranchRoot? HostBranchRoot => HostBranch?.BranchRoot;

    private int RootScriptIdOrNone => RootScript?.id ?? -1;

    public void Validate(ZNAScript? hostScript, int sectionIndex) => ValidateIn(hostScript, sectionIndex);

    // True when a cleanup would leave the section as validated: it has no branch root and nothing a
    // release of asset bindings could clear.
    internal bool ValidateIn(ZNAScript? hostScript, int sectionIndex)
    {
        // Each field is written only where it changes: a play validated again sets what the last
        // validation set, and a section left clean need not be written back to memory.
        if (m_nextSiblingCache is not null) m_nextSiblingCache = null;
        if (m_runtimeType != type) m_runtimeType = type;
        WeakRefs.Set(ref m_runtimeBranchRoot, branchRoot);
        if (index != sectionIndex) index = sectionIndex;
        var host = hostScript?.HostReferenceForSections();
        if (!ReferenceEquals(m_hostScript, host)) Rehost(host);
        if (type == SecType.Branches)
        {
            if (branchRoot is not null) branchRoot.Validate(this);
            else ZNLUtil.LogErrorFormat(LogTag, "{0}-{1} Missing branchRoot", RootScriptIdOrNone, id);
        }
        sentence?.Validate();
        if (skinParams is not null)
        {
            var errors = skinParams.Validate();
            if (!string.IsNullOrEmpty(errors))
                ZNLUtil.LogErrorFormat(LogTag, "{0}-{1} Skin params error {2}", RootScriptIdOrNone, id, errors);
        }
        return branchRoot is null && HoldsNothingToRelease;
    }

    // The script a section leaves may count on its sections being as it validated them.
    private void Rehost(WeakReference<ZNAScript>? host)
    {
        var left = m_hostScript;
        m_hostScript = host;
        if (left is not null) WeakRefs.Get(left)?.SectionChanged();
    }

    // A change of the run-time state the host's cleanup restores.
    private void RuntimeStateChanged()
    {
        if (m_hostScript is not null) WeakRefs.Get(m_hostScript)?.SectionChanged();
    }

    public void Cleanup()
    {
        if (m_hostScript is not null) Rehost(null);
        CleanupRuntimeState();
    }

    // The cleanup of the script whose sections array holds this section: the script no longer hosts
    // the sections that point at it, so a section that does is left as it is.
    internal void CleanupUnder(ZNAScript script)
    {
        if (m_hostScript is not null && !script.IsHostReference(m_hostScript)) Rehost(null);
        CleanupRuntimeState();
    }

    private void CleanupRuntimeState()
    {
        branchRoot?.Cleanup();
        WeakRefs.Set(ref m_runtimeBranchRoot, branchRoot);
        if (m_runtimeType != type) m_runtimeType = type;
        ReleaseAssetBindings();
    }

    public ZNAScriptSection? NextSiblingSection
    {
        get
        {
            if (m_nextSiblingCache is { } cache)
            {
                if (ReferenceEquals(cache, s_staticRefValue)) return null;
                if (cache.TryGetTarget(out var cached)) return cached;
            }
            var script = HostScript;
            var at = index;
            var guard = 0;
            while (script is not null && guard++ < 4096)
            {
                if (at + 1 < script.TopLevelSectionLength && script.sections![at + 1] is { } found)
                {
                    WeakRefs.Set(ref m_nextSiblingCache, found);
                    return found;
                }
                if (at + 1 < script.TopLevelSectionLength)
                {
                    // A missing entry is stepped over like a section that is not there.
                    at++;
                    continue;
                }
                var hostSection = script.HostSection;
                if (hostSection is null) break;
                at = hostSection.index;
                script = hostSection.HostScript;
            }
            m_nextSiblingCache = s_staticRefValue;
            return null;
        }
    }

    public ZNAScriptSection? NextNaturalSection => IsBranch ? null : NextSiblingSection;

    public bool IsTerminal => !IsBranch && next is null;

    public bool DoseLinkToNonEmptyNaturalNext
    {
        get
        {
            if (next is null || next.scriptID != -1) return false;
            if (next.sectionID == -1)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Invalid link! Next section id should not be -1! Section {0}-{1}", RootScriptIdOrNone, id);
                return false;
            }
            return NextNaturalSection is { } natural && natural.id == next.sectionID;
        }
    }

    public bool IsJumpSection
    {
        get
        {
            if (next is null) return false;
            if (next.scriptID != -1) return true;
            return next.sectionID != -1 && (NextNaturalSection is not { } natural || natural.id != next.sectionID);
        }
    }

    /// <summary>1-based positions: "/" before a branch number and "-" before the section number inside its script.</summary>
    public string Path
    {
        get
        {
            var sb = ZNAConst.SharedSB2;
            sb.Append((index + 1).ToString(CultureInfo.InvariantCulture));
            var guard = 0;
            for (var branch = HostBranch; branch is not null && guard++ < 256; branch = branch.HostBranch)
            {
                sb.Insert(0, '-');
                sb.Insert(0, (branch.index + 1).ToString(CultureInfo.InvariantCulture));
                sb.Insert(0, '/');
                if (branch.HostSection is { } hs) sb.Insert(0, (hs.index + 1).ToString(CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }
    }

    public void CollectEmbeddedSectionsTo(ISet<ZNAScriptSection>? sectionSet) => CollectEmbeddedSectionsTo(sectionSet, null);

    internal void CollectEmbeddedSectionsTo(ISet<ZNAScriptSection>? sectionSet, List<ZNAScriptSection>? order)
    {
        if (type != SecType.Branches || branchRoot?.branches is null || sectionSet is null) return;
        foreach (var b in branchRoot.branches)
            b?.EmbeddedScript?.CollectSectionsTo(sectionSet, order);
    }

    public ZNAScriptSection? GetEmbeddedSectionByID(int sectionId)
    {
        if (type != SecType.Branches || branchRoot?.branches is null) return null;
        foreach (var b in branchRoot.branches)
            if (b?.EmbeddedScript?.GetSectionByID(sectionId) is { } found) return found;
        return null;
    }
}
