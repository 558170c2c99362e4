using System.Numerics;
using Quarl;
using Quarl.UI;

namespace ZNLFrameworkExt.UI.BookPageTurn;

// Starting, drawing and ending a page turn.
public partial class BookPro
{
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Starts a drag of the right page at the pointer, when the book may be turned by pointer now.</summary>
    public void OnMouseDragRightPage()
    {
        if (interactable && !tweening) DragRightPageToPoint(PointerInBook());
    }

    /// <summary>Starts a drag of the left page at the pointer, when the book may be turned by pointer now.</summary>
    public void OnMouseDragLeftPage()
    {
        if (interactable && !tweening) DragLeftPageToPoint(PointerInBook());
    }

    /// <summary>Lets go of a dragged page: it completes its turn or falls back.</summary>
    public void OnMouseRelease()
    {
        if (interactable) ReleasePage();
    }

    private Image? ImageOf(SceneObject? page) => EngineObject.IsAlive(page) ? page!.GetComponent<Image>() : null;

    public void DragRightPageToPoint(Vector3 point)
    {
        if (currentPaper > EndFlippingPaper) return;
        if (papers is null || currentPaper < 0 || currentPaper >= papers.Length) return;
        pageDragging = true;
        mode = FlipMode.RightToLeft;
        f = point;
        SetPivot(ClippingPlane, new Vector2(1, 0.35f));
        currentPaper += 1;
        UpdatePages();
        BeginTurnSides(papers[currentPaper - 1], RightPageTransform, leftPivot: new Vector2(0, 0), rightFirst: false);
        if (enableShadowEffect) SetActive(Shadow, true);
        ActivateClippingPlane();
        UpdateBookRTLToPoint(f, mode);
    }

    public void DragLeftPageToPoint(Vector3 point)
    {
        if (currentPaper <= StartFlippingPaper) return;
        if (papers is null || currentPaper - 1 < 0 || currentPaper - 1 >= papers.Length) return;
        pageDragging = true;
        mode = FlipMode.LeftToRight;
        f = point;
        UpdatePages();
        SetPivot(ClippingPlane, new Vector2(0, 0.35f));
        BeginTurnSides(papers[currentPaper - 1], LeftPageTransform, leftPivot: new Vector2(1, 0), rightFirst: true);
        if (enableShadowEffect) SetActive(ShadowLTR, true);
        ActivateClippingPlane();
        UpdateBookLTRToPoint(f);
    }

    public void DragLeftPageToPointBack(Vector3 point)
    {
        if (currentPaper <= StartFlippingPaper) return;
        if (papers is null || currentPaper - 1 < 0 || currentPaper - 1 >= papers.Length) return;
        pageDragging = true;
        mode = FlipMode.LeftToRightBack;
        f = point;
        SetPivot(ClippingPlane, new Vector2(1, 0.35f));
        UpdatePages();
        BeginTurnSides(papers[currentPaper - 1], RightPageTransform, leftPivot: new Vector2(0, 0), rightFirst: false);
        if (enableShadowEffect) SetActive(Shadow, true);
        ActivateClippingPlane();
        UpdateBookRTLToPoint(f, mode);
    }

    // The turning paper's front is the Left side and its back the Right side; both start at a resting place.
    private void BeginTurnSides(Paper? paper, RectTransform? restingAt, Vector2 leftPivot, bool rightFirst)
    {
        Left = ImageOf(paper?.Front);
        Right = ImageOf(paper?.Back);
        if (Right is { } r)
        {
            BookUtility.ShowPage(r.SceneObject);
            if (rightFirst) r.Transform.SetAsFirstSibling();
            PlaceAtRest(r, restingAt);
        }
        if (Left is { } l)
        {
            BookUtility.ShowPage(l.SceneObject);
            l.SceneObject.SetActive(true);
            SetPivot(l, leftPivot);
            PlaceAtRest(l, restingAt);
        }
    }

    private static void PlaceAtRest(Image image, RectTransform? restingAt)
    {
        if (!EngineObject.IsAlive(restingAt)) return;
        image.Transform.Position = restingAt!.Position;
        image.Transform.Rotation = restingAt.Rotation;
    }

    private void ActivateClippingPlane()
    {
        if (!EngineObject.IsAlive(ClippingPlane)) return;
        ClippingPlane!.SceneObject.SetActive(true);
        // The turn draws over both resting sides.
        ClippingPlane.Transform.SetAsLastSibling();
    }

    private static void SetPivot(Graphic? g, Vector2 pivot)
    {
        if (EngineObject.IsAlive(g) && g!.RectTransform is { } rt) rt.Pivot = pivot;
    }

