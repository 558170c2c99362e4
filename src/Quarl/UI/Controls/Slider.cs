/*
 * Turns pointer drags and move events into a number and shows that number through the anchors of
 * the fill and handle. Set is the one place that stores the value: it clamps, skips unchanged
 * input, redraws, and then raises OnValueChanged if asked to. OnPointerDown either records where
 * the handle was grabbed or jumps to the pressed point, and OnDrag continues through UpdateDrag.
 * Both UpdateDrag and OnMove write NormalizedValue, which maps 0..1 onto the limits and ends in
 * Set. Direction matters only when reading input and placing anchors, so the stored value does not
 * depend on it.
 */
using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging a handle or
/// pressing along the track. The fill rectangle stretches from the start to the value; the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? _fillRect, _handleRect;
    private SlideDirection _direction;
    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    /// <summary>
    /// Pointer position minus handle centre, in the track's local space, taken at the press.
    /// UpdateDrag subtracts it; it stays zero after a press on the bare track.
    /// </summary>
    private Vector2 _grabOffset;

    [SerializedField]
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    [SerializedField]
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    [SerializedField]
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Re-clamping to a new limit can change the value and so raise OnValueChanged. The extra
    /// redraw covers a value that still fits, where Set returns early although its place moved: 5
    /// sits at 0.5 in 0..10 but at 0.75 in -10..10.
    /// </summary>
    [SerializedField]
    public float MinValue { get => _min; set { if (float.IsNaN(value)) return; _min = value; Set(_value, true); UpdateVisuals(); } }
    [SerializedField]
    public float MaxValue { get => _max; set { if (float.IsNaN(value)) return; _max = value; Set(_value, true); UpdateVisuals(); } }
    [SerializedField]
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    [SerializedField]
    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    /// <summary>The value mapped to 0..1 between the limits.</summary>
    public float NormalizedValue
    {
        // Equal limits give 0 instead of dividing by zero. Reversed limits work too: from 10 down
        // to 0, a value of 2.5 gives (2.5 - 10) / (0 - 10) = 0.75.
        get => _max == _min ? 0 : QMath.Clamp01((Value - _min) / (_max - _min));
        set { if (!float.IsNaN(value)) Value = float.Lerp(_min, _max, QMath.Clamp01(value)); }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so reversed limits are
        // sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        // Clamping lets NaN through, and a NaN value would leave the range and poison fill and handle anchors.
        if (float.IsNaN(input)) return;
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        // Needed even after Set, which does not redraw when the value is unchanged.
        UpdateVisuals();
    }

    protected internal override void OnRectDimensionsChanged() => UpdateVisuals();

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        int axis = _direction.Axis();
        bool rev = _direction.Reversed();
        float n = NormalizedValue;
        if (_fillRect is { } fill && EngineObject.IsAlive(fill))
        {
            // Only the anchors along the slide axis are replaced; the cross axis keeps its layout.
            // At 0.25 a reversed fill spans 0.75..1 and the handle sits at 0.75.
            var min = fill.AnchorMin; var max = fill.AnchorMax;
            if (rev) { RectTransform.SetAxis(ref min, axis, 1 - n); RectTransform.SetAxis(ref max, axis, 1); }
            else { RectTransform.SetAxis(ref min, axis, 0); RectTransform.SetAxis(ref max, axis, n); }
            fill.AnchorMin = min; fill.AnchorMax = max;
        }
        if (_handleRect is { } handle && EngineObject.IsAlive(handle))
        {
            var min = handle.AnchorMin; var max = handle.AnchorMax;
            float p = rev ? 1 - n : n;
            RectTransform.SetAxis(ref min, axis, p); RectTransform.SetAxis(ref max, axis, p);
            handle.AnchorMin = min; handle.AnchorMax = max;
        }
    }

    private RectTransform? TrackRect => (_handleRect?.Parent as RectTransform) ?? (_fillRect?.Parent as RectTransform);

    private void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect;
        if (track is null) return;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        if (!Graphic.TryScreenToLocal(track, e.Position, w, h, out var local)) return;
        local -= _grabOffset;
        int axis = _direction.Axis();
        var r = track.Rect;
        float size = RectTransform.Axis(r.Size, axis);
        if (size <= 0) return;
        // With a track starting at -100 and 200 long, a local position of 50 gives 150 / 200 =
        // 0.75, or 0.25 when reversed.
        float n = QMath.Clamp01((RectTransform.Axis(local, axis) - RectTransform.Axis(r.Min, axis)) / size);
        NormalizedValue = _direction.Reversed() ? 1 - n : n;
    }

    private bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Primary;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) { base.OnPointerDown(eventData); return; }
        base.OnPointerDown(eventData);
        // Cleared before the branch, because a track press goes straight to UpdateDrag and would
        // otherwise be shifted by the previous grab.
        _grabOffset = Vector2.Zero;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        // Grabbing the handle keeps it under the pointer where it was taken; pressing the track jumps there.
        if (_handleRect is { } handle && handle.SceneObject.ActiveInHierarchy && TrackRect is { } track &&
            Graphic.TryScreenToLocal(handle, eventData.Position, w, h, out var inHandle) && handle.Rect.Contains(inHandle) &&
            Graphic.TryScreenToLocal(track, eventData.Position, w, h, out var inTrack))
        {
            // Takes handle space through world space into track space, so the centre can be
            // compared with inTrack. The value itself does not change on a grab.
            var centre = handle.LocalToWorld * track.WorldToLocal;
            var c = Vector3.Transform(new Vector3(handle.Rect.Center, 0), centre);
            _grabOffset = inTrack - new Vector2(c.X, c.Y);
        }
        else UpdateDrag(eventData);
    }

    /// <summary>A slider follows the pointer from its first movement, without waiting for the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (CanDrag(eventData)) UpdateDrag(eventData);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        int axis = _direction.Axis();
        // One whole unit in normalized terms: 0..5 gives 0.2, so 2 (0.4) moves to 0.6, which is 3.
        // The floor of 1 avoids dividing by zero when the limits are equal.
        float step = _wholeNumbers ? 1f / MathF.Max(1, MathF.Abs(_max - _min)) : 0.1f;
        float sign = _direction.Reversed() ? -1 : 1;
        float along = axis == 0 ? eventData.MoveVector.X : eventData.MoveVector.Y;
        // A move across the slide axis is left to the base class; one along it is used up here,
        // even when the value is already at its end.
        if (along == 0) { base.OnMove(eventData); return; }
        NormalizedValue += MathF.Sign(along) * sign * step;
        eventData.Use();
    }
}
