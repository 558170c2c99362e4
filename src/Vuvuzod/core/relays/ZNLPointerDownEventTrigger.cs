using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays PointerDown events of its object to Lua.</summary>
public class ZNLPointerDownEventTrigger : ZNLSingleEventTrigger, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => Execute(UIEventKind.PointerDown, eventData);
}
