/*
 * Tests the C# pool manager against the Lua table PoolMgr, which does the actual storing. Pushes
 * and pops cross into Lua, where PoolMgr.log records what arrived, while delayed pushes wait in
 * the manager until the host steps. PoolMgr is loaded by each test that needs it, and its answer
 * and refuse fields let a test force odd results. Several tests also count Lua references or
 * captured log errors to see that failures are cleaned up and reported.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Pool;

[Collection(EngineCollection.Name)]
public sealed class PoolManagerTests : IDisposable
{
    private readonly LuaGameFixture m_game = new();
    private readonly ZNLPoolManager m_pool;

    public PoolManagerTests()
    {
        // AddManager throws without a framework object, so the game fixture, built by the field
        // initialiser, has to exist first.
        m_pool = AppFacade.Instance.AddManager<ZNLPoolManager>(ManagerName.ZNLPool);
    }

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Kept out of the constructor because one test needs PoolMgr to be absent.
    /// </summary>
    private void LoadPoolMgr() => m_game.Lua.Require<object>("PoolMgr");

    private string[] PoolLog
    {
        get
        {
            // The returned table is a handle on a Lua reference, so it is disposed once its
            // strings are copied out.
            using var t = m_game.Lua.DoString<Quarl.Lua.LuaTable>("return PoolMgr.log");
            return t.ToArray<string>();
        }
    }

    private ZNLView MakeBoundView(string name)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until the module path is set, so the path is in place when
        // activation starts the view.
        obj.SetActive(false);
        var view = obj.AddComponent<ZNLView>();
        view.m_autoLoadLuaModulePath = "views/RecorderCtrl";
        obj.SetActive(true);
        return view;
    }

    /// <summary>
    /// Three wrong shapes: a csview that is a table, a csview that is a function, and an answer
    /// that is itself a function.
    /// </summary>
    [Theory]
    [InlineData("{ csview = { 'not a view' } }")]
    [InlineData("{ csview = function() end }")]
    [InlineData("function() end")]
    public void APopAnswerThatIsNoViewOrComponentYieldsNullAndKeepsNoLuaHandle(string answer)
    {
        LoadPoolMgr();
        m_game.Lua.DoString("PoolMgr.answer = " + answer);
        // The first pop looks up (and keeps) the pool table.
        Assert.Null(m_pool.PopRaw("#Odd", false));
        int before = m_game.Lua.ReferenceCount;
        Assert.Null(m_pool.PopRaw("#Odd", false));
        // The rejected answer reached C# as a Lua handle. An unchanged count shows the manager
        // disposed it before returning null.
        Assert.Equal(before, m_game.Lua.ReferenceCount);
    }

    [Fact]
    public void TheManagerIsFoundThroughTheUtilityLookup() => Assert.Same(m_pool, ZNLUtil.ZNLPoolMgr);

    [Fact]
    public void AViewWithAControllerTravelsAsItsControllerAndComesBackAsTheView()
    {
        LoadPoolMgr();
        var view = MakeBoundView("pooled");
        m_pool.PushView("#Sample", view);
        // "table" shows that Lua received the view's controller. A view without one arrives as
        // "userdata", as the next test shows.
        Assert.Equal(["Push:#Sample:table"], PoolLog);
        Assert.Equal("PoolRoot", view.Transform.Parent!.SceneObject.Name);

        var back = m_pool.PopView("#Sample", true);
        Assert.Same(view, back);
        Assert.Null(m_pool.PopView("#Sample", false));
        Assert.Null(m_pool.Pop<ZNLPoolManager>("#Sample", false));
    }

    [Fact]
    public void AComponentIsPushedAndPoppedAsItselfAndOnlyAsItsOwnType()
    {
        LoadPoolMgr();
        var probe = new SceneObject("c").AddComponent<ZNLView>();
        m_pool.Push("#C", probe);
        Assert.Equal(["Push:#C:userdata"], PoolLog);
        Assert.Null(m_pool.Pop<ZNLPoolManager>("#C", false));
        // The pop with the wrong type gave null. Pushing again means the matching pop below does
        // not depend on where that attempt left the probe.
        m_pool.Push("#C", probe);
        Assert.Same(probe, m_pool.Pop<ZNLView>("#C", false));
    }

    [Fact]
    public void EmptyNamesAreLoggedAndNothingMoves()
    {
        LoadPoolMgr();
        using var log = LogCapture.Start();
        var obj = new SceneObject("stay").AddComponent<ZNLView>();
        m_pool.Push("", obj);
        m_pool.Push<ZNLView>(null, null);
        Assert.Null(m_pool.PopRaw("", false));
        // One error each for the push with an empty name, the push with a null name and the pop
        // with an empty name.
        Assert.Equal(3, log.Errors.Count(e => e == "[ZNLPoolManager] poolName is required!"));
        Assert.Null(obj.Transform.Parent);
        Assert.Empty(PoolLog);
    }

    [Fact]
    public void WithoutTheLuaTableAPushDestroysAtOnceAndAPopGivesNothing()
    {
        // LoadPoolMgr is left out here, so the manager finds no PoolMgr table to push to or pop
        // from.
        using var log = LogCapture.Start();
        var obj = new SceneObject("gone").AddComponent<ZNLView>();
        m_pool.Push("#P", obj);
        m_game.Host.Step();
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(m_pool.PopRaw("#P", false));
        Assert.Contains("[ZNLPoolManager] Cannot get lua PoolMgr", log.Errors);
    }

    [Fact]
    public void ALuaPoolThatKeepsTheParentLeadsToDestructionAfterAFrame()
    {
        LoadPoolMgr();
        m_game.Lua.DoString("PoolMgr.refuse = true");
        using var log = LogCapture.Start();
        var obj = new SceneObject("stubborn").AddComponent<ZNLView>();
        // With refuse set, the Lua side leaves the object's parent as it was, and the manager
        // takes that as a failed recycle.
        m_pool.Push("#S", obj);
        Assert.Equal(["[ZNLPoolManager] Failed to recycle view stubborn. Fallback to Destroy."], log.Errors);
        // The fallback does not destroy at once: the object is still alive right after the push
        // and gone after the steps below.
        Assert.True(EngineObject.IsAlive(obj));
        m_game.Host.Step(3);
        Assert.False(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void APoppedEngineObjectThatIsNoComponentIsDestroyed()
    {
        LoadPoolMgr();
        var stray = new SceneObject("stray");
        m_game.Lua.SetGlobal("stray", stray);
        // The answer is a SceneObject, an engine object but no component. The pop cannot return
        // it, so it must destroy it rather than leave it in the scene.
        m_game.Lua.DoString("PoolMgr.answer = stray");
        Assert.Null(m_pool.PopRaw("#X", false));
        m_game.Host.Step();
        Assert.False(EngineObject.IsAlive(stray));
    }

    [Fact]
    public void DelayedReturnsReachLuaAtTheNextDrainViewsFirstAndReleaseAllDestroysWhatIsQueued()
    {
        LoadPoolMgr();
        var view = MakeBoundView("later");
        var com = new SceneObject("com").AddComponent<ZNLView>();
        // The component is queued before the view, but the log below lists the view first, so the
        // drain order does not follow the order of the calls.
        m_pool.DelayPushComponent("#C", com);
        m_pool.DelayPushView("#V", view);
        Assert.Empty(PoolLog);
        m_game.Host.Step();
        Assert.Equal(["Push:#V:table", "Push:#C:userdata"], PoolLog);

        var queued = new SceneObject("queued").AddComponent<ZNLView>();
        m_pool.DelayPushComponent("#C", queued);
        // Runs before the next step, while the component is still queued. It is destroyed without
        // reaching Lua, so the final log has no third Push.
        m_pool.ReleaseAll();
        m_pool.ReleasePool("#V");
        m_game.Host.Step();
        Assert.False(EngineObject.IsAlive(queued));
        Assert.Equal(["Push:#V:table", "Push:#C:userdata", "ReleaseAll", "ReleasePool:#V"], PoolLog);
    }

    [Fact]
    public void APooledViewGoesThroughItsLifecycleWhileItTravelsInAndOutOfThePool()
    {
        LoadPoolMgr();
        var view = MakeBoundView("traveller");
        // Drops the calls recorded while the view was being set up, so the next check sees only
        // what the push causes.
        m_game.ClearCalls();
        m_pool.PushView("#T", view);
        // Moved under the pool's inactive root: the view is switched off, not destroyed.
        Assert.Equal(["rec:OnViewDisable"], m_game.Calls);
        var back = m_pool.PopView("#T", false);
        Assert.Same(view, back);
        Assert.Equal("rec:OnViewEnable", m_game.Calls[^1]);
        EngineObject.Destroy(view.SceneObject);
        m_game.Host.Step();
        Assert.Equal("rec:OnViewDestroy", m_game.Calls[^1]);
    }

    [Fact]
    public void ALuaErrorInThePoolIsLoggedTheObjectIsDestroyedAndTheDrainGoesOn()
    {
        LoadPoolMgr();
        // Keeps the real Push in a local and raises only for '#Bad', so '#Good' still goes through
        // the normal path. Pop raises for every name.
        m_game.Lua.DoString("""
            local push = PoolMgr.Push
            function PoolMgr:Push(name, obj) if name == '#Bad' then error('pool broke') end return push(self, name, obj) end
            function PoolMgr:Pop(name) error('pop broke') end
            """);
        using var log = LogCapture.Start();
        var bad = new SceneObject("bad").AddComponent<ZNLView>();
        var good = new SceneObject("good").AddComponent<ZNLView>();
        // The failing push is queued first, so finding the good object under PoolRoot proves the
        // drain went on after the error.
        m_pool.DelayPushComponent("#Bad", bad);
        m_pool.DelayPushComponent("#Good", good);
        m_game.Host.Step(3);
        Assert.False(EngineObject.IsAlive(bad));
        Assert.Equal("PoolRoot", good.Transform.Parent!.SceneObject.Name);
        Assert.Null(m_pool.PopRaw("#Good", false));
        Assert.Contains(log.Errors, e => e.StartsWith("[ZNLPoolManager] Lua PoolMgr.Push failed: ") && e.Contains("pool broke"));
        Assert.Contains(log.Errors, e => e.StartsWith("[ZNLPoolManager] Lua PoolMgr.Pop failed: ") && e.Contains("pop broke"));
    }
}
