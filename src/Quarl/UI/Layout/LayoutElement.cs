/*
 * Holds layout sizes set by hand and reports them unchanged to the layout, so the measuring steps
 * have nothing to work out. Setters go through Set, which asks for a rebuild only on a real
 * change. Enabling, disabling and reparenting also ask for one, as each can change which sizes a
 * group sees.
 */
namespace Quarl.UI;

/// <summary>
/// Overrides the layout sizes of its object. Every value starts at -1 ("not set") and then leaves the
/// axis to the object's other elements (an image's sprite size, a text's preferred size).
/// </summary>
public sealed class LayoutElement : UIComponent, ILayoutElement, ILayoutIgnorer
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    /// <summary>
    /// One above the priority 0 that Text and RawImage report, so values set here win over theirs
    /// by default.
    /// </summary>
    private int _priority = 1;

    [SerializedField]
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    [SerializedField]
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    [SerializedField]
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    [SerializedField]
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    [SerializedField]
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    [SerializedField]
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    [SerializedField]
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    [SerializedField]
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    public void MeasureHorizontal() { }
    public void MeasureVertical() { }

    protected override void OnEnable() => MarkDirty();
    protected override void OnDisable() => MarkDirty();
    protected override void OnTransformParentChanged() => MarkDirty();

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        // Equals treats two NaN floats as equal, unlike the != operator, so assigning NaN again
        // doesn't trigger another rebuild.
        if (field.Equals(value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
