using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Skins;

/// <summary>What the shared animator logic needs of an animator-driven play (core or compact).</summary>
internal interface IAnimatorUIPlay
{
    Animator? PlayAnimator { get; }
    ZNASMB? HeldSMB { get; set; }
    ZNAUIPlayState StoredState { get; set; }
    ZNASMB.OnStateEnterCall StateEnterHandler { get; }
    ZNASMB.OnStateExitCall StateExitHandler { get; }
    void RaisePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState);
}

/// <summary>
/// The logic of a play whose states are animator states of the same names: it asks the animator for a
/// state, updates it by zero seconds so that the animator's report through its <see cref="ZNASMB"/> comes
/// before the request returns, and takes the state the report names.
/// </summary>
internal static class AnimatorUIPlays
{
    public const string LogTag = "ZNAUIPlayAnimator";

    public static bool Enter(IAnimatorUIPlay play, bool fastforward)
    {
        if (ZNAUIPlayBase.RefusesEnter(play.StoredState)) return false;
        GoTo(play, ZNAUIPlayState.Enter, fastforward);
        return true;
    }

    public static bool Exit(IAnimatorUIPlay play, bool fastforward)
    {
        if (ZNAUIPlayBase.RefusesExit(play.StoredState)) return false;
        GoTo(play, ZNAUIPlayState.Exit, fastforward);
        return true;
    }

    /// <summary>Idle at once; the handlers are registered only afterwards, so that report is not heard.</summary>
    public static void Setup(IAnimatorUIPlay play)
    {
        GoTo(play, ZNAUIPlayState.Idle, true);
        SetupSMB(play);
    }

    public static void GoTo(IAnimatorUIPlay play, ZNAUIPlayState state, bool fastforward)
    {
        var animator = play.PlayAnimator;
        if (!EngineObject.IsAlive(animator))
        {
            MoveOnUnheard(play, state);
            return;
        }
        animator!.Enabled = true;
        string name = ZNAUIPlayUtil.NameOf(state);
        if (!animator.HasState(0, name))
        {
            ZNLUtil.LogErrorFormat(LogTag, "Missing state {0}!", name);
            MoveOnUnheard(play, state);
            return;
        }
        if (play.HeldSMB is null)
        {
            // Nothing reports the state change: the animator still shows it, the play moves on by itself.
            animator.Play(name, 0, fastforward ? 1f : 0f);
            animator.Update(0f);
            MoveOnUnheard(play, state);
            return;
        }
        if (fastforward)
        {
            animator.Play(name, 0, 1f);
            play.StoredState = state;
        }
        else animator.Play(name, 0, 0f);
        animator.Update(0f);
    }

    /// <summary>
    /// Asks for <paramref name="state"/> at <paramref name="normalizedTime"/> without storing anything, when
    /// the animator can report it (it has the state and a held <see cref="ZNASMB"/>); false otherwise.
    /// </summary>
    public static bool TryPlayReported(IAnimatorUIPlay play, ZNAUIPlayState state, float normalizedTime)
    {
        var animator = play.PlayAnimator;
        string name = ZNAUIPlayUtil.NameOf(state);
        if (!EngineObject.IsAlive(animator) || play.HeldSMB is null || !animator!.HasState(0, name)) return false;
        animator.Enabled = true;
        animator.Play(name, 0, normalizedTime);
        animator.Update(0f);
        return true;
    }

    /// <summary>
    /// Without an animator, a state of that name or a state callback component nothing would ever report
    /// the end of an enter or exit: the play reports it itself, so its owner's end callback comes.
    /// </summary>
    public static void MoveOnUnheard(IAnimatorUIPlay play, ZNAUIPlayState state)
    {
        var last = play.StoredState;
        switch (state)
        {
            case ZNAUIPlayState.Enter:
                PassThrough(play, last, ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
                break;
            case ZNAUIPlayState.Exit:
                PassThrough(play, last, ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
                break;
            case ZNAUIPlayState.Entered:
                play.StoredState = ZNAUIPlayState.Entered;
                play.RaisePlayEvent(last, ZNAUIPlayState.Entered);
                break;
            default:
                play.StoredState = state;
                break;
        }
    }

    // Reports the move into `moving` (unless already there) and on to `end`, as the animator would have.
    private static void PassThrough(IAnimatorUIPlay play, ZNAUIPlayState last, ZNAUIPlayState moving, ZNAUIPlayState end)
    {
        play.StoredState = moving;
        if (last != moving) play.RaisePlayEvent(last, moving);
        play.StoredState = end;
        play.RaisePlayEvent(moving, end);
    }

    public static void SetupSMB(IAnimatorUIPlay play)
    {
        var animator = play.PlayAnimator;
        if (EngineObject.IsAlive(animator) && play.HeldSMB is null)
        {
            var smb = animator!.GetBehaviour<ZNASMB>();
            if (smb is null)
            {
                ZNLUtil.LogError(LogTag, "Missing SMB!");
                return;
            }
            play.HeldSMB = smb;
        }
        var held = play.HeldSMB;
        if (held is null) return;
        held.stateEnterCallback -= play.StateEnterHandler;
        held.stateEnterCallback += play.StateEnterHandler;
        held.stateExitCallback -= play.StateExitHandler;
        held.stateExitCallback += play.StateExitHandler;
    }

    public static void DisposeSMB(IAnimatorUIPlay play)
    {
        var held = play.HeldSMB;
        if (held is null) return;
        held.stateEnterCallback -= play.StateEnterHandler;
        held.stateExitCallback -= play.StateExitHandler;
        play.HeldSMB = null;
    }

    /// <summary>The state the report names becomes the current one; the event comes also when it does not change.</summary>
    public static void OnStateEnter(IAnimatorUIPlay play, AnimatorStateInfo info)
    {
        var state = ZNAUIPlayUtil.ToUIPlayState(info);
        var last = play.StoredState;
        play.StoredState = state;
        play.RaisePlayEvent(last, state);
    }

    public static void SetSpeedFactor(IAnimatorUIPlay play, float factor)
    {
        var animator = play.PlayAnimator;
        if (!EngineObject.IsAlive(animator)) return;
        if (!float.IsFinite(factor) || factor < 0f)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Invalid speed factor {0}, kept {1}", factor, animator!.Speed);
            return;
        }
        animator!.Speed = factor;
    }

    public static float GetDuration(IAnimatorUIPlay play)
    {
        var animator = play.PlayAnimator;
        return EngineObject.IsAlive(animator) ? animator!.GetStateInfo(0).Length : 0f;
    }

    /// <summary>The first animator on the object or below it, inactive ones included.</summary>
    public static Animator? FindAnimator(Component owner) => owner.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
}
