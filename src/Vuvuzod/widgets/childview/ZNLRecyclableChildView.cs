using System.Collections;
using Quarl;
using Quarl.Lua;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// The view a recycling layout shows for one data item. It hands its data index and the item's content
/// to its own Lua controller, tells its group when its rectangle needs a new layout, reports the layout
/// sizes set on it, and survives being pooled and reused.
/// </summary>
public class ZNLRecyclableChildView : ZNLUIBehaviour, IZNLRecyclableChildView
{
    [SerializedField] private float m_MinWidth = -1;
    [SerializedField] private float m_MinHeight = -1;
    [SerializedField] private float m_PreferredWidth = -1;
    [SerializedField] private float m_PreferredHeight = -1;
    [SerializedField] private float m_FlexibleWidth = -1;
    [SerializedField] private float m_FlexibleHeight = -1;
    [SerializedField] private int m_LayoutPriority = 1;

    private int m_Index = -1;
    private LuaTable? m_Content;
    private bool m_IsContentDirty;
    private bool m_IsRectDirty;
    private bool m_IsDestroyed;
    private RectTransform? m_Rect;

    /// <summary>The 0-based data index shown; setting it binds the configured controller if none is bound and sends "SetIndex" (1-based).</summary>
    public virtual int index
    {
        set
        {
            m_Index = value;
            if (!LuaRef.IsAlive(LuaCtrl)) InitConfiguredCtrl();
            CallMethodOnCtrl("SetIndex", Args.One(LuaArgs.Box(value + 1)));
            Args.Clear();
        }
        get => m_Index;
    }

    public virtual bool isRectDirty => m_IsRectDirty;

    /// <summary>Content given and not yet handed to Lua.</summary>
    public bool isContentDirty => m_IsContentDirty;

    /// <summary>
    /// Keeps <paramref name="contentTable"/> and hands it to Lua: at once, or at the end of the frame when
    /// an active view gets it while a layout rebuild runs. A content still waiting is replaced.
    /// </summary>
    public virtual void SetContent(LuaTable? contentTable)
    {
        m_IsContentDirty = true;
        if (!ReferenceEquals(m_Content, contentTable)) m_Content?.Release();
        m_Content = contentTable;
        if (!LayoutRebuilder.IsRebuilding || !IsActiveAndEnabled)
        {
            SyncContent();
            return;
        }
        StopAllTasks();
        StartTask(DelaySyncContent());
    }

    private IEnumerator DelaySyncContent()
    {
        yield return WaitEndOfFrame.Instance;
        SyncContent();
    }

    private void SyncContent()
    {
        if (!LuaRef.IsAlive(LuaCtrl)) InitConfiguredCtrl();
        var content = m_Content;
        CallMethodOnCtrl("SetContent", Args.One(content));
        Args.Clear();
        m_IsContentDirty = false;
        // Lua keeps its own reference to the table; this handle was the view's.
        if (ReferenceEquals(m_Content, content)) m_Content = null;
        content?.Release();
    }

    public virtual void MarkRectDirtyResolved() => m_IsRectDirty = false;

    /// <summary>Asks for a new layout of the view's rectangle, once until the group has placed it.</summary>
    protected void SetDirty()
    {
        if (!IsActiveAndEnabled || m_IsRectDirty) return;
        m_IsRectDirty = true;
        if (rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual RectTransform? rectTransform => m_Rect ??= RectTransform;

    public new virtual bool IsDestroyed() => m_IsDestroyed || !EngineObject.IsAlive(this);

    // ---- layout element ----

    public virtual void MeasureHorizontal() { }
    public virtual void MeasureVertical() { }

    public virtual float minWidth { get => m_MinWidth; set { if (ZNLSetPropUtil.SetStruct(ref m_MinWidth, value)) SetDirty(); } }
    public virtual float minHeight { get => m_MinHeight; set { if (ZNLSetPropUtil.SetStruct(ref m_MinHeight, value)) SetDirty(); } }
    public virtual float preferredWidth { get => m_PreferredWidth; set { if (ZNLSetPropUtil.SetStruct(ref m_PreferredWidth, value)) SetDirty(); } }
    public virtual float preferredHeight { get => m_PreferredHeight; set { if (ZNLSetPropUtil.SetStruct(ref m_PreferredHeight, value)) SetDirty(); } }
    public virtual float flexibleWidth { get => m_FlexibleWidth; set { if (ZNLSetPropUtil.SetStruct(ref m_FlexibleWidth, value)) SetDirty(); } }
    public virtual float flexibleHeight { get => m_FlexibleHeight; set { if (ZNLSetPropUtil.SetStruct(ref m_FlexibleHeight, value)) SetDirty(); } }
    public virtual int layoutPriority { get => m_LayoutPriority; set { if (ZNLSetPropUtil.SetStruct(ref m_LayoutPriority, value)) SetDirty(); } }

    float ILayoutElement.MinWidth => minWidth;
    float ILayoutElement.PreferredWidth => preferredWidth;
    float ILayoutElement.FlexibleWidth => flexibleWidth;
    float ILayoutElement.MinHeight => minHeight;
    float ILayoutElement.PreferredHeight => preferredHeight;
    float ILayoutElement.FlexibleHeight => flexibleHeight;
    int ILayoutElement.LayoutPriority => layoutPriority;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        // A hand-over still waiting and a start routine still waiting for the game both end here.
        StopAllTasks();
        if (m_IsContentDirty) SyncContent();
        SetDirty();
    }

    protected override void OnDisable()
    {
        StopAllTasks();
        SetDirty();
        // A hand-over cut short by the disable keeps its content, so the next enable hands that over
        // instead of an empty one.
        base.OnDisable();
    }

    protected override void OnTransformParentChanged() => SetDirty();

    public override void OnAnimationPropertiesApplied() => SetDirty();

    protected override void OnDestroy()
    {
        m_IsDestroyed = true;
        m_Content?.Release();
        m_Content = null;
        base.OnDestroy();
    }
}
