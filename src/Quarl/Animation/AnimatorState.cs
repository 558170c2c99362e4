namespace Quarl.Animation;

/// <summary>
/// One state of a controller layer: the clip it plays (none is allowed: such a state lasts one second
/// of normalized time and drives nothing), its speed, its exit-time transitions (checked in order, the
/// first due one is taken) and the behaviour types attached to it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<Type> _behaviours = new();

    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "state: speed must be finite");
        Name = name;
        NameHash = AnimationNames.Hash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }

    /// <summary>Seconds of one pass of the state at speed 1 (its clip's length, or 1 without a clip).</summary>
    public float Length => Clip is null ? 1f : Clip.Length;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Behaviour types; every animator playing the controller gets its own instances.</summary>
    public IReadOnlyList<Type> Behaviours => _behaviours;

    public AnimatorState AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        _transitions.Add(transition);
        return this;
    }

    public AnimatorState AddBehaviour<T>() where T : AnimatorStateBehaviour, new() => AddBehaviour(typeof(T));

    public AnimatorState AddBehaviour(Type type)
    {
        AnimatorStateBehaviour.CheckType(type);
        _behaviours.Add(type);
        return this;
    }
}
