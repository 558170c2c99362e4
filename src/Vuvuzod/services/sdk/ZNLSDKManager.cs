using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Services;

/// <summary>
/// The only bridge between Lua and the publisher's SDK plug-in. Lua calls the static SDK_ methods, each a
/// call of the plug-in's method of the same purpose with Lua's strings unchanged; the plug-in answers with
/// engine messages to the framework object "VUVUzod", whose component this is, and every answer reaches
/// the one Lua listener given to <see cref="SDK_Init"/> as (eventName, data). The device's back key opens
/// the publisher's exit dialog when no screen under "UILayerRoot" handles the key itself.
/// </summary>
public sealed class ZNLSDKManager : Manager
{
    public const string JC_SDK = LocalPublisherSdk.ClassName;
    public const string Tag = nameof(ZNLSDKManager);
    public const string TargetObjectName = "VUVUzod";
    public const string UILayerRootName = "UILayerRoot";
    public const string BackButtonListenerTypeName = "ZNLUIAndroidBackBtnListener";
    public const int ChannelId = 2010;

    private static ZNLSDKManager? instance;
    private static LuaFunction? m_listener;
    private static SceneObject? UILayerRoot;
    private static int s_exitRequestFrame = -1;

    /// <summary>The manager that woke last, while it lives; null once it is destroyed.</summary>
    public static ZNLSDKManager? Instance => instance is { } m && EngineObject.IsAlive(m) ? m : null;

    /// <summary>
    /// The component type of a screen's back-key handler (found by its registered name until it is given);
    /// a screen under "UILayerRoot" with one of these handles the back key itself.
    /// </summary>
    public static Type? BackButtonListenerType
    {
        get => s_backButtonListenerType ?? (ComponentRegistry.TryGetType(BackButtonListenerTypeName, out var t) ? t : null);
        set => s_backButtonListenerType = value;
    }

    private static Type? s_backButtonListenerType;

    protected override void Awake()
    {
        instance = this;
        // Frame numbers start again with a new world.
        s_exitRequestFrame = -1;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        // The listener belongs to the bridge that lives as long as the framework object.
        var listener = m_listener;
        m_listener = null;
        listener?.Release();
    }

    private static void Call(string method, params object?[] args) => DeviceBridge.CallStatic(JC_SDK, method, args);

    /// <summary>Keeps <paramref name="listener"/> (releasing the one before) and initialises the plug-in.</summary>
    public static void SDK_Init(string? dataJson, LuaFunction? listener)
    {
        var previous = m_listener;
        m_listener = listener;
        if (previous is not null && !ReferenceEquals(previous, listener)) previous.Release();
        Call("Init", TargetObjectName, dataJson);
    }

    public static void SDK_InitReyun(string? appKey, string? channelId) => Call("InitReyunSDK", appKey, channelId);
    public static bool SDK_GetIsLogin() => DeviceBridge.CallStatic<bool>(JC_SDK, "GetIsLogin");
    public static void SDK_Login() => Call("Login");
    public static void SDK_Logout() => Call("Logout");
    public static void SDK_AccountRegister() => Call("AccountRegister");
    public static void SDK_ChangeAccount() => Call("ChangeAccount");
    public static void SDK_UserCenter(string? infoJson) => Call("UserCenter", infoJson);
    public static void SDK_Service(string? infoJson) => Call("SDKService", infoJson);
    public static void SDK_InitUserInfo(string? infoJson) => Call("InitUserInfo", infoJson);
    public static void SDK_Pay(string? orderJson) => Call("Pay", orderJson);
    public static void SDK_GetUserAgeLevel() => Call("GetUserAgeLevel");
    public static void SDK_ShowFloatView() => Call("ShowFloatView");
    public static void SDK_DismissFloatView() => Call("DismissFloatView");
    public static void SDK_EnterServerPage(string? infoJson) => Call("EnterServerPage", infoJson);
    public static void SDK_EnterCreateRolePage(string? infoJson) => Call("EnterCreateRolePage", infoJson);
    public static void SDK_QueryWithProducts(string? infoJson) => Call("QueryWithProducts", infoJson);
    public static void SDK_CreateRoleInfo(string? infoJson) => Call("CreateRoleInfo", infoJson);
    public static void SDK_EnterGameRoleInfo(string? infoJson) => Call("EnterGameRoleInfo", infoJson);
    public static void SDK_UpgradeRoleInfo(string? infoJson) => Call("UpgradeRoleInfo", infoJson);
    public static void SDK_SetNotification(string? infoJson) => Call("SetNotification", infoJson);
    public static void SDK_DeleteNotifications(string? infoJson) => Call("DeleteNotifications", infoJson);
    public static void SDK_AppReview(string? infoJson) => Call("AppReview", infoJson);
    public static void SDK_FeedWithImage(string? infoJson) => Call("FeedWithImage", infoJson);
    public static void SDK_FeedWithMessage(string? infoJson) => Call("FeedWithMessage", infoJson);
    public static void SDK_EvtTrack(string? infoJson) => Call("EvtTrack", infoJson);

