using Vuvuzod.Core;
using LinkType = Vuvuzod.Scenario.Script.ZNAScriptLink.LinkType;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptAnalyzer
{
    /// <summary>Resolves every link of one top-level script; failures are logged and leave the link without target.</summary>
    public static void UpdateScriptLink(ZNAScript? script, RequestScriptDelegate? requester)
    {
        if (script is null) return;
        var sid = script.id;
        if (script.directLinks is not null)
        {
            foreach (var link in script.directLinks)
            {
                if (link is null) continue;
                link.linkType = LinkType.ExternalBranchHead;
                var target = requester?.Invoke(link.scriptID);
                if (target is null)
                {
                    // What an earlier validation found must not stay: the menu would offer a script the play does not hold.
                    link.ExternalScript = null;
                    link.TargetSection = null;
                    ZNLUtil.LogErrorFormat(LogTag, "Failed to direct link to external script {0} from {1}", link.scriptID, sid);
                    continue;
                }
                link.ExternalScript = target;
                link.TargetSection = target.GetTopLevelSectionOrNull(0);
                if (link.TargetSection is null)
                    ZNLUtil.LogErrorFormat(LogTag, "Failed to link to external script  {0}  headfrom {1}. Head section is not found.", link.scriptID, sid);
            }
        }

        // One lookup table per script keeps resolution linear in the number of links; the first section
        // with an id wins, as in the script's own lookup. The tables are reused from script to script and
        // taken out of their slot while in use: a requester that links another script on this thread gets
        // tables of its own.
        var scratch = t_linkScratch ?? new LinkScratch();
        t_linkScratch = null;
        try
        {
            var all = scratch.Sections;
            script.CollectSectionsTo(scratch.Seen, all);
            var byId = scratch.ById;
            foreach (var section in all) byId.TryAdd(section.id, section);
            foreach (var section in all)
            {
                if (section.IsBranch) LinkBranches(script, section, requester, byId);
                else if (section.next is { } next) LinkNext(script, section, next, requester, byId);
            }
        }
        finally
        {
            scratch.Clear();
            t_linkScratch = scratch;
        }
    }

    // The sections of the script being linked, in collection order, and its lookup by id.
    private sealed class LinkScratch
    {
        public readonly HashSet<ZNAScriptSection> Seen = new(ReferenceEqualityComparer.Instance);
        public readonly List<ZNAScriptSection> Sections = new();
        public readonly Dictionary<int, ZNAScriptSection> ById = new();

        // Emptied entry by entry: the tables keep the size the longest script linked on the thread gave
        // them, and clearing them whole cost every later script a clear of that size (a play linked
        // after one script of 10,000 sections took twice as long).
        public void Clear()
        {
            foreach (var s in Sections)
            {
                Seen.Remove(s);
                ById.Remove(s.id);
            }
            Sections.Clear();
        }
    }

    [ThreadStatic] private static LinkScratch? t_linkScratch;

    // Each link's references are set once, to what resolution finds (none where it fails): setting them
    // to none first and then to the same targets as the last validation wrote every handle twice.
    private static void LinkBranches(ZNAScript script, ZNAScriptSection section, RequestScriptDelegate? requester, Dictionary<int, ZNAScriptSection> byId)
    {
        var root = section.RuntimeBranchRoot!;
        for (var key = 0; key < root.Length; key++)
        {
            var branch = root[key];
            if (branch is null)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Null branch on {0}-{1} at index {2}", script.id, section.id, key);
                continue;
            }
            // A choice without a link leads nowhere; navigation reports it when the choice is taken.
            if (branch.branchLink is not { } link) continue;
            ZNAScript? external = null;
            ZNAScriptSection? target;
            if (branch.EmbeddedScript is { } embedded)
            {
                link.linkType = LinkType.EmbeddedBranchHead;
                target = embedded.GetTopLevelSectionOrNull(0);
                if (target is not null && target.id != link.sectionID)
                {
                    ZNLUtil.LogErrorFormat(LogTag, "Branch on {0}-{1} at index {2} link's target section id should be {3}. (Current is {4}). The id is fixed.",
                        script.id, section.id, key, target.id, link.sectionID);
                    link.sectionID = target.id;
                }
            }
            else if (link.scriptID == -1 && link.sectionID != -1)
            {
                // A choice that leads on inside the same script (a section id of this script).
                link.linkType = LinkType.Jump;
                target = byId.GetValueOrDefault(link.sectionID);
            }
            else
            {
                link.linkType = LinkType.ExternalBranchHead;
                external = requester?.Invoke(link.scriptID);
                if (external is null)
                {
                    link.ExternalScript = null;
                    link.TargetSection = null;
                    ZNLUtil.LogErrorFormat(LogTag, "Failed to link to external script {0} from {1}-{2} branch at {3}", link.scriptID, script.id, section.id, key);
                    continue;
                }
                target = external.GetTopLevelSectionOrNull(0);
            }
            link.ExternalScript = external;
            link.TargetSection = target;
            if (target is null)
                ZNLUtil.LogErrorFormat(LogTag, "Failed to link to {0} from {1}-{2} branch index {3}. Target section is not found.",
                    branch.EmbeddedScript is not null || link.scriptID == -1 ? script.id : link.scriptID, script.id, section.id, key);
        }
    }

    private static void LinkNext(ZNAScript script, ZNAScriptSection section, ZNAScriptLink link, RequestScriptDelegate? requester, Dictionary<int, ZNAScriptSection> byId)
    {
        if (link.scriptID == -1)
        {
            link.linkType = LinkType.Natural;
            link.ExternalScript = null;
            if (link.sectionID == -1)
            {
                link.TargetSection = null;
                ZNLUtil.LogErrorFormat(LogTag, "Invalid link on {0}-{1}", script.id, section.id);
                return;
            }
            var target = byId.GetValueOrDefault(link.sectionID);
            link.TargetSection = target;
            if (target is null)
            {
                ZNLUtil.LogErrorFormat(LogTag, "Failed to link to {0}-{1} from {2}-{3}. Target section is not found.", script.id, link.sectionID, script.id, section.id);
                return;
            }
            if (!ReferenceEquals(NaturalSuccessor(script, section), target)) link.linkType = LinkType.Jump;
            return;
        }
        if (requester is null)
        {
            link.ExternalScript = null;
            link.TargetSection = null;
            return;
        }
        link.linkType = LinkType.ExternalJump;
        var external = requester(link.scriptID);
        link.ExternalScript = external;
        if (external is null)
        {
            link.TargetSection = null;
            ZNLUtil.LogErrorFormat(LogTag, "Failed to link to external script {0} from {1}-{2}", link.scriptID, script.id, section.id);
            return;
        }
        var position = link.sectionID == -1 ? 0 : link.sectionID;
        link.TargetSection = external.GetTopLevelSectionOrNull(position);
        if (link.TargetSection is null)
            ZNLUtil.LogErrorFormat(LogTag, "Failed to link to {0}-{1} from {2}-{3}. Target section is not found.", external.id, position, script.id, section.id);
    }

    // The section that follows a non-branch section naturally. For a section of the top-level script
    // itself that is the next present section after it, read from the script being linked instead of
    // through the section's up references; inside embedded scripts the walk goes up through the hosts.
    private static ZNAScriptSection? NaturalSuccessor(ZNAScript script, ZNAScriptSection section)
    {
        var sections = script.sections;
        var at = section.index;
        if (script.IsEmbedded || sections is null || at < 0 || at >= sections.Length || !ReferenceEquals(sections[at], section))
            return section.NextNaturalSection;
        for (var i = at + 1; i < sections.Length; i++)
            if (sections[i] is { } next) return next;
        return null;
    }

    /// <summary>Turns the script's direct links into a branch menu whose choices lead to the linked scripts' heads.</summary>
    public void ConvertDirectLinksToBranches(ZNAScript? script)
    {
        if (script is null) return;
        // The menu of the last validation, when no section shows it any more, is filled again instead of
        // made anew: its links' references are finalizable objects, and a menu per script and validation
        // is what a long play's collections would otherwise keep moving.
        var spare = script.TakeDirectLinkMenu();
        script.DirectLinkBranchRoot = null;
        if (script.directLinks is not { Length: > 0 })
        {
            script.SpareDirectLinkMenu = spare;
            return;
        }
        var count = 0;
        foreach (var link in script.directLinks)
            if (link?.ExternalScript is not null) count++;
        var root = spare ?? new ZNABranchRoot();
        root.ResetForMenu((ZNABranchRoot.BranchType)script.directLinkRule);
        var old = root.branches;
        var branches = count == 0 ? [] : old is not null && old.Length == count ? old : new ZNABranch?[count];
        var n = 0;
        foreach (var link in script.directLinks)
        {
            var external = link?.ExternalScript;
            if (link is null || external is null) continue;
            var branch = MenuBranch(old is not null && n < old.Length ? old[n] : null, link, external);
            branch.Validate(root, n);
            branches[n++] = branch;
        }
        root.branches = branches;
        root.GetConditions(true);
        script.DirectLinkBranchRoot = root;
    }

    // A menu choice leading to the head of a linked script, in the state of a new one.
    private static ZNABranch MenuBranch(ZNABranch? reused, ZNAScriptLink link, ZNAScript external)
    {
        var branch = reused ?? new ZNABranch();
        var name = external.name;
        branch.branchName = name;
        // The line is the script's name; a kept line of the same name is validated again with the branch.
        if (reused?.branchContent?.sections is not [{ IsMark: false, isCustomColor: false, fontStyle: ZNASentenceSection.FontStyle.Normal } run]
            || !string.Equals(run.content, name, StringComparison.Ordinal))
            branch.branchContent = new ZNASentence { sections = [new ZNASentenceSection { content = name }] };
        branch.conditions = external.conditions;
        branch.request = external.request;
        branch.achieve = external.achieve;
        branch.branchEvent = external.scriptEvent;
        branch.EmbeddedScript = null;
        var choice = branch.branchLink ??= new ZNAScriptLink();
        choice.linkType = link.linkType;
        choice.scriptID = link.scriptID;
        choice.sectionID = -1;
        choice.ExternalScript = external;
        choice.TargetSection = link.TargetSection;
        return branch;
    }

    /// <summary>Makes a terminal section of a script with direct links the menu of those links.</summary>
    public static void TryBindDirectLinksToSection(ZNAScriptSection? section)
    {
        if (section is null || section.IsBranch || section.next is not null) return;
        var root = section.RootScript;
        var linkRoot = root?.DirectLinkBranchRoot;
        if (root is null || linkRoot is null) return;
        // A menu whose every link failed has nothing to offer: the section stays the end of the play.
        if (linkRoot.Length == 0) return;
        if (section.type != ZNAScriptSection.SecType.Normal)
            ZNLUtil.LogErrorFormat(LogTag, "Direct links of script {0} bound to section {1} of type {2}", root.id, section.id, section.type);
        section.RuntimeType = ZNAScriptSection.SecType.Branches;
        section.RuntimeBranchRoot = linkRoot;
        linkRoot.HostSection = section;
    }
}
