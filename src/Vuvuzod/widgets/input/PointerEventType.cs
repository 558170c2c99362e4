namespace Vuvuzod.Widgets;

/// <summary>The kinds of pointer event a <see cref="ZNLUIPointerListener"/> hands to Lua (as numbers 0 to 7).</summary>
public enum PointerEventType
{
    Enter = 0,
    Exit = 1,
    Down = 2,
    Up = 3,
    Click = 4,
    Drag = 5,
    BeginDrag = 6,
    EndDrag = 7,
}
