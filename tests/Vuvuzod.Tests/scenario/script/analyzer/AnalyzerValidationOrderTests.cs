/*
 * Runs analyses over small databases and then inspects the script objects themselves, since
 * resolved links, direct link menus, host scripts and claim counts are kept for those objects and
 * outlast a single Analyze call. Triangle supplies three scripts that link to each other, and
 * ShownMenu takes it to the point where a menu is on show. Analyze or Validate takes a claim on
 * each gathered script and Cleanup gives it back; several tests repeat that cycle, or break it
 * half-way with a throwing log sink or requester, to see what the next play finds.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script.Player;
using Xunit;
using LinkType = Vuvuzod.Scenario.Script.ZNAScriptLink.LinkType;

namespace Vuvuzod.Tests.Scenario.Script.Analyzer;

/// <summary>
/// A validation handles one script after another; these pin what must not depend on that: links into
/// scripts handled later, the order of the reported lines, menus built again, plays sharing scripts,
/// and what a validation stopped half-way leaves.
/// </summary>
public sealed class AnalyzerValidationOrderTests
{
    // 1 gathers 2 and 3; 1 links forward into both, 3 links back into 1.
    private static ZNAScriptDatabase Triangle() => SampleDatabase.FromTexts(
        (1, 0, """
            {"id": 1, "name": "One", "linkedScriptIDs": [2, 3], "directLinks": [{"scriptID": 3, "sectionID": -1}, {"scriptID": 2, "sectionID": -1}],
             "sections": [
               {"id": 1, "next": {"scriptID": 3, "sectionID": 1}},
               {"id": 2, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": 2, "sectionID": -1}}, {"branchLink": {"scriptID": 3, "sectionID": -1}}]}},
               {"id": 3}]}
            """),
        (2, 0, """{"id": 2, "name": "Two", "sections": [{"id": 20, "next": {"scriptID": -1, "sectionID": 21}}, {"id": 21}]}"""),
        (3, 0, """
            {"id": 3, "name": "Three", "sections": [
               {"id": 30, "next": {"scriptID": -1, "sectionID": 32}},
               {"id": 31, "next": {"scriptID": 1, "sectionID": 2}},
               {"id": 32, "next": {"scriptID": -1, "sectionID": 31}}]}
            """));

    [Fact]
    public void LinksReachScriptsHandledLaterAndBackIntoEarlierOnes()
    {
        using var log = LogCapture.Start();
        var db = Triangle();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        var (one, two, three) = (db.GetScript(1)!, db.GetScript(2)!, db.GetScript(3)!);
        // The order is that of the gathering. Script 1 is handled first, when neither 2 nor 3 has
        // been validated, yet its links into both must be resolved at the end.
        Assert.Equal(new[] { 1, 2, 3 }, a.Scripts.Select(s => s.id));

        var jump = one.sections![0]!.next!;
        Assert.Equal(LinkType.ExternalJump, jump.linkType);
        Assert.Same(three, jump.ExternalScript);
        // In a link to another script a sectionID of 0 or more is a position counted from 0: 1
        // means the second section of script 3, whose id is 31. The link back with 2 likewise
        // means the section with id 3 in script 1, not the one with id 2.
        Assert.Same(three.sections![1], jump.TargetSection);
        var branches = one.sections[1]!.branchRoot!.branches!;
        Assert.Same(two.sections![0], branches[0]!.branchLink!.TargetSection);
        Assert.Same(three.sections[0], branches[1]!.branchLink!.TargetSection);
        // Within the later script, natural and jump links are told apart by its own validation.
        Assert.Equal(LinkType.Jump, three.sections[0]!.next!.linkType);
        Assert.Equal(LinkType.Natural, two.sections[0]!.next!.linkType);
        var back = three.sections[1]!.next!;
        Assert.Equal(LinkType.ExternalJump, back.linkType);
        Assert.Same(one.sections[2], back.TargetSection);

        var menu = one.DirectLinkBranchRoot!;
        // Choices follow the order of directLinks, 3 before 2, and not the order in which the
        // scripts were gathered. Their names are those of the linked scripts.
        Assert.Equal(new[] { "Three", "Two" }, menu.branches!.Select(b => b!.branchName));
        Assert.Equal(new[] { 0, 1 }, menu.branches!.Select(b => b!.index));
        Assert.Same(three.sections[0], menu[0]!.branchLink!.TargetSection);
        Assert.Same(menu, menu[0]!.BranchRoot);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ValidationLinesComeBeforeLinkLinesWhateverScriptTheyBelongTo()
    {
        var db = SampleDatabase.FromTexts(
            (1, 0, """{"id": 1, "linkedScriptIDs": [2], "directLinks": [{"scriptID": 7, "sectionID": -1}], "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 42}}]}"""),
            (2, 0, """{"id": 2, "sections": [{"id": 5, "type": "Branches"}, {"id": 6, "next": {"scriptID": -1, "sectionID": 43}}]}"""));
        using var log = LogCapture.Start();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        // Script 2's missing branchRoot is reported ahead of the link failures of script 1,
        // although script 1 comes first. Among the link lines the direct links of script 1 precede
        // its section links, and script 2 follows.
        Assert.Equal(new[]
        {
            "[ZNAScriptSection] 2-5 Missing branchRoot",
            "[ZNAScriptAnalyzer] No script with id 7 is found.",
            "[ZNAScriptAnalyzer] Failed to direct link to external script 7 from 1",
            "[ZNAScriptAnalyzer] Failed to link to 1-42 from 1-1. Target section is not found.",
            "[ZNAScriptAnalyzer] Failed to link to 2-43 from 2-6. Target section is not found.",
        }, log.Errors);
        // Once the validation is over, lines go straight on again.
        ZNLUtil.LogError("Probe", "after");
        Assert.Equal("[Probe] after", log.Errors[^1]);
    }

    // The triangle's play with the menu of script 1 shown by its last section.
    private static (ZNAScriptDatabase Db, ZNAScriptAnalyzer Analyzer, ZNAScript One, ZNAScriptSection End, ZNABranchRoot Menu) ShownMenu()
    {
        var db = Triangle();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        var one = db.GetScript(1)!;
        // The third section has no next link, so it is an end of the play and the bind takes
        // effect.
        var end = one.sections![2]!;
        ZNAScriptAnalyzer.TryBindDirectLinksToSection(end);
        return (db, a, one, end, one.DirectLinkBranchRoot!);
    }

    [Fact]
    public void AMenuBuiltAgainIsInTheStateOfANewOne()
    {
        var (db, a, one, end, menu) = ShownMenu();
        // Gives the menu a state no new one has: a restricted set of active choices, a locked
        // choice and, from ShownMenu, a host section. Whatever of it survived the rebuild would
        // show below.
        menu.CheckActiveBranchesWithConditions([]);
        menu.OverrideActiveBranchIndices([2]);
        menu[0]!.IsLocked = true;
        Assert.Same(end, menu.HostSection);

        a.Cleanup();
        Assert.Null(one.DirectLinkBranchRoot);
        // The name and conditions change between the analyses, so values carried over from the
        // first menu cannot pass for fresh ones.
        db.GetScript(2)!.name = "Two, renamed";
        db.GetScript(3)!.conditions = ["seen_three"];
        a.Analyze(null);
        var again = one.DirectLinkBranchRoot!;
        Assert.Null(again.HostSection);
        // The same array object in both places means that no filter is in force.
        Assert.Same(again.branches, again.ActiveBranches);
        Assert.All(again.branches!, b => Assert.False(b!.IsLocked));
        Assert.Equal(new[] { "Three", "Two, renamed" }, again.branches!.Select(b => b!.branchName));
        Assert.Equal("Two, renamed", again[1]!.branchContent!.ToRichText(false, ZNASentence.RichTextCacheType.Default));
        Assert.Equal(new[] { "seen_three" }, again.GetConditions(false));
        Assert.Same(db.GetScript(2)!.sections![0], again[1]!.branchLink!.TargetSection);
        // The target is resolved but the stored id stays -1, so the link still means the head of
        // script 2.
        Assert.Equal(-1, again[1]!.branchLink!.sectionID);
        // Cleanup undid the binding, and a new analysis builds the menu without binding it to a
        // section.
        Assert.False(end.IsBranch);
    }

    [Fact]
    public void AMenuASectionStillShowsIsLeftToItAndANewOneIsMade()
    {
        var (_, a, one, end, shown) = ShownMenu();
        var firstChoice = shown[0];
        // Called without a Cleanup, while the section still shows the first menu. A rebuild in
        // place would change the choices under a running play, so the script gets a new menu with
        // new choice objects and the section keeps the old one.
        a.ConvertDirectLinksToBranches(one);
        Assert.NotSame(shown, one.DirectLinkBranchRoot);
        Assert.Same(shown, end.RuntimeBranchRoot);
        Assert.Same(end, shown.HostSection);
        Assert.Same(firstChoice, shown[0]);
        Assert.Equal(2, one.DirectLinkBranchRoot!.Length);
        Assert.NotSame(firstChoice, one.DirectLinkBranchRoot[0]);
    }

    [Fact]
    public void AScriptSharedByTwoPlaysIsCleanedWithTheLastClaim()
    {
        var db = Triangle();
        var (one, two, three) = (db.GetScript(1)!, db.GetScript(2)!, db.GetScript(3)!);
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        // Script 2 links to no other script, so this play claims it alone. The counts are then 1,
        // 2 and 1, with script 2 claimed by both plays.
        var b = new ZNAScriptAnalyzer(2, db.GetScript);
        b.Analyze(null);
        Assert.Equal(2, ZNAScriptAnalyzer.ScriptClaimCount(two));
        // Validating the first play again keeps its claims, once each.
        a.Validate();
        Assert.Equal(new[] { 1, 2, 1 }, new[] { one, two, three }.Select(ZNAScriptAnalyzer.ScriptClaimCount));
        // A script that leaves the play loses the play's claim, uncleaned.
        one.linkedScriptIDs = [3];
        a.Validate();
        // The claim left on script 2 is the second play's; the first play gave up its own when the
        // script dropped out of its list.
        Assert.Equal(new[] { 1, 1, 1 }, new[] { one, two, three }.Select(ZNAScriptAnalyzer.ScriptClaimCount));
        one.linkedScriptIDs = [2, 3];
        a.Validate();
        Assert.Equal(2, ZNAScriptAnalyzer.ScriptClaimCount(two));

        // Scripts 1 and 3 fall to zero claims and are cleaned. Script 2 is still claimed, so its
        // host script and resolved links must stay usable until the second play ends.
        a.Cleanup();
        Assert.Equal(new[] { 0, 1, 0 }, new[] { one, two, three }.Select(ZNAScriptAnalyzer.ScriptClaimCount));
        Assert.Null(one.sections![0]!.HostScript);
        Assert.Null(three.sections![0]!.HostScript);
        Assert.Same(two, two.sections![0]!.HostScript);
        Assert.Same(two.sections[1], two.sections[0]!.next!.TargetSection);
        b.Cleanup();
        Assert.Equal(0, ZNAScriptAnalyzer.ScriptClaimCount(two));
        Assert.Null(two.sections[0]!.HostScript);
    }

    // Writes on every line and throws at the first one that contains a given text.
    private sealed class FailingSink(string failAt) : ILogSink
    {
        /// <summary>
        /// Limits the failure to one line, so lines written while the exception is on its way out,
        /// or later, still get through.
        /// </summary>
        private bool m_failed;
        public readonly List<string> Lines = new();

        public void Write(LogLevel level, string line)
        {
            // Recorded before the throw, so the line that causes the failure can be found in Lines
            // as well.
            lock (Lines) Lines.Add(line);
            if (m_failed || !line.Contains(failAt, StringComparison.Ordinal)) return;
            m_failed = true;
            throw new InvalidOperationException("sink failed");
        }
    }

    [Fact]
    public void AValidationStoppedHalfWayLeavesNothingBehindThatCleanupAndTheNextOneCannotMend()
    {
        // Section 5 of script 2 is a menu without a branchRoot, and the line about it is where the
        // sink throws. Section 6 links to an id 2 that exists in script 1 but not in its own
        // script, so sections left over from script 1 would give it a wrong target.
        var db = SampleDatabase.FromTexts(
            (1, 0, """{"id": 1, "linkedScriptIDs": [2], "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 42}}, {"id": 2}]}"""),
            (2, 0, """{"id": 2, "sections": [{"id": 5, "type": "Branches"}, {"id": 6, "next": {"scriptID": -1, "sectionID": 2}}]}"""));
        var (one, two) = (db.GetScript(1)!, db.GetScript(2)!);
        var sink = new FailingSink("Missing branchRoot");
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        using (ZNLUtil.PushScopedLogSink(sink))
        {
            Assert.Throws<InvalidOperationException>(() => a.Analyze(null));
            // Nothing is held back any more: a line written now reaches the sink at once.
            ZNLUtil.LogError("Probe", "after");
        }
        Assert.Contains("[ZNAScriptSection] 2-5 Missing branchRoot", sink.Lines);
        Assert.Equal("[Probe] after", sink.Lines[^1]);
        // A link line held back before the failure was written all the same.
        Assert.All(sink.Lines.Where(l => l.Contains("Failed to link", StringComparison.Ordinal)),
            l => Assert.Equal("[ZNAScriptAnalyzer] Failed to link to 1-42 from 1-1. Target section is not found.", l));
        // The claims were taken before the failure, so Cleanup has to give them back although the
        // analysis never finished.
        Assert.Equal(1, ZNAScriptAnalyzer.ScriptClaimCount(two));

        a.Cleanup();
        Assert.Equal(0, ZNAScriptAnalyzer.ScriptClaimCount(one));
        Assert.Equal(0, ZNAScriptAnalyzer.ScriptClaimCount(two));
        Assert.Null(one.sections![0]!.HostScript);
        Assert.Null(two.sections![0]!.HostScript);

        using var log = LogCapture.Start();
        var b = new ZNAScriptAnalyzer(1, db.GetScript);
        b.Analyze(null);
        Assert.Equal(new[] { 1, 2 }, b.Scripts.Select(s => s.id));
        Assert.Equal(LinkType.Natural, two.sections[1]!.next!.linkType);
        Assert.Null(two.sections[1]!.next!.TargetSection);
        // A new analyzer over the same scripts reports every line, including the one for 2-6 that
        // the stopped run did not get to.
        Assert.Equal(new[]
        {
            "[ZNAScriptSection] 2-5 Missing branchRoot",
            "[ZNAScriptAnalyzer] Failed to link to 1-42 from 1-1. Target section is not found.",
            "[ZNAScriptAnalyzer] Failed to link to 2-2 from 2-6. Target section is not found.",
        }, log.Errors);
        b.Cleanup();
    }

    [Fact]
    public void ARequesterThatThrowsLeavesTheSharedTablesEmptyForTheNextPlay()
    {
        var db = Triangle();
        // Throws while the scripts are still being gathered: 1 and 2 have been requested by the
        // time 3 is asked for.
        var gathering = new ZNAScriptAnalyzer(1, id => id == 3 ? throw new InvalidOperationException("request failed") : db.GetScript(id));
        Assert.Throws<InvalidOperationException>(() => gathering.Analyze(null));
        gathering.Cleanup();
        var one = db.GetScript(1)!;
        // The direct links are answered; the first section's jump fails with the script's sections listed.
        var calls = 0;
        Assert.Throws<InvalidOperationException>(() =>
            ZNAScriptAnalyzer.UpdateScriptLink(one, id => ++calls > 2 ? throw new InvalidOperationException("request failed") : db.GetScript(id)));
        // Calls 1 and 2 answer the two direct links, to scripts 3 and 2. Call 3 is for the jump
        // from section 1 to script 3, so the failure falls in the middle of linking the sections.
        Assert.Equal(3, calls);

        // Ids gathered or sections listed by the failed attempts would skip scripts or reach sections of
        // another script here.
        using var log = LogCapture.Start();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        a.Analyze(null);
        Assert.Equal(new[] { 1, 2, 3 }, a.Scripts.Select(s => s.id));
        // Script 9 has no section 2 but script 1 has one, so a section listed by the failed
        // attempt would be taken as the target. Finding none shows that the list was emptied.
        var lone = SampleDatabase.FromTexts((9, 0, """{"id": 9, "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 2}}]}""")).GetScript(9)!;
        lone.Validate(null);
        ZNAScriptAnalyzer.UpdateScriptLink(lone, null);
        Assert.Null(lone.sections![0]!.next!.TargetSection);
        Assert.Equal(new[] { "[ZNAScriptAnalyzer] Failed to link to 9-2 from 9-1. Target section is not found." }, log.Errors);
        a.Cleanup();
    }

    [Fact]
    public void ACleanedPlayKeepsNoneOfItsScriptsAlive()
    {
        var db = Triangle();
        var a = new ZNAScriptAnalyzer(1, db.GetScript);
        // Two rounds are played, so state kept for reuse from the first is covered too. The
        // analyzer is created out here because it has to outlive the scripts.
        var scripts = PlayedTwiceAndUnloaded(a, db);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(scripts, w => Assert.False(w.TryGetTarget(out _)));
        // Keeps the analyzer reachable past the collections. Without it the analyzer itself could
        // be collected, and the scripts would be gone even if it still held them.
        GC.KeepAlive(a);

        // Without inlining, the locals that refer to scripts live in a frame that has ended before
        // the collection; inlined into the test, they could keep the scripts reachable.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference<ZNAScript>[] PlayedTwiceAndUnloaded(ZNAScriptAnalyzer a, ZNAScriptDatabase db)
        {
            for (var round = 0; round < 2; round++)
            {
                a.Analyze(null);
                Assert.Equal(3, a.Scripts.Count);
                a.Cleanup();
            }
            // The weak references have to be made before the unload, while the database can still
            // give out its scripts. They do not keep the scripts alive themselves.
            var weak = db.scripts!.Select(r => new WeakReference<ZNAScript>(r!.script!)).ToArray();
            db.UnloadSerializedScripts();
            return weak;
        }
    }
}
