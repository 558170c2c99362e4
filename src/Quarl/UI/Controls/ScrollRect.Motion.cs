/*
 * Moves a scroll view's content: the drag and wheel handlers place it at once, while LateUpdate
 * does what takes time, such as coasting and springing back. Limits are worked out from
 * _viewBounds and _contentBounds, both in the viewport's space, so UpdateBounds has to run before
 * CalculateOffset. While _dragging is set, LateUpdate measures _velocity from the movement; once
 * it is cleared, that velocity drives the coasting. LateUpdate also compares each frame with the
 * last to decide when to refresh the scrollbars and raise OnValueChanged.
 */
using System.Numerics;

namespace Quarl.UI;

public sealed partial class ScrollRect
{
    /// <summary>Recomputes the viewport and content bounds in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || _content is null) { _viewBounds = _contentBounds = default; return; }
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // The content may be rotated or scaled relative to the viewport, so its bounds are the
        // smallest upright box around the four transformed corners.
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var size = new Vector2(maxX - minX, maxY - minY);
        var center = new Vector2(minX + maxX, minY + maxY) * 0.5f;
        // Content smaller than the view is treated as filling it, anchored by its pivot.
        var excess = _viewBounds.Size - size;
        var pivot = _content.Pivot;
        // With a view 100 wide, content 60 wide and pivot X 0, the excess is 40 and the centre
        // moves right by 20, so the left edge stays put and the added width lies to the right.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center - size * 0.5f, size);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return offset;
        if (Horizontal)
        {
            // The bounds are at least as large as the view, so normally only one side can show a
            // gap. For a view from 0 to 100 and content from -50 to 150, a delta of 70 puts the
            // left edge at 20 and the offset is -20.
            float min = _contentBounds.XMin + delta.X, max = _contentBounds.XMax + delta.X;
            if (min > _viewBounds.XMin) offset.X = _viewBounds.XMin - min;
            else if (max < _viewBounds.XMax) offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            float min = _contentBounds.YMin + delta.Y, max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance pulled past an edge into the smaller distance shown, which approaches
    /// viewSize but does not exceed it. A pull of 100 in a view of 100 shows about 35: (1 - 1 /
    /// 1.55) * 100. The sign of the pull is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Movement on a switched-off axis is dropped here, so callers may pass both axes. The bounds
    /// are refreshed after a move because they describe the content where it was.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (_content is null) return;
        var current = _content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// The drag handlers rely on the null check here when they use _content without one of their
    /// own.
    /// </summary>
    private bool CanDrag(PointerEventData e) => e.Button == PointerButton.Primary && IsActiveAndEnabled && _content is not null;

    private bool TryViewPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        return ViewRect is { } v && Graphic.TryScreenToLocal(v, screen, w, h, out local);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing stops a coasting view even if no drag follows.
        if (CanDrag(eventData)) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        UpdateBounds();
        // Measured from the press, not from where the drag threshold was crossed, so the content stays under the pointer.
        if (!TryViewPoint(eventData.PressPosition, out _pointerStart)) return;
        // Stored together with _pointerStart, since OnDrag adds the pointer's travel to this
        // position. _dragging is set only once both are known, so a press that can't be mapped to
        // the view starts no drag.
        _contentStart = _content!.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !CanDrag(eventData) || !TryViewPoint(eventData.Position, out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag rather than added to the last position, so the
        // resistance below is not applied again to an already resisted position.
        var position = _contentStart + (local - _pointerStart);
        // The bounds belong to the current position, so the offset is asked for the difference
        // from it, not for the pointer's travel.
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // The offset has already put the content back at its edge; subtracting the damped
            // distance moves it out again, by less than the pointer went.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left alone, for LateUpdate to coast with.
        if (eventData.Button == PointerButton.Primary) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turns vertically; a view that only scrolls sideways takes it as horizontal.
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y; delta.Y = 0; }
        var position = _content.AnchoredPosition;
        position.X += delta.X * ScrollSensitivity;
        position.Y -= delta.Y * ScrollSensitivity;
        // Elastic content may be scrolled past its edge here; LateUpdate then springs it back.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        // Makes the next LateUpdate refresh the scrollbars and raise OnValueChanged even if
        // nothing moved.
        _hasPrevious = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        float dt = GameTime.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = RectTransform.Axis(offset, axis);
                float v = RectTransform.Axis(_velocity, axis);
                float p = RectTransform.Axis(position, axis);
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // The offset is the remaining way to the edge, so p + off is the resting
                    // position.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // A rate below zero (or not a number) would make the power NaN; above one the speed would grow.
                    float rate = DecelerationRate >= 0 ? MathF.Min(DecelerationRate, 1f) : 0f;
                    // Raising to dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 falls to 135 after one second, whether in one step or many.
                    v *= MathF.Pow(rate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                RectTransform.SetAxis(ref position, axis, p);
                RectTransform.SetAxis(ref _velocity, axis, v);
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var current = _content.AnchoredPosition;
            var newVelocity = (current - _prevPosition) / dt;
            // Blending evens out jerky pointer movement: a frame of 0.02 s takes a fifth of the
            // new speed, and one of 0.1 s or longer takes all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (!_hasPrevious || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            OnValueChanged.Invoke(NormalizedPosition);
        }
        // Stored last, because the speed measurement and the change check above need the previous
        // frame's values.
        _prevPosition = _content.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevious = true;
    }

    private void UpdateScrollbars()
    {
        // Setting a bar's value raises its event, which would come back through
        // SetHorizontalFromBar or SetVerticalFromBar and move the content to the bar's clamped or
        // stepped value. The flag makes those ignore it.
        _updatingScrollbars = true;
        try
        {
            if (_hScrollbar is not null)
            {
                // The handle shrinks as content is pulled past its edge: a view of 100 over
                // content of 400 gives 0.25, but 0.2 when pulled 20 too far.
                _hScrollbar.Size = _contentBounds.Width > 0 ? QMath.Clamp01((_viewBounds.Width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / _contentBounds.Width) : 1;
                _hScrollbar.Value = HorizontalNormalizedPosition;
            }
            if (_vScrollbar is not null)
            {
                _vScrollbar.Size = _contentBounds.Height > 0 ? QMath.Clamp01((_viewBounds.Height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / _contentBounds.Height) : 1;
                _vScrollbar.Value = VerticalNormalizedPosition;
            }
        }
        finally { _updatingScrollbars = false; }
    }

    /// <summary>A critically damped spring step towards <paramref name="target"/>; <paramref name="velocity"/> carries over between frames.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Written as a comparison so a time that is not a number also takes the shortest spring.
        smoothTime = smoothTime > 0.0001f ? smoothTime : 0.0001f;
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x with a fraction that stays between 0 and 1, so a long
        // frame can't make the spring blow up.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step went past the target, from either side: going from 0 to 10, a result
        // of 10.4 is set to 10 and the velocity becomes 0. The division needs a dt above zero,
        // which LateUpdate checks.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
