namespace Quarl.Characters.Models;

/// <summary>
/// Opens and closes a model's eyes: <see cref="EyeOpening"/> (1 open, 0 shut) is written into the eye
/// parameters each frame, after the motion has posed them. The parameters are those the model file names for
/// blinking unless <see cref="ParameterIds"/> names others.
/// </summary>
public sealed class EyeBlinkController : ModelController
{
    [SerializedField] private float _eyeOpening = 1f;
    [SerializedField] private ParameterBlendMode _blendMode = ParameterBlendMode.Multiply;
    [SerializedField] private string[] _parameterIds = [];
    private readonly List<ModelParameter> _targets = new();

    /// <summary>How open the eyes are, 0 to 1.</summary>
    public float EyeOpening
    {
        get => _eyeOpening;
        set => _eyeOpening = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public ParameterBlendMode BlendMode { get => _blendMode; set => _blendMode = value; }

    /// <summary>The eye parameters; empty means the model file's blink parameters.</summary>
    public string[] ParameterIds { get => _parameterIds; set => _parameterIds = value ?? []; }

    public override void Apply(CharacterModel model)
    {
        if (model.Data is not { } data) return;
        ParameterBlend.Resolve(model, _parameterIds, data.EyeBlinkParameters, _targets);
        foreach (var p in _targets) ParameterBlend.Write(p, _eyeOpening, _blendMode);
    }
}
