namespace Quarl.Characters.Models;

/// <summary>
/// One parameter of a <see cref="CharacterModel"/>, on the object "Parameters/{id}" below the model, so
/// that motion clips can drive <see cref="Value"/> by path. The value is kept as written and clamped to the
/// parameter's range when the model is evaluated.
/// </summary>
public sealed class ModelParameter : Component
{
    [SerializedField] private string _id = string.Empty;
    private CharacterModel? _model;
    private int _index = -1;
    private float _detached;

    /// <summary>The parameter's id in the model file.</summary>
    public string Id => _id;

    /// <summary>The model this parameter belongs to (null once it is gone).</summary>
    public CharacterModel? Model => _model is { IsDestroyed: false } m ? m : null;

    /// <summary>Position in the model's parameter list.</summary>
    public int Index => _index;

    /// <summary>The value; outside <see cref="MinimumValue"/>..<see cref="MaximumValue"/> it counts as the nearest end.</summary>
    public float Value
    {
        get => Model is { Evaluator: { } e } ? e.ParameterValues[_index] : _detached;
        set
        {
            if (Model is { Evaluator: { } e }) e.ParameterValues[_index] = value;
            else _detached = value;
        }
    }

    public float MinimumValue => Info?.Min ?? 0f;
    public float MaximumValue => Info?.Max ?? 0f;
    public float DefaultValue => Info?.Default ?? 0f;

    /// <summary>The parameter's declaration, or null for a parameter of no model.</summary>
    public ModelParameterInfo? Info => Model?.Data is { } d && _index >= 0 && _index < d.Parameters.Count ? d.Parameters[_index] : null;

    /// <summary>Sets the value back to the default.</summary>
    public void ResetToDefault() => Value = DefaultValue;

    /// <summary>Moves the value towards <paramref name="target"/> by <paramref name="weight"/> (0 leaves it, 1 sets it).</summary>
    public void BlendToValue(float target, float weight) => Value += (target - Value) * Math.Clamp(weight, 0f, 1f);

    internal void Link(CharacterModel model, int index, string id)
    {
        _model = model;
        _index = index;
        _id = id;
    }
}
