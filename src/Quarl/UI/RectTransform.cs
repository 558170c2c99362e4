using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle. Two anchors (normalised points
/// of the parent rectangle) give a reference area; <see cref="SizeDelta"/> is how much bigger the
/// rectangle is than that area and <see cref="AnchoredPosition"/> is where its <see cref="Pivot"/> lies
/// relative to the anchors' reference point. Coordinates have y growing upwards.
/// </summary>
public sealed partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _rect = new(-50, -50, 100, 100);
    private Vector2 _writtenLocalXY;
    private bool _placed = true;

    /// <summary>Normalised position in the parent rectangle of the lower-left anchor.</summary>
    [SerializedField]
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Recalculate(); } } }

    /// <summary>Normalised position in the parent rectangle of the upper-right anchor.</summary>
    [SerializedField]
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Recalculate(); } } }

    /// <summary>Position of the pivot relative to the anchors' reference point (the pivot-weighted point between the anchors).</summary>
    [SerializedField]
    public Vector2 AnchoredPosition
    {
        get { AdoptMovedPosition(); return _anchoredPosition; }
        set { AdoptMovedPosition(); if (_anchoredPosition != value) { _anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>How much larger the rectangle is than the area between its anchors.</summary>
    [SerializedField]
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Recalculate(); } } }

    /// <summary>Normalised point of the rectangle that it is placed and rotated by.</summary>
    [SerializedField]
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { AdoptMovedPosition(); _pivot = value; Recalculate(); } } }

    /// <summary>The rectangle in this transform's local space (the pivot is the origin).</summary>
    public Rect Rect { get { AdoptMovedPosition(); return _rect; } }

    /// <summary>The pivot's 3D anchored position; z is the local z position.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var p = AnchoredPosition; return new Vector3(p.X, p.Y, LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); var lp = LocalPosition; if (lp.Z != value.Z) LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The properties a driver currently owns (shown as read-only by tools; layout writes them).</summary>
    public DrivenRectProperties DrivenProperties { get; private set; }

    /// <summary>The component that drives this rectangle, or null.</summary>
    public Component? DrivenBy { get; private set; }

    internal void SetDriven(Component? driver, DrivenRectProperties properties)
    {
        DrivenBy = properties == DrivenRectProperties.None ? null : driver;
        DrivenProperties = properties;
    }

    /// <summary>The rectangle of the parent when it is a rectangle transform; an empty rectangle otherwise.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>
    /// The four corners of the rectangle in world space: lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The four corners in local space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>
    /// Puts both anchors of one axis on a parent edge and places the rectangle <paramref name="inset"/>
    /// away from it with the given <paramref name="size"/>.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        AdoptMovedPosition();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1 : 0;
        SetAxis(ref _anchorMin, axis, anchor);
        SetAxis(ref _anchorMax, axis, anchor);
        SetAxis(ref _sizeDelta, axis, size);
        float pivot = Axis(_pivot, axis);
        SetAxis(ref _anchoredPosition, axis, end ? -inset - size * (1 - pivot) : inset + size * pivot);
        Recalculate();
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on <paramref name="axis"/> without moving its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        float parent = Axis(ParentRect.Size, a);
        SetAxis(ref _sizeDelta, a, size - parent * (Axis(_anchorMax, a) - Axis(_anchorMin, a)));
        Recalculate();
    }

    /// <summary>Sets anchors, pivot, size and position in one step (one recalculation and one notice).</summary>
    public void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; _anchoredPosition = anchoredPosition;
        _placed = false;
        Recalculate();
    }

    /// <summary>Raised after the rectangle changed size or pivot.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    /// <summary>Whether a world-space point falls inside the rectangle (seen along the rectangle's normal).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    internal static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }
}
