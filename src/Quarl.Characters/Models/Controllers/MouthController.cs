namespace Quarl.Characters.Models;

/// <summary>
/// Opens a model's mouth: <see cref="MouthOpening"/> (0 shut, 1 wide) is written into the mouth parameters
/// each frame, after the motion has posed them. The parameters are those the model file names for lip sync
/// unless <see cref="ParameterIds"/> names others.
/// </summary>
public sealed class MouthController : ModelController
{
    [SerializedField] private float _mouthOpening;
    [SerializedField] private ParameterBlendMode _blendMode = ParameterBlendMode.Override;
    [SerializedField] private string[] _parameterIds = [];
    private readonly List<ModelParameter> _targets = new();

    /// <summary>How open the mouth is, 0 to 1.</summary>
    public float MouthOpening
    {
        get => _mouthOpening;
        set => _mouthOpening = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public ParameterBlendMode BlendMode { get => _blendMode; set => _blendMode = value; }

    public string[] ParameterIds { get => _parameterIds; set => _parameterIds = value ?? []; }

    public override void Apply(CharacterModel model)
    {
        if (model.Data is not { } data) return;
        ParameterBlend.Resolve(model, _parameterIds, data.LipSyncParameters, _targets);
        foreach (var p in _targets) ParameterBlend.Write(p, _mouthOpening, _blendMode);
    }
}