    private static void SetActive(Graphic? g, bool active)
    {
        if (EngineObject.IsAlive(g)) g!.SceneObject.SetActive(active);
    }

    /// <summary>The turning corner: <paramref name="follow"/> kept within a page width of the spine bottom and a page diagonal of the spine top.</summary>
    public Vector3 Calc_C_Position(Vector3 follow)
    {
        var p = follow;
        var fromBottom = p - sb;
        if (fromBottom.Length() > radius1) p = sb + Vector3.Normalize(fromBottom) * radius1;
        var fromTop = p - st;
        if (fromTop.Length() > radius2) p = st + Vector3.Normalize(fromTop) * radius2;
        return p;
    }

    // The fold: t0 the midpoint of the corner and the book corner it left, t1 where the fold meets the
    // book's bottom, and the angle of the fold from t0 to t1 in degrees.
    private (Vector3 T1, float Angle) Fold(Vector3 corner, Vector3 bookCorner, bool rightToLeft)
    {
        var t0 = (corner + bookCorner) / 2f;
        float dx = bookCorner.X - t0.X, dy = bookCorner.Y - t0.Y;
        float x = MathF.Abs(dx) < 1e-6f ? t0.X : t0.X - dy * MathF.Tan(MathF.Atan2(dy, dx));
        if (rightToLeft ? x < sb.X : x > sb.X) x = sb.X;
        var t1 = new Vector3(x, sb.Y, 0);
        var d = t1 - t0;
        // A corner on the bottom edge gives a vertical fold through t0 = t1; its direction is straight down.
        float angle = d.LengthSquared() < 1e-10f ? (rightToLeft ? -90.001f : -89.999f) : MathF.Atan2(d.Y, d.X) * Rad2Deg;
        return (t1, angle);
    }

    /// <summary>Draws a right-to-left turn (or a turn back in <see cref="FlipMode.LeftToRightBack"/>) with the corner following <paramref name="followLocation"/>.</summary>
    public void UpdateBookRTLToPoint(Vector3 followLocation, FlipMode modeType = FlipMode.RightToLeft)
    {
        mode = modeType;
        f = followLocation;
        if (enableShadowEffect)
        {
            UnderClip(Shadow, atOrigin: true);
            UnderTurning(ShadowLTR, Left);
        }
        // The sides hang under the clipping plane from the last draw; they leave it before it moves, so
        // the flat side keeps its place.
        ReturnSidesToPanel();
        c = Calc_C_Position(followLocation);
        var (t1, a) = Fold(c, ebr, rightToLeft: true);
        if (a >= -90) a -= 180;
        float r = a + 90;
        Place(ClippingPlane, t1, r);
        Place(RightPageShadow, t1, r);
        if (EngineObject.IsAlive(ClippingPlane))
        {
            var clip = ClippingPlane!.Transform;
            if (Right is { } right)
            {
                right.Transform.SetParent(clip, true);
                right.Transform.Position = ToWorld(c);
                var ct1 = t1 - c;
                right.Transform.LocalRotation = QMath.Euler(0, 0, MathF.Atan2(ct1.Y, ct1.X) * Rad2Deg - r);
            }
            if (Left is { } left)
            {
                left.Transform.SetParent(clip, true);
                left.Transform.SetAsFirstSibling();
            }
        }
        if (enableShadowEffect && Right is not null && EngineObject.IsAlive(Shadow)) Shadow!.Transform.SetParent(Right.Transform, true);
    }

    /// <summary>Draws a left-to-right turn with the corner following <paramref name="followLocation"/>.</summary>
    public void UpdateBookLTRToPoint(Vector3 followLocation)
    {
        mode = FlipMode.LeftToRight;
        f = followLocation;
        if (enableShadowEffect)
        {
            UnderClip(ShadowLTR, atOrigin: true);
            if (Right is not null && EngineObject.IsAlive(Shadow))
            {
                Shadow!.SceneObject.SetActive(true);
                Shadow.Transform.SetParent(Right.Transform, true);
                Anchor(Shadow);
            }
        }
        ReturnSidesToPanel();
        c = Calc_C_Position(followLocation);
        var (t1, a) = Fold(c, ebl, rightToLeft: false);
        if (a < 0) a += 180;
        float r = a - 90;
        Place(ClippingPlane, t1, r);
        Place(LeftPageShadow, t1, r);
        if (EngineObject.IsAlive(ClippingPlane))
        {
            var clip = ClippingPlane!.Transform;
            if (Left is { } left)
            {
                left.Transform.SetParent(clip, true);
                left.Transform.Position = ToWorld(c);
                var ct1 = t1 - c;
                left.Transform.LocalRotation = QMath.Euler(0, 0, MathF.Atan2(ct1.Y, ct1.X) * Rad2Deg - 180 - r);
            }
            if (Right is { } right)
            {
                right.Transform.SetParent(clip, true);
                right.Transform.SetAsFirstSibling();
            }
        }
        if (enableShadowEffect && Left is not null && EngineObject.IsAlive(ShadowLTR)) ShadowLTR!.Transform.SetParent(Left.Transform, true);
    }

