using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays PointerEnter events of its object to Lua.</summary>
public sealed class ZNLPointerEnterEventTrigger : ZNLSingleEventTrigger, IPointerEnterHandler
{
    public void OnPointerEnter(PointerEventData eventData) => Execute(UIEventKind.PointerEnter, eventData);
}
