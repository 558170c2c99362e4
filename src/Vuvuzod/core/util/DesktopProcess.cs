using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// The desktop's stand-in for the phone's process class, registered at load time under its class name
/// so that <see cref="ZNLUtil.GetGamePID"/> and <see cref="ZNLUtil.KillGame"/> take the same device calls
/// everywhere. The desktop program ends by quitting its frame loop, which still runs the quit listeners
/// (settings are saved), so ending the game's own process is a quit; no other process is touched.
/// </summary>
internal static class DesktopProcess
{
    public static int myPid() => Environment.ProcessId;

    public static void killProcess(int pid)
    {
        if (pid != Environment.ProcessId)
        {
            EngineLog.Warning("[ZNLUtil] only the game's own process can be ended, not " + pid);
            return;
        }
        AppInfo.Quit();
    }

    /// <summary>Makes this class the device's process class unless a stand-in is registered already.</summary>
    public static void RegisterUnlessPresent()
    {
        if (!DeviceBridge.IsRegistered(ZNLUtil.AndroidProcessClass)) Register();
    }

    public static void Register() => DeviceBridge.RegisterClass(ZNLUtil.AndroidProcessClass, typeof(DesktopProcess));
}
