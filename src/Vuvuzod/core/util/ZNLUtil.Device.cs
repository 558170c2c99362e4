namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string AndroidProcessClass = "android.os.Process";

    /// <summary>The process id from the device's process class (the desktop's stands in with the program's own). A failure of the device call reaches the caller.</summary>
    public static int GetGamePID() => DeviceProcess.GetGamePID();

    /// <summary>Asks the engine to quit, then has the device end the process (never pid 0); on the desktop ending the game's process is its quit.</summary>
    public static void KillGame() => DeviceProcess.KillGame();

    /// <summary>The share of the screen's height the on-screen keyboard covers now; 0 while none shows (always on the desktop).</summary>
    public static float GetKeyboardHeightRatio() => DeviceProcess.GetKeyboardHeightRatio();

    /// <summary>
    /// The share of the display height the on-screen keyboard covers. A display of no height (not yet
    /// measured) gives 0 instead of dividing by zero.
    /// </summary>
    public static float KeyboardHeightRatio(float displayHeight, float visibleHeight) => DeviceProcess.KeyboardHeightRatio(displayHeight, visibleHeight);
}
