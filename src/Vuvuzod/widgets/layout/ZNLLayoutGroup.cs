using System.Collections;
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// The base of the recycling layout groups: a UI layout group that shows a data list of any length while
/// keeping alive only the child views whose data index falls inside the visible region. The data lives in
/// the group's Lua controller; child views come from the Lua view pool (or are cloned from the sample
/// child view) and go back to it when they leave the visible region. The group takes part in the engine's
/// layout pass as an element and a group, so a scroll view sizes its content by it.
/// </summary>
public abstract partial class ZNLLayoutGroup : ZNLUIBehaviour, ILayoutElement, ILayoutGroup, IZNLRecyclerLayout
{
    public const string SamplePoolPrefix = "#SampleViewCtrl#";
    public const string MissingPoolNameSuffix = "!MissingChildViewPoolName";
    public const string ChildNameSeparator = "___";

    /// <summary>The viewport: its rectangle is the visible region; may be empty.</summary>
    public ZNLRectTransformObserver? m_ViewRect;
    /// <summary>The template child: cloned when the pool has nothing; its name names the pool and the clones.</summary>
    public ZNLRecyclableChildView? m_SampleChildView;
    public bool m_ReverseChildSiblingIndex;
    [SerializedField] protected string? m_ChildViewPoolName;
    [SerializedField] protected LayoutPadding m_Padding;
    [SerializedField] protected ChildAlignment m_ChildAlignment;
    [SerializedField] protected bool m_AlignGroupOnOpposite;

    protected List<IZNLRecyclableChildView?> m_VisibleChildrenViews = new();
    protected List<IZNLRecyclableChildView?> m_DelayedRecycledChildrenViews = new();
    // Far from anything, so the first frame always counts as a move.
    protected Vector3 m_CachedViewRelativePos = new(float.MaxValue, float.MaxValue, 0);
    protected bool m_JustManualUpdateLayout;
    protected bool m_IsLayoutDirty;
    protected int m_ChildRangeStart, m_ChildRangeEnd;
    private RectTransform? m_Rect;
    protected readonly DrivenRectClaims m_Tracker = new();
    protected Vector2 m_TotalMinSize, m_TotalPreferredSize, m_TotalFlexibleSize;

    /// <summary>Squared distance the viewport must move (relative to the group) to count as a scroll.</summary>
    public const float MoveTolerance = 9.9999994e-11f;

    public ZNLRectTransformObserver? viewRect => m_ViewRect;

    public RectTransform? rectTransform => m_Rect ??= RectTransform;

    public virtual int childRangeStart => m_ChildRangeStart;
    public virtual int childRangeEnd => m_ChildRangeEnd;

    public virtual bool reverseChildSiblingIndex
    {
        get => m_ReverseChildSiblingIndex;
        set
        {
            if (m_ReverseChildSiblingIndex == value) return;
            m_ReverseChildSiblingIndex = value;
            SetDirty();
        }
    }

    public LayoutPadding padding { get => m_Padding; set => SetProperty(ref m_Padding, value); }
    public ChildAlignment childAlignment { get => m_ChildAlignment; set => SetProperty(ref m_ChildAlignment, value); }
    public bool alignGroupOnOpposite { get => m_AlignGroupOnOpposite; set => SetProperty(ref m_AlignGroupOnOpposite, value); }

    /// <summary>The live children, in ascending data index (for the subclasses).</summary>
    protected List<IZNLRecyclableChildView?> visibleChildViews => m_VisibleChildrenViews;
    protected List<IZNLRecyclableChildView?> delayedRecycledChildrenViews => m_DelayedRecycledChildrenViews;

    /// <summary>Whether the virtualisation pass still has to run.</summary>
    public bool isLayoutDirty => m_IsLayoutDirty;

    // ---- settings ----

    /// <summary>Stores a changed setting and marks the group dirty; an unchanged one does nothing.</summary>
    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if ((currentValue is null && newValue is null) || (currentValue is not null && currentValue.Equals(newValue))) return;
        currentValue = newValue;
        SetDirty();
    }

    // ---- dirty marking ----

    /// <summary>
    /// Marks the pass as due and asks for a layout rebuild of the group: at once, or a frame later while
    /// the engine's layout rebuild runs (no rebuild may be asked for from inside one).
    /// </summary>
    public virtual void SetDirty()
    {
        if (!IsActiveAndEnabled || m_IsLayoutDirty) return;
        m_IsLayoutDirty = true;
        var rt = rectTransform;
        if (rt is null) return;
        if (LayoutRebuilder.IsRebuilding) StartTask(DelayMarkRebuild(rt));
        else LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public virtual IEnumerator DelayMarkRebuild(RectTransform rect)
    {
        yield return null;
        if (EngineObject.IsAlive(rect)) LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        base.OnEnable();
        m_CachedViewRelativePos = Transform.LocalPosition;
        ObserveViewRectDimensionChange(true);
        SetDirty();
    }

    protected override void OnDisable()
    {
        m_Tracker.Clear();
        if (rectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        RecycleDelayedChildrenView();
        RecycleAllChildrenView();
        ObserveViewRectDimensionChange(false);
        base.OnDisable();
    }

    protected override void OnRectDimensionsChanged()
    {
        base.OnRectDimensionsChanged();
        if (IsRootGroup) SetDirty();
    }

    private bool IsRootGroup
    {
        get
        {
            var parent = Transform.Parent;
            if (parent is null) return true;
            var groups = ScratchGroups;
            groups.Clear();
            parent.SceneObject.GetComponents(groups);
            bool any = false;
            foreach (var g in groups)
                if (g is not Component c || c.IsActiveAndEnabled) { any = true; break; }
            groups.Clear();
            return !any;
        }
    }

    [ThreadStatic] private static List<ILayoutGroup>? s_scratchGroups;
    private static List<ILayoutGroup> ScratchGroups => s_scratchGroups ??= new List<ILayoutGroup>();

    protected override void OnTransformChildrenChanged() => SetDirty();

    public override void OnAnimationPropertiesApplied() => SetDirty();

    // ---- the viewport ----

    public void ObserveViewRectDimensionChange(bool observe)
    {
        if (!EngineObject.IsAlive(m_ViewRect))
        {
            ZNLUtil.ZNLLogError(this, "Missing ViewRect");
            return;
        }
        var ev = m_ViewRect!.dimensionChangedEvent ??= new ZNLRectTransformObserver.RectTransformDimensionChangedEvent();
        m_onViewRectChanged ??= OnViewRectDimesionChanged;
        ev.RemoveListener(m_onViewRectChanged);
        if (observe) ev.AddListener(m_onViewRectChanged);
    }

    private Action<ZNLRectTransformObserver>? m_onViewRectChanged;

    public virtual void OnViewRectDimesionChanged(ZNLRectTransformObserver viewRect) => SetDirty();
}