    private void UnderClip(Image? shadow, bool atOrigin)
    {
        if (!EngineObject.IsAlive(shadow) || !EngineObject.IsAlive(ClippingPlane)) return;
        shadow!.Transform.SetParent(ClippingPlane!.Transform, true);
        if (!atOrigin) return;
        shadow.Transform.LocalPosition = Vector3.Zero;
        shadow.Transform.LocalRotation = Quaternion.Identity;
    }

    private static void UnderTurning(Image? shadow, Image? side)
    {
        if (!EngineObject.IsAlive(shadow) || side is null) return;
        shadow!.Transform.SetParent(side.Transform, true);
        Anchor(shadow);
        shadow.SceneObject.SetActive(true);
    }

    private void Place(Image? image, Vector3 panelPoint, float degrees)
    {
        if (!EngineObject.IsAlive(image)) return;
        image!.Transform.Rotation = PanelRotation(degrees);
        image.Transform.Position = ToWorld(panelPoint);
    }

    /// <summary>Ends a drag: the page completes its turn when the corner is nearer the far side, else it falls back; both animate.</summary>
    public void ReleasePage()
    {
        if (!pageDragging) return;
        pageDragging = false;
        float dL = Vector3.Distance(c, ebl), dR = Vector3.Distance(c, ebr);
        bool back = (mode == FlipMode.RightToLeft && dR < dL) || (mode == FlipMode.LeftToRight && dR > dL);
        if (back) TweenBack();
        else TweenForward();
    }

    private void DrawTurn(Vector3 point)
    {
        if (mode == FlipMode.RightToLeft) UpdateBookRTLToPoint(point, mode);
        else UpdateBookLTRToPoint(point);
    }

    private void TweenForward()
    {
        tweening = true;
        var target = (mode == FlipMode.RightToLeft ? ebl : ebr) * 0.98f;
        var turning = mode;
        Tween.ValueTo(SceneObject, f, target, 0.3f, p => { mode = turning; DrawTurn(p); }, () =>
        {
            Flip();
            tweening = false;
        });
    }

    private void TweenBack()
    {
        tweening = true;
        var turning = mode;
        var target = (mode == FlipMode.RightToLeft ? ebr : ebl) * 0.98f;
        Tween.ValueTo(SceneObject, f, target, 0.3f, p => { mode = turning; DrawTurn(p); }, () =>
        {
            ReturnSidesToPanel();
            tweening = false;
            SetActive(Shadow, false);
            SetActive(ShadowLTR, false);
            if (turning == FlipMode.RightToLeft) currentPaper -= 1;
            UpdatePages();
            SetActive(ClippingPlane, false);
        });
    }

    private void ReturnSidesToPanel()
    {
        if (!EngineObject.IsAlive(BookPanel)) return;
        if (Left is { } l && EngineObject.IsAlive(l)) l.Transform.SetParent(BookPanel, true);
        if (Right is { } r && EngineObject.IsAlive(r)) r.Transform.SetParent(BookPanel, true);
    }

    /// <summary>Finishes a turn: the papers move on (or back), the sides return to the panel and <see cref="OnFlip"/> is raised.</summary>
    public void Flip()
    {
        pageDragging = false;
        if (mode is FlipMode.LeftToRight or FlipMode.LeftToRightBack) currentPaper -= 1;
        SetPivot(Left, Vector2.Zero);
        // The shadows hang under the turning sides; they go back to the panel before the sides are laid out.
        if (EngineObject.IsAlive(BookPanel))
        {
            if (EngineObject.IsAlive(Shadow)) Shadow!.Transform.SetParent(BookPanel, true);
            if (EngineObject.IsAlive(ShadowLTR)) ShadowLTR!.Transform.SetParent(BookPanel, true);
        }
        ReturnSidesToPanel();
        UpdatePages();
        SetActive(Shadow, false);
        SetActive(ShadowLTR, false);
        SetActive(ClippingPlane, false);
        OnFlip.Invoke();
    }
}
