using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>
/// Keeps the renderers of a <see cref="CharacterModel"/> in order: their opacity (the model's times
/// <see cref="Opacity"/>), their sorting layer, and their sorting order or depth after <see cref="SortingMode"/>.
/// Changes reach the renderers at the model's next update, or at once through <see cref="ApplyNow"/>.
/// </summary>
public sealed class ModelRenderController : Component
{
    [SerializedField] private float _opacity = 1f;
    [SerializedField] private int _sortingOrder;
    [SerializedField] private DrawableSortingMode _sortingMode = DrawableSortingMode.FrontToBackByOrder;
    [SerializedField] private string _sortingLayerName = SortingLayers.DefaultName;
    [SerializedField] private float _depthOffset = 0.00001f;

    private CharacterModel? _model;
    private bool _dirty = true;
    private int _appliedCount = -1;

    /// <summary>Opacity of the whole model, 0 to 1.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sorting order the model's drawables count from.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder != value) { _sortingOrder = value; _dirty = true; } }
    }

    public DrawableSortingMode SortingMode
    {
        get => _sortingMode;
        set { if (_sortingMode != value) { _sortingMode = value; _dirty = true; } }
    }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value; _dirty = true; }
    }

    /// <summary>Distance between drawables in the depth modes.</summary>
    public float DepthOffset
    {
        get => _depthOffset;
        set { if (_depthOffset != value && float.IsFinite(value)) { _depthOffset = value; _dirty = true; } }
    }

    /// <summary>The model whose renderers this controller keeps.</summary>
    public CharacterModel? Model => _model is { IsDestroyed: false } m ? m : GetComponent<CharacterModel>();

    /// <summary>The object holding the drawables' renderers.</summary>
    public SceneObject? DrawablesRoot => Model?.DrawablesRoot;

    /// <summary>The drawables' renderers, in the model file's order.</summary>
    public IReadOnlyList<ModelDrawable> Renderers => Model?.Drawables ?? [];

    internal void Attach(CharacterModel model)
    {
        _model = model;
        _dirty = true;
    }

    /// <summary>Applies opacity, sorting and depth to the renderers now.</summary>
    public void ApplyNow()
    {
        _dirty = true;
        ApplyIfChanged();
    }

    internal void ApplyIfChanged()
    {
        var model = Model;
        if (model?.Data is not { } data) return;
        var drawables = model.Drawables;
        if (!_dirty && _appliedCount == drawables.Count) return;
        _dirty = false;
        _appliedCount = drawables.Count;
        var order = data.RenderOrder;
        int last = order.Count - 1;
        for (int rank = 0; rank < order.Count; rank++)
        {
            // A model that has not woken yet has fewer drawables than its file orders; the count check
            // above applies again once they are made.
            if ((uint)order[rank] >= (uint)drawables.Count) continue;
            var d = drawables[order[rank]];
            if (d.IsDestroyed) continue;
            d.RenderOrder = rank;
            d.SortingLayerName = _sortingLayerName;
            float z = 0f;
            switch (_sortingMode)
            {
                case DrawableSortingMode.BackToFrontByOrder:
                    d.SortingOrder = _sortingOrder + rank;
                    break;
                case DrawableSortingMode.FrontToBackByOrder:
                    d.SortingOrder = _sortingOrder - (last - rank);
                    break;
                case DrawableSortingMode.BackToFrontByDepth:
                    d.SortingOrder = _sortingOrder;
                    z = -rank * _depthOffset;
                    break;
                case DrawableSortingMode.FrontToBackByDepth:
                    d.SortingOrder = _sortingOrder;
                    z = (last - rank) * _depthOffset;
                    break;
            }
            var p = d.Transform.LocalPosition;
            if (p.Z != z) d.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }

    protected override void Awake()
    {
        if (GetComponent<CharacterModel>() is { } m) _model = m;
    }
}
