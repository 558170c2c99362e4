using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Move events of its object to Lua.</summary>
public sealed class ZNLMoveEventTrigger : ZNLSingleEventTrigger, IMoveHandler
{
    public void OnMove(AxisEventData eventData) => Execute(UIEventKind.Move, eventData);
}
