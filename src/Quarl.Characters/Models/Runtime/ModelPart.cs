namespace Quarl.Characters.Models;

/// <summary>
/// One part of a <see cref="CharacterModel"/>, on the object "Parts/{id}" below the model: its opacity
/// multiplies into the drawables inside it and into its child parts.
/// </summary>
public sealed class ModelPart : Component
{
    [SerializedField] private string _id = string.Empty;
    private CharacterModel? _model;
    private int _index = -1;
    private float _detached = 1f;

    public string Id => _id;

    public CharacterModel? Model => _model is { IsDestroyed: false } m ? m : null;

    public int Index => _index;

    /// <summary>The part's own opacity (0 to 1 when evaluated), not counting its parents.</summary>
    public float Opacity
    {
        get => Model is { Evaluator: { } e } ? e.PartOpacities[_index] : _detached;
        set
        {
            if (Model is { Evaluator: { } e }) e.PartOpacities[_index] = value;
            else _detached = value;
        }
    }

    /// <summary>The opacity the model file gives the part.</summary>
    public float DefaultOpacity => Model?.Data is { } d && _index >= 0 ? d.Parts[_index].Opacity : 1f;

    /// <summary>The part this one sits in, or null.</summary>
    public ModelPart? Parent => Model is { } m && m.Data is { } d && d.Parts[_index].Parent is var p and >= 0 ? m.Parts[p] : null;

    internal void Link(CharacterModel model, int index, string id)
    {
        _model = model;
        _index = index;
        _id = id;
    }
}
