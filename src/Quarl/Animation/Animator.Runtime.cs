/*
 * Holds the changing state of a controller's layers, apart from their shared definitions. A
 * LayerRuntime carries the playing state, the state being blended in during a transition and one
 * pending request. StepLayer takes that request at the start of a pass and moves both playbacks
 * forward.
 */
namespace Quarl.Animation;

public sealed partial class Animator
{
    private enum RequestKind { Play, CrossFade }

    /// <summary>
    /// Time and Duration are seconds when Fixed is set, otherwise fractions of a state's length.
    /// Play reads Time as a fraction in either case.
    /// </summary>
    private readonly record struct Request(RequestKind Kind, int State, float Time, float Duration, bool Fixed);

    /// <summary>Where one state of a layer is: time in clip seconds, before and after this update.</summary>
    private struct Playback
    {
        public int State;
        public float Time;
        public float PreviousTime;
        // Entered in this update: events exactly at its starting time fire.
        public bool Fresh;

        /// <summary>
        /// Needed because a default Playback would have State 0, which is a valid index.
        /// </summary>
        public static Playback None => new() { State = -1 };
    }

    private sealed class LayerRuntime
    {
        public readonly AnimatorLayer Definition;
        public readonly AnimatorStateBehaviour[] LayerBehaviours;
        public readonly AnimatorStateBehaviour[][] StateBehaviours;
        public float Weight;
        public Playback Current = Playback.None;
        public Playback Next = Playback.None;
        public bool InTransition;
        public float TransitionElapsed;
        /// <summary>
        /// The resolved length in seconds; TransitionDuration keeps the number as given, and
        /// TransitionFixed tells its unit.
        /// </summary>
        public float TransitionSeconds;
        public float TransitionDuration;
        public bool TransitionFixed;
        public bool HasPending;
        public Request Pending;

        public LayerRuntime(AnimatorLayer definition)
        {
            Definition = definition;
            Weight = definition.Weight;
            LayerBehaviours = Instantiate(definition.Behaviours);
            StateBehaviours = new AnimatorStateBehaviour[definition.States.Count][];
            for (int i = 0; i < StateBehaviours.Length; i++) StateBehaviours[i] = Instantiate(definition.States[i].Behaviours);
        }

        private static AnimatorStateBehaviour[] Instantiate(IReadOnlyList<Type> types)
        {
            if (types.Count == 0) return [];
            var list = new AnimatorStateBehaviour[types.Count];
            // Every LayerRuntime gets its own instances, so behaviours can keep fields. The types
            // need a public parameterless constructor.
            for (int i = 0; i < list.Length; i++) list[i] = (AnimatorStateBehaviour)Activator.CreateInstance(types[i])!;
            return list;
        }
    }
}
