namespace Quarl.Animation;

/// <summary>
/// A layer of a controller: its states, the state it starts in, its weight over the layers before it
/// (the first layer always counts fully) and behaviour types attached to the layer itself, which hear
/// about every state of the layer.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<Type> _behaviours = new();

    public AnimatorLayer(string name, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Weight = weight;
    }

    public string Name { get; }
    public float Weight { get; set; }

    /// <summary>Name of the state the layer enters first; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<Type> Behaviours => _behaviours;

    public AnimatorLayer AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (FindState(state.Name) >= 0) throw new ArgumentException($"layer '{Name}': a state named '{state.Name}' exists already", nameof(state));
        _states.Add(state);
        return this;
    }

    public AnimatorLayer AddBehaviour<T>() where T : AnimatorStateBehaviour, new() => AddBehaviour(typeof(T));

    public AnimatorLayer AddBehaviour(Type type)
    {
        AnimatorStateBehaviour.CheckType(type);
        _behaviours.Add(type);
        return this;
    }

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return i;
        return -1;
    }

    internal int DefaultStateIndex => DefaultState is null ? 0 : Math.Max(0, FindState(DefaultState));
}
