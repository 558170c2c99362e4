/*
 * Exercises a core player through its hooks, mark icons, section starts, content getters, asset
 * claims, variant paths and Lua calls. Each test loads a sample script through the fixture, sets
 * what the recording controller answers or holds back, moves the player and then reads state from
 * C# or from Lua. Fake resources answer a load inside the call unless its path is deferred, so a
 * deferral has to be registered before the call that asks for the asset. Errors are checked
 * through the fixture's captured log.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

/// <summary>
/// The fixture sets static state such as ZNAResources.Source and ZNACorePlayer.LuaHost. xUnit does
/// not run the tests of one collection in parallel, so sharing the collection keeps two fixtures
/// from overwriting each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CorePlayerHookAndAssetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts with its own
    /// world, Lua state and log and disposes them at its end.
    /// </summary>
    private readonly PlayerFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The six strings are all the orders of three answers (3 x 2 x 1), so the last answer comes
    /// from Lua in two cases and from each listener in two.
    /// </summary>
    public static TheoryData<string> AnswerOrders() => new() { "LAB", "LBA", "ALB", "ABL", "BLA", "BAL" };

    // L = Lua's result, A and B = the two compiled listeners' handled callbacks.
    [Theory]
    [MemberData(nameof(AnswerOrders))]
    public void AViewHookCompletesOnceAfterLuaAndEveryListener(string order)
    {
        Assert.True(f.Load(1001));
        var handled = new Dictionary<char, Action>();
        f.Player.viewHookHandlers += (name, _, done) => handled['A'] = done;
        f.Player.viewHookHandlers += (name, _, done) => handled['B'] = done;
        // Deferring the Lua hook keeps its answer back until answerNext, which lets the loop
        // decide when Lua replies.
        f.Run("ctrl.deferred._ViewHookCtrl = true ctrl.answers._ViewHookCtrl = { autoBranchIndex = 2 }");
        var completed = new List<string?>();
        f.Player.ViewHook(ZNACorePlayer.HookViewStartTransition, (n, rp) => completed.Add(n + ":" + rp.autoBranchIndex));
        Assert.Equal("HookViewStartTransition", f.Eval<string>("ctrl:last('_ViewHookCtrl').hook"));
        for (var i = 0; i < order.Length; i++)
        {
            // Checked before each of the three answers, so completion after one or two of them
            // fails here and only the third may complete the hook.
            Assert.Empty(completed);
            if (order[i] == 'L') f.Run("ctrl:answerNext()");
            else handled[order[i]]();
        }
        // Lua's autoBranchIndex of 2 arrives as 1, because Lua counts branches from one and the
        // player from zero.
        Assert.Equal(new[] { "HookViewStartTransition:1" }, completed);
        // A repeated answer makes three from two listeners, which matches the count of -1 in the
        // log. It must be reported and must not complete the hook a second time.
        handled['A']();
        Assert.Single(completed);
        Assert.Contains("[ZNACorePlayer] Missing hooked callback for name HookViewStartTransition with handler count -1. Is lua handled ? : True", f.Log.Errors);
    }

    /// <summary>
    /// With no compiled listener and no deferral, nothing is left to wait for, so both results are
    /// read straight after the call without stepping a frame.
    /// </summary>
    [Fact]
    public void WithoutListenersAHookCompletesInsideTheCallAndTheLuaFormGetsATable()
    {
        Assert.True(f.Load(1001));
        var done = 0;
        f.Player.ViewHook(ZNACorePlayer.HookViewEnteredSentence, (_, _) => done++);
        Assert.Equal(1, done);
        f.Run("""
            hooked = nil
            player:ViewHook('HookViewEnteredCV', function(name, params) hooked = name .. ' ' .. params.id end)
            """);
        Assert.Equal("HookViewEnteredCV 1", f.Eval<string>("hooked"));
    }

    /// <summary>
    /// Four results meet three marks: one icon answered at once, one deferred, one mark with text
    /// only and one surplus entry. The surplus is logged and skipped, the text-only mark does not
    /// hold things up, and the deferred icon alone delays completion.
    /// </summary>
    [Fact]
    public void MarksCompleteOnlyWhenEveryIconHasArrived()
    {
        var marks = new[] { new ZNAMark(), new ZNAMark(), new ZNAMark() };
        f.Resources.Deferred.Add("icons|late");
        using var results = f.Lua.DoString<LuaTable>("return { { iconPath = 'icons|cached' }, { iconPath = 'icons|late', iconScale = 2 }, { content = 'x' }, { content = 'surplus' } }");
        var completed = 0;
        ZNACorePlayer.UpdateMarksArray(marks, results, () => completed++);
        Assert.Equal(0, completed);
        Assert.NotNull(marks[0].iconSprite);
        Assert.Equal("x", marks[2].content);
        Assert.Contains("[ZNACorePlayer] Mark result array length(4) exceeds the permitted value(3)", f.Log.Errors);
        f.Resources.AnswerPending();
        Assert.Equal(1, completed);
        Assert.Equal(2f, marks[1].iconScale);
        Assert.NotNull(marks[1].iconSprite);
    }

    /// <summary>
    /// A failed load still calls back, with null. The mark must count that as an arrival, or
    /// completion would never come, and it takes the shared clear sprite in place of the icon.
    /// </summary>
    [Fact]
    public void AMissingIconBecomesTheClearSprite()
    {
        var marks = new[] { new ZNAMark() };
        f.Resources.Failing.Add("icons|gone");
        using var results = f.Lua.DoString<LuaTable>("return { { iconPath = 'icons|gone' } }");
        var completed = 0;
        ZNACorePlayer.UpdateMarksArray(marks, results, () => completed++);
        Assert.Equal(1, completed);
        Assert.Same(f.Resources.ClearSprite, marks[0].iconSprite);
    }

    [Fact]
    public void TheSectionStartWaitsForIconsFrameByFrame()
    {
        Assert.True(f.Load(1001));
        f.Resources.Deferred.Add("icons|friend");
        // Only section 3 is answered with a mark whose icon is deferred; other sections get an
        // empty table and start without waiting.
        f.Run("ctrl.answers.OnSectionWillStart = function(c, p) if p.id == 3 then return { marks = { { iconPath = 'icons|friend' } } } end return {} end");
        f.Player.GoToNext(0);
        // The first move goes from section 1 to 2. The second begins the switch to 3, which stays
        // open while the icon is pending, so CurrentSection still reports 2.
        f.Player.GoToNext(0);
        Assert.Equal(2, f.Player.CurrentSection!.id);
        Assert.True(f.Player.IsSwitchingSection);
        f.Host.Step(3);
        Assert.Equal(2, f.Player.CurrentSection!.id);
        f.Resources.AnswerPending();
        // The icon's answer is followed by one frame before the check, since the waiting start
        // carries on with the frames.
        f.Host.Step();
        Assert.Equal(3, f.Player.CurrentSection!.id);
        Assert.NotNull(f.Player.CurrentSection.GetLuaMarks()![0]!.iconSprite);
    }

    /// <summary>
    /// The getters read the same script that is being played. Section 7 then has two active
    /// branches left by the filter, and building content for Lua must not reset that filter, the
    /// host links or the direct link root.
    /// </summary>
    [Fact]
    public void ContentGettersLeaveTheLivePlayUntouched()
    {
        f.Run("ctrl.answers.OnWillFilterBranches = { filteredBranches = { 2, 3 } }");
        Assert.True(f.Load(1001));
        // Six moves lead from section 1 to section 7, where the filtered menu is.
        for (var i = 0; i < 6; i++) f.Player.GoToNext(0);
        var live = f.Player.CurrentSection!;
        Assert.Equal(7, live.id);
        var script = live.HostScript;
        f.Run("""
            basic = ZNACorePlayer.GetScriptBasicContent(1001)
            section = ZNACorePlayer.GetScriptSectionContent(1001, 7)
            past = ZNACorePlayer.GetSectionsContentByBranchLog(1001, { 3, 1 })
            """);
        Assert.Equal("The Lighthouse Keeper 7 13", f.Eval<string>("basic.name .. ' ' .. section.id .. ' ' .. #past"));
        Assert.Same(script, live.HostScript);
        Assert.Equal(2, live.RuntimeBranchRoot!.ActiveLength);
        Assert.NotNull(f.Player.CurrentScript!.DirectLinkBranchRoot);
        Assert.Same(live, live.RuntimeBranchRoot.HostSection);
        // Moving on after the getters proves that the live branches still work, beyond their
        // fields being unchanged.
        f.Player.GoToNext(1);
        Assert.Equal(10, f.Player.CurrentSection!.id);
        Assert.Null(f.Eval<object?>("ZNACorePlayer.GetScriptSectionContent(1001, 999)"));
        Assert.Contains("[ZNACorePlayer] No section with id 999 in avg script 1001", f.Log.Errors);
    }

    /// <summary>
    /// Both players claim the same background, so its count is 2. Cleaning up the first lowers it
    /// to 1 and the asset stays hosted; only the second player's unload brings it to 0 and removes
    /// the host.
    /// </summary>
    [Fact]
    public void OnePlayersCleanupKeepsTheAssetsAnotherPlayerUses()
    {
        const string path = "bg/harbour|harbour_day";
        var (second, secondCtrl) = f.AddPlayer("other");
        Assert.True(f.Load(1001));
        bool? ok = null;
        second.LoadScriptToPlayer(1001, b => ok = b, null);
        Assert.True(ok);
        Assert.Equal(2, ZNAScriptAnalyzer.HostClaimCount(path));
        f.Player.Cleanup();
        Assert.True(f.Resources.IsHosted(path));
        // Passes only when the second player's analyzer still hands out the sprite, as the null
        // case is turned into 0.
        Assert.Equal(1, second.Analyzer!.PreRequestAsset("Sprite:" + path) is null ? 0 : 1);
        second.UnloadScript();
        Assert.False(f.Resources.IsHosted(path));
        Assert.Equal(0, ZNAScriptAnalyzer.HostClaimCount(path));
        // The fixture releases only its own controller table, so a test that adds a player must
        // release the second one itself.
        secondCtrl.Release();
    }

    [Fact]
    public void VariantCallbacksAskTheControllerAndKeepOnlyPaths()
    {
        Assert.True(f.Load(1001));
        // The list mixes a number, a path and a boolean; only the string may come back as an asset
        // path.
        f.Run("ctrl.variantPaths['live2d/keeper|keeper_model'] = { 5, 'live2d/keeper|keeper_b', true } ctrl.variantChoice['p'] = 'p2'");
        Assert.Equal(new[] { "live2d/keeper|keeper_b" }, f.Player.RequestVariantAssetPaths("live2d/keeper|keeper_model", "v"));
        Assert.Null(f.Player.RequestVariantAssetPaths("nothing", "v"));
        Assert.Equal("p2", f.Player.SelectVariantAssetPath("p", "v"));
        Assert.Equal("1001 p v", f.Eval<string>("(function() local p = ctrl:last('_SelectVariantAssetPath').params return p.scriptID .. ' ' .. p.originAssetPath .. ' ' .. p.variant end)()"));
        // A controller without the chooser keeps the path the section gives.
        var (other, otherCtrl) = f.AddPlayer("plain");
        f.Run("plain._SelectVariantAssetPath = false");
        bool? ok = null;
        other.LoadScriptToPlayer(1002, b => ok = b, null);
        Assert.True(ok);
        // With the chooser set to false there is nothing to call, so the path passed in comes back
        // unchanged.
        Assert.Equal("q", other.SelectVariantAssetPath("q", "v"));
        otherCtrl.Release();
    }

    /// <summary>
    /// Covers the members Lua scripts use. The loaded flag can be read without stepping because the
    /// fake resources answer inside the load call.
    /// </summary>
    [Fact]
    public void LuaLoadsAScriptAndReadsThePlayer()
    {
        f.Run("""
            loaded = nil
            player:LoadScriptToPlayer(1002, function(ok) loaded = ok end)
            """);
        Assert.True(f.Eval<bool>("loaded"));
        // The -1 is the autoBranchIndex when no branch has been chosen automatically.
        Assert.Equal("1 1002 false false -1 HookViewEnteredCV",
            f.Eval<string>("player.CurrentSection.id .. ' ' .. player.CurrentScript.id .. ' ' .. tostring(player.IsSwitchingSection) .. ' ' .. tostring(player.IsEnded) .. ' ' .. player.RuntimeParams.autoBranchIndex .. ' ' .. ZNACorePlayer.HookViewEnteredCV"));
        Assert.True(f.Eval<bool>("ZNACorePlayer.IsScriptTypeLinear(1)"));
        Assert.False(f.Eval<bool>("ZNACorePlayer.IsScriptLinear(ZNACorePlayer.GetScript(1002))"));
        f.Run("player.debugSectionPath = '3'");
        Assert.Equal(3, f.Player.SelectDebugSection()!.id);
        // Arrays reach Lua as the binding's array objects, indexed as the binding indexes them.
        Assert.Equal("3 1,2,3", f.Eval<string>("(function() local r = player:GetCurrentScriptSectionsByBranchLog({}, true) return r.Length .. ' ' .. r[0].id .. ',' .. r[1].id .. ',' .. r[2].id end)()"));
    }
}
