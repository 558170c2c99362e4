/*
 * Turns an event kind into a typed call on one handler, and into the interface type that marks an
 * object as able to take that kind. Execute in the other half of the class runs Invoke on each
 * enabled handler of a single object, while CanHandle uses HandlerType to search up the hierarchy
 * for an object to send to. The two switches must pair the same kind with the same interface. If
 * they disagreed, ExecuteHierarchy could pick an object and return it as the handler although no
 * method on it ran.
 */
namespace Quarl.UI;

public static partial class UIEvents
{
    /// <summary>Calls the handler method of <paramref name="kind"/> on <paramref name="h"/>; false when it does not handle that kind.</summary>
    private static bool Invoke(IUIEventHandler h, UIEventKind kind, BaseEventData data)
    {
        // Direct calls, no delegates: events such as update-selected go out every frame.
        switch (kind)
        {
            // The interface test comes before the cast, so a component that doesn't take this kind
            // answers false whatever type the data has. With a matching handler, data of the wrong
            // type throws InvalidCastException, which Execute logs and still counts as handled.
            case UIEventKind.PointerEnter:
                if (h is not IPointerEnterHandler pointerEnter) return false;
                pointerEnter.OnPointerEnter((PointerEventData)data);
                return true;
            case UIEventKind.PointerExit:
                if (h is not IPointerExitHandler pointerExit) return false;
                pointerExit.OnPointerExit((PointerEventData)data);
                return true;
            case UIEventKind.PointerDown:
                if (h is not IPointerDownHandler pointerDown) return false;
                pointerDown.OnPointerDown((PointerEventData)data);
                return true;
            case UIEventKind.PointerUp:
                if (h is not IPointerUpHandler pointerUp) return false;
                pointerUp.OnPointerUp((PointerEventData)data);
                return true;
            // A component may implement several handler interfaces, but only the one for this kind
            // is called. One with both down and click handlers gets OnPointerClick here and needs
            // a separate PointerDown send for the other.
            case UIEventKind.PointerClick:
                if (h is not IPointerClickHandler pointerClick) return false;
                pointerClick.OnPointerClick((PointerEventData)data);
                return true;
            case UIEventKind.Drag:
                if (h is not IDragHandler drag) return false;
                drag.OnDrag((PointerEventData)data);
                return true;
            case UIEventKind.Drop:
                if (h is not IDropHandler drop) return false;
                drop.OnDrop((PointerEventData)data);
                return true;
            case UIEventKind.Scroll:
                if (h is not IScrollHandler scroll) return false;
                scroll.OnScroll((PointerEventData)data);
                return true;
            // The data goes on without a cast, so any BaseEventData will do, a PointerEventData
            // included.
            case UIEventKind.UpdateSelected:
                if (h is not IUpdateSelectedHandler updateSelected) return false;
                updateSelected.OnUpdateSelected(data);
                return true;
            case UIEventKind.Select:
                if (h is not ISelectHandler select) return false;
                select.OnSelect(data);
                return true;
            case UIEventKind.Deselect:
                if (h is not IDeselectHandler deselect) return false;
                deselect.OnDeselect(data);
                return true;
            // Move is the one kind that needs AxisEventData; pointer data sent with it fails at
            // the cast.
            case UIEventKind.Move:
                if (h is not IMoveHandler move) return false;
                move.OnMove((AxisEventData)data);
                return true;
            // The handler gets the sender's own data object, so turning off UseDragThreshold in it
            // is visible to the sender after the call.
            case UIEventKind.InitializePotentialDrag:
                if (h is not IInitializePotentialDragHandler initializePotentialDrag) return false;
                initializePotentialDrag.OnInitializePotentialDrag((PointerEventData)data);
                return true;
            case UIEventKind.BeginDrag:
                if (h is not IBeginDragHandler beginDrag) return false;
                beginDrag.OnBeginDrag((PointerEventData)data);
                return true;
            // Tested apart from IDragHandler: a component that implements only that one gets false
            // here and never hears that the drag ended.
            case UIEventKind.EndDrag:
                if (h is not IEndDragHandler endDrag) return false;
                endDrag.OnEndDrag((PointerEventData)data);
                return true;
            case UIEventKind.Submit:
                if (h is not ISubmitHandler submit) return false;
                submit.OnSubmit(data);
                return true;
            case UIEventKind.Cancel:
                if (h is not ICancelHandler cancel) return false;
                cancel.OnCancel(data);
                return true;
            // A value outside the enum, such as 17, counts as not handled here, whereas
            // HandlerType throws for it. Execute therefore answers false, but ExecuteHierarchy
            // throws when its start object is alive.
            default:
                return false;
        }
    }

    /// <summary>The handler interface that receives <paramref name="kind"/>.</summary>
    public static Type HandlerType(UIEventKind kind) => kind switch
    {
        UIEventKind.PointerEnter => typeof(IPointerEnterHandler),
        UIEventKind.PointerExit => typeof(IPointerExitHandler),
        UIEventKind.PointerDown => typeof(IPointerDownHandler),
        UIEventKind.PointerUp => typeof(IPointerUpHandler),
        UIEventKind.PointerClick => typeof(IPointerClickHandler),
        UIEventKind.Drag => typeof(IDragHandler),
        UIEventKind.Drop => typeof(IDropHandler),
        UIEventKind.Scroll => typeof(IScrollHandler),
        UIEventKind.UpdateSelected => typeof(IUpdateSelectedHandler),
        UIEventKind.Select => typeof(ISelectHandler),
        UIEventKind.Deselect => typeof(IDeselectHandler),
        UIEventKind.Move => typeof(IMoveHandler),
        UIEventKind.InitializePotentialDrag => typeof(IInitializePotentialDragHandler),
        UIEventKind.BeginDrag => typeof(IBeginDragHandler),
        UIEventKind.EndDrag => typeof(IEndDragHandler),
        UIEventKind.Submit => typeof(ISubmitHandler),
        UIEventKind.Cancel => typeof(ICancelHandler),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
