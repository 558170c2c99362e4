namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The enter/exit play of one UI element: a machine of the four <see cref="ZNAUIPlayState"/> states that
/// reports every change as a play event (this play, last state, current state).
/// </summary>
/// <remarks>
/// An enter is refused (false, nothing changes) while entering or entered; an exit while exiting or idle.
/// Owners hear the end of an enter as the event (Enter, Entered) and the end of an exit as (Exit, Idle).
/// </remarks>
public interface IZNAUIPlay
{
    /// <summary>Once, when the owner wakes.</summary>
    void Init();

    /// <summary>Once, when the owner is destroyed.</summary>
    void Dispose();

    /// <summary>Each time the owner is enabled.</summary>
    void Setup();

    /// <summary>Each time the owner is disabled.</summary>
    void Cleanup();

    void SetSpeedFactor(float factor);

    /// <summary>Seconds of the play's current step (0 when it cannot tell).</summary>
    float GetDuration();

    /// <summary>Starts entering; <paramref name="configValues"/> are read by plays that take settings per entry.</summary>
    bool EnterPlay(bool fastforward, object?[]? configValues);

    bool ExitPlay(bool fastforward);

    ZNAUIPlayState CurrentPlayState { get; }

    /// <summary>Adds a listener once: it is removed first if it is there already.</summary>
    void AddPlayEventListener(ZNAUIPlayEventListener? listener);

    void RemovePlayEventListener(ZNAUIPlayEventListener? listener);

    /// <summary>Raises the play event with this play as its first argument.</summary>
    void InvokePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState);
}
