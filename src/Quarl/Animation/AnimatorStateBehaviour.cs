namespace Quarl.Animation;

/// <summary>
/// Code attached to a state (or to a whole layer) of a controller. Every animator that plays the
/// controller makes its own instance of each, and calls it while it updates: see
/// <see cref="Animator"/> for the order. A behaviour on a layer hears about every state of that layer.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>The state has been entered (played, or the target of a starting transition).</summary>
    public virtual void StateEntered(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>Called on every animator update while the state plays (also during a transition).</summary>
    public virtual void StateUpdated(Animator animator, AnimatorStateInfo state, int layer) { }

    /// <summary>The state has been left (replaced by a play, or the source of a finished transition).</summary>
    public virtual void StateExited(Animator animator, AnimatorStateInfo state, int layer) { }

    internal static void CheckType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(AnimatorStateBehaviour).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"state behaviour: {type.FullName} is not a concrete {nameof(AnimatorStateBehaviour)} with a parameterless constructor", nameof(type));
    }
}
