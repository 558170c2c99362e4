namespace Vuvuzod.Shell;

/// <summary>
/// What the cache clears ask the registered scene manager (<see cref="ZNLSceneManager"/>): whether it is
/// loading the next scene, so that a clear never releases bundles in the middle of a scene switch.
/// </summary>
public interface ISceneLoadingState
{
    bool IsLoadingNextScene { get; }
}
