/*
 * Checks that the scenario model can be used from Lua once ZNAScriptLuaTypes.Register has run on a
 * state's binder. The constructor registers the types, and the tests then run Lua text that
 * creates objects, sets fields, calls methods and reads enums and constants. Results come back as
 * strings, so C# and Lua values are compared in Lua's own text form. The two longer tests load
 * scripts inside Lua and follow sections, branches and marks from there.
 */
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script;

public sealed class LuaTypesTests : IDisposable
{
    private readonly LuaState m_lua = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case registers on its own fresh
    /// state and globals set by one cannot reach another.
    /// </summary>
    public LuaTypesTests() => ZNAScriptLuaTypes.Register(m_lua.Binder);

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Rows needing several statements wrap them in a function called on the spot, because the text
    /// must be a single expression. Enum members print as their numbers. The row with three nil
    /// checks makes sure the standing types are reachable only under ZNLAvg and not as bare
    /// globals.
    /// </summary>
    [Theory]
    [InlineData("(function() local l = ZNAScriptLink.New() l.scriptID = 7 return l:ToString() end)()", "[7]")]
    [InlineData("ZNAScriptLink.New():Clone().IsUndefined", "true")]
    [InlineData("ZNAScriptSection.SecType.Branches", "1")]
    [InlineData("ZNAActionParams.ActionType.UIShakeSentence", "1000")]
    [InlineData("ZNLAvg.ZNAStanding.EnterStyle.FadeIn", "4")]
    [InlineData("ZNLAvg.ZNAStanding.New().assetVarient", "_L")]
    [InlineData("ZNLAvg.ZNAStandingMotionInfo.New().startTime", "0")]
    [InlineData("ZNLAvg.ZNAStandingTransformSnapshot.New().scale.x", "1")]
    [InlineData("ZNAStanding == nil and ZNAStandingMotionInfo == nil and ZNAStandingTransformSnapshot == nil", "true")]
    [InlineData("ZNAScriptSection.ASSET_VARIANT_LOCKED", "_L")]
    [InlineData("ZNAScript.CurrentVersion", "1.0.4")]
    [InlineData("ZNAScript.IDToScriptFileName(12)", "script_12")]
    [InlineData("(function() local p = ZNASkinParam.New() p.key = 'CNF_Number_a' p.value = '2.5' p:Validate() return p.numberValue end)()", "2.5")]
    [InlineData("(function() local s = ZNAScriptSection.New() s.speaker = 'Mara' return s.RichSpeakerName end)()", "<size=36>M</size>ara")]
    public void LuaReachesTheModel(string expression, string expected) =>
        Assert.Equal(expected, m_lua.DoString<string>("return tostring(" + expression + ")"));

    [Fact]
    public void LuaAsksForTheTableFormsWithoutAState()
    {
        // Lua calls the table methods without passing a state, unlike the C# callers. Two index
        // bases meet here: root.branches is the C# array and starts at 0, while marks is a Lua
        // table and starts at 1. The root's index 2 comes out as 3 because the table form is
        // one-based.
        var result = m_lua.DoString<string>("""
            local s = ZNAScript.DeserializeFromText('{"id": 4, "name": "walk", "sections": [{"id": 1, "type": "Branches", "sentence": {"sections": [{"content": "Go "}, {"content": "[[lua_mood:calm]]"}]}, "branchRoot": {"index": 2, "branches": [{"branchContent": {"sections": [{"content": "Left"}]}, "embeddedScript": {"id": -2, "sections": [{"id": 5, "speaker": "K"}]}}]}}]}', false, false)
            s:Validate(nil)
            local section = s:GetSectionByID(1)
            local root = section.branchRoot
            local marks = ZNAScriptSection.MarksToLuaTable(section.sentence:GetLuaMarks())
            return table.concat({
              s:ToBasicContentLuaTable().name, section:ToLuaTable().id, section.sentence:ToLuaTable().plainText,
              root:ToLuaTable().index, root.branches[0]:ToLuaTable().firstSection.speaker, marks[1].key .. '=' .. marks[1].value,
              type(ZNACorePlayer.RuntimePlayParams.New():ToLuaTable())}, '|')
            """);
        Assert.Equal("walk|1|Go |3|K|lua_mood=calm|table", result);
    }

    [Fact]
    public void LuaReadsAScriptAndWalksItsPaths()
    {
        // The path 2 means the second section by position, whose id is 6, while GetSectionByID
        // looks for the id 5. The type comparison shows that an enum field equals the registered
        // enum member in Lua.
        var result = m_lua.DoString<string>("""
            local s = ZNAScript.DeserializeFromText('{"id": 3, "sections": [{"id": 5, "speaker": "Ann"}, {"id": 6, "type": "SceneIntro", "intro": "Dawn"}]}', false, false)
            s:Validate(nil)
            local second = s:GetSectionByPath('2')
            return s.TopLevelSectionLength .. ' ' .. s:GetSectionByID(5).speaker .. ' ' .. second.intro .. ' ' .. tostring(second.type == ZNAScriptSection.SecType.SceneIntro) .. ' ' .. second.Path
            """);
        Assert.Equal("2 Ann Dawn true 2", result);
    }
}
