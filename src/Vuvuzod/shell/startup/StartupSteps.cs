using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The record of the start-up: each step writes one "[Startup] ..." line to the log and tells the
/// listeners, so the program's log and the tests see the same sequence.
/// </summary>
public static class StartupSteps
{
    public const string Tag = "Startup";

    public const string FacadeStarted = "facade started";
    public const string ManagersRegistered = "managers registered";
    public const string LogoShown = "logo shown";
    public const string ResourceCheck = "resource check";
    public const string Extracting = "extracting resources";
    public const string ExtractionDone = "resources extracted";
    public const string ResourcesInitialized = "resources initialized";
    public const string LuaMainStarted = "lua main started";
    public const string GameInitialized = "LuaGameInitialized";
    public const string FontsPreloaded = "fonts preloaded";
    public const string FirstSceneLoading = "first scene loading";
    public const string FirstSceneLoaded = "first scene loaded";
    public const string Failed = "failed";

    /// <summary>Raised with the step's name and detail, on the main thread.</summary>
    public static event Action<string, string?>? StepReached;

    /// <summary>The message of the failure that stopped the start-up, or null.</summary>
    public static string? FailureMessage { get; private set; }

    /// <summary>Raised once when the start-up stops on a failure, with its message.</summary>
    public static event Action<string>? StartupFailed;

    /// <summary>Records that a step was reached.</summary>
    public static void Reach(string step, string? detail = null)
    {
        ZNLUtil.Log(Tag, detail is null ? step : step + ": " + detail);
        StepReached?.Invoke(step, detail);
    }

    /// <summary>Stops the start-up: records the failure, logs it as an error and tells the screens.</summary>
    public static void Fail(string message)
    {
        FailureMessage = message;
        ZNLUtil.LogError(Tag, "start-up stopped: " + message);
        StepReached?.Invoke(Failed, message);
        StartupFailed?.Invoke(message);
    }

    /// <summary>Forgets a recorded failure (a new start-up in the same process: tests, a soft restart).</summary>
    public static void Reset() => FailureMessage = null;
}
