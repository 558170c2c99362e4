/*
 * Runs one frame of UI input: Process raycasts once, refreshes the data of all three buttons with
 * the result, then sends presses, enter and exit, drags, releases, scroll and keys in that order.
 * Each button's PointerEventData carries its gesture from ProcessPress through ProcessDrag to
 * ProcessRelease, while _pressed tells whether a gesture is open. Hover is tracked on the primary
 * button's data alone. Event data objects are reused between sends, so Used is reset before they
 * go out again. ReleaseAllPointers closes whatever is open when the system is disabled.
 */
using System.Numerics;

namespace Quarl.UI;

public sealed partial class EventSystem
{
    // One set of data per mouse button; they share the position and the entered objects.
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly List<RaycastResult> _hits = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private readonly AxisEventData _axisData;
    private readonly BaseEventData _baseData;

    public EventSystem()
    {
        // The array index doubles as the PointerButton value, which GetPointerData and _pressed
        // rely on. Pointer ids run -1, -2, -3.
        for (int i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerEventData(this) { Button = (PointerButton)i, PointerId = -1 - i };
        _axisData = new AxisEventData(this);
        _baseData = new BaseEventData(this);
    }

    /// <summary>The pointer data of a mouse button as of this frame.</summary>
    public PointerEventData GetPointerData(PointerButton button) => _pointers[(int)button];

    /// <summary>Converts the window position input reports (origin top-left, y down) to UI screen space (origin bottom-left, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window)
    {
        // At a screen height of 600, a window y of 100 becomes 500.
        int h = Engine.Backend?.ScreenHeight ?? 0;
        return new Vector2(window.X, h - window.Y);
    }

    private void Process()
    {
        SendUpdateSelected();
        var position = WindowToScreen(Input.PointerPosition);
        // The first frame has no earlier position, so it reports no movement rather than a jump
        // from the origin.
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        RaycastAll(position, _hits);
        RaycastResult? top = _hits.Count > 0 ? _hits[0] : null;
        var over = top?.SceneObject;

        foreach (var p in _pointers)
        {
            p.Reset();
            p.Position = position;
            p.Delta = delta;
            p.ScrollDelta = Vector2.Zero;
            p.CurrentRaycast = top;
        }

        var primary = _pointers[0];
        // Presses come before drags and releases so that a button pressed and released within one
        // frame still makes a complete click.
        for (int b = 0; b < _pointers.Length; b++)
        {
            var p = _pointers[b];
            if (Input.GetPointerDown(b)) ProcessPress(p, over);
        }
        ProcessEnterExit(primary, over);
        for (int b = 0; b < _pointers.Length; b++)
        {
            var p = _pointers[b];
            ProcessDrag(p);
            if (Input.GetPointerUp(b)) ProcessRelease(p, over);
        }

        var scroll = Input.ScrollDelta;
        if (scroll != Vector2.Zero)
        {
            primary.ScrollDelta = scroll;
            UIEvents.ExecuteHierarchy(over, primary, UIEventKind.Scroll);
        }

        if (SendNavigationEvents) SendKeyEvents();
    }

    private void SendUpdateSelected()
    {
        var sel = SelectedObject;
        if (sel is null) return;
        _baseData.Reset();
        UIEvents.Execute(sel, _baseData, UIEventKind.UpdateSelected);
    }

    private void ProcessPress(PointerEventData p, SceneObject? over)
    {
        p.EligibleForClick = true;
        // The movement that led up to the press is not part of the gesture; without this, a target
        // that turned the threshold off would start dragging in the press frame.
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PressRaycast = p.CurrentRaycast;

        // A press on something that cannot be selected clears the selection.
        var selectTarget = UIEvents.GetEventHandler(over, UIEventKind.Select);
        // This also runs when another selectable object is pressed: the old selection is gone
        // before PointerDown is sent, so a handler can then select its own object.
        if (!ReferenceEquals(selectTarget, SelectedObject)) SetSelectedObject(null, p);

        // Falls back to the click handler when nothing takes PointerDown, so objects that only
        // handle clicks can still be clicked.
        var pressed = UIEvents.ExecuteHierarchy(over, p, UIEventKind.PointerDown)
            ?? UIEvents.GetEventHandler(over, UIEventKind.PointerClick);
        float now = GameTime.UnscaledTime;
        // The time is measured from the previous press, not from the first of the series. With a
        // 0.3 second limit, presses on one object at 1.0, 1.2 and 1.6 count 1, 2 and 1.
        if (pressed is not null && ReferenceEquals(pressed, p.LastPress) && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.RawPointerPress = over;

        // Set before InitializePotentialDrag is sent, so that the handler can turn it off, as
        // Slider does.
        p.UseDragThreshold = true;
        p.PointerDrag = UIEvents.GetEventHandler(over, UIEventKind.Drag);
        if (p.PointerDrag is not null) UIEvents.Execute(p.PointerDrag, p, UIEventKind.InitializePotentialDrag);
        _pressed[(int)p.Button] = true;
    }

    /// <summary>
    /// Indexed by button; true from ProcessPress until the release. A button-up without a recorded
    /// press is ignored.
    /// </summary>
    private readonly bool[] _pressed = new bool[3];

    private void ProcessDrag(PointerEventData p)
    {
        if (!_pressed[(int)p.Button] || p.PointerDrag is null) return;
        if (!EngineObject.IsAlive(p.PointerDrag)) { p.PointerDrag = null; return; }
        // With a threshold of 10, a move of (6, 8) from the press position is exactly 10 long and
        // starts the drag. Without a threshold, any movement this frame does.
        bool start = p.UseDragThreshold ? (p.Position - p.PressPosition).Length() >= PixelDragThreshold : p.Delta != Vector2.Zero;
        if (!p.Dragging && start)
        {
            UIEvents.Execute(p.PointerDrag, p, UIEventKind.BeginDrag);
            p.Dragging = true;
        }
        if (!p.Dragging) return;
        // Once a drag starts the press no longer becomes a click.
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            // Applies only when different objects took the press and the drag. The pressed one
            // gets its PointerUp now and is forgotten; an object that took both keeps its press
            // and can still be clicked on release.
            UIEvents.Execute(p.PointerPress, p, UIEventKind.PointerUp);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        // A held but motionless pointer sends no Drag; the frame that sends BeginDrag also sends
        // the first Drag if the pointer moved.
        if (p.Delta != Vector2.Zero) UIEvents.Execute(p.PointerDrag, p, UIEventKind.Drag);
    }

    private void ProcessRelease(PointerEventData p, SceneObject? over)
    {
        if (!_pressed[(int)p.Button]) return;
        _pressed[(int)p.Button] = false;
        UIEvents.Execute(p.PointerPress, p, UIEventKind.PointerUp);
        // A click needs the release to resolve to the same handler as the press, so letting go
        // elsewhere cancels it.
        var clickHandler = UIEvents.GetEventHandler(over, UIEventKind.PointerClick);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            UIEvents.Execute(p.PointerPress, p, UIEventKind.PointerClick);
        // Drop goes to what lies under the pointer, before EndDrag reaches the dragged object;
        // PointerDrag is still set, so the drop handler can read what was dragged.
        if (p.PointerDrag is not null && p.Dragging)
            UIEvents.ExecuteHierarchy(over, p, UIEventKind.Drop);
        if (p.PointerDrag is not null && p.Dragging)
            UIEvents.Execute(p.PointerDrag, p, UIEventKind.EndDrag);
        p.EligibleForClick = false;
        // Kept for the click count of the next press; it is null if a drag took the press over.
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came into, stopping at their common parent.</summary>
    private void ProcessEnterExit(PointerEventData p, SceneObject? over)
    {
        if (ReferenceEquals(p.PointerEnter, over) && (over is null || EngineObject.IsAlive(over))) return;
        // The nearest ancestor shared by old and new. Moving from Panel/A/Icon to Panel/B finds
        // Panel, so Icon and A get exit and B gets enter. If the old object is dead it stays null,
        // and the whole chain is left and entered afresh.
        SceneObject? common = null;
        if (over is not null && EngineObject.IsAlive(p.PointerEnter))
        {
            for (var t = p.PointerEnter!.Transform; t is not null && common is null; t = t.Parent)
                if (over.Transform.IsChildOf(t)) common = t.SceneObject;
        }
        // Leave everything hovered that is not above the new object.
        for (int i = 0; i < p.Hovered.Count; i++)
        {
            var h = p.Hovered[i];
            if (common is not null && common.Transform.IsChildOf(h.Transform)) continue;
            if (EngineObject.IsAlive(h)) UIEvents.Execute(h, p, UIEventKind.PointerExit);
        }
        // No lambda here: a closure over a local is allocated on every call of the method, changed or not.
        var hovered = p.Hovered;
        int kept = 0;
        for (int i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            // Compacts the list in place after the exits were sent, which also drops objects that
            // died, including any destroyed by an exit handler.
            if (EngineObject.IsAlive(h) && common is not null && common.Transform.IsChildOf(h.Transform)) hovered[kept++] = h;
        }
        hovered.RemoveRange(kept, hovered.Count - kept);
        p.PointerEnter = over;
        if (over is null) return;
        var entering = _entering;
        entering.Clear();
        for (var t = over.Transform; t is not null && (common is null || !ReferenceEquals(t.SceneObject, common)); t = t.Parent)
            entering.Add(t.SceneObject);
        foreach (var e in entering)
        {
            UIEvents.Execute(e, p, UIEventKind.PointerEnter);
        }
        // The new objects go in front, keeping the list ordered from the deepest object up to the
        // root.
        hovered.InsertRange(0, entering);
        entering.Clear();
    }

    /// <summary>
    /// Reused between calls to avoid allocating, and emptied after use so it does not hold on to
    /// scene objects.
    /// </summary>
    private readonly List<SceneObject> _entering = new();

    private void SendKeyEvents()
    {
        var sel = SelectedObject;
        if (sel is null) return;
        var move = MoveDirection.None;
        var vector = Vector2.Zero;
        // One direction per frame: with several keys down at once, Left wins over Right, then Up,
        // then Down.
        if (Input.GetKeyDown(Key.Left)) { move = MoveDirection.Left; vector = new Vector2(-1, 0); }
        else if (Input.GetKeyDown(Key.Right)) { move = MoveDirection.Right; vector = new Vector2(1, 0); }
        else if (Input.GetKeyDown(Key.Up)) { move = MoveDirection.Up; vector = new Vector2(0, 1); }
        else if (Input.GetKeyDown(Key.Down)) { move = MoveDirection.Down; vector = new Vector2(0, -1); }
        if (move != MoveDirection.None)
        {
            _axisData.Reset();
            _axisData.MoveDirection = move;
            _axisData.MoveVector = vector;
            UIEvents.Execute(sel, _axisData, UIEventKind.Move);
        }
        // Read again because the move handler may have changed the selection; Enter in the same
        // frame then submits the newly selected object.
        sel = SelectedObject;
        if (sel is null) return;
        if (Input.GetKeyDown(Key.Enter))
        {
            _baseData.Reset();
            UIEvents.Execute(sel, _baseData, UIEventKind.Submit);
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            _baseData.Reset();
            UIEvents.Execute(SelectedObject, _baseData, UIEventKind.Cancel);
        }
    }

    /// <summary>Ends presses and drags and leaves entered objects (the event system was disabled mid-gesture).</summary>
    private void ReleaseAllPointers()
    {
        foreach (var p in _pointers)
        {
            if (_pressed[(int)p.Button])
            {
                // The gesture is broken off, so PointerUp and EndDrag are sent but neither a click
                // nor a drop.
                UIEvents.Execute(p.PointerPress, p, UIEventKind.PointerUp);
                if (p.Dragging) UIEvents.Execute(p.PointerDrag, p, UIEventKind.EndDrag);
                _pressed[(int)p.Button] = false;
            }
            p.PointerPress = null;
            p.PointerDrag = null;
            p.Dragging = false;
        }
        var primary = _pointers[0];
        foreach (var h in primary.Hovered)
            if (EngineObject.IsAlive(h)) UIEvents.Execute(h, primary, UIEventKind.PointerExit);
        primary.Hovered.Clear();
        // Forgetting the hovered object makes the next processed frame send enter events again,
        // even if the pointer has not moved.
        primary.PointerEnter = null;
    }
}
