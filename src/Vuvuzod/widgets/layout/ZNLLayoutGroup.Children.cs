using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

public abstract partial class ZNLLayoutGroup
{
    /// <summary>
    /// The number of data items, from the controller's "GetChildCount" (0 without a controller). A negative
    /// answer is refused with an error line and counts as 0.
    /// </summary>
    public virtual int childCount
    {
        get
        {
            int n = InvokeMethodOnCtrl("GetChildCount", 0);
            if (n >= 0) return n;
            ZNLUtil.ZNLLogErrorFormat(this, "GetChildCount answered {0}; counted as 0", n);
            return 0;
        }
    }

    /// <summary>The pool every child of this group goes to; asked of the controller once and cached.</summary>
    public virtual string childViewPoolName
    {
        get
        {
            if (!string.IsNullOrEmpty(m_ChildViewPoolName)) return m_ChildViewPoolName;
            TryInvokeMethodOnCtrl<string?>("GetChildViewPoolName", null, out m_ChildViewPoolName);
            if (!string.IsNullOrEmpty(m_ChildViewPoolName)) return m_ChildViewPoolName;
            if (EngineObject.IsAlive(m_SampleChildView))
            {
                m_ChildViewPoolName = SamplePoolPrefix + m_SampleChildView!.SceneObject.Name;
                return m_ChildViewPoolName;
            }
            m_ChildViewPoolName = SamplePoolPrefix + SceneObject.Name + MissingPoolNameSuffix;
            ZNLUtil.ZNLLogErrorFormat(this, "Cannot fetch child view pool name from sample view or lua. Fallback to {0}", m_ChildViewPoolName);
            return m_ChildViewPoolName;
        }
    }

    /// <summary>The content of data index <paramref name="index"/>, from the controller's "GetChildContent" (1-based, with the child's controller).</summary>
    public virtual LuaTable? GetChildContent(int index, IZNLRecyclableChildView childViewAtIndex)
    {
        if (!LuaRef.IsAlive(childViewAtIndex.LuaCtrl)) childViewAtIndex.InitDefaultCtrl();
        var content = InvokeMethodOnCtrl<LuaTable?>("GetChildContent", null, Args.Two(LuaArgs.Box(index + 1), childViewAtIndex.LuaCtrl));
        Args.Clear();
        return content;
    }

    /// <summary>
    /// The child for data index <paramref name="index"/>: the visible one that shows it already, else one
    /// taken out during a rebuild, one from the pool, or a clone of the sample; a new child is named after
    /// the sample and its 1-based index, and bound (index, content).
    /// </summary>
    public virtual IZNLRecyclableChildView? GetChildViewForLayout(int index)
    {
        var child = FindVisibleChild(index);
        if (child is not null)
        {
            if (!m_JustManualUpdateLayout) return child;
            BindChild(child, index);
            return child;
        }
        child = TakeDelayedChild() ?? PopChild(childViewPoolName) ?? CloneSample(m_SampleChildView);
        if (child is null)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "Failed to get child view at {0}", index);
            return null;
        }
        NameChild(child, EngineObject.IsAlive(m_SampleChildView) ? m_SampleChildView!.SceneObject.Name : BaseName(child), index);
        BindChild(child, index);
        return child;
    }

    protected IZNLRecyclableChildView? FindVisibleChild(int index)
    {
        foreach (var c in m_VisibleChildrenViews)
            if (IsLive(c) && c!.index == index) return c;
        return null;
    }

    // The most recently delayed child first.
    private IZNLRecyclableChildView? TakeDelayedChild()
    {
        while (m_DelayedRecycledChildrenViews.Count > 0)
        {
            int last = m_DelayedRecycledChildrenViews.Count - 1;
            var c = m_DelayedRecycledChildrenViews[last];
            m_DelayedRecycledChildrenViews.RemoveAt(last);
            if (IsLive(c)) return c;
        }
        return null;
    }

    /// <summary>A child view from the pool <paramref name="poolName"/>, inactive; a pooled view of another kind is logged and destroyed.</summary>
    protected IZNLRecyclableChildView? PopChild(string poolName)
    {
        var view = ZNLUtil.ZNLPoolMgr?.PopView(poolName, true);
        if (view is null) return null;
        if (view is IZNLRecyclableChildView child && IsLive(child)) return child;
        var obj = (view as Component)?.SceneObject;
        ZNLUtil.ZNLLogErrorFormat(this, "The popped view is not an IZNLRecyclableChildView -- {0}", obj?.Name);
        if (obj is not null) EngineObject.Destroy(obj);
        return null;
    }

    /// <summary>A clone of <paramref name="sample"/>, born inactive (the sample's own state is put back).</summary>
    protected static IZNLRecyclableChildView? CloneSample(IZNLRecyclableChildView? sample)
    {
        if (sample is not Component template || !EngineObject.IsAlive(template)) return null;
        var obj = template.SceneObject;
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        try { return SceneObject.Instantiate(template) as IZNLRecyclableChildView; }
        finally { obj.SetActive(wasActive); }
    }

    protected static void NameChild(IZNLRecyclableChildView child, string baseName, int index)
    {
        if (child is Component c) c.SceneObject.Name = baseName + ChildNameSeparator + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // Without a sample the child keeps the base of its own name.
    private static string BaseName(IZNLRecyclableChildView child)
    {
        var name = child is Component c ? c.SceneObject.Name : "";
        int cut = name.LastIndexOf(ChildNameSeparator, StringComparison.Ordinal);
        return cut >= 0 ? name[..cut] : name.Replace("(Clone)", "", StringComparison.Ordinal);
    }

    /// <summary>Sets the child's index and hands it its content (an empty table when the controller gives none).</summary>
    protected void BindChild(IZNLRecyclableChildView child, int index)
    {
        child.index = index;
        var content = GetChildContent(index, child) ?? ZNLUtil.GetEmptyLuaTable();
        child.SetContent(content);
    }

    /// <summary>Returns a child to the pool (through the delayed queue while a layout rebuild runs).</summary>
    public virtual void RecycleChildView(IZNLRecyclableChildView? childView)
    {
        if (!IsLive(childView)) return;
        childView!.MarkRectDirtyResolved();
        PushToPool(childViewPoolName, childView);
    }
}
