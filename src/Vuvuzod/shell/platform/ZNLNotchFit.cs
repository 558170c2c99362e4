using Quarl;

namespace Vuvuzod.Shell;

/// <summary>
/// Fits the layout to a display cut-out through the notch-fit plug-in of the device; a device without the
/// plug-in (the desktop) has no cut-out, so fitting changes nothing and the cut-out is 0 high.
/// </summary>
public static class ZNLNotchFit
{
    public const string JC_SDK = "com.hvt.notchfit.ZNLNotchFit";

    /// <summary>Asks the plug-in to fit the current activity's layout. Returns whether a plug-in answered.</summary>
    public static bool Fit()
    {
        if (!DeviceBridge.IsRegistered(JC_SDK)) return false;
        // The desktop has no activity object; a registered stand-in gets none.
        DeviceBridge.CallStatic(JC_SDK, "Fit", (object?)null);
        return true;
    }

    /// <summary>The cut-out's height in pixels; 0 without a plug-in.</summary>
    public static int GetNotchHeight() =>
        DeviceBridge.IsRegistered(JC_SDK) ? DeviceBridge.CallStatic<int>(JC_SDK, "GetNotchHeight") : 0;
}
