using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// One effect a section can ask for (a shake, a flash, a camera pan): a small machine of the states
/// <see cref="ZNAActionState.Default"/>, <see cref="ZNAActionState.Playing"/> and <see cref="ZNAActionState.Ended"/>
/// that reports every change as an action event (this action, last state, current state).
/// </summary>
public interface IZNAAction
{
    /// <summary>Once, when the component wakes.</summary>
    void Init();

    /// <summary>Once, when the component is destroyed.</summary>
    void Dispose();

    /// <summary>Each time the component is switched on: back to <see cref="ZNAActionState.Default"/>.</summary>
    void Setup();

    /// <summary>Each time the component is switched off: pending starts cancelled, the neutral look restored.</summary>
    void Cleanup();

    /// <summary>Plays with <paramref name="param"/>; without parameters only pending delayed starts are cancelled.</summary>
    void Play(ZNAActionParams? param);

    /// <summary>Jumps to the end of the effect.</summary>
    void Fastforward(ZNAActionParams? param);

    bool IsPlaying { get; }

    ZNAActionState CurrentState { get; }

    /// <summary>Adds a listener once: it is removed first if it is there already.</summary>
    void AddActionEventListener(ZNAActionEventListener? listener);

    void RemoveActoinEventListener(ZNAActionEventListener? listener);

    /// <summary>Raises the action event with this action as its first argument.</summary>
    void InvokeActionEvent(ZNAActionState lastState, ZNAActionState currentState);
}
