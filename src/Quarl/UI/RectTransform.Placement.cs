using System.Numerics;

namespace Quarl.UI;

public sealed partial class RectTransform
{
    /// <summary>
    /// Local x/y are derived from the anchored position. When code moved the transform through its
    /// plain local position instead, the anchored position follows that move before it is used again.
    /// </summary>
    private void AdoptMovedPosition()
    {
        if (!_placed) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy == _writtenLocalXY) return;
        _anchoredPosition += xy - _writtenLocalXY;
        _writtenLocalXY = xy;
    }

    /// <summary>Recomputes size and local position from the parent rectangle; tells listeners and children when the size changed.</summary>
    internal void Recalculate()
    {
        if (IsDestroyed) return;
        AdoptMovedPositionBeforeRecalc();
        var parent = ParentRect;
        var refMin = parent.Min + parent.Size * _anchorMin;
        var refMax = parent.Min + parent.Size * _anchorMax;
        var size = refMax - refMin + _sizeDelta;
        var pivotPoint = refMin + (refMax - refMin) * _pivot + _anchoredPosition;
        var rect = new Rect(-_pivot * size, size);

        var lp = LocalPosition;
        if (lp.X != pivotPoint.X || lp.Y != pivotPoint.Y) LocalPosition = new Vector3(pivotPoint.X, pivotPoint.Y, lp.Z);
        _writtenLocalXY = pivotPoint;
        _placed = true;

        if (rect == _rect) return;
        _rect = rect;
        NotifyDimensionsChanged();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.Recalculate();
    }

    private void AdoptMovedPositionBeforeRecalc()
    {
        if (!_placed) return;
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (xy != _writtenLocalXY) _anchoredPosition += xy - _writtenLocalXY;
    }

    private void NotifyDimensionsChanged()
    {
        var so = SceneObject;
        var list = s_scratch ??= new List<UIComponent>(8);
        list.Clear();
        so.GetComponents(list);
        foreach (var c in list)
            if (IsAlive(c)) c.OnRectDimensionsChanged();
        list.Clear();
        DimensionsChanged?.Invoke(this);
    }

    [ThreadStatic] private static List<UIComponent>? s_scratch;

    // Sibling order is drawing order, and children coming and going change layouts.
    protected override void OnTransformChildrenChanged()
    {
        SceneObject.GetComponentInParent<Canvas>()?.MarkOrderDirty();
    }

    // A child that is shown or hidden takes or gives back space in its parent's layout group.
    protected override void OnEnable() => MarkParentLayout();
    protected override void OnDisable() => MarkParentLayout();

    private void MarkParentLayout()
    {
        if (Parent is RectTransform p && LayoutRebuilder.HasGroup(p)) LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    // Placement follows every move, also of an object that has not woken yet (an inactive clone put
    // under its host), so a rectangle is right when its object is first shown.
    internal override void PlaceUnderNewParent()
    {
        // A move that kept the world position changed the local position: the anchored position is
        // re-derived from it under the new parent. A move that kept local values keeps the anchored position.
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (_placed && xy != _writtenLocalXY)
        {
            var parent = ParentRect;
            var refMin = parent.Min + parent.Size * _anchorMin;
            var refMax = parent.Min + parent.Size * _anchorMax;
            _anchoredPosition = xy - (refMin + (refMax - refMin) * _pivot);
        }
        _placed = false;
        _rect = default;
        Recalculate();
    }
}
