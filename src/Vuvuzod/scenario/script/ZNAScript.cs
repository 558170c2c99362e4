using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>One scenario script: its sections in play order, entry conditions, scenes, assets and links.</summary>
public sealed partial class ZNAScript : IWeaklyHeld<ZNAScript>
{
    /// <summary>Binds one asset reference ("type:path#variant") to a loaded engine object, or null.</summary>
    public delegate EngineObject? RequsetAssetDelegate(string assetInfo);

    public const int EmbeddedScriptID = -2;
    public const string CurrentVersion = "1.0.4";
    private const string LogTag = nameof(ZNAScript);

    public int id = -1;
    public int lastSectionID = -1;
    public int type;
    public string? name;
    public string? desc;
    public ZNAScriptSection?[]? sections;
    public string[]? conditions;
    public string? request;
    public string? achieve;
    public string? scriptEvent;
    public string? scene;
    public string? nextScene;
    public string[]? dependentAssetInfos;
    public int[]? linkedScriptIDs;
    public string? version;
    public uint serialization;
    public ZNAScriptLink?[]? directLinks;
    public int directLinkRule;

    private WeakReference<ZNABranch>? m_hostBranch;
    private WeakReference<ZNAScript>? m_weakSelf;

    WeakReference<ZNAScript> IWeaklyHeld<ZNAScript>.WeakSelf => WeakRefs.Self(ref m_weakSelf, this);

    // Whether the sections validated under this script have it as their host. They hold the script's
    // own weak reference, and a cleanup drops the host of all of them at once by clearing this, without
    // a write to any section (or to a handle); a section validated under the script sets it again.
    private bool m_hostsSections;

    internal bool HostsSections => m_hostsSections;

    // The reference a section validated under this script holds to it.
    internal WeakReference<ZNAScript> HostReferenceForSections()
    {
        if (!m_hostsSections) m_hostsSections = true;
        return WeakRefs.Self(ref m_weakSelf, this);
    }

    internal bool IsHostReference(WeakReference<ZNAScript>? reference) => reference is not null && ReferenceEquals(reference, m_weakSelf);

    // Whether a cleanup would change nothing in any section: the last validation found every section
    // without a branch root or anything to bind, each hosted here, and none has had its run-time state
    // set or been re-hosted since (each such change tells its host). A cleanup then leaves the sections
    // unread; at ten thousand scripts a play is larger than the caches, and reading every section's
    // asset fields once more was a pass over the whole play from memory.
    private bool m_sectionsUnchanged;
    // Counts the changes reported, so that one reported while the sections are being validated is not lost.
    private int m_sectionChanges;

    internal bool SectionsUnchanged => m_sectionsUnchanged;

    internal void SectionChanged()
    {
        m_sectionChanges++;
        if (m_sectionsUnchanged) m_sectionsUnchanged = false;
    }

    /// <summary>How many analyzers hold this script in their play (they clean it when the last lets go); under the analyzer's lock.</summary>
    internal int AnalyzerClaims;
    private ZNABranchRoot? m_directLinkedBranchRoot;

    // The direct-link menu dropped by the last cleanup or rebuild, kept for the next rebuild to fill.
    internal ZNABranchRoot? SpareDirectLinkMenu;

    public static string IDToScriptFileName(int scriptId) => "script_" + scriptId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int TopLevelSectionLength => sections?.Length ?? 0;
    public bool IsEmbedded => id == EmbeddedScriptID;

    public ZNABranch? HostBranch => IsEmbedded ? WeakRefs.Get(m_hostBranch) : null;
    public ZNABranchRoot? HostBranchRoot => HostBranch?.BranchRoot;
    public ZNAScriptSection? HostSection => HostBranch?.HostSection;
    public ZNAScript? HostScript => IsEmbedded ? HostBranch?.HostScript : this;

    public ZNAScript? RootScript
    {
        get
        {
            var s = this;
            for (var guard = 0; s is not null && guard < 4096; guard++)
            {
                if (!s.IsEmbedded) return s;
                s = s.HostScript;
            }
            return null;
        }
    }

    public ZNABranchRoot? DirectLinkBranchRoot
    {
        get => m_directLinkedBranchRoot;
        set
        {
            if (IsEmbedded)
            {
                ZNLUtil.LogError(LogTag, "Setting direct link branch root to embedded script is not allowed.");
                return;
            }
            m_directLinkedBranchRoot = value;
        }
    }

    // The current or dropped direct-link menu, for a rebuild to fill again; none when a section still
    // shows it (a menu in use is left to its holder and a new one is made).
    internal ZNABranchRoot? TakeDirectLinkMenu()
    {
        var menu = m_directLinkedBranchRoot ?? SpareDirectLinkMenu;
        SpareDirectLinkMenu = null;
        if (menu?.HostSection is { } shown && ReferenceEquals(shown.RuntimeBranchRoot, menu)) return null;
        return menu;
    }

    public ZNAScriptSection? GetTopLevelSection(int index)
    {
        if (index < 0)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Invalid index {0}", index);
            return null;
        }
        return sections is null || index >= sections.Length ? null : sections[index];
    }

    public int FindTopLevelSectionIndex(ZNAScriptSection? section)
    {
        if (section is null || sections is null) return -1;
        for (var i = 0; i < sections.Length; i++)
            if (ReferenceEquals(sections[i], section)) return i;
        return -1;
    }

    public void Validate(ZNABranch? hostBranch)
    {
        if (IsEmbedded)
        {
            WeakRefs.Set(ref m_hostBranch, hostBranch);
            directLinks = null;
        }
        else if (hostBranch is not null)
        {
            ZNLUtil.LogError(LogTag, "Host branch can only be set to embedded sub script.");
        }
        if (m_sectionsUnchanged) m_sectionsUnchanged = false;
        var changes = m_sectionChanges;
        var unchanged = AllSections(static (s, i, self) => s.ValidateIn(self, i));
        if (unchanged && changes == m_sectionChanges) m_sectionsUnchanged = true;
    }

    // Walks the sections in order; true when every section is there and each visit answered true.
    private bool AllSections(Func<ZNAScriptSection, int, ZNAScript, bool> visit)
    {
        // Embedded scripts nest as deep as the reader reads; a walk deeper than this thread's stack
        // allows stops with an exception instead of ending the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        if (sections is null) return true;
        var all = true;
        for (var i = 0; i < sections.Length; i++)
        {
            if (sections[i] is { } s) all &= visit(s, i, this);
            else
            {
                ZNLUtil.LogError(LogTag, "Missing section at " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                all = false;
            }
        }
        return all;
    }

    public void PreBindAssets(RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        AllSections((s, _, _) =>
        {
            s.PreBindAssets(assetRequester);
            return true;
        });
    }

    public void ReleaseAssetBindings() => AllSections(static (s, _, _) =>
    {
        s.ReleaseAssetBindings();
        return true;
    });

    public void Cleanup()
    {
        WeakRefs.Set(ref m_hostBranch, null);
        if (m_directLinkedBranchRoot is not null) SpareDirectLinkMenu = m_directLinkedBranchRoot;
        m_directLinkedBranchRoot = null;
        if (m_hostsSections) m_hostsSections = false;
        if (m_sectionsUnchanged) return;
        AllSections(static (s, _, self) =>
        {
            s.CleanupUnder(self);
            return true;
        });
    }

    public override string ToString() => "ZNAScript";
}
