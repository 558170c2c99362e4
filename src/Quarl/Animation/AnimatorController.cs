namespace Quarl.Animation;

/// <summary>
/// The state machine an <see cref="Animator"/> plays: layers of states with clips and exit-time
/// transitions. Built in code or read from JSON with <see cref="FromJson(string)"/>; shared by every animator
/// that uses it. Call <see cref="Validate"/> (done by <see cref="FromJson(string)"/>) after building in code.
/// </summary>
public sealed partial class AnimatorController : EngineObject
{
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name) : base(name) { }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public AnimatorController AddLayer(AnimatorLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
        _validated = false;
        return this;
    }

    /// <summary>Index of the layer named <paramref name="name"/>, or -1.</summary>
    public int FindLayer(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    private bool _validated;

    /// <summary>Checks the machine and links transitions to their targets; throws <see cref="AnimationDataException"/>.</summary>
    public void Validate()
    {
        if (_layers.Count == 0) throw new AnimationDataException($"animator controller '{Name}': it has no layers");
        foreach (var layer in _layers)
        {
            if (layer.States.Count == 0) throw new AnimationDataException($"animator controller '{Name}': layer '{layer.Name}' has no states");
            if (layer.DefaultState is not null && layer.FindState(layer.DefaultState) < 0)
                throw new AnimationDataException($"animator controller '{Name}': layer '{layer.Name}' starts in unknown state '{layer.DefaultState}'");
            foreach (var state in layer.States)
                foreach (var t in state.Transitions)
                {
                    t.TargetIndex = layer.FindState(t.TargetState);
                    if (t.TargetIndex < 0)
                        throw new AnimationDataException($"animator controller '{Name}': state '{state.Name}' has a transition to unknown state '{t.TargetState}'");
                }
        }
        _validated = true;
    }

    internal void EnsureValid()
    {
        if (!_validated) Validate();
    }
}
