using System.Collections;
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace ZNLFrameworkExt.UI.BookPageTurn;

/// <summary>
/// A book of papers whose pages curl over like paper: it lays the papers out on the two halves of its
/// panel and draws a page turn from a follow point, placing the turning paper's two sides about a fold
/// line, masking what the fold covers with a rotated clipping plane and letting shadows follow the fold.
/// Coordinates are those of the panel: the origin on the spine at mid-height, x to the right, y up.
/// </summary>
public partial class BookPro : UIComponent
{
    public Canvas? canvas;
    public RectTransform? BookPanel;
    public Image? ClippingPlane;
    public Image? Shadow;
    public Image? ShadowLTR;
    public Image? LeftPageShadow;
    public Image? RightPageShadow;
    public RectTransform? LeftPageTransform;
    public RectTransform? RightPageTransform;
    public bool interactable = true;
    public bool enableShadowEffect = true;
    public bool hasTransparentPages = true;
    public int currentPaper;
    public Paper[]? papers;
    public ControlEvent OnFlip { get; } = new();
    public int StartFlippingPaper;
    public int EndFlippingPaper = 1;

    private Image? Left;
    private Image? Right;
    private FlipMode mode;
    private bool pageDragging;
    private bool tweening;
    private bool isJustEnabled;
    private float radius1, radius2;
    private Vector3 sb, st, c, ebr, ebl, f;

    /// <summary>The paper whose front lies on the right; setting it lays the pages out again.</summary>
    public int CurrentPaper
    {
        get => currentPaper;
        set
        {
            if (value == currentPaper) return;
            currentPaper = Math.Clamp(value, StartFlippingPaper, Math.Max(StartFlippingPaper, EndFlippingPaper + 1));
            UpdatePages();
        }
    }

    public int PaperCount => papers?.Length ?? 0;
    public Vector3 EndBottomRight => ebr;
    public Vector3 EndBottomLeft => ebl;
    public Vector3 SpineBottom => sb;
    public Vector3 SpineTop => st;
    public Vector3 FoldCorner => c;
    public Vector3 FollowPoint => f;
    public FlipMode Mode => mode;
    public bool IsDragging => pageDragging;
    public bool IsTweening => tweening;
    public float PageWidthRadius => radius1;
    public float PageDiagonalRadius => radius2;
    public Image? TurningLeft => Left;
    public Image? TurningRight => Right;

    protected override void OnEnable()
    {
        isJustEnabled = true;
        StartTask(SetUpAtEndOfFrame());
    }

    private IEnumerator SetUpAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        if (isJustEnabled) SetUp();
    }

    /// <summary>Finds the canvas, lays the pages out, works out the book's points and sizes the clipping plane and shadows.</summary>
    public void SetUp()
    {
        isJustEnabled = false;
        canvas = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } cv) canvas = cv;
        UpdatePages();
        if (!EngineObject.IsAlive(BookPanel)) return;
        var size = BookPanel!.Rect.Size;
        float w = size.X, h = size.Y;
        sb = new Vector3(0, -h / 2, 0);
        st = new Vector3(0, h / 2, 0);
        ebr = new Vector3(w / 2, -h / 2, 0);
        ebl = new Vector3(-w / 2, -h / 2, 0);
        radius1 = Vector3.Distance(sb, ebr);
        radius2 = MathF.Sqrt(w / 2 * (w / 2) + h * h);
        float pw = w / 2;
        float sh = pw / 2 + MathF.Sqrt(pw * pw + h * h);
        Size(ClippingPlane, new Vector2(w + h, 3 * h), null);
        Size(Shadow, new Vector2(pw, sh), new Vector2(1, pw / 2 / sh));
        Size(LeftPageShadow, new Vector2(pw, sh), new Vector2(1, pw / 2 / sh));
        Size(ShadowLTR, new Vector2(pw, sh), new Vector2(0, pw / 2 / sh));
        Size(RightPageShadow, new Vector2(pw, sh), new Vector2(0, pw / 2 / sh));
    }

    private static void Size(Image? image, Vector2 size, Vector2? pivot)
    {
        if (!EngineObject.IsAlive(image) || image!.RectTransform is not { } rt) return;
        rt.SizeDelta = size;
        if (pivot is { } p) rt.Pivot = p;
    }

    /// <summary>A world point in the panel's space, flattened onto its plane.</summary>
    public Vector3 transformPoint(Vector3 global)
    {
        if (!EngineObject.IsAlive(BookPanel)) return global with { Z = 0 };
        var local = BookPanel!.InverseTransformPoint(global);
        return local with { Z = 0 };
    }

    /// <summary>A pointer's screen position (pixels from the bottom-left) in the panel's space.</summary>
    public Vector3 transformPointMousePosition(Vector3 mouseScreenPos)
    {
        var root = canvas ?? BookPanel?.SceneObject.GetComponentInParent<Canvas>();
        if (root?.EffectiveCamera is { } cam)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(mouseScreenPos.X, mouseScreenPos.Y, root.PlaneDistance));
            return transformPoint(world);
        }
        // An overlay canvas lays its objects out in screen pixels.
        return transformPoint(new Vector3(mouseScreenPos.X, mouseScreenPos.Y, 0));
    }

    private Vector3 PointerInBook() => transformPointMousePosition(new Vector3(Camera.PointerScreenPosition, 0));

    private Vector3 ToWorld(Vector3 panelPoint) => EngineObject.IsAlive(BookPanel) ? BookPanel!.TransformPoint(panelPoint) : panelPoint;

    private Quaternion PanelRotation(float degrees)
    {
        var z = QMath.Euler(0, 0, degrees);
        return EngineObject.IsAlive(BookPanel) ? BookPanel!.Rotation * z : z;
    }

    protected override void Update()
    {
        if (!pageDragging || !interactable) return;
        f = Vector3.Lerp(f, PointerInBook(), QMath.Clamp01(GameTime.DeltaTime * 10f));
        if (mode == FlipMode.RightToLeft) UpdateBookRTLToPoint(f, mode);
        else UpdateBookLTRToPoint(f);
    }
}
