/*
 * Turns a page without a pointer by feeding the book a moving follow point. FlipPage reuses or
 * adds the one flipper on the book's object, takes the arc's measures from the book's corner
 * points and starts the drag at one edge. Update then carries the point to the opposite edge and
 * ends with the book's Flip and the callback. The corners must already be worked out by the book's
 * SetUp, since they are read only once, at the start.
 */
using System.Numerics;
using Quarl;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>Turns one page of a book by itself over a given time, along a parabola across the book's bottom.</summary>
public class PageFlipper : Component
{
    public float duration;
    public BookPro? book;
    public bool isFlipping;
    public Action? finish;
    public float elapsedTime;
    public float xc;
    public float pageWidth;
    public float pageHeight;
    public FlipMode flipMode;

    /// <summary>Starts an automatic turn of <paramref name="book"/>; <paramref name="OnComplete"/> runs when it has turned.</summary>
    public static void FlipPage(BookPro book, float duration, FlipMode mode, Action? OnComplete)
    {
        ArgumentNullException.ThrowIfNull(book);
        var flipper = book.SceneObject.GetComponent<PageFlipper>() ?? book.SceneObject.AddComponent<PageFlipper>();
        flipper.Enabled = true;
        flipper.book = book;
        flipper.isFlipping = true;
        // Shortened by the current frame's time. A result of zero or less makes the first Update
        // go straight to Flip.
        flipper.duration = duration - GameTime.DeltaTime;
        flipper.finish = OnComplete;
        flipper.xc = (book.EndBottomLeft.X + book.EndBottomRight.X) / 2f;
        flipper.pageWidth = (book.EndBottomRight.X - book.EndBottomLeft.X) / 2f;
        flipper.pageHeight = MathF.Abs(book.EndBottomRight.Y);
        flipper.flipMode = mode;
        flipper.elapsedTime = 0f;
        // Starts 1% inside the outer edge: with xc 0 and pageWidth 400, x is 396 or -396.
        float x = mode == FlipMode.RightToLeft ? flipper.xc + 0.99f * flipper.pageWidth : flipper.xc - 0.99f * flipper.pageWidth;
        var start = new Vector3(x, flipper.Parabola(x), 0);
        switch (mode)
        {
            case FlipMode.RightToLeft: book.DragRightPageToPoint(start); break;
            case FlipMode.LeftToRight: book.DragLeftPageToPoint(start); break;
            default: book.DragLeftPageToPointBack(start); break;
        }
    }

    private float Parabola(float x)
    {
        float u = pageWidth > 0 ? (x - xc) / pageWidth : 0f;
        // Zero at the spine and -pageHeight at both edges; halfway across a page u is 0.5, giving
        // a quarter of that depth.
        return -pageHeight * u * u;
    }

    protected override void Update()
    {
        if (!isFlipping || book is null) return;
        elapsedTime += GameTime.DeltaTime;
        if (elapsedTime < duration)
        {
            // Runs from 1 down to -1, crossing the spine at half time: for a duration of 2, 0.5
            // elapsed gives 0.5 and 1 elapsed gives 0.
            float s = 1f - 2f * elapsedTime / duration;
            float x = flipMode == FlipMode.RightToLeft ? xc + s * pageWidth : xc - s * pageWidth;
            var p = new Vector3(x, Parabola(x), 0);
            if (flipMode == FlipMode.LeftToRight) book.UpdateBookLTRToPoint(p);
            else book.UpdateBookRTLToPoint(p, flipMode);
            return;
        }
        book.Flip();
        isFlipping = false;
        Enabled = false;
        // Cleared before the call, so a callback that starts another turn on this book keeps the
        // new finish it sets.
        var done = finish;
        finish = null;
        done?.Invoke();
    }
}
