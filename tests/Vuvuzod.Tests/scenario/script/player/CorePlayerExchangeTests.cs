/*
 * Tests the exchange between the core player and its Lua controller: the player sends a request,
 * such as OnSectionWillStart, and moves on only when Lua answers. PlayerFixture supplies the
 * player, the controller and the sample scripts. Tests set ctrl.answers to shape a reply, or
 * ctrl.deferred to queue requests until ctrl:flush. They then drive GoToNext and check the current
 * section, the recorded calls and m_shown. Branch numbers start at 0 in C# and at 1 in Lua.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

[Collection(EngineCollection.Name)]
public sealed class CorePlayerExchangeTests : IDisposable
{
    private readonly PlayerFixture f = new();
    /// <summary>
    /// The sections passed to updateContent, in order; a null entry marks the end of the script.
    /// </summary>
    private readonly List<ZNAScriptSection?> m_shown = new();

    /// <summary>
    /// Subscribed before any test loads a script, so the first section is recorded too.
    /// </summary>
    public CorePlayerExchangeTests() => f.Player.updateContent += (cur, _, _) => m_shown.Add(cur);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Gives 0 when no section is current, so helpers can compare ids before a load or after the
    /// end.
    /// </summary>
    private int CurrentId => f.Player.CurrentSection?.id ?? 0;

    // Loads 1001 and advances with branch index 0 until the section with the given id is current.
    private void PlayTo(int sectionId, params int[] choices) => PlayTo(1001, sectionId, choices);

    /// <summary>
    /// Loads 1001 whatever the target and walks on from there, taking one zero-based choice at each
    /// branch section it leaves. A call with two or more numbers binds to this overload, so
    /// PlayTo(1002, 3, 2) means script 1002, section 3, with choice 2 at the menu. Too few choices
    /// make Dequeue throw.
    /// </summary>
    private void PlayTo(int scriptId, int sectionId, params int[] choices)
    {
        Assert.True(f.Load(1001));
        var queue = new Queue<int>(choices);
        // The guard of 40 steps turns a route that never reaches the target into a failed
        // assertion instead of an endless loop.
        for (var guard = 0; !(CurrentId == sectionId && f.Player.CurrentSection!.RootScript!.id == scriptId) && guard < 40; guard++)
            f.Player.GoToNext(f.Player.CurrentSection!.IsBranch ? queue.Dequeue() : 0);
        Assert.Equal(sectionId, CurrentId);
        Assert.Equal(scriptId, f.Player.CurrentSection!.RootScript!.id);
    }

    [Fact]
    public void AWholeSwitchCompletesInsideGoToNextWhenLuaAnswersAtOnce()
    {
        Assert.True(f.Load(1001));
        Assert.Equal(1, m_shown.Single()!.id);
        Assert.Equal("OnSectionWillStart,OnWillUpdateContent", f.Calls);
        // The opening section starts with branch index 0, which Lua sees as 1.
        Assert.Equal(1, f.Eval<int>("ctrl:last('OnSectionWillStart').params.branchIndex"));
        f.Player.GoToNext(0);
        Assert.Equal(2, CurrentId);
        Assert.Equal(1, f.Player.LastSection!.id);
        Assert.False(f.Player.IsSwitchingSection);
        // The old section's end is asked before the new section's start, and content is updated
        // only after both are answered.
        Assert.Equal("OnSectionWillStart,OnWillUpdateContent,OnSectionWillEnd,OnSectionWillStart,OnWillUpdateContent", f.Calls);
        Assert.Equal("1001 2 2 1 wipe_left bg/harbour|harbour_day bgm/tide|tide_theme",
            f.Eval<string>("(function() local p = ctrl:last('OnWillUpdateContent').params return p.scriptID .. ' ' .. p.id .. ' ' .. p.index .. ' ' .. tostring(p.content.id == 2 and 1) .. ' ' .. p.transition .. ' ' .. p.simpleBackgroundABPath .. ' ' .. p.bgmClipABPath end)()"));
        Assert.Equal("false false", f.Eval<string>("tostring(ctrl:last('OnSectionWillEnd').params.isTerminal) .. ' ' .. tostring(ctrl:last('OnSectionWillEnd').params.runtimeParams.disableBGM)"));
    }

    [Fact]
    public void StartParametersCarryMarksConditionsAndSpeaker()
    {
        PlayTo(3);
        Assert.Equal("lua_playerName friend 1", f.Eval<string>("(function() local m = ctrl:last('OnSectionWillStart').params.marks return m[1].key .. ' ' .. m[1].value .. ' ' .. #m end)()"));
        // Goes on from section 3 without loading again.
        PlayToFrom(7);
        Assert.Equal("1 1 patient", f.Eval<string>("(function() local p = ctrl:last('OnSectionWillStart').params return #p.allBranchMarks[2] .. ' ' .. #p.allBranchConditions .. ' ' .. p.allBranchConditions[1] end)()"));
        // The default menu offers its three branches, numbered from 1 for Lua.
        Assert.Equal("1,2,3", f.Eval<string>("table.concat(ctrl:last('OnWillFilterBranches').params.activeBranches, ',')"));
    }

    /// <summary>
    /// Walks on from the current section with index 0 at each step, so Lua answers set after the
    /// load apply to the sections still ahead.
    /// </summary>
    private void PlayToFrom(int sectionId)
    {
        for (var guard = 0; CurrentId != sectionId && guard < 40; guard++) f.Player.GoToNext(0);
        Assert.Equal(sectionId, CurrentId);
    }

    [Fact]
    public void LuaMarkResultsReplaceTheSectionsMarks()
    {
        Assert.True(f.Load(1001));
        // Only section 3 gets marks and a speaker; the others get an empty table, which accepts
        // the start and changes nothing.
        f.Run("ctrl.answers.OnSectionWillStart = function(c, p) if p.id == 3 then return { marks = { { content = 'Ren' } }, speakerName = 'Mara!' } end return {} end");
        PlayToFrom(3);
        Assert.Equal("Ren", f.Player.CurrentSection!.GetLuaMarks()![0]!.content);
        Assert.Equal("Mara!", f.Player.CurrentSection!.RuntimeSpeakerName);
    }

    [Fact]
    public void ARefusedStartKeepsTheCurrentSectionAndTheInheritance()
    {
        Assert.True(f.Load(1001));
        // The same object is kept through both attempts, so the checks below see whether it was
        // changed in place.
        var inheritance = f.Player.RuntimeParams.sectionInheritance;
        Assert.Equal("fade_black", inheritance.transition);
        f.Run("ctrl.answers.OnSectionWillStart = { failed = true }");
        f.Player.GoToNext(0);
        Assert.Equal(1, CurrentId);
        Assert.False(f.Player.IsSwitchingSection);
        // The refused section 2 would have brought wipe_left; the old value shows that nothing
        // from it was kept.
        Assert.Equal("fade_black", inheritance.GetSkinFieldValue("transition"));
        // With the refusal lifted, the same step succeeds, so the failed attempt left the player
        // able to move.
        f.Run("ctrl.answers.OnSectionWillStart = {}");
        f.Player.GoToNext(0);
        Assert.Equal(2, CurrentId);
        Assert.Equal("wipe_left", inheritance.transition);
        Assert.Equal("bg/harbour|harbour_day", inheritance.simpleBackgroundABPath);
    }

    [Fact]
    public void ARefusedBranchChoiceKeepsTheMenu()
    {
        PlayTo(7);
        f.Run("ctrl.answers.OnBranchSelected = { failed = true }");
        // The refusal comes after the choice is sent but before any section ends, so the menu in
        // section 7 stays current.
        f.Player.GoToNext(0);
        Assert.Equal(7, CurrentId);
        Assert.False(f.Player.IsSwitchingSection);
        Assert.Equal("1 req_stairs evt_stairs", f.Eval<string>("(function() local p = ctrl:last('OnBranchSelected').params return p.branchIndex .. ' ' .. tostring(p.request) .. ' ' .. tostring(p.customEvent) end)()"));
        f.Run("ctrl.answers.OnBranchSelected = {}");
        f.Player.GoToNext(2);
        Assert.Equal(1002, f.Player.CurrentSection!.RootScript!.id);
        // Choice 2 in C# reaches Lua as branch 3, and this branch leads into script 1002.
        Assert.Equal(3, f.Eval<int>("ctrl:last('OnSectionWillStart').params.branchIndex"));
    }

    [Fact]
    public void FilteredBranchesNarrowADefaultMenu()
    {
        f.Run("ctrl.answers.OnWillFilterBranches = { filteredBranches = { 2, 3 } }");
        PlayTo(7);
        var active = f.Player.CurrentSection!.RuntimeBranchRoot!.ActiveBranches!;
        // Lua's 2 and 3 become the zero-based indexes 1 and 2.
        Assert.Equal(new[] { 1, 2 }, active.Select(b => b!.index));
    }

    /// <summary>
    /// Section 8 picks by condition and section 9 by its filtered branches. A true has_light leads
    /// straight to 801. The string 'yes' does not count as true, so the walk goes on to 9, where
    /// filter { 2 } leads to 12 and { 1 } to 901.
    /// </summary>
    [Theory]
    [InlineData("{ can_read = true, has_light = true }", "", "1002:3,1001:801")]
    [InlineData("{ can_read = true, has_light = 'yes' }", "{ 2 }", "1002:3,1001:12")]
    [InlineData("{ can_read = true, has_light = 'yes' }", "{ 1 }", "1002:3,1001:901")]
    public void ConditionalAndRandomMenusChooseByThemselves(string conditions, string randomFilter, string expectedTail)
    {
        // The doubled dollar sign makes only double braces insert values, so single braces stay
        // Lua tables.
        f.Run($$"""
            ctrl.answers.OnSectionWillStart = function(c, p) if p.id == 8 then return { condition = {{conditions}} } end return {} end
            ctrl.answers.OnWillFilterBranches = function(c, p) if p.id == 9 and '{{randomFilter}}' ~= '' then return { filteredBranches = {{(randomFilter == "" ? "nil" : randomFilter)}} } end return {} end
            """);
        PlayTo(1002, 3, 2);
        // 1002:3 is current; its end walks back to 8, which chooses by itself.
        Assert.Equal(1002, f.Player.CurrentSection!.RootScript!.id);
        f.Player.GoToNext(0);
        // The last two entries are the section left and the section reached: menus 8 and 9 choose
        // without being shown.
        var shown = string.Join(",", m_shown.TakeLast(2).Select(s => s!.RootScript!.id + ":" + s.id));
        Assert.Equal(expectedTail, shown);
        Assert.False(f.Player.IsSwitchingSection);
    }

    [Fact]
    public void AConditionalMenuWithNoActiveBranchKeepsTheCurrentSection()
    {
        // An empty list is an answer of its own and leaves no branch active, unlike a missing
        // list, which filters nothing.
        f.Run("ctrl.answers.OnWillFilterBranches = function(c, p) if p.id == 8 then return { filteredBranches = {} } end return {} end");
        PlayTo(1002, 3, 2);
        f.Player.GoToNext(0);
        // The walk began at 1002:3 and finds nowhere to go, so that section stays current and the
        // switch is closed.
        Assert.Equal(3, CurrentId);
        Assert.False(f.Player.IsSwitchingSection);
        Assert.Contains("[ZNACorePlayer] No candidate section after filtering branches", f.Log.Errors);
        Assert.Contains("[ZNAScriptAnalyzer] Active branches length is 0 on 1001-8", f.Log.Errors);
    }

    [Fact]
    public void SkipAllEndsTheScriptOnceAndHoldsTheSwitchUntilLuaAnswers()
    {
        PlayTo(2);
        // A deferred request waits in ctrl.queue, which holds the player in the middle of the
        // switch.
        f.Run("ctrl.deferred.OnSectionWillEnd = true");
        Assert.True(f.Player.CanSkipAll);
        Assert.True(f.Player.SkipAll());
        // A second skip is refused while the first is pending; otherwise the end would be
        // requested twice.
        Assert.False(f.Player.SkipAll());
        Assert.False(f.Player.CanSkipAll);
        Assert.True(f.Player.IsSwitchingSection);
        Assert.True(f.Eval<bool>("ctrl:last('OnSectionWillEnd').params.isTerminal"));
        // A tap before Lua answers starts nothing.
        f.Player.GoToNext(0);
        // Still only the skip's own request is waiting, so the tap sent nothing to Lua.
        Assert.Equal(1, f.Eval<int>("#ctrl.queue"));
        Assert.Equal(2, CurrentId);
        f.Run("ctrl:flush()");
        Assert.True(f.Player.IsEnded);
        Assert.Null(f.Player.CurrentSection);
        Assert.Equal(1, f.Eval<int>("ctrl:count('OnScriptEnded')"));
        Assert.Null(m_shown[^1]);
        // The end is shown as a single null, not once for the skip and again for the tap.
        Assert.Equal(1, m_shown.Count(s => s is null));
    }

    [Fact]
    public void TheEndOfTheScriptIsReportedOnceAndLateAnswersChangeNothing()
    {
        PlayTo(1002, 3, 2);
        f.Player.GoToNext(0); // 1002:3 ends, the walk goes on at 8 and 9 ...
        for (var guard = 0; !f.Player.IsEnded && guard < 20; guard++)
            f.Player.GoToNext(f.Player.CurrentSection!.IsBranch ? 0 : 0);
        Assert.True(f.Player.IsEnded);
        Assert.Equal(1, f.Eval<int>("ctrl:count('OnScriptEnded')"));
        // Sends three kinds of answer that no request is waiting for; none may report the end a
        // second time.
        f.Run("player:StartSection({}) player:EndSection({}) player:SelectBranch({})");
        f.Player.GoToNext(0);
        Assert.Equal(1, f.Eval<int>("ctrl:count('OnScriptEnded')"));
        Assert.Equal(1, m_shown.Count(s => s is null));
    }

    [Fact]
    public void AStartAfterCleanupDoesNotReportAnEnd()
    {
        PlayTo(2);
        // Leaves the start of the next section unanswered, so Cleanup runs in the middle of a
        // switch and the answer arrives afterwards.
        f.Run("ctrl.deferred.OnSectionWillStart = true");
        f.Player.GoToNext(0);
        f.Player.Cleanup();
        f.Run("ctrl:flush()");
        Assert.Equal(0, f.Eval<int>("ctrl:count('OnScriptEnded')"));
        Assert.False(f.Player.IsEnded);
        Assert.Contains("[ZNACorePlayer] StartSection answered while no section is starting; ignored", f.Log.Errors);
    }

    /// <summary>
    /// A value of the wrong type counts as if it were not given: failed = 'yes' is no refusal, and
    /// the start goes ahead to section 2.
    /// </summary>
    [Theory]
    [InlineData("player:StartSection(5)")]
    [InlineData("player:StartSection({ failed = 'yes', condition = 7, marks = 'x', allBranchMarks = 3, speakerName = 9 })")]
    [InlineData("player:StartSection({ condition = { a = 'b', [3] = true }, marks = { 'x', 4, { content = 5, iconScale = 'big', iconPath = 6 } } })")]
    public void AnswersOfTheWrongTypeCountAsTheirDefault(string answer)
    {
        Assert.True(f.Load(1001));
        f.Run("ctrl.deferred.OnSectionWillStart = true");
        f.Player.GoToNext(0);
        // Takes the waiting request off the queue, so the raw answer below is the only one the
        // player gets for it.
        f.Run("table.remove(ctrl.queue, 1)");
        f.Run(answer);
        Assert.Equal(2, CurrentId);
        Assert.False(f.Player.IsSwitchingSection);
    }

    [Fact]
    public void WrongTypesInFilterAndHookAnswersAreIgnored()
    {
        f.Run("ctrl.answers.OnWillFilterBranches = { filteredBranches = 'all' }");
        PlayTo(7);
        // A string in place of the list filters nothing, so all three branches stay active.
        Assert.Equal(3, f.Player.CurrentSection!.RuntimeBranchRoot!.ActiveLength);
        f.Run("ctrl.answers._ViewHookCtrl = { autoBranchIndex = 2, disableBGM = 'no', hideBranchSkin = 'x' }");
        f.Player.ViewHook(ZNACorePlayer.HookViewWillEnterBranch, (ZNAViewHooked?)null);
        // Lua's 2 is stored as 1, while the two flags given as strings stay false.
        Assert.Equal(1, f.Player.RuntimeParams.autoBranchIndex);
        Assert.False(f.Player.RuntimeParams.disableBGM);
        Assert.False(f.Player.RuntimeParams.hideBranchSkin);
        f.Run("ctrl.answers._ViewHookCtrl = { disableBGM = true }");
        f.Player.ViewHook(ZNACorePlayer.HookViewEnterSentence, (ZNAViewHooked?)null);
        // The second answer names no branch, so the index returns to -1 instead of keeping the 1
        // from the hook before.
        Assert.Equal(-1, f.Player.RuntimeParams.autoBranchIndex);
        Assert.True(f.Player.RuntimeParams.disableBGM);
        // No assertion follows: the test passes as long as these odd arguments raise no error.
        f.Run("player:FilterBranches(true) player:UpdateContent('x')");
    }

    [Fact]
    public void ProgressOfTheAssetLoadRisesToOneOnce()
    {
        var reported = new List<float>();
        f.Player.updateAssetCachingProgress += reported.Add;
        // Holding back the resource answers lets the test release them step by step and see the
        // progress in between.
        f.Resources.DeferAll = true;
        bool? ok = null;
        f.Player.LoadScriptToPlayer(1001, b => ok = b, null);
        Assert.Null(ok);
        while (f.Resources.AnswerPending() > 0) f.Host.Step();
        // The loop stops when no answer is pending, and the load needs further frames to finish.
        f.Host.Step(2);
        Assert.True(ok);
        // Progress stays just below 1 at 0.9999 until the load is complete, so listeners can take
        // 1 as the signal that it is done.
        Assert.Equal(new[] { 0f, 0.26f, 0.51f, 0.76f, 0.9999f, 1f }, reported.Select(p => MathF.Round(p, 4)));
        Assert.Equal(1f, f.Player.AssetsCachingProgress);
        Assert.Equal(1, CurrentId);
    }

    [Fact]
    public void AMissingRootReportsFailureWithoutProgress()
    {
        var reported = new List<float>();
        f.Player.updateAssetCachingProgress += reported.Add;
        bool? ok = null;
        f.Player.LoadScriptToPlayer(4242, b => ok = b, null);
        // The failure is reported before LoadScriptToPlayer returns, with no frame run, and
        // progress never gets past its opening 0.
        Assert.False(ok);
        Assert.Equal(new[] { 0f }, reported);
    }

    [Fact]
    public void LoadingASecondScriptKeepsTheAnalyzer()
    {
        Assert.True(f.Load(1001));
        var analyzer = f.Player.Analyzer;
        Assert.True(f.Load(1002));
        Assert.Same(analyzer, f.Player.Analyzer);
        Assert.Equal(1002, f.Player.CurrentScript!.id);
        // The route holds one section, so the entries from script 1001 were dropped although the
        // analyzer was kept.
        Assert.Equal(new[] { 1 }, f.Player.Route!.Select(s => s.id));
    }
}
