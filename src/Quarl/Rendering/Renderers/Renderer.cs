namespace Quarl;

/// <summary>
/// Base of components that draw something in the world. Cameras draw the renderers of their layers
/// sorted by sorting layer, then <see cref="SortingOrder"/>, then distance (farther first), then the order
/// they were enabled. Per-renderer values go in a property block so many renderers can share one material.
/// </summary>
public abstract partial class Renderer : Component
{
    private static readonly List<Renderer> s_enabled = new();
    private static long s_nextSequence;

    [SerializedField] private Material? _material;
    [SerializedField] private Material?[] _additionalMaterials = [];
    [SerializedField] private string _sortingLayerName = SortingLayers.DefaultName;
    [SerializedField] private int _sortingOrder;
    [SerializedField] private SpriteMaskInteraction _maskInteraction;
    private Material? _instanceMaterial;
    private MaterialPropertyBlock? _block;
    private readonly List<IWillRenderHandler> _willRenderHandlers = new();

    /// <summary>Enabled renderers, in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    /// <summary>When this renderer was last enabled, for a stable tie-break in sorting.</summary>
    internal long Sequence { get; private set; }

    /// <summary>The material drawn with, shared with other renderers; null means the renderer's default.</summary>
    public Material? Material
    {
        get => _instanceMaterial ?? _material;
        set { _material = value; _instanceMaterial = null; }
    }

    /// <summary>The shared material as it was set, also after <see cref="InstanceMaterial"/> made a copy of it; null means the default.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set => Material = value;
    }

    /// <summary>
    /// Every material of the renderer, as set: the shared material first, then the additional ones (a mesh
    /// renderer draws its mesh once more with each, over the first pass; other renderers draw with the
    /// first only). Empty when none is set. Setting it replaces all of them, its first entry becoming the
    /// shared material.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get
        {
            if (_material is null && _additionalMaterials.Length == 0) return [];
            var all = new Material?[1 + _additionalMaterials.Length];
            all[0] = _material;
            _additionalMaterials.CopyTo(all, 1);
            return all;
        }
        set
        {
            value ??= [];
            Material = value.Length > 0 ? value[0] : null;
            _additionalMaterials = value.Length > 1 ? value[1..] : [];
        }
    }

    /// <summary>The materials after the first (see <see cref="SharedMaterials"/>).</summary>
    internal ReadOnlySpan<Material?> AdditionalMaterials => _additionalMaterials;

    /// <summary>A copy of the material that belongs to this renderer alone, made on first read and drawn with from then on.</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_instanceMaterial is { IsDestroyed: false } m) return m;
            var source = _material is { IsDestroyed: false } s ? s : DefaultMaterial;
            _instanceMaterial = new Material(source) { Name = source.Name + " (Instance)" };
            return _instanceMaterial;
        }
    }

    /// <summary>The material used when none is set.</summary>
    protected virtual Material DefaultMaterial => RenderSystem.DefaultWorldMaterial;

    /// <summary>The sorting layer's name; an unknown name is kept but sorts as "Default" (and is reported once).</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
    }

    /// <summary>Drawing position of the sorting layer.</summary>
    public int SortingLayerValue
    {
        get
        {
            int v = SortingLayers.ValueOf(_sortingLayerName);
            if (v >= 0) return v;
            RenderLog.ErrorOnce(this, "layer:" + _sortingLayerName, $"renderer on \"{SceneObject.Name}\" names the unknown sorting layer \"{_sortingLayerName}\"; it sorts as \"Default\"");
            return SortingLayers.ValueOf(SortingLayers.DefaultName);
        }
    }

    /// <summary>Order within the sorting layer: higher draws later, over lower.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>How sprite masks clip this renderer.</summary>
    public SpriteMaskInteraction MaskInteraction { get => _maskInteraction; set => _maskInteraction = value; }

    /// <summary>The renderer's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Raised each time a camera is about to draw this renderer (after the object's <see cref="IWillRenderHandler"/>s).</summary>
    public event Action<Renderer, Camera>? WillRender;

    /// <summary>Whether the renderer keeps per-renderer values.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the renderer's per-renderer values into <paramref name="destination"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    /// <summary>Replaces the renderer's per-renderer values with a copy of <paramref name="block"/> (null removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    internal MaterialPropertyBlock? OwnBlock => _block;

    protected override void OnEnable()
    {
        RenderSystem.EnsureInstalled();
        Sequence = ++s_nextSequence;
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy()
    {
        s_enabled.Remove(this);
        if (_instanceMaterial is { } m) DestroyImmediate(m);
    }

    /// <summary>Whether there is anything to draw now (a sprite, a mesh).</summary>
    protected internal abstract bool HasContent { get; }

    /// <summary>Sends the renderer's draws to the device; the camera's target, viewport and matrices are set.</summary>
    protected internal abstract void Draw(RenderContext context);

    internal void NotifyWillRender(Camera camera)
    {
        SceneObject.GetComponents(_willRenderHandlers);
        foreach (var h in _willRenderHandlers)
        {
            if (h is Component { IsActiveAndEnabled: false }) continue;
            try { h.OnWillRender(this, camera); }
            catch (Exception e) { EngineLog.Exception(e, $"will-render handler on {SceneObject.Name}"); }
        }
        if (WillRender is { } ev)
        {
            try { ev(this, camera); }
            catch (Exception e) { EngineLog.Exception(e, $"will-render callback of {SceneObject.Name}"); }
        }
    }

    internal static void ForgetAll() => s_enabled.Clear();
}
