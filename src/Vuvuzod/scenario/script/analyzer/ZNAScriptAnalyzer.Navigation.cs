using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScriptAnalyzer
{
    private const string BranchLogTag = "ZNACorePlayer";

    // A route walk or log replay that takes more steps than this is going round a jump cycle.
    public const int MaxWalkSteps = 100_000;

    public IReadOnlyList<ZNAScriptSection> Route => m_route;

    public ZNAScriptSection? HeadSection
    {
        get
        {
            var head = RootScript?.GetTopLevelSectionOrNull(0);
            TryBindDirectLinksToSection(head);
            return head;
        }
    }

    public void InitializeRoute(ZNAScriptSection? firstSection)
    {
        m_route.Clear();
        var first = firstSection ?? HeadSection;
        if (first is not null) m_route.Add(first);
    }

    public ZNAScript? GetLoadedScriptByID(int scriptID)
    {
        if (m_scripts is null)
        {
            ZNLUtil.LogError(LogTag, "No script is loaded yet.");
            return null;
        }
        if (m_scriptsById.TryGetValue(scriptID, out var found)) return found;
        // Scripts set but not validated yet are not in the table.
        foreach (var s in m_scripts)
            if (s is not null && s.id == scriptID) return s;
        ZNLUtil.LogErrorFormat(LogTag, "No script with id {0} is found.", scriptID);
        return null;
    }

    public ZNAScriptSection? GetNextSection(ZNAScriptSection? section, ref int branchIndex) =>
        GetNextSectionAndRecordToRoute(section, ref branchIndex, m_route);

    public ZNAScriptSection? GetNextSectionAndRecordToRoute(ZNAScriptSection? section, ref int branchIndex, List<ZNAScriptSection>? route)
    {
        if (section is null) return null;
        var root = section.RootScript;
        if (root is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Null root script on {0}", section.id);
            return null;
        }
        if (section.IsBranch) return NextFromBranch(section, root.id, ref branchIndex, route);
        if (section.next is { } next)
        {
            branchIndex = 0;
            return Record(next.TargetSection, route);
        }
        return ContinueAfterTerminal(section, route);
    }

    private static ZNAScriptSection? Record(ZNAScriptSection? target, List<ZNAScriptSection>? route)
    {
        if (target is not null) route?.Add(target);
        TryBindDirectLinksToSection(target);
        return target;
    }

    private static ZNAScriptSection? NextFromBranch(ZNAScriptSection section, int rootId, ref int branchIndex, List<ZNAScriptSection>? route)
    {
        var branchRoot = section.RuntimeBranchRoot!;
        var active = branchRoot.ActiveBranches;
        if (active is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Null active branches on {0}-{1}", rootId, section.id);
            return null;
        }
        ZNABranch? taken;
        switch (branchRoot.type)
        {
            case ZNABranchRoot.BranchType.Conditional:
                if (active.Length == 0)
                {
                    branchIndex = 0;
                    ZNLUtil.LogErrorFormat(LogTag, "Active branches length is 0 on {0}-{1}", rootId, section.id);
                    ZNLUtil.LogErrorFormat(LogTag, "Null next branch on {0}-{1}", rootId, section.id);
                    return null;
                }
                taken = active[0];
                break;
            case ZNABranchRoot.BranchType.Random:
                if (active.Length == 0) return null;
                taken = active[Quarl.QRandom.Range(0, active.Length)];
                break;
            default:
                if (branchIndex < 0 || branchIndex >= branchRoot.Length)
                {
                    ZNLUtil.LogErrorFormat(LogTag, "Branch index {0} exceeds active branches length on {1}-{2}", branchIndex, rootId, section.id);
                    ZNLUtil.LogErrorFormat(LogTag, "Null next branch on {0}-{1}", rootId, section.id);
                    return null;
                }
                taken = branchRoot[branchIndex];
                break;
        }
        if (taken is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Null next branch on {0}-{1}", rootId, section.id);
            return null;
        }
        if (branchRoot.type != ZNABranchRoot.BranchType.Default) branchIndex = taken.index;
        if (taken.branchLink is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Missing branch link on {0}-{1} at branch {2}", rootId, section.id, branchIndex);
            return null;
        }
        return Record(taken.branchLink.TargetSection, route);
    }

    // The end of a linked script returns to the section after the one it was entered from. The end of
    // a branch script embedded in a linked script first goes on after its branch section. The walk back
    // compares root scripts: comparing host scripts would stop at the linked script's own branch
    // sections and replay the linked script from there, round and round.
    // A script entered from a linked script has its own visit inside the outer one. An entry followed by
    // a section it does not lead to was left by a return: its script's visit is over, and the walk skips
    // it down to the entry that linked into it, so an ended visit is never taken up again.
    // (An end reached through the root script itself stops the walk; see below.)
    private ZNAScriptSection? ContinueAfterTerminal(ZNAScriptSection section, List<ZNAScriptSection>? route)
    {
        if (route is null) return null;
        var play = RootScript;
        var scriptRoot = section.RootScript;
        if (scriptRoot is null || ReferenceEquals(scriptRoot, play)) return null;
        if (section.HostScript is { IsEmbedded: true } && section.NextSiblingSection is { } after && ReferenceEquals(after.RootScript, scriptRoot))
        {
            route.Add(after);
            TryBindDirectLinksToSection(after);
            return after;
        }
        var ending = scriptRoot;
        // The scripts of ended visits being skipped, innermost on top.
        var skipped = new Stack<ZNAScript?>();
        for (var i = route.Count - 1; i >= 0; i--)
        {
            var entry = route[i];
            var entryRoot = entry.RootScript;
            var inside = skipped.Count > 0 ? skipped.Peek() : ending;
            if (ReferenceEquals(entryRoot, inside)) continue;
            var following = i + 1 < route.Count ? route[i + 1] : null;
            if (following is not null && !LeadsTo(entry, following))
            {
                skipped.Push(entryRoot);
                continue;
            }
            if (skipped.Count > 0)
            {
                // The entry that linked into a skipped visit belongs to the visit around it: look at it again.
                skipped.Pop();
                i++;
                continue;
            }
            if (entry.NextSiblingSection is { } sibling)
            {
                route.Add(sibling);
                TryBindDirectLinksToSection(sibling);
                return sibling;
            }
            // The root script is entered from nowhere: a section of it with nothing after it ends the
            // play. Walking on would reach an earlier visit of a linked script and replay the play from there.
            if (ReferenceEquals(entryRoot, play)) return null;
            // The entering script has ended too: go on after the section that entered it.
            ending = entryRoot;
        }
        return null;
    }

    // Whether the route can have gone from one section to the other through a link of the first.
    private static bool LeadsTo(ZNAScriptSection from, ZNAScriptSection to)
    {
        if (from.IsBranch)
        {
            var branches = from.RuntimeBranchRoot!.branches;
            if (branches is null) return false;
            foreach (var b in branches)
                if (b?.branchLink is { } link && ReferenceEquals(link.TargetSection, to)) return true;
            return false;
        }
        return from.next is { } next && ReferenceEquals(next.TargetSection, to);
    }

    /// <summary>Replays branch choices from the head and answers the sections passed, up to the next branch section.</summary>
    public ZNAScriptSection[]? GetSectionsByBranchLog(int[]? branchLog, bool isLuaIndex)
    {
        var head = RootScript?.GetTopLevelSectionOrNull(0);
        if (head is null) return null;
        var list = ListPool<ZNAScriptSection>.Get();
        try
        {
            list.Add(head);
            var current = head;
            var offset = isLuaIndex ? -1 : 0;
            var i = 0;
            var steps = 0;
            var stopped = false;
            while (branchLog is not null && i < branchLog.Length)
            {
                if (++steps > MaxWalkSteps)
                {
                    LogCycle(steps, list.Count);
                    stopped = true;
                    break;
                }
                var isBranch = current.IsBranch;
                var index = isBranch ? branchLog[i] + offset : 0;
                var next = GetNextSectionAndRecordToRoute(current, ref index, list);
                if (next is null)
                {
                    ZNLUtil.LogErrorFormat(BranchLogTag, isBranch ? "Wrong branch log at {0}(index value:{1})" : "No more section reaches branch log at {0}(index value:{1})",
                        i + (isLuaIndex ? 1 : 0), branchLog[i] + offset);
                    stopped = true;
                    break;
                }
                if (isBranch) i++;
                current = next;
            }
            while (!stopped && !current.IsBranch)
            {
                if (++steps > MaxWalkSteps)
                {
                    LogCycle(steps, list.Count);
                    break;
                }
                var index = 0;
                var next = GetNextSectionAndRecordToRoute(current, ref index, list);
                if (next is null) break;
                current = next;
            }
            return list.ToArray();
        }
        finally
        {
            ListPool<ZNAScriptSection>.Release(list);
        }
    }

    private void LogCycle(int steps, int sections) =>
        ZNLUtil.LogErrorFormat(BranchLogTag, "Branch log walk on script {0} stopped after {1} steps ({2} sections): the links go round a jump cycle",
            RootScript?.id ?? -1, steps - 1, sections);

    public ZNAScriptSection? GetArbitraryPreviousSection(ZNAScriptSection? section)
    {
        if (section is null || RootScript is null) return null;
        var all = AllRootScriptSections();
        if (all is null) return null;
        foreach (var s in all)
            if (s.next is not null && ReferenceEquals(s.next.TargetSection, section)) return s;
        foreach (var s in all)
            if (ReferenceEquals(s.NextNaturalSection, section)) return s;
        foreach (var s in all)
        {
            if (!s.IsBranch) continue;
            var root = s.RuntimeBranchRoot!;
            for (var k = 0; k < root.Length; k++)
                if (root[k]?.EmbeddedScript?.GetTopLevelSectionOrNull(0) is { } h && ReferenceEquals(h, section)) return s;
        }
        return null;
    }

    public string? RecallStandingLive2DMotionName(ZNAScriptSection? section, ZNAStanding? standing, List<ZNAScriptSection>? searched)
    {
        if (standing?.live2DMotionInfos is { Length: > 0 } own) return MotionName(own[0]);
        if (standing is null || section?.standings is null || standing.type != ZNAStanding.StandingType.Live2D) return null;
        ZNAStanding? match = null;
        if (standing.index == ZNAScriptSection.PROTAGONIST_INDEX) match = section.protagonistStanding;
        else
            foreach (var s in section.standings)
                if (s is not null && s.StandingEquals(standing)) { match = s; break; }
        if (match is null) return null;
        if (match.live2DMotionInfos is { Length: > 0 } infos) return MotionName(infos[^1]);
        var previous = GetArbitraryPreviousSection(section);
        if (previous is null || ReferenceEquals(previous, section)) return null;
        var took = false;
        if (searched is not null)
        {
            if (searched.Contains(previous)) return null;
        }
        else
        {
            searched = ListPool<ZNAScriptSection>.Get();
            searched.Add(section);
            took = true;
        }
        try
        {
            searched.Add(previous);
            return RecallStandingLive2DMotionName(previous, standing, searched);
        }
        finally
        {
            if (took) ListPool<ZNAScriptSection>.Release(searched);
        }
    }

    private static string? MotionName(ZNAStandingMotionInfo? info)
    {
        if (info is null)
        {
            ZNLUtil.LogError(LogTag, "Unexpected null motion info");
            return null;
        }
        return info.name;
    }
}
