using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// The root of a tree of UI graphics. A root canvas covers the screen (overlay) or a plane in front
/// of a camera and collects the graphics below it into draw batches, which it keeps until something
/// below it changes. A canvas inside another canvas draws as part of it, in hierarchy order, unless it
/// overrides sorting; then it draws on its own at its own sort order.
/// </summary>
public sealed partial class Canvas : UIComponent
{
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenOverlay;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private float _planeDistance = 100f;
    private Camera? _camera;
    private Canvas? _parentCanvas;

    /// <summary>How the canvas is placed when it is a root.</summary>
    [SerializedField]
    public CanvasRenderMode RenderMode { get => _renderMode; set { _renderMode = value; MarkOrderDirty(); } }

    /// <summary>Order among root canvases: higher draws later (on top) and is hit first by pointer events.</summary>
    [SerializedField]
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>For a nested canvas: draw on its own at <see cref="SortingOrder"/> instead of inside its parent canvas.</summary>
    [SerializedField]
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            NotifyHierarchyBelow();
        }
    }

    /// <summary>Screen pixels per canvas unit; the scaler sets it, or code for a constant scale.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Distance of a camera-space canvas from its camera, in world units.</summary>
    [SerializedField]
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }

    /// <summary>The camera a camera-space canvas is placed in front of; null makes it behave as an overlay.</summary>
    [SerializedField]
    public Camera? WorldCamera { get => _camera; set { _camera = value; MarkOrderDirty(); } }

    /// <summary>Sprite pixels per canvas unit at which images show at their natural size.</summary>
    [SerializedField]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The nearest enabled canvas above this one, or null.</summary>
    public Canvas? ParentCanvas => _parentCanvas;

    /// <summary>Whether this canvas collects and draws its own batches: it has no parent canvas or overrides sorting.</summary>
    public bool IsRootCanvas => _parentCanvas is null || _overrideSorting;

    /// <summary>The canvas whose batches contain this canvas's graphics.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && c._parentCanvas is not null) c = c._parentCanvas;
            return c;
        }
    }

    /// <summary>The camera the canvas is drawn with, or null for screen space.</summary>
    public Camera? EffectiveCamera
    {
        get
        {
            var root = this;
            while (root._parentCanvas is not null) root = root._parentCanvas;
            return root._renderMode == CanvasRenderMode.CameraSpace ? root._camera : null;
        }
    }

    internal double SortKey
    {
        get
        {
            var cam = EffectiveCamera;
            // Overlays draw after every camera; camera canvases follow their camera's depth.
            double band = cam is null ? 1e12 : cam.Depth * 1e6;
            return band + _sortingOrder;
        }
    }

    internal CanvasScaler? Scaler;

    protected override void OnEnable()
    {
        // A scaler added before the canvas could not find it then.
        if (Scaler is null && GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) Scaler = scaler;
        RefreshParentCanvas();
        UISystem.AddCanvas(this);
        NotifyHierarchyBelow();
        UpdateScreenPlacement();
    }

    protected override void OnDisable()
    {
        UISystem.RemoveCanvas(this);
        NotifyHierarchyBelow();
        _items.Clear();
        ClearBatches();
    }

    protected override void OnTransformParentChanged()
    {
        RefreshParentCanvas();
        NotifyHierarchyBelow();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        var before = _parentCanvas;
        RefreshParentCanvas();
        if (!ReferenceEquals(before, _parentCanvas)) MarkOrderDirty();
    }

    private void RefreshParentCanvas()
    {
        _parentCanvas = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) { _parentCanvas = c; break; }
        }
    }

    /// <summary>Tells every UI component below (and on) this object that its canvas may have changed.</summary>
    private void NotifyHierarchyBelow()
    {
        var list = new List<UIComponent>();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
            if (!ReferenceEquals(c, this) && EngineObject.IsAlive(c)) c.OnCanvasHierarchyChanged();
        _parentCanvas?.RootCanvas.MarkOrderDirty();
        MarkOrderDirty();
    }

    /// <summary>Keeps a root canvas covering the screen (or its camera's view) at the current scale.</summary>
    internal void UpdateScreenPlacement()
    {
        if (_parentCanvas is not null || RectTransform is not { } rect) return;
        var backend = Engine.Backend;
        int w = backend?.ScreenWidth ?? 0, h = backend?.ScreenHeight ?? 0;
        if (w <= 0 || h <= 0) return;
        Scaler?.ApplyTo(this, w, h);
        var size = new Vector2(w, h) / _scaleFactor;
        var cam = _renderMode == CanvasRenderMode.CameraSpace ? _camera : null;
        if (cam is null)
        {
            var pos = new Vector2(w * 0.5f, h * 0.5f);
            if (rect.SizeDelta != size || rect.AnchoredPosition != pos || rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.Pivot != new Vector2(0.5f))
                rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), size, pos);
            var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
            if (rect.LocalScale != scale) rect.LocalScale = scale;
            if (rect.LocalRotation != Quaternion.Identity) rect.LocalRotation = Quaternion.Identity;
            if (rect.LocalPosition.Z != 0) rect.LocalPosition = rect.LocalPosition with { Z = 0 };
        }
        else
        {
            var ct = cam.Transform;
            var rot = ct.Rotation;
            var center = ct.Position + Vector3.Transform(Vector3.UnitZ, rot) * _planeDistance;
            float worldHeight = cam.Orthographic ? cam.OrthographicSize * 2 : 2 * _planeDistance * MathF.Tan(QMath.Deg2Rad * cam.FieldOfView * 0.5f);
            // The canvas fills the camera's view at the plane: its height in canvas units spans the view's height.
            float unit = worldHeight / size.Y;
            if (rect.SizeDelta != size || rect.AnchoredPosition != new Vector2(center.X, center.Y) || rect.Pivot != new Vector2(0.5f))
                rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), size, new Vector2(center.X, center.Y));
            if (rect.LocalPosition.Z != center.Z) rect.LocalPosition = rect.LocalPosition with { Z = center.Z };
            var scale = new Vector3(unit, unit, unit);
            if (rect.LocalScale != scale) rect.LocalScale = scale;
            if (rect.LocalRotation != rot) rect.LocalRotation = rot;
        }
    }

    /// <summary>Converts a world point of this canvas to screen pixels (y up).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var cam = EffectiveCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
