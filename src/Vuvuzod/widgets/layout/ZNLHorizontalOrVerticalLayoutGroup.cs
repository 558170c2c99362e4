using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// The list form of the recycling layout: children stand in one row or one column and each may have
/// its own size and kind of view. The controller decides per data index the template ("GetChildSampleView"),
/// the pool ("GetChildViewPoolName") and the sizes ("GetChildPreferredHeight" and the others, -1 for no
/// answer); the list caches the sizes, sizes itself to their total along the main axis, fills its parent
/// across it, and keeps alive the children of the indices inside the visible region.
/// </summary>
public abstract partial class ZNLHorizontalOrVerticalLayoutGroup : ZNLLayoutGroup, IZNLMutableRecyclerLayout
{
    /// <summary>The templates Lua may choose from; template 0 is the default.</summary>
    public ZNLRecyclableChildView[]? m_SampleChildViews;
    [SerializedField] protected float m_Spacing;
    [SerializedField] protected bool m_ChildForceExpandWidth = true;
    [SerializedField] protected bool m_ChildForceExpandHeight = true;
    [SerializedField] protected bool m_ChildControlWidth = true;
    [SerializedField] protected bool m_ChildControlHeight = true;

    /// <summary>True for a column (main axis vertical), false for a row.</summary>
    public abstract bool isVertical { get; }

    protected int MainAxis => isVertical ? 1 : 0;

    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }
    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }

    public virtual ZNLRecyclableChildView[]? preSetupChildSampleViews
    {
        get
        {
            OnAfterLoad();
            return m_SampleChildViews;
        }
    }

    // ---- the settings hooks ----

    /// <summary>Before the settings are saved: nothing to prepare.</summary>
    public void OnBeforeSave() { }

    /// <summary>After the settings are loaded (and before the templates are first read): a lone sample child view becomes template 0.</summary>
    public void OnAfterLoad()
    {
        if (EngineObject.IsAlive(m_SampleChildView) && (m_SampleChildViews is null || m_SampleChildViews.Length == 0))
            m_SampleChildViews = [m_SampleChildView!];
    }

    protected override void Awake()
    {
        OnAfterLoad();
        base.Awake();
    }

    // ---- templates ----

    /// <summary>Template <paramref name="sampleIndex"/>, or the sample child view when there is no such template.</summary>
    public ZNLRecyclableChildView? GetPreSetupChildSampleView(int sampleIndex)
    {
        var samples = preSetupChildSampleViews;
        if (samples is not null && sampleIndex >= 0 && sampleIndex < samples.Length) return samples[sampleIndex];
        return m_SampleChildView;
    }

    /// <summary>The first template named <paramref name="name"/>, or (logged) the sample child view.</summary>
    public ZNLRecyclableChildView? GetPreSetupChildSampleView(string name)
    {
        var samples = preSetupChildSampleViews;
        if (samples is not null)
            foreach (var s in samples)
                if (EngineObject.IsAlive(s) && string.Equals(s.SceneObject.Name, name, StringComparison.Ordinal)) return s;
        ZNLUtil.ZNLLogError(this, "No child sample view with name " + name + " is found. Fallback to m_SampleChildView");
        return m_SampleChildView;
    }

    /// <summary>The template for data index <paramref name="index"/>: the controller's "GetChildSampleView" (1-based), else template 0.</summary>
    public virtual IZNLRecyclableChildView? GetChildSampleView(int index)
    {
        if (TryInvokeMethodOnCtrl<object?>("GetChildSampleView", null, out var answer, Args.One(LuaArgs.Box(index + 1)))
            && answer is IZNLRecyclableChildView chosen && IsLive(chosen))
            return chosen;
        (answer as Quarl.Lua.LuaRef)?.Release();
        var fallback = GetPreSetupChildSampleView(0);
        return EngineObject.IsAlive(fallback) ? fallback : null;
    }

    /// <summary>
    /// Makes a pool name of an object name: every "(Clone)" goes and a name with "___" is cut before the
    /// last one ("Row___12" names the pool of "Row"). An empty name is logged and stays empty.
    /// </summary>
    public void ValidateViewName(ref string? viewName)
    {
        if (string.IsNullOrEmpty(viewName))
        {
            ZNLUtil.ZNLLogError(this, "Null viewName!");
            return;
        }
        if (viewName.Contains("(Clone)", StringComparison.Ordinal)) viewName = viewName.Replace("(Clone)", "", StringComparison.Ordinal);
        int cut = viewName.LastIndexOf(ChildNameSeparator, StringComparison.Ordinal);
        if (cut >= 0) viewName = viewName[..cut];
    }

    // ---- sizes of template 0 ----

    private float TemplateSize(bool width, Func<ZNLRecyclableChildView, float> own)
    {
        var t = GetPreSetupChildSampleView(0);
        if (!EngineObject.IsAlive(t)) return 0;
        bool control = width ? m_ChildControlWidth : m_ChildControlHeight;
        if (control) return own(t!);
        var size = t!.rectTransform?.SizeDelta ?? default;
        return width ? size.X : size.Y;
    }

    private float TemplateFlexible(bool width)
    {
        var t = GetPreSetupChildSampleView(0);
        if (!EngineObject.IsAlive(t)) return 0;
        bool control = width ? m_ChildControlWidth : m_ChildControlHeight;
        float flexible = control ? (width ? t!.flexibleWidth : t!.flexibleHeight) : 0;
        bool expand = width ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        return expand ? MathF.Max(flexible, 1) : flexible;
    }

    public override float childPreferredWidth => TemplateSize(true, static t => t.preferredWidth);
    public override float childMinWidth => TemplateSize(true, static t => t.minWidth);
    public override float childPreferredHeight => TemplateSize(false, static t => t.preferredHeight);
    public override float childMinHeight => TemplateSize(false, static t => t.minHeight);
    public override float childFlexibleWidth => TemplateFlexible(true);
    public override float childFlexibleHeight => TemplateFlexible(false);

    protected override void OnDisable()
    {
        ReleaseSizeCache();
        base.OnDisable();
    }
}
