using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The bridge to the publisher's SDK plug-in, in the form start-up needs: the component on the framework
/// object that receives the plug-in's messages, the alert the start-up shows when its version request fails,
/// and the answer to that alert.
/// </summary>
public sealed class ZNLSDKManager : Manager
{
    public const string JC_SDK = "com.vesk.riraredsdkquarlplugin.SDK";

    private static ZNLSDKManager? instance;

    /// <summary>The manager that woke last.</summary>
    public static ZNLSDKManager? Instance => instance;

    protected override void Awake() => instance = this;

    /// <summary>Shows the plug-in's alert; this build has no alert and shows nothing.</summary>
    public static void SDK_ShowAlert(string infoJson) { }

    /// <summary>The plug-in's answer to the network-error alert: the start-up scene asks again.</summary>
    public void AudioIOSNetWorkErrCb(string info) => InitializeScene.NetWorkErrorCb();
}
