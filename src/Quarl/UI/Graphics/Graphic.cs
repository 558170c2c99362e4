using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Base of everything a canvas draws: a mesh built in the rectangle of its object, a colour, a material
/// and a texture. The mesh is rebuilt only after it was marked dirty (vertices) and the material only
/// after that was marked dirty; both happen once per frame at the Layout stage.
/// </summary>
/// <remarks>
/// Graphics are made to be derived from (<see cref="Image"/>, <see cref="RawImage"/> and <see cref="Text"/>
/// too). A subclass builds its own mesh in <see cref="PopulateMesh"/> (calling the base first to edit what
/// it built), picks its material in <see cref="ModifyMaterial"/> and its texture in <see cref="MainTexture"/>,
/// refuses pointer hits in <see cref="IsRaycastLocationValid"/>, and asks for rebuilds with
/// <see cref="MarkVerticesDirty"/>, <see cref="MarkMaterialDirty"/> and <see cref="MarkLayoutDirty"/> (all
/// three may be overridden to notice the requests). Lifecycle overrides must call the base: enabling,
/// disabling and re-parenting keep the graphic registered with its canvas.
/// </remarks>
public abstract partial class Graphic : UIComponent
{
    private static readonly MeshBuilder s_builder = new();

    private Color _color = Color.White;
    private bool _raycastTarget = true;
    private Material? _material;
    private Material? _materialForRendering;
    private Canvas? _canvas;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    internal bool QueuedForRebuild;
    internal bool WarnedTooLarge;

    /// <summary>The mesh of the last rebuild, in local space.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>Base colour, multiplied into every vertex.</summary>
    [SerializedField]
    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; MarkVerticesDirty(); } }
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    [SerializedField]
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The graphic's own material, or null for the default UI material.</summary>
    [SerializedField]
    public Material? Material
    {
        get => _material;
        set { if (!ReferenceEquals(_material, value)) { _material = value; MarkMaterialDirty(); } }
    }

    /// <summary>The material the graphic uses before modifiers: its own or the default one.</summary>
    public Material BaseMaterial => EngineObject.IsAlive(_material) ? _material! : UIDefaultMaterial.Instance;

    /// <summary>The material after the material modifiers on this object had their say.</summary>
    public Material MaterialForRendering
    {
        get
        {
            if (_materialDirty || !EngineObject.IsAlive(_materialForRendering)) UpdateMaterial();
            return _materialForRendering!;
        }
    }

    /// <summary>The texture the mesh samples (null draws white).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas => _canvas;

    /// <summary>Position in its canvas's draw order (0 is drawn first); -1 while not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsMaterialDirty => _materialDirty;

    /// <summary>Raised when the vertices are marked dirty.</summary>
    public event Action<Graphic>? VerticesDirtied;

    /// <summary>Raised when the material is marked dirty.</summary>
    public event Action<Graphic>? MaterialDirtied;

    /// <summary>Raised when the graphic asks for a layout rebuild (its preferred size may have changed).</summary>
    public event Action<Graphic>? LayoutDirtied;

    /// <summary>Marks vertices, material and layout dirty.</summary>
    public void MarkAllDirty()
    {
        MarkLayoutDirty();
        MarkVerticesDirty();
        MarkMaterialDirty();
    }

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public virtual void MarkVerticesDirty()
    {
        _verticesDirty = true;
        if (IsActiveAndEnabled) UISystem.QueueGraphicRebuild(this);
        VerticesDirtied?.Invoke(this);
    }

    /// <summary>Asks for the material to be worked out again before the next draw.</summary>
    public virtual void MarkMaterialDirty()
    {
        _materialDirty = true;
        if (IsActiveAndEnabled) UISystem.QueueGraphicRebuild(this);
        MaterialDirtied?.Invoke(this);
    }

    /// <summary>Asks the layout system to rebuild the layout this graphic takes part in.</summary>
    public virtual void MarkLayoutDirty()
    {
        if (RectTransform is { } rt && IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(rt);
        LayoutDirtied?.Invoke(this);
    }

    /// <summary>Builds the mesh into <paramref name="mesh"/>. The default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void PopulateMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        mesh.AddRectangle(r.Min, r.Max, Vector2.Zero, Vector2.One, _color);
    }

    /// <summary>The rectangle the mesh is built in.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Rebuilds the mesh and material now if they are dirty; answers whether anything was rebuilt.</summary>
    public bool RebuildIfDirty()
    {
        bool any = false;
        if (_verticesDirty) { UpdateGeometry(); any = true; }
        if (_materialDirty) { UpdateMaterial(); any = true; }
        if (any) _canvas?.RootCanvas.MarkBatchesDirty();
        return any;
    }

    private void UpdateGeometry()
    {
        _verticesDirty = false;
        var b = s_builder;
        b.Clear();
        if (RectTransform is { } rt && rt.Rect.Width >= 0 && rt.Rect.Height >= 0) PopulateMesh(b);
        var modifiers = s_meshModifiers;
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        foreach (var m in modifiers)
            if (m is not Component c || c.IsActiveAndEnabled) m.ModifyMesh(b);
        modifiers.Clear();
        b.CopyTo(Mesh);
    }

    /// <summary>
    /// The graphic's own say over the material it draws with, before the material modifiers on its object:
    /// return <paramref name="baseMaterial"/> (the default) or another material. Called when the material
    /// is worked out again, after <see cref="MarkMaterialDirty"/>.
    /// </summary>
    protected virtual Material ModifyMaterial(Material baseMaterial) => baseMaterial;

    private void UpdateMaterial()
    {
        _materialDirty = false;
        var mat = BaseMaterial;
        mat = ModifyMaterial(mat) is { IsDestroyed: false } own ? own : mat;
        var modifiers = s_materialModifiers;
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        foreach (var m in modifiers)
            if (m is not Component c || c.IsActiveAndEnabled) mat = m.GetModifiedMaterial(mat) ?? mat;
        modifiers.Clear();
        _materialForRendering = mat;
        MaterialVersion++;
    }

    /// <summary>Bumped every time the material is worked out again.</summary>
    public int MaterialVersion { get; private set; }

    [ThreadStatic] private static List<IMeshModifier>? t_meshModifiers;
    [ThreadStatic] private static List<IMaterialModifier>? t_materialModifiers;
    private static List<IMeshModifier> s_meshModifiers => t_meshModifiers ??= new();
    private static List<IMaterialModifier> s_materialModifiers => t_materialModifiers ??= new();

    protected override void OnEnable()
    {
        RefreshCanvas();
        MarkAllDirty();
    }

    protected override void OnDisable()
    {
        _canvas?.RootCanvas.MarkOrderDirty();
        Depth = -1;
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActiveAndEnabled) return;
        RefreshCanvas();
        MarkAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged()
    {
        if (IsActiveAndEnabled) RefreshCanvas();
    }

    protected internal override void OnRectDimensionsChanged()
    {
        if (IsActiveAndEnabled) MarkVerticesDirty();
    }

    protected internal override void OnCanvasGroupChanged() => _canvas?.RootCanvas.MarkOrderDirty();

    public override void OnAnimationPropertiesApplied() => MarkAllDirty();

    private void RefreshCanvas()
    {
        var old = _canvas;
        _canvas = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) { _canvas = c; break; }
        }
        old?.RootCanvas.MarkOrderDirty();
        _canvas?.RootCanvas.MarkOrderDirty();
    }
}
