namespace Vuvuzod.Core;

/// <summary>
/// What the framework core asks of the manager registered under <see cref="ManagerName.Game"/>: whether
/// the game has finished its initialisation (views wait for it before binding their controllers).
/// </summary>
public interface IGameLifecycle
{
    bool isInitialized { get; }
}
