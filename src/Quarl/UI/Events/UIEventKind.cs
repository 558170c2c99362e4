namespace Quarl.UI;

/// <summary>The kinds of UI event, numbered in a fixed order that scripts rely on.</summary>
public enum UIEventKind
{
    /// <summary>Sent when the pointer came over the object or one of its children.</summary>
    PointerEnter = 0,
    /// <summary>Sent when the pointer left the object.</summary>
    PointerExit = 1,
    /// <summary>Sent when a pointer button was pressed over the object.</summary>
    PointerDown = 2,
    /// <summary>Sent when a pointer button pressed over the object was released (wherever the pointer is).</summary>
    PointerUp = 3,
    /// <summary>Sent when a press and release happened over the same object without a drag.</summary>
    PointerClick = 4,
    /// <summary>Sent when the pointer moved while dragging the object.</summary>
    Drag = 5,
    /// <summary>Sent when a drag ended over the object.</summary>
    Drop = 6,
    /// <summary>Sent when the scroll wheel turned over the object.</summary>
    Scroll = 7,
    /// <summary>Sent when once per frame while the object is selected.</summary>
    UpdateSelected = 8,
    /// <summary>Sent when the object became the selected object.</summary>
    Select = 9,
    /// <summary>Sent when the object stopped being the selected object.</summary>
    Deselect = 10,
    /// <summary>Sent when a move (arrow keys) while the object is selected.</summary>
    Move = 11,
    /// <summary>Sent when a press on a draggable object; a drag may follow.</summary>
    InitializePotentialDrag = 12,
    /// <summary>Sent when the pointer moved past the drag threshold with a button held.</summary>
    BeginDrag = 13,
    /// <summary>Sent when the button of a drag was released.</summary>
    EndDrag = 14,
    /// <summary>Sent when the submit key (Enter) while the object is selected.</summary>
    Submit = 15,
    /// <summary>Sent when the cancel key (Escape) while the object is selected.</summary>
    Cancel = 16,
}
