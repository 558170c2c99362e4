namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Move"/>: a move (arrow keys) while the object is selected.</summary>
public interface IMoveHandler : IUIEventHandler
{
    void OnMove(AxisEventData eventData);
}
