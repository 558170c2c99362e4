using Quarl;
using static Vuvuzod.Core.ZNLUtil;

namespace Vuvuzod.Core;

/// <summary>The game's process as the device sees it, and the keyboard's share of the screen.</summary>
internal static class DeviceProcess
{
    public static int GetGamePID() => DeviceBridge.CallStatic<int>(AndroidProcessClass, "myPid");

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

    // The visible frame is the screen less what the on-screen keyboard covers.
    public static float GetKeyboardHeightRatio()
    {
        float display = Screen.Height;
        return KeyboardHeightRatio(display, display - Screen.KeyboardHeight);
    }

    public static float KeyboardHeightRatio(float displayHeight, float visibleHeight) =>
        displayHeight > 0f && float.IsFinite(displayHeight) ? (displayHeight - visibleHeight) / displayHeight : 0f;
}
