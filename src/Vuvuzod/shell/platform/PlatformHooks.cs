namespace Vuvuzod.Shell;

/// <summary>
/// What start-up needs of the platform services, which sit above the shell and hand it in at load time:
/// the publisher bridge the start-up command adds under "ZNLSDKManager", the display cut-out fit the
/// start-up scene runs first, and the alert it shows when its version request fails; and what the
/// widgets need: the publisher's exit dialog, which the back key asks for when no screen takes it.
/// </summary>
public static class PlatformHooks
{
    /// <summary>The component type of the publisher bridge; without one the key stays empty.</summary>
    public static Type? SdkManagerType { get; set; }

    /// <summary>Fits the layout to the display cut-out.</summary>
    public static Action? FitDisplayCutout { get; set; }

    /// <summary>Shows the publisher's alert for a JSON object of "Msg" and "OkMethodName".</summary>
    public static Action<string>? ShowAlert { get; set; }

    /// <summary>Asks the publisher SDK for its exit dialog.</summary>
    public static Action? ExitGame { get; set; }
}
