using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLLayoutGroup
{
    /// <summary>Asks the controller again for the data and runs the pass at once (Lua calls this after changing its data).</summary>
    public virtual void UpdateLayout()
    {
        m_JustManualUpdateLayout = true;
        SetDirty();
        RunVirtualisationPass();
    }

    // Scrolling moves the viewport relative to the group: that dirties the group once per frame it moved.
    protected override void Update()
    {
        var position = ViewRelativePosition();
        if (Vector3.DistanceSquared(position, m_CachedViewRelativePos) >= MoveTolerance)
        {
            m_CachedViewRelativePos = position;
            SetDirty();
        }
        base.Update();
    }

    private Vector3 ViewRelativePosition()
    {
        if (!EngineObject.IsAlive(m_ViewRect)) return Transform.LocalPosition;
        return Transform.InverseTransformPoint(m_ViewRect!.Transform.Position);
    }

    // After every update of the frame, so that the range follows this frame's scrolling.
    protected override void LateUpdate() => RunVirtualisationPass();

    /// <summary>
    /// Brings the set of live children in line with the visible range: children that left it go back
    /// to the pool, children that entered it are fetched and bound, and all of them are parented to the
    /// group in index order. Sizes and positions come from the layout rebuild that the dirty mark asked for.
    /// </summary>
    protected void RunVirtualisationPass()
    {
        if (!m_IsLayoutDirty)
        {
            foreach (var child in m_VisibleChildrenViews)
            {
                if (!IsLive(child) || child!.isRectDirty)
                {
                    SetDirty();
                    break;
                }
            }
            if (!m_IsLayoutDirty) return;
        }

        CalculateChildRange();
        int start = m_ChildRangeStart, end = m_ChildRangeEnd;
        if (start < 0 || end < start)
        {
            RecycleAllChildrenView();
            m_IsLayoutDirty = false;
            return;
        }

        var next = ListPool<IZNLRecyclableChildView?>.Get();
        RecycleChildrenView(0, start);
        RecycleChildrenView(end + 1, -1);
        RecycleChildrenOutsideRange(start, end);
        for (int i = start; i <= end; i = NextIndexInRange(i))
        {
            var child = GetChildViewForLayout(i);
            if (child is not null) next.Add(child);
        }
        ListPool<IZNLRecyclableChildView?>.Release(m_VisibleChildrenViews);
        m_VisibleChildrenViews = next;

        var groupTransform = Transform;
        foreach (var child in next)
        {
            if (child is not Component c || !EngineObject.IsAlive(c)) continue;
            c.Transform.SetParent(groupTransform, keepWorld: false);
            c.SceneObject.SetActive(true);
        }
        // Sibling positions follow the children that exist: an index without a child leaves no gap.
        int count = next.Count;
        for (int k = 0; k < count; k++)
        {
            if (next[k] is not Component c || !EngineObject.IsAlive(c)) continue;
            c.Transform.SetSiblingIndex(m_ReverseChildSiblingIndex ? count - 1 - k : k);
        }
        RecycleDelayedChildrenView();
        m_IsLayoutDirty = false;
    }

    /// <summary>The next data index of the range to keep alive after <paramref name="index"/> (a range with holes skips them).</summary>
    protected virtual int NextIndexInRange(int index) => index + 1;

    /// <summary>Whether a data index inside the range is kept alive; every one is, unless the range has holes.</summary>
    protected virtual bool IsIndexInRange(int index) => true;

    private void RecycleChildrenOutsideRange(int start, int end)
    {
        bool any = false;
        for (int k = 0; k < m_VisibleChildrenViews.Count; k++)
        {
            var child = m_VisibleChildrenViews[k];
            if (!IsLive(child) || IsIndexInRange(child!.index)) continue;
            TakeOut(k);
            any = true;
        }
        if (any) m_VisibleChildrenViews.RemoveAll(static c => c is null);
    }

    /// <summary>
    /// Returns the visible children whose index lies in [startIndex, startIndex + count) to the pool (a
    /// negative count: up to the end), and with them every child that is gone or that Lua deactivated.
    /// </summary>
    public virtual void RecycleChildrenView(int startIndex, int count)
    {
        if (startIndex < 0) return;
        bool any = false;
        for (int k = 0; k < m_VisibleChildrenViews.Count; k++)
        {
            var child = m_VisibleChildrenViews[k];
            if (IsLive(child) && ((Component)child!).SceneObject.ActiveSelf)
            {
                int index = child.index;
                if (count >= 0 && index >= startIndex + count) break;
                if (index < startIndex) continue;
            }
            TakeOut(k);
            any = true;
        }
        if (any) m_VisibleChildrenViews.RemoveAll(static c => c is null);
    }

    private void TakeOut(int slot)
    {
        var child = m_VisibleChildrenViews[slot];
        m_VisibleChildrenViews[slot] = null;
        if (LayoutRebuilder.IsRebuilding)
        {
            if (IsLive(child)) m_DelayedRecycledChildrenViews.Add(child);
        }
        else RecycleChildView(child);
    }

    /// <summary>Every visible child goes to the pool's delayed queue; the cached pool name is forgotten.</summary>
    public virtual void RecycleAllChildrenView()
    {
        foreach (var child in m_VisibleChildrenViews)
            if (child is not null) DelayPush(childViewPoolName, child);
        m_VisibleChildrenViews.Clear();
        m_ChildViewPoolName = null;
    }

    public void RecycleDelayedChildrenView()
    {
        if (m_DelayedRecycledChildrenViews.Count == 0) return;
        foreach (var child in m_DelayedRecycledChildrenViews) RecycleChildView(child);
        m_DelayedRecycledChildrenViews.Clear();
    }

    /// <summary>The range of data indices to keep alive; here every child.</summary>
    public virtual void CalculateChildRange()
    {
        m_ChildRangeStart = 0;
        m_ChildRangeEnd = childCount - 1;
    }

    protected static bool IsLive(IZNLRecyclableChildView? child) =>
        child is Component c && EngineObject.IsAlive(c) && !child.IsDestroyed();

    // ---- the pool ----

    protected void PushToPool(string poolName, IZNLRecyclableChildView child)
    {
        var pool = ZNLUtil.ZNLPoolMgr;
        if (pool is not null)
        {
            if (LayoutRebuilder.IsRebuilding) pool.DelayPushView(poolName, child);
            else pool.PushView(poolName, child);
        }
        else DestroyUnpooled(child);
    }

    protected void DelayPush(string poolName, IZNLRecyclableChildView child)
    {
        var pool = ZNLUtil.ZNLPoolMgr;
        if (pool is not null) pool.DelayPushView(poolName, child);
        else DestroyUnpooled(child);
    }

    // Without the pool manager nothing could take the child back; like a pool without its Lua table, it is destroyed.
    private static void DestroyUnpooled(IZNLRecyclableChildView child)
    {
        if (child is Component c && EngineObject.IsAlive(c)) EngineObject.Destroy(c.SceneObject);
    }
}
