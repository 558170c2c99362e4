/*
 * Bridges typed push and pop calls to the functions of a Lua table. Operations that reach Lua go
 * through LuaPoolMgr, which caches the table's handle and looks it up again once that is dead, and
 * fetch the function they need for that one call. PushView ends in Push, and Pop and PopView in
 * PopRaw, which turns Lua's answer into an object or null. Delayed pushes wait in two queues that
 * Update and LateUpdate drain, while ReleaseAll and OnDestroy destroy the queued objects instead.
 */
using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>
/// The compiled front of the Lua table "PoolMgr", which keeps named pools of views and components.
/// Hands objects to Lua and takes them back, queues returns for the next per-frame drain and destroys
/// what cannot be pooled. Main thread only.
/// </summary>
public class ZNLPoolManager : Manager
{
    public const string LuaPoolTableName = "PoolMgr";

    private LuaTable? m_luaPoolMgr;
    private readonly Queue<(string poolName, IZNLView? view)> m_delayPushViews = new();
    private readonly Queue<(string poolName, Component? com)> m_delayPushComs = new();

    /// <summary>The "PoolMgr" table, looked up (and its absence logged) while it is missing.</summary>
    public LuaTable? LuaPoolMgr
    {
        get
        {
            if (LuaRef.IsAlive(m_luaPoolMgr)) return m_luaPoolMgr;
            var state = ZNLUtil.LuaState;
            if (state is null) return m_luaPoolMgr;
            // The old handle is let go before the field is overwritten, or its reference would be
            // lost unreleased.
            m_luaPoolMgr?.Release();
            m_luaPoolMgr = state.GetTable(LuaPoolTableName);
            if (m_luaPoolMgr is null) ZNLUtil.ZNLLogError(this, "Cannot get lua PoolMgr");
            return m_luaPoolMgr;
        }
    }

    private LuaFunction? PoolFunction(LuaTable pool, string name) => pool.GetFunction(name);

    public void Push<T>(string? poolName, T? target) where T : Component
    {
        // An empty name is logged and leaves the target untouched, so it still belongs to the
        // caller.
        if (string.IsNullOrEmpty(poolName))
        {
            ZNLUtil.ZNLLogError(this, "poolName is required!");
            return;
        }
        if (!EngineObject.IsAlive(target)) return;
        var pool = LuaPoolMgr;
        if (pool is null)
        {
            EngineObject.Destroy(target!.SceneObject);
            return;
        }
        // The parent is noted before the call because a changed parent is the sign that Lua took
        // the object.
        var parent = target!.Transform.Parent;
        using (var push = PoolFunction(pool, "Push"))
        {
            if (push is not null)
            {
                // A view with a live Lua controller is pooled as that controller table, which
                // PopRaw later unwraps through "csview"; anything else goes in as the component
                // itself.
                object? pooled = target is IZNLView view && LuaRef.IsAlive(view.LuaCtrl) ? view.LuaCtrl : target;
                // A Lua error leaves the object where it was, so the fallback below destroys it; the
                // rest of a drain still reaches Lua.
                try { push.Call<LuaTable, string, object?>(pool, poolName, pooled); }
                catch (LuaScriptException e) { LogLuaError("Push", e); }
            }
        }
        // An unchanged parent covers a missing Push function, a Lua error and a Push that left the
        // object in place. Lua's Push must therefore reparent what it accepts: a root object that
        // is still a root afterwards compares null with null and is destroyed.
        if (EngineObject.IsAlive(target) && ReferenceEquals(target.Transform.Parent, parent))
        {
            ZNLUtil.ZNLLogErrorFormat(this, "Failed to recycle view {0}. Fallback to Destroy.", target.SceneObject.Name);
            EngineObject.Destroy(target.SceneObject, GameTime.UnscaledDeltaTime);
        }
    }

    private void LogLuaError(string function, LuaScriptException e) =>
        ZNLUtil.ZNLLogErrorFormat(this, "Lua PoolMgr.{0} failed: {1}", function, e.Message);

    /// <summary>
    /// T must fit what the pool holds, since a popped object of another type comes back as null.
    /// </summary>
    public T? Pop<T>(string? poolName, bool inactiveViewOnPop) where T : class => PopRaw(poolName, inactiveViewOnPop) as T;

    public void PushView(string? poolName, IZNLView? view) => Push(poolName, view as Component);

    public IZNLView? PopView(string? poolName, bool inactiveViewOnPop) => PopRaw(poolName, inactiveViewOnPop) as IZNLView;

