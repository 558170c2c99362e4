using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays PointerClick events of its object to Lua.</summary>
public sealed class ZNLPointerClickEventTrigger : ZNLSingleEventTrigger, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => Execute(UIEventKind.PointerClick, eventData);
}
