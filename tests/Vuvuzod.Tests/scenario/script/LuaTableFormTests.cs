/*
 * Checks the Lua tables built from sentences, sections, branch roots and whole scripts. Load
 * parses and validates a script, a ToLuaTable or ToBasicContentLuaTable call copies it into a
 * table, and Dump evaluates a Lua expression on that table and returns it as text. Missing keys
 * therefore show up as the word nil in the expected strings. Each table is a handle owned by the
 * test, and the last test checks that handles opened while building are released as well.
 */
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Core;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public sealed class LuaTableFormTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public void Dispose() => m_lua.Dispose();

    // Reads a table through Lua itself, so the test sees what a Lua controller would see.
    private string Dump(LuaTable t, string expression)
    {
        // The expression refers to the table by the global name T. It is cleared in the finally
        // block, so a failing expression cannot leave its table behind for the next check.
        m_lua.SetGlobal("T", t);
        try { return m_lua.DoString<string>("return tostring(" + expression + ")"); }
        finally { m_lua.DoString("T = nil"); }
    }

    private static ZNAScript Load(string json)
    {
        var s = ZNAScript.DeserializeFromText(json)!;
        s.Validate(null);
        return s;
    }

    [Fact]
    public void ASentenceGivesItsThreeTexts()
    {
        // The middle piece is a mark, kept only in richTextWithMarks. The bold style is written as
        // tags in both rich texts and is lost in the plain one.
        var s = Load("""{"sections": [{"sentence": {"sections": [{"content": "Hi "}, {"content": "[[t:1]]"}, {"content": "you", "fontStyle": "Bold"}]}}]}""").sections![0]!.sentence!;
        using var t = s.ToLuaTable(m_lua);
        Assert.Equal("Hi you", t.RawGet<string>("plainText"));
        Assert.Equal("Hi <b>you</b>", t.RawGet<string>("richText"));
        Assert.Equal("Hi [[t:1]]<b>you</b>", t.RawGet<string>("richTextWithMarks"));
    }

    [Fact]
    public void ASectionTableCarriesOnlyTheKeysWhoseConditionsHold()
    {
        // The sample mixes real values with ones that count as unset: speakerID 0, delay 0 and an
        // empty locationName must give no key, while locationID 4 and volume 0.5 must.
        var section = Load("""
            {"id": 3, "sections": [{"id": 7, "speaker": "Mara", "speakerID": 0, "locationID": 4, "locationName": "",
              "backgroundABPath": "bg|a", "hideBackground": true, "cvAudioClip": {"clipABPath": "v|1", "volume": 0.5, "delay": 0},
              "request": "r", "sectionEvent": "ev",
              "sentence": {"sections": [{"content": "Hello "}, {"content": "[[lua_name:guest]]"}]}}]}
            """).sections![0]!;
        using var t = section.ToLuaTable(m_lua);
        // The section's index stays zero-based, so the first section shows 0 beside its id 7. The
        // rich speaker name enlarges only the first letter.
        Assert.Equal("7 0 Mara Mara <size=36>M</size>ara", Dump(t, "T.id .. ' ' .. T.index .. ' ' .. T.speaker .. ' ' .. T.runtimeSpeakerName .. ' ' .. T.richSpeaker"));
        Assert.Equal("nil 4 nil", Dump(t, "tostring(T.speakerID) .. ' ' .. T.locationID .. ' ' .. tostring(T.locationName)"));
        // This background path fills only the simple key; the prefab key stays absent, so a
        // controller can tell the two apart by testing for nil.
        Assert.Equal("bg|a nil true", Dump(t, "T.simpleBackgroundABPath .. ' ' .. tostring(T.prefabBackgroundABPath) .. ' ' .. tostring(T.hideBackground)"));
        Assert.Equal("0.5 nil v|1 nil", Dump(t, "T.cvVolume .. ' ' .. tostring(T.cvDelay) .. ' ' .. T.cvClipABPath .. ' ' .. tostring(T.muteBgm)"));
        Assert.Equal("r nil ev nil", Dump(t, "T.request .. ' ' .. tostring(T.achieve) .. ' ' .. T.customEvent .. ' ' .. tostring(T.theme)"));
        // The mark is split at its colon into key and value, and the same mark is left out of the
        // sentence's plain text.
        Assert.Equal("1 lua_name guest", Dump(t, "#T.luaMarks .. ' ' .. T.luaMarks[1].key .. ' ' .. T.luaMarks[1].value"));
        Assert.Equal("Hello ", Dump(t, "T.sentence.plainText"));
        Assert.Equal("nil", Dump(t, "T.branchRoot"));
    }

    [Fact]
    public void ABranchSectionListsItsActiveBranchesWithTheirRealOneBasedIndices()
    {
        // The third branch leads to a section that is itself a Branches section, while the first
        // leads to an ordinary one; the firstSection checks below depend on that difference.
        var section = Load("""
            {"sections": [{"id": 1, "type": "Branches", "branchRoot": {"index": 0, "branches": [
              {"branchContent": {"sections": [{"content": "Climb"}]}, "embeddedScript": {"id": -2, "sections": [{"id": 10, "speaker": "K"}]}},
              {"branchContent": {"sections": [{"content": "Wait"}]}, "conditions": ["patient"]},
              {"branchContent": {"sections": [{"content": "Nest"}]}, "embeddedScript": {"id": -2, "sections": [
                 {"id": 20, "type": "Branches", "branchRoot": {"branches": [{}]}}]}}]}}]}
            """).sections![0]!;
        // The chosen order replaces the stored one, and the second branch is left out.
        section.OverrideActiveBranchIndices([3, 1]);
        using var t = section.ToLuaTable(m_lua);
        // The root's index 0 is given as 1. The list has two entries, whose own index values are
        // the real one-based numbers 3 and 1, so Lua can report a choice without knowing the
        // filter.
        Assert.Equal("1 2 3 1", Dump(t, "T.branchRoot.index .. ' ' .. #T.branchRoot.branches .. ' ' .. T.branchRoot.branches[1].index .. ' ' .. T.branchRoot.branches[2].index"));
        // A nested Branches section is not offered as firstSection, so the key is nil although the
        // embedded script has a section.
        Assert.Equal("Nest nil", Dump(t, "T.branchRoot.branches[1].content.plainText .. ' ' .. tostring(T.branchRoot.branches[1].firstSection)"));
        Assert.Equal("10 K", Dump(t, "T.branchRoot.branches[2].firstSection.id .. ' ' .. T.branchRoot.branches[2].firstSection.speaker"));
    }

    [Fact]
    public void TheBasicContentOfAScriptHasItsFirstSectionAndConditionsOnlyWhenThereAreAny()
    {
        // Two conditions give a list of length 2. The bare script has an empty array and no
        // sections, and both keys must then be missing rather than empty tables.
        using var full = Load("""{"id": 5, "name": "n", "scene": "S", "conditions": ["a", "b"], "sections": [{"id": 1}]}""").ToBasicContentLuaTable(m_lua);
        Assert.Equal("5 n S nil 1 2 b", Dump(full, "T.id .. ' ' .. T.name .. ' ' .. T.scene .. ' ' .. tostring(T.nextScene) .. ' ' .. T.firstSection.id .. ' ' .. #T.conditions .. ' ' .. T.conditions[2]"));
        using var bare = Load("""{"id": 6, "conditions": []}""").ToBasicContentLuaTable(m_lua);
        Assert.Equal("nil nil", Dump(bare, "tostring(T.firstSection) .. ' ' .. tostring(T.conditions)"));
    }

    [Fact]
    public void TableFormsReleaseEveryChildHandle()
    {
        var script = Load(File.ReadAllText(TestAssets.SamplePath(1001)));
        // Taken after loading and before any table is built. Each section's table is disposed
        // within its loop turn, so any rise at the end comes from child tables that were left
        // open.
        var before = m_lua.ReferenceCount;
        foreach (var s in script.GetAllSections())
        {
            using var t = s.ToLuaTable(m_lua);
        }
        // The empty body is deliberate: the table is built and disposed at once, since only its
        // effect on the count matters.
        using (script.ToBasicContentLuaTable(m_lua)) { }
        Assert.Equal(before, m_lua.ReferenceCount);
    }
}
