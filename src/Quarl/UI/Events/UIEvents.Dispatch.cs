namespace Quarl.UI;

public static partial class UIEvents
{
    /// <summary>Calls the handler method of <paramref name="kind"/> on <paramref name="h"/>; false when it does not handle that kind.</summary>
    private static bool Invoke(IUIEventHandler h, UIEventKind kind, BaseEventData data)
    {
        return kind switch
        {
            UIEventKind.PointerEnter => h is IPointerEnterHandler x ? Call(() => x.OnPointerEnter((PointerEventData)data)) : false,
            UIEventKind.PointerExit => h is IPointerExitHandler x ? Call(() => x.OnPointerExit((PointerEventData)data)) : false,
            UIEventKind.PointerDown => h is IPointerDownHandler x ? Call(() => x.OnPointerDown((PointerEventData)data)) : false,
            UIEventKind.PointerUp => h is IPointerUpHandler x ? Call(() => x.OnPointerUp((PointerEventData)data)) : false,
            UIEventKind.PointerClick => h is IPointerClickHandler x ? Call(() => x.OnPointerClick((PointerEventData)data)) : false,
            UIEventKind.Drag => h is IDragHandler x ? Call(() => x.OnDrag((PointerEventData)data)) : false,
            UIEventKind.Drop => h is IDropHandler x ? Call(() => x.OnDrop((PointerEventData)data)) : false,
            UIEventKind.Scroll => h is IScrollHandler x ? Call(() => x.OnScroll((PointerEventData)data)) : false,
            UIEventKind.UpdateSelected => h is IUpdateSelectedHandler x ? Call(() => x.OnUpdateSelected((BaseEventData)data)) : false,
            UIEventKind.Select => h is ISelectHandler x ? Call(() => x.OnSelect((BaseEventData)data)) : false,
            UIEventKind.Deselect => h is IDeselectHandler x ? Call(() => x.OnDeselect((BaseEventData)data)) : false,
            UIEventKind.Move => h is IMoveHandler x ? Call(() => x.OnMove((AxisEventData)data)) : false,
            UIEventKind.InitializePotentialDrag => h is IInitializePotentialDragHandler x ? Call(() => x.OnInitializePotentialDrag((PointerEventData)data)) : false,
            UIEventKind.BeginDrag => h is IBeginDragHandler x ? Call(() => x.OnBeginDrag((PointerEventData)data)) : false,
            UIEventKind.EndDrag => h is IEndDragHandler x ? Call(() => x.OnEndDrag((PointerEventData)data)) : false,
            UIEventKind.Submit => h is ISubmitHandler x ? Call(() => x.OnSubmit((BaseEventData)data)) : false,
            UIEventKind.Cancel => h is ICancelHandler x ? Call(() => x.OnCancel((BaseEventData)data)) : false,
            _ => false,
        };

        static bool Call(Action a)
        {
            a();
            return true;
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
