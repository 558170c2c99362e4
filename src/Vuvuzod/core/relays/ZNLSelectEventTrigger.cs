using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Select events of its object to Lua.</summary>
public sealed class ZNLSelectEventTrigger : ZNLSingleEventTrigger, ISelectHandler
{
    public void OnSelect(BaseEventData eventData) => Execute(UIEventKind.Select, eventData);
}
