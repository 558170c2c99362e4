using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// A pointer event: where the pointer is and was, which button, what was pressed, entered and dragged.
/// Positions are screen pixels with the origin at the bottom-left and y up.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>0 for the mouse's primary button; touches would count up from here.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the deepest one that takes enter events).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the press (the first with a down or click handler), while pressed.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that took the previous press (double clicks count on it).</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object being dragged (the first with a drag handler under the press).</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The topmost graphic under the pointer this frame, and the one at the press.</summary>
    public RaycastResult? CurrentRaycast { get; set; }
    public RaycastResult? PressRaycast { get; set; }

    /// <summary>The objects the pointer is inside, from the deepest one up.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    /// <summary>
    /// Whether a drag waits until the pointer moved <see cref="EventSystem.PixelDragThreshold"/> from the
    /// press. Set again at every press; an initialize-potential-drag handler turns it off to follow the
    /// pointer from its first movement (sliders and scrollbars do).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }

    /// <summary>Whether the pointer moved since the press (used to start drags).</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>The camera of the canvas under the pointer, or null for screen space.</summary>
    public Camera? EnterEventCamera => CurrentRaycast?.Canvas.EffectiveCamera;

    /// <summary>The camera of the canvas that was pressed, or null for screen space.</summary>
    public Camera? PressEventCamera => PressRaycast?.Canvas.EffectiveCamera;

    public override string ToString() =>
        $"pointer {PointerId} {Button} at {Position} (delta {Delta}) press {PointerPress?.Name ?? "-"} enter {PointerEnter?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} clicks {ClickCount}";
}
