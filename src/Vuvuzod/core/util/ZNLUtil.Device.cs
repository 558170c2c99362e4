using Quarl;

namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const string AndroidProcessClass = "android.os.Process";

    /// <summary>The process id from the device's process class. A failure of the device call reaches the caller.</summary>
    public static int GetGamePID() => DeviceBridge.CallStatic<int>(AndroidProcessClass, "myPid");

    /// <summary>Asks the engine to quit, then has the device end the process (never pid 0).</summary>
    public static void KillGame()
    {
        EngineLog.Info("[ZNLUtil] KillGame");
        AppInfo.Quit();
        int pid = GetGamePID();
        if (pid != 0)
        {
            EngineLog.Info("[ZNLUtil] kill pid " + pid);
            DeviceBridge.CallStatic(AndroidProcessClass, "killProcess", pid);
        }
        else
        {
            EngineLog.Info("[ZNLUtil] Cannot kill pid 0");
        }
    }

    /// <summary>
    /// The share of the display height the on-screen keyboard covers. A display of no height (not yet
    /// measured) gives 0 instead of dividing by zero.
    /// </summary>
    public static float KeyboardHeightRatio(float displayHeight, float visibleHeight) =>
        displayHeight > 0f && float.IsFinite(displayHeight) ? (displayHeight - visibleHeight) / displayHeight : 0f;
}
