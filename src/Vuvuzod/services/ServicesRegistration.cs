using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Services;

/// <summary>
/// Connects the platform services when the client's assembly loads: the desktop stand-ins answer the device
/// class names the client calls, the services' components can be named by scene and template files, their
/// classes reach every client Lua state, and start-up gets the publisher bridge, the cut-out fit and the alert.
/// </summary>
public static class ServicesRegistration
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        Register();
        ClientLuaTypes.Add(ClientLayer.Services, ServicesLuaTypes.Register);
        PlatformHooks.SdkManagerType = typeof(ZNLSDKManager);
        PlatformHooks.FitDisplayCutout = ZNLNotchFit.Fit;
        PlatformHooks.ShowAlert = ZNLSDKManager.SDK_ShowAlert;
        PlatformHooks.ExitGame = ZNLSDKManager.SDK_ExitGame;
    }

    /// <summary>Registers every stand-in and component type (harmless to call again).</summary>
    public static void Register()
    {
        DeviceBridge.RegisterClass(LocalPublisherSdk.ClassName, typeof(LocalPublisherSdk));
        DeviceBridge.RegisterClass(LocalNotificationCenter.ClassName, typeof(LocalNotificationCenter));
        DeviceBridge.RegisterClass(NotificationAction.ClassName, typeof(NotificationAction));
        DeviceBridge.RegisterClass(LocalPushHelper.ClassName, typeof(LocalPushHelper));
        DeviceBridge.RegisterClass(JavaArrayList.ClassName, typeof(JavaArrayList));
        DeviceBridge.RegisterClass(MediaScanner.ClassName, typeof(MediaScanner));
        DeviceBridge.RegisterClass(ZNLNotchFit.JC_SDK, typeof(NotchFitPlugin));
        DeviceBridge.RegisterClass(ClipboardUtils.HelperClassName, typeof(ClipboardHelper));
        foreach (var t in ServicesLuaTypes.Types)
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !ComponentRegistry.IsRegistered(t.Name)) ComponentRegistry.Register(t);
    }
}
