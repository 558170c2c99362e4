using Quarl.UI;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>
/// A page area of a book template: a press on it starts dragging the book's right or left page and the
/// release lets go, as a template binds a page area's pointer events to the book.
/// </summary>
public class BookPointerArea : UIComponent, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public BookPro? book;
    public bool leftPage;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (book is null) return;
        if (leftPage) book.OnMouseDragLeftPage();
        else book.OnMouseDragRightPage();
    }

    public void OnPointerUp(PointerEventData eventData) => book?.OnMouseRelease();

    // Taking the drag keeps a scroll view or another drag handler above the book from stealing it.
    public void OnDrag(PointerEventData eventData) { }
}