    /// <summary>
    /// Asks for the publisher's exit dialog. A back key reaches this from the manager and from every
    /// back-key listener of a screen; within one frame the dialog is asked for once.
    /// </summary>
    public static void SDK_ExitGame()
    {
        int frame = GameTime.FrameCount;
        if (frame == s_exitRequestFrame) return;
        s_exitRequestFrame = frame;
        Call("ExitGame");
    }

    /// <summary>
    /// Shows the plug-in's alert: a JSON object with the text "Msg" and, in "OkMethodName", the message the
    /// plug-in sends back when the alert is confirmed (the start-up's "AudioIOSNetWorkErrCb" asks again).
    /// </summary>
    public static void SDK_ShowAlert(string? infoJson) => Call("ShowAlert", infoJson);

    // Fixed answers of this build.
    public static bool IsDebugEvn() => false;
    public static int GetPlatformID() => 0;
    public static int GetChannelID() => ChannelId;
    public static int GetChannelType() => ChannelId;
    public static string GetUserId() => string.Empty;
    public static string GetConfigValue(string? key) => string.Empty;
    public static bool IsFunctionSupported(int type) => false;
    public static void CallFunction(int type) { }
    public static string getDeviceId() => string.Empty;

    // The plug-in's answers, delivered by name on the main thread.
    private void SDKInit(string state) => OnCallLuaEvent(nameof(SDKInit), state);
    private void LoginSuccess(string bundle) => OnCallLuaEvent(nameof(LoginSuccess), bundle);
    private void LoginFail(string msg) => OnCallLuaEvent(nameof(LoginFail), msg);
    private void ChangeAccountSuccess(string bundle) => OnCallLuaEvent(nameof(ChangeAccountSuccess), bundle);
    private void ChangeAccountFail(string msg) => OnCallLuaEvent(nameof(ChangeAccountFail), msg);
    private void PaySuccess(string msg) => OnCallLuaEvent(nameof(PaySuccess), msg);
    private void PayFail(string msg) => OnCallLuaEvent(nameof(PayFail), msg);
    private void SDKLogout(string msg) => OnCallLuaEvent(nameof(SDKLogout), msg);
    private void UserAgeLevel(string ageLevel) => OnCallLuaEvent(nameof(UserAgeLevel), ageLevel);
    private void SDKRealNameInfo(string info) => OnCallLuaEvent(nameof(SDKRealNameInfo), info);
    private void QueryWithProductsResult(string info) => OnCallLuaEvent(nameof(QueryWithProductsResult), info);
    private void SDKRequestPayment(string info) => OnCallLuaEvent(nameof(SDKRequestPayment), info);
    private void SDKCommonCallQuarl(string info) => OnCallLuaEvent(nameof(SDKCommonCallQuarl), info);
    private void AudioIOSNetWorkErrCb(string info) => InitializeScene.NetWorkErrorCb();

    /// <summary>
    /// Calls the listener with (eventName, data); without one the event is dropped. A Lua error stays here,
    /// logged, instead of breaking the engine's message delivery.
    /// </summary>
    private static void OnCallLuaEvent(string eventName, string data)
    {
        if (m_listener is not { } listener || !LuaRef.IsAlive(listener)) return;
        try { listener.Call(eventName, data); }
        catch (LuaScriptException e) { ZNLUtil.LogErrorFormat(Tag, "the listener failed on {0}: {1}", eventName, e.Message); }
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown) return;
        if (UILayerRoot is null || !EngineObject.IsAlive(UILayerRoot)) UILayerRoot = SceneObject.Find(UILayerRootName);
        if (UILayerRoot is null || !HasActiveBackButtonListener(UILayerRoot)) SDK_ExitGame();
    }

    private static bool HasActiveBackButtonListener(SceneObject root)
    {
        if (BackButtonListenerType is not { } type) return false;
        foreach (var c in root.GetComponentsInChildren<Component>())
            if (type.IsInstanceOfType(c) && c.SceneObject.ActiveInHierarchy) return true;
        return false;
    }
}
