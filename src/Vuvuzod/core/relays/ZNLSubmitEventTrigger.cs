using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Submit events of its object to Lua.</summary>
public sealed class ZNLSubmitEventTrigger : ZNLSingleEventTrigger, ISubmitHandler
{
    public void OnSubmit(BaseEventData eventData) => Execute(UIEventKind.Submit, eventData);
}
