using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays InitializePotentialDrag events of its object to Lua.</summary>
public sealed class ZNLInitializePotentialDragEventTrigger : ZNLSingleEventTrigger, IInitializePotentialDragHandler
{
    public void OnInitializePotentialDrag(PointerEventData eventData) => Execute(UIEventKind.InitializePotentialDrag, eventData);
}
