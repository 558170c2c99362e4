namespace Quarl.UI;

/// <summary>
/// Base of the UI components. Besides the ordinary component lifecycle it receives the notices that
/// only the UI knows about: its rectangle changed size, its canvas hierarchy or canvas groups changed.
/// </summary>
public abstract class UIComponent : Component
{
    /// <summary>The object's rectangle transform, or null when the object has a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Called when the rectangle of this object changed size or pivot.</summary>
    protected internal virtual void OnRectDimensionsChanged() { }

    /// <summary>Called when a canvas group on this object or above it changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>Called when the canvas this object belongs to may have changed (a canvas was enabled, disabled or re-parented above it).</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>Called when an animation wrote this component's fields directly, so cached results must be refreshed.</summary>
    public virtual void OnAnimationPropertiesApplied() { }
}
