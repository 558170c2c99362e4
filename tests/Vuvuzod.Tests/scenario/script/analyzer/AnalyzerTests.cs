/*
 * Checks how ZNAScriptAnalyzer gathers a root script with the scripts it links to, resolves links
 * between sections, and walks a play from one section to the next. The Analyze helper runs the
 * analysis over a sample or inline database; tests then read the resolved links, step through
 * GetNextSection or GetSectionsByBranchLog, or compare captured log lines. Log capture has to
 * start before the analysis when the lines written by it are being checked. The step-by-step walks
 * through linked scripts call InitializeRoute before the first step, and Route then holds the
 * sections entered so far.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Scenario.Script.Player;
using Xunit;
using LinkType = Vuvuzod.Scenario.Script.ZNAScriptLink.LinkType;

namespace Vuvuzod.Tests.Scenario.Script.Analyzer;

public sealed class AnalyzerTests
{
    /// <summary>
    /// Hands the database back with the analyzer because the analyzer is given just its GetScript
    /// method: a test that starts a second play over the same script objects has to ask the same
    /// database for them.
    /// </summary>
    private static (ZNAScriptAnalyzer Analyzer, ZNAScriptDatabase Db) Analyze(int root = 1001, ZNAScriptDatabase? db = null)
    {
        db ??= SampleDatabase.Samples();
        var a = new ZNAScriptAnalyzer(root, db.GetScript);
        a.Analyze(null);
        return (a, db);
    }

    /// <summary>
    /// Joins sections as script:section pairs. The script id comes from RootScript, so a section of
    /// an embedded branch script carries the id of the script around it: 701 prints as 1001:701. A
    /// null sequence gives "null", which keeps it apart from an empty one, and a section with no
    /// root script prints 0.
    /// </summary>
    private static string Ids(IEnumerable<ZNAScriptSection>? sections) =>
        sections is null ? "null" : string.Join(",", sections.Select(s => (s.RootScript?.id ?? 0) + ":" + s.id));

    [Fact]
    public void SampleLinksResolveToTheirTypes()
    {
        using var log = LogCapture.Start();
        var (a, _) = Analyze();
        var s = a.RootScript!;
        Assert.Equal(new[] { 1001, 1002 }, a.Scripts.Select(x => x.id));
        // Section 7 offers three choices, one for each way a choice can lead on: index 0 into its
        // embedded script, index 1 by a jump to section 10, index 2 to the head of script 1002.
        var b7 = s.GetSectionByID(7)!.branchRoot!.branches!;
        Assert.Equal(LinkType.EmbeddedBranchHead, b7[0]!.branchLink!.linkType);
        Assert.Equal(701, b7[0]!.branchLink!.sectionID);
        Assert.Equal(LinkType.ExternalBranchHead, b7[2]!.branchLink!.linkType);
        Assert.Equal(1002, b7[2]!.branchLink!.TargetSection!.RootScript!.id);
        // Section 702 goes to 10 and 10 goes to 12, past 11, so both links are jumps, while 1 goes
        // to the section right after it and is natural.
        Assert.Equal(LinkType.Jump, s.GetSectionByID(702)!.next!.linkType);
        Assert.Equal(LinkType.Jump, s.GetSectionByID(10)!.next!.linkType);
        Assert.Equal(LinkType.Natural, s.GetSectionByID(1)!.next!.linkType);
        // The end of a branch script links on to the section after its branch section.
        Assert.Equal(LinkType.Natural, s.GetSectionByID(801)!.next!.linkType);
        Assert.Equal(LinkType.Jump, b7[1]!.branchLink!.linkType);
        Assert.Equal(10, b7[1]!.branchLink!.TargetSection!.id);
        // An external jump names a position: 2 is the third section of 1002.
        var jump = s.GetSectionByID(11)!.next!;
        Assert.Equal(LinkType.ExternalJump, jump.linkType);
        Assert.Equal(3, jump.TargetSection!.id);
        Assert.DoesNotContain(log.Errors, l => l.StartsWith("[ZNAScriptAnalyzer] Failed", StringComparison.Ordinal));
        // The stored link of the first choice says -1. The analysis writes the id of the embedded
        // script's head into it and reports that, which is why 701 could be read from the same
        // link above.
        Assert.Contains("[ZNAScriptAnalyzer] Branch on 1001-7 at index 0 link's target section id should be 701. (Current is -1). The id is fixed.", log.Errors);
    }

    [Fact]
    public void DirectLinksBecomeAMenuBoundToTerminalSections()
    {
        var (a, _) = Analyze();
        var root = a.RootScript!.DirectLinkBranchRoot!;
        Assert.Equal(2, root.Length);
        // TargetSection is already resolved to the head of the linked script, although no section
        // shows the menu yet.
        Assert.All(root.branches!, b => Assert.Equal(1, b!.branchLink!.TargetSection!.id));
        Assert.Equal("Back to the Harbour", root[0]!.branchName);
        var last = a.RootScript!.GetSectionByID(12)!;
        Assert.False(last.IsBranch);
        // The analysis builds the menu but leaves it unbound. Binding makes the section a branch
        // and records it as the menu's host, so IsBranch is checked before and after the call.
        ZNAScriptAnalyzer.TryBindDirectLinksToSection(last);
        Assert.True(last.IsBranch);
        Assert.Same(last, root.HostSection);
        // Section 10 still has a next section, 12, so it is not an end of the play and the bind
        // has to leave it alone.
        var ten = a.RootScript!.GetSectionByID(10)!;
        ZNAScriptAnalyzer.TryBindDirectLinksToSection(ten);
        Assert.False(ten.IsBranch);
    }

    [Fact]
    public void AnotherPlayOfTheSameScriptsLeavesTheRunningPlayAsItIs()
    {
        var (a, db) = Analyze();
        var last = a.RootScript!.GetSectionByID(12)!;
        ZNAScriptAnalyzer.TryBindDirectLinksToSection(last);
        var menu = last.RuntimeBranchRoot;
        // A second play that reaches the same scripts (1002 links back to 1001) while the first one shows the menu.
        var other = new ZNAScriptAnalyzer(1002, db.GetScript);
        // The second analysis starts at 1002 and reaches 1001 as a linked script, so it handles
        // the very object whose menu is on show. Building that menu anew here would take the
        // choices away from the first play.
        other.Analyze(null);
        Assert.Contains(a.RootScript, other.Scripts);
        Assert.True(last.IsBranch);
        Assert.Same(menu, last.RuntimeBranchRoot);
        Assert.Same(menu, a.RootScript!.DirectLinkBranchRoot);
        var i = 0;
        // The bound menu must also still work: choice 0 leads out of 1001 into 1002.
        Assert.Equal(1002, a.GetNextSection(last, ref i)!.RootScript!.id);
        other.Cleanup();
        a.Cleanup();
    }

    [Fact]
    public void MissingRootAndDependenciesAreLogged()
    {
        using var log = LogCapture.Start();
        // An id of -1 counts as not set and ends the analysis before any script is requested,
        // which is why this run adds one line only.
        var a = new ZNAScriptAnalyzer(-1, null);
        a.Analyze(null);
        // With a null requester the analyzer falls back to its default one. That logs its own
        // refusal and yields no script, so the failure for id 5 comes as a second line after it.
        var b = new ZNAScriptAnalyzer(5, null);
        b.Analyze(null);
        Assert.Null(b.RootScript);
        Assert.Equal(new[]
        {
            "[ZNAScriptAnalyzer] Root script id is not set yet!",
            "[ZNAScriptAnalyzer] DefaultScriptRequester can only be used in edit mode",
            "[ZNAScriptAnalyzer] Failed to request root script with id 5",
        }, log.Errors);
    }

    [Theory]
    [InlineData(new int[0], "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7")]
    [InlineData(new[] { 1 }, "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7,1001:701,1001:702,1001:10,1001:12")]
    [InlineData(new[] { 2 }, "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7,1001:10,1001:12")]
    [InlineData(new[] { 3 }, "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7,1002:1,1002:2,1002:3,1001:8")]
    [InlineData(new[] { 3, 2 }, "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7,1002:1,1002:2,1002:3,1001:8,1001:801,1001:9")]
    [InlineData(new[] { 1, 2 }, "1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7,1001:701,1001:702,1001:10,1001:12,1002:1,1002:2,1002:3")]
    public void BranchLogReplaysFromTheHead(int[] log, string expected)
    {
        // Log entries count choices from 1, and one is spent at each menu; the walk stops at a
        // menu once none is left. With {3, 2}, entry 3 takes section 7's third choice into 1002,
        // whose end returns to 1001:8; entry 2 is spent there and leads through 801 to 9, a menu
        // with no entry left. With {1, 2}, entry 2 is spent on the direct link menu at section 12.
        var (a, _) = Analyze();
        a.InitializeRoute(null);
        Assert.Equal(expected, Ids(a.GetSectionsByBranchLog(log, true)));
    }

    [Fact]
    public void AWrongLogEntryStopsWithTheSectionsSoFar()
    {
        using var log = LogCapture.Start();
        var (a, _) = Analyze();
        // Entry 9 means index 8, but section 7 has three choices. The sections walked up to and
        // including the menu are still returned, and the logged value is the entry less one.
        Assert.Equal("1001:1,1001:2,1001:3,1001:4,1001:5,1001:6,1001:7", Ids(a.GetSectionsByBranchLog([9], true)));
        Assert.Contains("[ZNACorePlayer] Wrong branch log at 1(index value:8)", log.Errors);
    }

    [Fact]
    public void BranchLogWalkEndsOnAJumpCycle()
    {
        // Sections 1 and 2 jump to each other and neither is a menu, so no log entry is needed to
        // go on and nothing but the step limit can end the walk.
        var cycle = """{"id": 50, "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 2}}, {"id": 2, "next": {"scriptID": -1, "sectionID": 1}}]}""";
        var db = SampleDatabase.FromTexts((50, 0, cycle));
        using var log = LogCapture.Start();
        var (a, _) = Analyze(50, db);
        var sections = a.GetSectionsByBranchLog(null, true)!;
        // The head is in the result before the first step and every step adds one section, so
        // 100000 steps give 100001 sections.
        Assert.Equal(ZNAScriptAnalyzer.MaxWalkSteps + 1, sections.Length);
        Assert.Contains(log.Errors, l => l.StartsWith("[ZNACorePlayer] Branch log walk on script 50 stopped after 100000 steps", StringComparison.Ordinal));
    }

    [Fact]
    public void ConditionalAndRandomMenusChooseForThemselves()
    {
        using var log = LogCapture.Start();
        var (a, _) = Analyze();
        var s8 = a.RootScript!.GetSectionByID(8)!;
        var index = 0;
        // The index goes in as 0 and comes back as 1: a conditional menu picks by its conditions
        // and writes its pick over the caller's value.
        s8.CheckActiveBranchesWithConditions([new ZNABranchCondition("can_read", true), new ZNABranchCondition("has_light", false)]);
        Assert.Equal(9, a.GetNextSection(s8, ref index)!.id);
        Assert.Equal(1, index);
        // An empty list leaves no active choice. The result is null, and the index is set back to
        // 0 instead of keeping the 1 from the step before.
        s8.OverrideActiveBranchIndices([]);
        Assert.Null(a.GetNextSection(s8, ref index));
        Assert.Equal(0, index);
        Assert.Contains("[ZNAScriptAnalyzer] Active branches length is 0 on 1001-8", log.Errors);
        var s9 = a.RootScript!.GetSectionByID(9)!;
        // Override values count from 1 while the returned index counts from 0, so [2] leaves just
        // the choice at index 1. The random menu then has a single candidate, and five draws in a
        // row must agree on it.
        s9.OverrideActiveBranchIndices([2]);
        for (var i = 0; i < 5; i++)
        {
            index = 0;
            Assert.Equal(12, a.GetNextSection(s9, ref index)!.id);
            Assert.Equal(1, index);
        }
        var s7 = a.RootScript!.GetSectionByID(7)!;
        // Valid indices at section 7 are 0 to 2. One past the end gives null instead of an
        // exception, with one line for the cause and one for the missing branch.
        index = 3;
        Assert.Null(a.GetNextSection(s7, ref index));
        Assert.Contains("[ZNAScriptAnalyzer] Branch index 3 exceeds active branches length on 1001-7", log.Errors);
        Assert.Contains("[ZNAScriptAnalyzer] Null next branch on 1001-7", log.Errors);
    }

    [Fact]
    public void AChoiceWithoutALinkKeepsItAndLeadsNowhereWithItsLine()
    {
        var script = """{"id": 60, "sections": [{"id": 1, "type": "Branches", "branchRoot": {"branches": [{"branchLink": null}, {"branchLink": {"scriptID": -1, "sectionID": 2}}]}}, {"id": 2}]}""";
        using var log = LogCapture.Start();
        var (a, _) = Analyze(60, SampleDatabase.FromTexts((60, 0, script)));
        var menu = a.RootScript!.GetSectionByID(1)!;
        // The analysis must not fill the gap with an empty link object, as the script would then
        // be written back differently from how it was read; the serialized text below checks the
        // same.
        Assert.Null(menu.branchRoot!.branches![0]!.branchLink);
        var index = 0;
        Assert.Null(a.GetNextSection(menu, ref index));
        Assert.Contains("[ZNAScriptAnalyzer] Missing branch link on 60-1 at branch 0", log.Errors);
        Assert.Contains("\"branchLink\":null", a.RootScript.SerializeToText());
        index = 1;
        Assert.Equal(2, a.GetNextSection(menu, ref index)!.id);
    }

    [Fact]
    public void ASectionWhoseDirectLinksAllFailStaysTheEndOfThePlay()
    {
        var script = """{"id": 61, "directLinks": [{"scriptID": 999}], "sections": [{"id": 1}]}""";
        using var log = LogCapture.Start();
        var (a, _) = Analyze(61, SampleDatabase.FromTexts((61, 0, script)));
        // Script 999 does not exist, so its choice is dropped. The menu object is still created,
        // hence the test on its length and not on null: a menu without choices must not turn the
        // last section into a branch.
        Assert.Equal(0, a.RootScript!.DirectLinkBranchRoot!.Length);
        var head = a.HeadSection!;
        Assert.False(head.IsBranch);
        Assert.True(head.IsTerminal);
        a.InitializeRoute(null);
        var index = 0;
        Assert.Null(a.GetNextSection(head, ref index));
        Assert.Contains(log.Errors, l => l.StartsWith("[ZNAScriptAnalyzer] Failed to direct link to external script 999 from 61", StringComparison.Ordinal));
    }


    [Fact]
    public void ADirectLinkThatFailsOnALaterValidationLeadsNowhereAndLeavesTheMenu()
    {
        var db = SampleDatabase.FromTexts(
            (62, 0, """{"id": 62, "linkedScriptIDs": [63], "directLinks": [{"scriptID": 63}], "sections": [{"id": 1}]}"""),
            (63, 0, """{"id": 63, "name": "Sixty-three", "sections": [{"id": 1}]}"""));
        var (a, _) = Analyze(62, db);
        // The link object is kept across both analyses, because the second one has to clear the
        // script and target that the first one stored in it.
        var link = a.RootScript!.directLinks![0]!;
        Assert.Equal(1, a.RootScript.DirectLinkBranchRoot!.Length);
        Assert.Equal(63, link.ExternalScript!.id);
        // The linked script is no longer gathered for the play; it still exists in the database.
        a.RootScript.linkedScriptIDs = [];
        a.Cleanup();
        using var log = LogCapture.Start();
        a.Analyze(null);
        Assert.Contains("[ZNAScriptAnalyzer] Failed to direct link to external script 63 from 62", log.Errors);
        Assert.Null(link.ExternalScript);
        Assert.Null(link.TargetSection);
        Assert.Equal(0, a.RootScript!.DirectLinkBranchRoot!.Length);
    }
    [Fact]
    public void RandomMenusDrawFromTheEngineGeneratorSoASeedReplaysThem()
    {
        var script = """
            {"id": 62, "sections": [{"id": 1, "type": "Branches", "branchRoot": {"type": "Random", "branches": [
              {"branchLink": {"scriptID": -1, "sectionID": 2}}, {"branchLink": {"scriptID": -1, "sectionID": 3}}, {"branchLink": {"scriptID": -1, "sectionID": 4}}]}},
             {"id": 2}, {"id": 3}, {"id": 4}]}
            """;
        var (a, _) = Analyze(62, SampleDatabase.FromTexts((62, 0, script)));
        var menu = a.RootScript!.GetSectionByID(1)!;
        // Draws thirty times and returns the picks as a string of digits. The choices at indices
        // 0, 1 and 2 lead to sections 2, 3 and 4, so the target id must be the returned index plus
        // 2.
        string Draw()
        {
            var picks = new List<string>();
            for (var i = 0; i < 30; i++)
            {
                var index = 0;
                var next = a.GetNextSection(menu, ref index)!;
                Assert.Equal(index + 2, next.id);
                picks.Add(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return string.Concat(picks);
        }
        Quarl.QRandom.InitState(1234);
        var first = Draw();
        Quarl.QRandom.InitState(1234);
        Assert.Equal(first, Draw());
        // Seeing all three choices, and another sequence from another seed, rules out a menu that
        // passes the replay check by picking the same choice every time.
        Assert.Equal(3, first.Distinct().Count());
        Quarl.QRandom.InitState(99);
        Assert.NotEqual(first, Draw());
    }

    // A linked script B entered from branch section A:2; B:1 is a menu whose embedded script jumps on to
    // B:3. The end of B must return to A:3; comparing host scripts walked back only to B's embedded
    // sections and replayed B:2 and B:3 again.
    [Fact]
    public void TheEndOfALinkedScriptReturnsAfterTheSectionThatEnteredIt()
    {
        var a = """
            {"id": 60, "linkedScriptIDs": [61], "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 2}},
              {"id": 2, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": 61, "sectionID": -1}}]}},
              {"id": 3}]}
            """;
        var b = """
            {"id": 61, "sections": [
              {"id": 1, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": -1, "sectionID": 11},
                 "embeddedScript": {"sections": [{"id": 11}, {"id": 12, "next": {"scriptID": -1, "sectionID": 3}}]}}]}},
              {"id": 2}, {"id": 3}]}
            """;
        var (an, _) = Analyze(60, SampleDatabase.FromTexts((60, 0, a), (61, 0, b)));
        an.InitializeRoute(null);
        var path = new List<ZNAScriptSection>();
        var s = an.HeadSection;
        // The guard turns a walk that never ends into a failed comparison instead of a hanging
        // test. The index is reset to 0 for each step, so the first choice is taken at every menu.
        for (var guard = 0; s is not null && guard < 20; guard++)
        {
            path.Add(s);
            var i = 0;
            s = an.GetNextSection(s, ref i);
        }
        Assert.Equal("60:1,60:2,61:1,61:11,61:12,61:3,60:3", Ids(path));
    }

    // A linked script that itself enters another linked script: when the inner one ends the play goes
    // on in the outer one, and when the outer one ends it goes on in the root script, once each.
    [Theory]
    [InlineData("{\"id\": 2}", "80:1,80:2,81:1,82:1,81:2,80:3")]
    [InlineData("{\"id\": 2, \"next\": {\"scriptID\": -1, \"sectionID\": 3}}, {\"id\": 3}", "80:1,80:2,81:1,82:1,81:2,81:3,80:3")]
    public void LinkedScriptsEnteredFromLinkedScriptsReturnOnceEach(string outerTail, string expected)
    {
        var root = """
            {"id": 80, "linkedScriptIDs": [81], "sections": [{"id": 1, "next": {"scriptID": -1, "sectionID": 2}},
              {"id": 2, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": 81}}]}}, {"id": 3}]}
            """;
        // outerTail is pasted into the open sections array, so it has to be one or more whole
        // section objects; the closing brackets are added after it.
        var outer = """{"id": 81, "linkedScriptIDs": [82], "sections": [{"id": 1, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": 82}}]}}, """ + outerTail + "]}";
        var inner = """{"id": 82, "sections": [{"id": 1}]}""";
        var (an, _) = Analyze(80, SampleDatabase.FromTexts((80, 0, root), (81, 0, outer), (82, 0, inner)));
        an.InitializeRoute(null);
        var path = new List<ZNAScriptSection>();
        var s = an.HeadSection;
        for (var guard = 0; s is not null && guard < 20; guard++)
        {
            path.Add(s);
            var i = 0;
            s = an.GetNextSection(s, ref i);
        }
        Assert.Equal(expected, Ids(path));
    }

    [Fact]
    public void TheEndOfABranchScriptInsideALinkedScriptGoesOnAfterItsBranchSection()
    {
        // Neither link to a linked script gives a sectionID, which leads to the script's first
        // section, here 71:1.
        var a = """{"id": 70, "linkedScriptIDs": [71], "sections": [{"id": 1, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"scriptID": 71}}]}}, {"id": 2}]}""";
        var b = """{"id": 71, "sections": [{"id": 1, "type": "Branches", "branchRoot": {"branches": [{"branchLink": {"sectionID": 11}, "embeddedScript": {"sections": [{"id": 11}]}}]}}, {"id": 5}]}""";
        var (an, _) = Analyze(70, SampleDatabase.FromTexts((70, 0, a), (71, 0, b)));
        an.InitializeRoute(null);
        var i = 0;
        // The first step enters 71:1 and the second its embedded section 11. The end of the
        // embedded script goes on to 71:5, after the menu that holds it, and not straight out to
        // script 70.
        var s = an.GetNextSection(an.HeadSection, ref i);
        s = an.GetNextSection(s, ref i);
        Assert.Equal(11, s!.id);
        Assert.Equal(5, an.GetNextSection(s, ref i)!.id);
        // The previous step's result was not stored in s; Route's last entry is that section,
        // 71:5. As the end of script 71 it returns to 70:2, the section after the one that entered
        // it.
        Assert.Equal(2, an.GetNextSection(an.Route[^1], ref i)!.id);
        Assert.Equal("70:1,71:1,71:11,71:5,70:2", Ids(an.Route));
    }

    [Fact]
    public void ALongChainOfLinkedScriptsIsGatheredDepthFirstWithoutDeepRecursion()
    {
        // Script n lists n + 1 and then 1, so a depth-first gathering goes 20,000 scripts deep and
        // meets script 1 again at each. One nested call per script could overflow the stack, which
        // would bring down the whole test process.
        const int count = 20_000;
        var scripts = Enumerable.Range(0, count).Select(i => (i + 1, 0, (string?)("{\"id\": " + (i + 1) + ", \"linkedScriptIDs\": [" + (i + 2) + ", 1], \"sections\": [{\"id\": 1, \"next\": {\"scriptID\": " + (i + 2) + ", \"sectionID\": -1}}]}"))).ToArray();
        // The last script would otherwise name script 20001, which is not in the database.
        scripts[^1].Item3 = "{\"id\": " + count + ", \"sections\": [{\"id\": 1}]}";
        var (a, _) = Analyze(1, SampleDatabase.FromTexts(scripts));
        Assert.Equal(Enumerable.Range(1, count), a.Scripts.Select(s => s.id));
        Assert.Same(a.Scripts[1].sections![0], a.RootScript!.sections![0]!.next!.TargetSection);
    }

    [Fact]
    public void PreviousSectionsAndRecalledMotionsFollowTheLinks()
    {
        // The closing brace is left out so that section 1 can add its motions, while the others
        // close the object at once.
        const string standing = "{\"type\": \"Live2D\", \"index\": 0, \"live2DCubismABPath\": \"m|k\"";
        var json = "{\"id\": 90, \"sections\": [" +
            "{\"id\": 1, \"standings\": [" + standing + ", \"live2DMotionInfos\": [{\"name\": \"wave\"}, {\"name\": \"nod\"}]}], \"next\": {\"scriptID\": -1, \"sectionID\": 2}}," +
            "{\"id\": 2, \"standings\": [" + standing + "}], \"next\": {\"scriptID\": -1, \"sectionID\": 3}}," +
            "{\"id\": 3, \"standings\": [" + standing + "}], \"next\": {\"scriptID\": -1, \"sectionID\": 2}}]}";
        var (a, _) = Analyze(90, SampleDatabase.FromTexts((90, 0, json)));
        var s = a.RootScript!.sections!;
        // Section 2 is reached from both 1 and 3, since 3 links back to it. The answer must be 1:
        // following 3 would send a walk backwards round the loop and never reach the head.
        Assert.Same(s[0], a.GetArbitraryPreviousSection(s[1]));
        Assert.Same(s[1], a.GetArbitraryPreviousSection(s[2]));
        Assert.Null(a.GetArbitraryPreviousSection(s[0]));
        var probe = new ZNAStanding { type = ZNAStanding.StandingType.Live2D, index = 0 };
        // Section 3 and section 2 have the standing but no motion for it, so the search goes back
        // to section 1 and takes the last of its motions, "nod" and not "wave". The probe matches
        // by type and index.
        Assert.Equal("nod", a.RecallStandingLive2DMotionName(s[2], probe, null));
        // With no motion left on the way back to the head, nothing is recalled.
        s[0]!.standings![0]!.live2DMotionInfos = null;
        Assert.Null(a.RecallStandingLive2DMotionName(s[2], probe, null));
        // A motion on the standing itself is used before any section is searched.
        probe.live2DMotionInfos = [new ZNAStandingMotionInfo { name = "own" }];
        Assert.Equal("own", a.RecallStandingLive2DMotionName(s[2], probe, null));
    }

    [Fact]
    public void CleanupRestoresTheScripts()
    {
        var (a, _) = Analyze();
        var last = a.RootScript!.GetSectionByID(12)!;
        ZNAScriptAnalyzer.TryBindDirectLinksToSection(last);
        // Cleanup clears the analyzer's RootScript, so the script is kept here to check that its
        // menu is gone too.
        var root = a.RootScript!;
        a.Cleanup();
        Assert.Null(a.RootScript);
        Assert.False(last.IsBranch);
        Assert.Null(root.DirectLinkBranchRoot);
        Assert.Empty(a.Route);
    }
}
