namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string AndroidProcessClass = "android.os.Process";

    /// <summary>The process id from the device's process class. A failure of the device call reaches the caller.</summary>
    public static int GetGamePID() => DeviceProcess.GetGamePID();

    /// <summary>Asks the engine to quit, then has the device end the process (never pid 0).</summary>
    public static void KillGame() => DeviceProcess.KillGame();

    /// <summary>
    /// The share of the display height the on-screen keyboard covers. A display of no height (not yet
    /// measured) gives 0 instead of dividing by zero.
    /// </summary>
    public static float KeyboardHeightRatio(float displayHeight, float visibleHeight) => DeviceProcess.KeyboardHeightRatio(displayHeight, visibleHeight);
}
