/*
 * Covers loads and section starts that are cut short by another load or a cleanup, and scripts
 * shared by two players. The tests hold asset answers back, interrupt the player, then release the
 * answers and step frames to see whether late callbacks still start anything. Claim counts and the
 * Lua reference count show whether interrupted work gave back what it held.
 */
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Script.Player;

[Collection(EngineCollection.Name)]
public sealed class CorePlayerReloadTests : IDisposable
{
    private readonly PlayerFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ALoadStillWaitingForAssetsIsSupersededByTheNextLoad()
    {
        // Must be set before the loads, otherwise the first would finish inside its own call and
        // there would be nothing to supersede.
        f.Resources.DeferAll = true;
        var first = new List<bool>();
        var second = new List<bool>();
        f.Player.LoadScriptToPlayer(1001, first.Add, null);
        f.Player.LoadScriptToPlayer(1002, second.Add, null);
        while (f.Resources.AnswerPending() > 0) f.Host.Step();
        f.Host.Step(2);
        // The first load never finished: it reports failure, and only the second starts its head.
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(1002, f.Player.CurrentScript!.id);
        // Counts the section starts Lua received: one means the superseded script never reached
        // its head section.
        Assert.Equal(1, f.Eval<int>("(function() local n = 0 for _, c in ipairs(ctrl.calls) do if c.name == 'OnSectionWillStart' then n = n + 1 end end return n end)()"));
    }

    /// <summary>
    /// The load callback still has to come, with false, so a caller waiting on it is not left
    /// hanging. Late asset answers must neither start a section nor leave a claim behind.
    /// </summary>
    [Fact]
    public void CleanupDuringTheAssetLoadStartsNothing()
    {
        f.Resources.DeferAll = true;
        var loaded = new List<bool>();
        f.Player.LoadScriptToPlayer(1001, loaded.Add, null);
        f.Player.Cleanup();
        while (f.Resources.AnswerPending() > 0) f.Host.Step();
        f.Host.Step(2);
        Assert.Equal(new[] { false }, loaded);
        Assert.Null(f.Player.CurrentSection);
        Assert.DoesNotContain("OnSectionWillStart", f.Calls);
        Assert.Equal(0, ZNAScriptAnalyzer.HostClaimCount("bg/harbour|harbour_day"));
    }

    [Fact]
    public void CleanupWhileASectionStartWaitsForIconsReleasesLuasAnswer()
    {
        Assert.True(f.Load(1001));
        f.Resources.Deferred.Add("icons|friend");
        f.Run("ctrl.answers.OnSectionWillStart = function(c, p) if p.id == 3 then return { marks = { { iconPath = 'icons|friend' } } } end return {} end");
        f.Player.GoToNext(0);
        Assert.Equal(2, f.Player.CurrentSection!.id);
        // Taken before the move that makes Lua return its marks table. The same count after
        // cleanup shows that the reference held during the icon wait was released.
        var before = f.Lua.ReferenceCount;
        f.Player.GoToNext(0);
        Assert.True(f.Player.IsSwitchingSection);
        f.Player.Cleanup();
        f.Resources.AnswerPending();
        f.Host.Step(2);
        Assert.Null(f.Player.CurrentSection);
        Assert.Equal(before, f.Lua.ReferenceCount);
    }

    /// <summary>
    /// A script is cleaned only when its last claim goes. The second player can therefore still
    /// move from section 1 to 3 after the first one's cleanup, and the section's HostScript becomes
    /// null only after the second unloads.
    /// </summary>
    [Fact]
    public void OnePlayersCleanupLeavesTheScriptAnotherPlayerIsPlaying()
    {
        var (second, secondCtrl) = f.AddPlayer("other");
        Assert.True(f.Load(1001));
        bool? ok = null;
        second.LoadScriptToPlayer(1001, b => ok = b, null);
        Assert.True(ok);
        f.Player.Cleanup();
        second.GoToNext(0);
        second.GoToNext(0);
        Assert.Equal(3, second.CurrentSection?.id);
        Assert.Same(second.CurrentScript, second.CurrentSection!.RootScript);
        Assert.False(second.IsEnded);
        Assert.Equal(1, ZNAScriptAnalyzer.ScriptClaimCount(second.CurrentScript));
        var script = second.CurrentScript!;
        second.UnloadScript();
        // The last play of the script is gone: now it is cleaned.
        Assert.Equal(0, ZNAScriptAnalyzer.ScriptClaimCount(script));
        Assert.Null(script.sections![0]!.HostScript);
        secondCtrl.Release();
    }
}
