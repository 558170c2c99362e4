using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays PointerExit events of its object to Lua.</summary>
public sealed class ZNLPointerExitEventTrigger : ZNLSingleEventTrigger, IPointerExitHandler
{
    public void OnPointerExit(PointerEventData eventData) => Execute(UIEventKind.PointerExit, eventData);
}
