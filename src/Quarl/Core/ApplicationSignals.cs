namespace Quarl;

/// <summary>
/// The application's focus, pause and quit as the frame loop and the engine's stop see them. The
/// application layer above (<see cref="AppInfo"/>, which keeps the state and raises the public events)
/// connects itself at load time, so the kernel need not name it.
/// </summary>
internal static class ApplicationSignals
{
    /// <summary>Called with the new focus when the window gains or loses it.</summary>
    public static Action<bool> FocusChanged = static _ => { };

    /// <summary>Called with true when the window is minimised and false when it comes back.</summary>
    public static Action<bool> Paused = static _ => { };

    /// <summary>Called once as the engine stops, before the world is torn down.</summary>
    public static Action Quitting = static () => { };
}
