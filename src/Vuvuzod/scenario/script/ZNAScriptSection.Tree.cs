using System.Globalization;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptSection
{
    private const string LogTag = nameof(ZNAScriptSection);

    public ZNAScript? HostScript => WeakRefs.Get(m_hostScript);
    public ZNAScript? RootScript => HostScript?.RootScript;
    public ZNABranch? HostBranch => HostScript?.HostBranch;
    public ZNABranchRoot? HostBranchRoot => HostBranch?.BranchRoot;

    private int RootScriptIdOrNone => RootScript?.id ?? -1;

    public void Validate(ZNAScript? hostScript, int sectionIndex)
    {
        WeakRefs.Set(ref m_nextSiblingCache, null);
        m_runtimeType = type;
        WeakRefs.Set(ref m_runtimeBranchRoot, branchRoot);
        index = sectionIndex;
        WeakRefs.Set(ref m_hostScript, hostScript);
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
    }

    public void Cleanup()
    {
        WeakRefs.Set(ref m_hostScript, null);
        branchRoot?.Cleanup();
        WeakRefs.Set(ref m_runtimeBranchRoot, branchRoot);
        m_runtimeType = type;
        ReleaseAssetBindings();
    }

    public ZNAScriptSection? NextSiblingSection
    {
        get
        {
            if (m_nextSiblingCache is not null)
            {
                if (m_nextSiblingCache.TryGetTarget(out var cached))
                    return ReferenceEquals(cached, s_staticRefValue) ? null : (ZNAScriptSection)cached;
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
            WeakRefs.Set(ref m_nextSiblingCache, s_staticRefValue);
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
