using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// The notch-fit plug-in on the desktop, whose window has no cut-out of its own: whether the layout fits
/// into a cut-out and how high that cut-out is are the settings "NotchFit" (1 on, 0 off) and
/// "NotchHeight" (pixels), both 0 unless set, so a layout can be tried against a phone's cut-out.
/// </summary>
public static class NotchFitPlugin
{
    public const string FitSetting = "NotchFit";
    public const string HeightSetting = "NotchHeight";

    /// <summary>The cut-out height the last fit applied (0 when fitting is off); -1 before any fit.</summary>
    public static int FittedHeight { get; private set; } = -1;

    public static void Fit(object? activity)
    {
        bool on = Settings.GetInt(FitSetting, 0) != 0;
        FittedHeight = on ? GetNotchHeight() : 0;
        if (on) ZNLUtil.Log(nameof(ZNLNotchFit), "the layout is fitted to a cut-out of " + FittedHeight + " px");
    }

    /// <summary>The cut-out height setting; a negative value counts as none.</summary>
    public static int GetNotchHeight() => Math.Max(0, Settings.GetInt(HeightSetting, 0));

    public static void Reset() => FittedHeight = -1;
}
