/*
 * Checks how a ZNAScript tree is wired, walked and taken apart. Most tests parse a small JSON
 * document and call Validate, which sets the host references and indices; they then look sections
 * up by path, index chain or id and compare objects by identity. Cleanup clears the host
 * references again. Tests that expect errors start a LogCapture before the calls concerned and
 * compare its whole error list, so an extra message fails them as well.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public class ScriptTests
{
    // Section 2 is a branch section: branch 1 embeds a script of three sections, branch 2 links away.
    private const string Tree = """
        {"id": 9, "sections": [
          {"id": 1},
          {"id": 2, "type": "Branches", "branchRoot": {"branches": [
             {"embeddedScript": {"id": 123, "directLinks": [{"scriptID": 5}], "sections": [{"id": 20}, {"id": 21}, {"id": 22}]}},
             {"branchLink": {"scriptID": 7, "sectionID": -1}}]}},
          {"id": 3}]}
        """;

    /// <summary>
    /// Each call parses a new tree, so a test may change its own freely. Validate gets null because
    /// a top-level script has no host branch.
    /// </summary>
    private static ZNAScript Load(string json = Tree)
    {
        var s = ZNAScript.DeserializeFromText(json)!;
        s.Validate(null);
        return s;
    }

    // The weak references a tree's records hold (up to hosts, across to siblings and link targets).
    private static List<object> WeakReferencesOf(ZNAScript script)
    {
        // The fields are private, so the tree is walked through its public members first and each
        // record is then searched by reflection. The walk order is the same for an unchanged tree,
        // which lets two results be compared position by position.
        var found = new List<object>();
        var records = new List<object>();
        var scripts = new Stack<ZNAScript>([script]);
        while (scripts.Count > 0)
        {
            var s = scripts.Pop();
            records.Add(s);
            foreach (var section in s.sections ?? [])
            {
                if (section is null) continue;
                records.Add(section);
                if (section.next is { } next) records.Add(next);
                if (section.branchRoot is not { } root) continue;
                records.Add(root);
                foreach (var b in root.branches ?? [])
                {
                    if (b is null) continue;
                    records.Add(b);
                    if (b.branchLink is { } link) records.Add(link);
                    // Embedded scripts are queued rather than visited by recursion; their own
                    // sections and branches are collected when they are popped.
                    if (b.embeddedScript is { } e) scripts.Push(e);
                }
            }
        }
        // Fields that still hold null are skipped, so the count grows once a reference is first
        // created. GetFields does not return private fields declared on a base type.
        foreach (var record in records)
            foreach (var f in record.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
                if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(WeakReference<>) && f.GetValue(record) is { } w)
                    found.Add(w);
        return found;
    }

    [Fact]
    public void ValidatingAgainReusesTheTreesReferencesAndKeepsThemRight()
    {
        // Every validation sets the up and sibling references again; a new weak reference each time
        // would be a new finalizable object each time.
        var s = Load();
        var sections = s.GetAllSections();
        // One full cycle of taking down, wiring and reading siblings. The section list was taken
        // beforehand, so each round asks the same objects.
        void Round()
        {
            s.Cleanup();
            s.Validate(null);
            foreach (var section in sections) _ = section.NextSiblingSection;
        }
        Round();
        // Taken after a whole round, so that references first created by a cleanup, a validation
        // or a sibling read are already in the baseline.
        var first = WeakReferencesOf(s);
        // A floor on the count keeps the later comparison from passing on two empty or nearly
        // empty lists.
        Assert.True(first.Count >= 15, first.Count.ToString());
        Round();
        Round();
        // Compared by identity and in order: a replaced weak reference fails even if it points to
        // the same target.
        Assert.Equal(first, WeakReferencesOf(s), ReferenceEqualityComparer.Instance);
        var embedded = s.sections![1]!.branchRoot!.branches![0]!.embeddedScript!;
        Assert.Same(s, sections[0].HostScript);
        Assert.Same(embedded, embedded.sections![0]!.HostScript);
        Assert.Same(s.sections[1]!.branchRoot!.branches![0], embedded.HostBranch);
        Assert.Same(embedded.sections[1], embedded.sections[0]!.NextSiblingSection);
        // The last embedded section, 22, has no neighbour in its own script, so its sibling is
        // section 3, which follows the hosting branch section.
        Assert.Same(s.sections[2], embedded.sections[2]!.NextSiblingSection);
        Assert.Null(s.sections[2]!.NextSiblingSection);
        s.Cleanup();
        // The weak reference objects are kept for reuse, yet after Cleanup they must no longer
        // lead to a host.
        Assert.Null(sections[0].HostScript);
        Assert.Null(embedded.HostBranch);
    }

    /// <summary>
    /// Positions count from 1 and read section/branch-section: "2/1-3" is section 2, its branch 1,
    /// then the third embedded section, id 22. "2/1" names a branch without a section, branch 2 has
    /// no embedded script, and section 1 has no branches, so these give null, as do 0 and numbers
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData("2/1-3", 22)]
    [InlineData("3", 3)]
    [InlineData("2/1-1", 20)]
    [InlineData("2/1", null)]
    [InlineData("2/2-1", null)]
    [InlineData("2/3-1", null)]
    [InlineData("2/0-1", null)]
    [InlineData("0", null)]
    [InlineData("4", null)]
    [InlineData("2/1-4", null)]
    [InlineData("2/1-0", null)]
    [InlineData("1/1-1", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void PathsNameSectionsByPositionAndRefuseAnyNumberOutOfRange(string? path, int? id)
    {
        var script = Load();
        Assert.Equal(id, script.GetSectionByPath(path)?.id);
    }

    /// <summary>
    /// A dash is a separator and not a sign, so "-1" starts with an empty part, and that empty part
    /// is what gets logged. A leading plus is refused too. One error is logged per path, and the
    /// result is null.
    /// </summary>
    [Theory]
    [InlineData("2/x-3", "x")]
    [InlineData("2//3", "")]
    [InlineData("-1", "")]
    [InlineData("+2", "+2")]
    public void UnreadablePartsOfAPathAreLogged(string path, string part)
    {
        using var log = LogCapture.Start();
        Assert.Null(Load().GetSectionByPath(path));
        Assert.Equal(["[ZNAScript] Can not parse " + part + " into int"], log.Errors);
    }

    /// <summary>
    /// Unlike paths, these indices count from 0, and start says where in the array to begin. With
    /// start 2 only the last entry, 2, is used, which is the third top-level section, id 3. The
    /// other rows have a branch index of -1 or 5, or a start before or past the array, and give
    /// null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, -1, 0 }, 0)]
    [InlineData(new[] { 1, 5, 0 }, 0)]
    [InlineData(new[] { 1, 0, 2 }, -3)]
    [InlineData(new[] { 1, 0, 2 }, 3)]
    [InlineData(new[] { 1, 0, 2 }, 2)]
    public void IndexChainsNeverIndexOutsideTheirArrays(int[] indices, int start)
    {
        var found = Load().GetSectionByIndices(indices, start);
        Assert.Equal(start == 2 ? 3 : null, found?.id);
    }

    [Fact]
    public void GetTopLevelSectionLogsOnlyNegativeIndices()
    {
        using var log = LogCapture.Start();
        var script = Load();
        Assert.Null(script.GetTopLevelSection(-1));
        // The script has three top-level sections, so 3 is one past the end: null, but without a
        // log entry.
        Assert.Null(script.GetTopLevelSection(3));
        Assert.Equal(["[ZNAScript] Invalid index -1"], log.Errors);
    }

    [Fact]
    public void ValidationWiresEmbeddedScriptsAndDropsTheirDirectLinks()
    {
        var script = Load();
        var embedded = script.sections![1]!.branchRoot!.branches![0]!.EmbeddedScript!;
        // The JSON gives the embedded script id 123 and a direct link; validation replaces the id
        // and drops the link.
        Assert.Equal(ZNAScript.EmbeddedScriptID, embedded.id);
        Assert.Null(embedded.directLinks);
        Assert.Same(script, embedded.RootScript);
        Assert.Same(script, embedded.HostScript);
        Assert.Same(script.sections[1], embedded.HostSection);
        Assert.Same(script, script.RootScript);
        Assert.Null(script.HostBranch);
        Assert.Equal(21, script.GetSectionByID(21)!.id);
        Assert.Null(script.GetSectionByID(99));
        // Embedded sections come directly after the section that hosts them, before the next
        // top-level one.
        Assert.Equal([1, 2, 20, 21, 22, 3], script.GetAllSections().Select(s => s.id));
        Assert.Equal(1, script.FindTopLevelSectionIndex(script.sections[1]));
        // Only the script's own sections are searched, so an embedded one gives -1 although
        // GetSectionByID finds it.
        Assert.Equal(-1, script.FindTopLevelSectionIndex(embedded.sections![0]));
    }

    [Fact]
    public void NonEmbeddedScriptsRefuseHostsAndEmbeddedOnesRefuseDirectLinkRoots()
    {
        using var log = LogCapture.Start();
        var plain = Load("""{"id": 1, "sections": [{"id": 1}]}""");
        // Load has already validated this script with null; handing it a host branch now is what
        // logs the first error.
        plain.Validate(new ZNABranch());
        Assert.Equal(0, plain.sections![0]!.index);
        var embedded = Load().sections![1]!.branchRoot!.branches![0]!.EmbeddedScript!;
        embedded.DirectLinkBranchRoot = new ZNABranchRoot();
        Assert.Null(embedded.DirectLinkBranchRoot);
        Assert.Equal(
            ["[ZNAScript] Host branch can only be set to embedded sub script.", "[ZNAScript] Setting direct link branch root to embedded script is not allowed."],
            log.Errors);
    }

    [Fact]
    public void NullSectionEntriesAreReportedByEveryWalkAndTheOthersStillRun()
    {
        using var log = LogCapture.Start();
        var script = ZNAScript.DeserializeFromText("""{"sections": [{"id": 1}, null, {"id": 3}]}""")!;
        script.Validate(null);
        // The binder answers null to every request, so only the walk over the sections matters
        // here.
        script.PreBindAssets(_ => null);
        script.ReleaseAssetBindings();
        // The null entry keeps its place, so the section after it has index 2 and not 1.
        Assert.Equal(2, script.sections![2]!.index);
        script.Cleanup();
        // Four walks, Validate, PreBindAssets, ReleaseAssetBindings and Cleanup, report the gap
        // once each.
        Assert.Equal(Enumerable.Repeat("[ZNAScript] Missing section at 1", 4), log.Errors);
        Assert.Null(script.sections[2]!.HostScript);
    }

    [Fact]
    public void LinksPrintAndValidateTheirResolution()
    {
        using var log = LogCapture.Start();
        // The script id prints in brackets and the section id bare; an id left at its default
        // prints nothing.
        Assert.Equal("[7]", new ZNAScriptLink { scriptID = 7 }.ToString());
        Assert.Equal("[12]5", new ZNAScriptLink { scriptID = 12, sectionID = 5 }.ToString());
        Assert.Equal("5", new ZNAScriptLink { sectionID = 5 }.ToString());
        Assert.Equal("", new ZNAScriptLink().ToString());

        var link = new ZNAScriptLink { scriptID = 2, sectionID = 1 };
        Assert.False(link.IsValid);
        var target = new ZNAScriptSection();
        link.linkType = ZNAScriptLink.LinkType.ExternalJump;
        link.TargetSection = target;
        // An external jump needs more than its target section: it stays invalid, with a second
        // error, until ExternalScript is set.
        Assert.False(link.IsValid);
        var external = new ZNAScript();
        link.ExternalScript = external;
        Assert.True(link.IsValid);
        Assert.True(link.IsExternal && link.IsJump && !link.IsBranch);
        // A clone keeps the two ids but none of the resolution, so its link type is undefined and
        // its target is null.
        var clone = link.Clone();
        Assert.True(clone.IsUndefined);
        Assert.Null(clone.TargetSection);
        Assert.Equal((2, 1), (clone.scriptID, clone.sectionID));
        Assert.Equal(
            ["[ZNAScriptLink] Link type is not updated yet!", "[ZNAScriptLink] Missing external script. Try updating link first"],
            log.Errors);
        // The link does not keep its target alive, and the runtime may collect a local after its
        // last use. These calls keep both objects reachable until the checks are done.
        GC.KeepAlive(target);
        GC.KeepAlive(external);
    }

    [Fact]
    public void BackReferencesDoNotKeepTheirTargetsAlive()
    {
        var link = new ZNAScriptLink();
        SetTarget(link);
        // The section was created inside SetTarget, so no local here refers to it. The second
        // collection picks up what finalizers released after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Null(link.TargetSection);

        static void SetTarget(ZNAScriptLink l) => l.TargetSection = new ZNAScriptSection();
    }

    [Fact]
    public void CollectingMakesASetWhenGivenNoneAndAddsEachSectionOnce()
    {
        var script = Load();
        ISet<ZNAScriptSection>? set = null;
        script.CollectSectionsTo(ref set);
        script.CollectSectionsTo(ref set);
        // Three top-level and three embedded sections; the second call reuses the set made by the
        // first and adds nothing.
        Assert.Equal(6, set!.Count);
        Assert.Contains(script.GetSectionByID(22)!, set);
    }

    [Fact]
    public void FileNamesFollowTheScriptId() => Assert.Equal("script_1203", ZNAScript.IDToScriptFileName(1203));
}
