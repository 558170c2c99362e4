using Quarl;

namespace Vuvuzod.Services;

/// <summary>Adapts the layout to a display cut-out through the notch-fit plug-in, and reports the cut-out's height.</summary>
public static class ZNLNotchFit
{
    public const string JC_SDK = "com.hvt.notchfit.ZNLNotchFit";

    /// <summary>Asks the plug-in to fit the current activity's layout to the cut-out.</summary>
    public static void Fit() => DeviceBridge.CallStatic(JC_SDK, "Fit", DeviceInfo.CurrentActivity);

    /// <summary>The cut-out's height in pixels.</summary>
    public static int GetNotchHeight() => DeviceBridge.CallStatic<int>(JC_SDK, "GetNotchHeight");
}
