using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays PointerUp events of its object to Lua.</summary>
public sealed class ZNLPointerUpEventTrigger : ZNLSingleEventTrigger, IPointerUpHandler
{
    public void OnPointerUp(PointerEventData eventData) => Execute(UIEventKind.PointerUp, eventData);
}
