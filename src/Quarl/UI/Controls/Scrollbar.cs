using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// A handle that covers <see cref="Size"/> of its track and sits at <see cref="Value"/> (0..1): dragged,
/// or stepped by a page when the track is pressed beside it. Scroll views drive and listen to it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private RectTransform? _handleRect;
    private SlideDirection _direction;
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _grabOffset;

    [SerializedField]
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    [SerializedField]
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle, 0 to 1 (snapped to steps when <see cref="NumberOfSteps"/> is above 1).</summary>
    [SerializedField]
    public float Value
    {
        get
        {
            float v = _value;
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The part of the track the handle covers, 0 to 1.</summary>
    [SerializedField]
    public float Size { get => _size; set { if (float.IsNaN(value)) return; value = QMath.Clamp01(value); if (_size != value) { _size = value; UpdateVisuals(); } } }

    /// <summary>Number of distinct positions (0 or 1: continuous).</summary>
    [SerializedField]
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    public ControlEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        // Clamping lets NaN through; it would leave the 0..1 range and poison the handle's anchors.
        if (float.IsNaN(v)) return;
        v = QMath.Clamp01(v);
        float before = Value;
        _value = v;
        if (before == Value) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnRectDimensionsChanged() => UpdateVisuals();

    public void UpdateVisuals()
    {
        if (_handleRect is not { } handle || !EngineObject.IsAlive(handle)) return;
        int axis = _direction.Axis();
        float start = Value * (1 - _size);
        if (_direction.Reversed()) start = 1 - start - _size;
        var min = handle.AnchorMin; var max = handle.AnchorMax;
        RectTransform.SetAxis(ref min, axis, start);
        RectTransform.SetAxis(ref max, axis, start + _size);
        handle.AnchorMin = min; handle.AnchorMax = max;
    }

    private RectTransform? TrackRect => _handleRect?.Parent as RectTransform;

    private bool TryTrackPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        return TrackRect is { } track && Graphic.TryScreenToLocal(track, screen, w, h, out local);
    }

    private bool CanDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Primary;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!CanDrag(eventData) || _handleRect is not { } handle || TrackRect is not { } track) return;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        if (Graphic.TryScreenToLocal(handle, eventData.Position, w, h, out var inHandle) && handle.Rect.Contains(inHandle))
        {
            _grabOffset = inHandle - handle.Rect.Center;
            return;
        }
        // Pressing the track beside the handle moves a page towards the pointer.
        if (!TryTrackPoint(eventData.Position, out var local)) return;
        int axis = _direction.Axis();
        var m = handle.LocalToWorld * track.WorldToLocal;
        var c = Vector3.Transform(new Vector3(handle.Rect.Center, 0), m);
        float towards = MathF.Sign(RectTransform.Axis(local, axis) - (axis == 0 ? c.X : c.Y));
        if (_direction.Reversed()) towards = -towards;
        float page = _steps > 1 ? 1f / (_steps - 1) : _size;
        Value = Value + towards * page;
        _grabOffset = Vector2.Zero;
    }

    /// <summary>A scrollbar follows the pointer from its first movement, without waiting for the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData) || TrackRect is not { } track || !TryTrackPoint(eventData.Position, out var local)) return;
        local -= _grabOffset;
        int axis = _direction.Axis();
        var r = track.Rect;
        float free = RectTransform.Axis(r.Size, axis) * (1 - _size);
        if (free <= 0) return;
        float handleStart = RectTransform.Axis(local, axis) - RectTransform.Axis(r.Min, axis) - RectTransform.Axis(r.Size, axis) * _size * 0.5f;
        float v = QMath.Clamp01(handleStart / free);
        Value = _direction.Reversed() ? 1 - v : v;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        int axis = _direction.Axis();
        float along = axis == 0 ? eventData.MoveVector.X : eventData.MoveVector.Y;
        if (along == 0) { base.OnMove(eventData); return; }
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.1f;
        Value += MathF.Sign(along) * (_direction.Reversed() ? -1 : 1) * step;
        eventData.Use();
    }
}
