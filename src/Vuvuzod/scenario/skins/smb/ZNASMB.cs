using Quarl;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The state callback behaviour that controllers of UI plays and actions carry on their state machine:
/// it passes every state the animator enters or leaves on to whoever subscribed, so a component that
/// asked for a state by name learns which state was really entered, and when. The animator makes one
/// per animator; users find it with <c>animator.GetBehaviour&lt;ZNASMB&gt;()</c>.
/// </summary>
/// <remarks>A handler added twice is called twice: users remove theirs before adding it.</remarks>
public sealed class ZNASMB : AnimatorStateBehaviour
{
    /// <summary>The name controller files attach it by.</summary>
    public const string RegisteredName = nameof(ZNASMB);

    public delegate void OnStateEnterCall(AnimatorStateInfo stateInfo);
    public delegate void OnStateExitCall(AnimatorStateInfo stateInfo);

    // Field-like events swap their listener list with one compare-and-swap per change.
    public event OnStateEnterCall? stateEnterCallback;
    public event OnStateExitCall? stateExitCallback;

    public override void StateEntered(Animator animator, AnimatorStateInfo state, int layer) => stateEnterCallback?.Invoke(state);

    public override void StateExited(Animator animator, AnimatorStateInfo state, int layer) => stateExitCallback?.Invoke(state);
}
