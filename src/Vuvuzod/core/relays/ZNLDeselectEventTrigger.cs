using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Deselect events of its object to Lua.</summary>
public sealed class ZNLDeselectEventTrigger : ZNLSingleEventTrigger, IDeselectHandler
{
    public void OnDeselect(BaseEventData eventData) => Execute(UIEventKind.Deselect, eventData);
}
