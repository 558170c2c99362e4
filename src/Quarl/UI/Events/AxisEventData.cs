using System.Numerics;

namespace Quarl.UI;

/// <summary>A move event: the direction pressed and the raw axis vector (x right, y up).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDirection { get; set; } = MoveDirection.None;
}
