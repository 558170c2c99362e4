using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays BeginDrag events of its object to Lua.</summary>
public sealed class ZNLBeginDragEventTrigger : ZNLSingleEventTrigger, IBeginDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Execute(UIEventKind.BeginDrag, eventData);
}