    public object? PopRaw(string? poolName, bool inactiveViewOnPop)
    {
        if (string.IsNullOrEmpty(poolName))
        {
            ZNLUtil.ZNLLogError(this, "poolName is required!");
            return null;
        }
        var pool = LuaPoolMgr;
        if (pool is null) return null;
        using var pop = PoolFunction(pool, "Pop");
        if (pop is null) return null;
        object? result;
        try { result = pop.Invoke<LuaTable, string, bool, object?>(pool, poolName, inactiveViewOnPop); }
        catch (LuaScriptException e)
        {
            LogLuaError("Pop", e);
            return null;
        }
        switch (result)
        {
            case null:
                return null;
            case LuaTable ctrl:
                try
                {
                    var view = ctrl.RawGet<object?>("csview");
                    // A view that is not an engine object has no lifetime to check and is returned
                    // as it is.
                    if (view is IZNLView v && (v is not EngineObject eo || EngineObject.IsAlive(eo))) return v;
                    // Something else under "csview" (a table, a function) comes as a handle of its own.
                    (view as LuaRef)?.Release();
                    return null;
                }
                finally
                {
                    // The finally block lets go of the controller's handle on each way out,
                    // including the return of a view.
                    ctrl.Release();
                }
            case Component c:
                return EngineObject.IsAlive(c) ? c : null;
            case EngineObject other:
                // The caller only gets null and could not dispose of this object, so it is
                // destroyed here.
                EngineObject.Destroy(other);
                return null;
            case LuaRef r:
                r.Release();
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Name and target are checked only when the queue is drained: an empty name is logged then,
    /// and a target destroyed in the meantime is skipped.
    /// </summary>
    public void DelayPushView(string poolName, IZNLView? view) => m_delayPushViews.Enqueue((poolName, view));
    public void DelayPushComponent(string poolName, Component? com) => m_delayPushComs.Enqueue((poolName, com));

    /// <summary>Returns waiting to be pushed, views and components together.</summary>
    public int DelayedCount => m_delayPushViews.Count + m_delayPushComs.Count;

    /// <summary>
    /// Leaves both queues alone, so a return waiting for this pool is still pushed at the next
    /// drain.
    /// </summary>
    public void ReleasePool(string poolName)
    {
        var pool = LuaPoolMgr;
        if (pool is null) return;
        using var release = PoolFunction(pool, "ReleasePool");
        try { release?.Call(pool, poolName); }
        catch (LuaScriptException e) { LogLuaError("ReleasePool", e); }
    }

    public void ReleaseAll()
    {
        // Runs before the table is looked up, so queued objects go even without one, and the next
        // drain cannot push them into pools just released.
        DestroyQueued();
        var pool = LuaPoolMgr;
        if (pool is null) return;
        using var release = PoolFunction(pool, "ReleaseAll");
        try { release?.Call(pool); }
        catch (LuaScriptException e) { LogLuaError("ReleaseAll", e); }
    }

    /// <summary>Pushes everything queued; views first, then components, each in the order queued.</summary>
    public void DequeueAll()
    {
        // The count is read again each round, so a view queued during a push is handled in this
        // pass; one queued during the component loop waits for the next call.
        while (m_delayPushViews.Count > 0)
        {
            var (name, view) = m_delayPushViews.Dequeue();
            PushView(name, view);
        }
        while (m_delayPushComs.Count > 0)
        {
            var (name, com) = m_delayPushComs.Dequeue();
            Push(name, com);
        }
    }

    private void DestroyQueued()
    {
        while (m_delayPushViews.Count > 0)
        {
            var (_, view) = m_delayPushViews.Dequeue();
            if (view is Component c && EngineObject.IsAlive(c)) EngineObject.Destroy(c.SceneObject);
        }
        while (m_delayPushComs.Count > 0)
        {
            var (_, com) = m_delayPushComs.Dequeue();
            if (EngineObject.IsAlive(com)) EngineObject.Destroy(com!.SceneObject);
        }
    }

    protected override void Update() => DequeueAll();
    /// <summary>
    /// The second drain lets a return queued after this manager's Update go out in the same frame.
    /// </summary>
    protected override void LateUpdate() => DequeueAll();

    protected override void OnDestroy()
    {
        m_luaPoolMgr?.Release();
        m_luaPoolMgr = null;
        // No later Update will push what is still queued, so those objects are destroyed; this
        // needs no Lua table.
        DestroyQueued();
    }
}
