/*
 * Receives the UI events of the scene object it sits on and turns them into text that a test can
 * compare. Each handler passes a fixed kind word and its event data to Add, which keeps the latest
 * pointer data and appends a line carrying the object's name. Events are logged in the order the
 * handlers are called, so the log doubles as a record of dispatch order.
 */
using Quarl.UI;

namespace Quarl.Tests.UI;

/// <summary>Records every UI event it receives as "kind object" lines into a shared log.</summary>
internal sealed class EventRecorder : UIComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    /// <summary>
    /// Replaceable on purpose: giving several recorders one list interleaves their lines, which
    /// shows the order of events across objects.
    /// </summary>
    public List<string> Log = new();
    public PointerEventData? LastPointer;
    public bool Only;   // when set, record only clicks

    /// <summary>
    /// LastPointer is updated before the Only filter, so a muted recorder still exposes data from
    /// events it did not log. It keeps the reference, not a copy.
    /// </summary>
    private void Add(string kind, BaseEventData e)
    {
        if (e is PointerEventData p) LastPointer = p;
        if (!Only || kind == "click") Log.Add($"{kind} {Name}");
    }

    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add($"click", e);
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init-drag", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin-drag", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end-drag", e);
    public void OnDrop(PointerEventData e) => Add("drop", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
    public void OnSelect(BaseEventData e) => Add("select", e);
    public void OnDeselect(BaseEventData e) => Add("deselect", e);
    public void OnSubmit(BaseEventData e) => Add("submit", e);
    public void OnCancel(BaseEventData e) => Add("cancel", e);
    public void OnMove(AxisEventData e) => Add($"move-{e.MoveDirection}", e);
}
