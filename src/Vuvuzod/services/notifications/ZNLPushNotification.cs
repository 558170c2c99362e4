using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

/// <summary>
/// Lets Lua schedule one-off and repeating local notifications, cancel a pending one and clear those
/// showing, through the device's notification plug-in and push helper. Every operation is static and goes
/// through one hidden receiver, made on first use, whose object name the plug-in is given as the target
/// of action taps; a tapped action's id reaches the Lua function given to <see cref="SetActionListener"/>.
/// </summary>
public sealed partial class ZNLPushNotification : Component
{
    public const string ReceiverName = "#ZNLPushNotificationReceiver";
    public const string LocalPushClassName = "net.tivrel.quarlnotification.QuarlNotificationManager";
    public const string LocalPushActionClassName = "net.tivrel.quarlnotification.NotificationAction";
    public const string LocalPushHelperClassName = "com.vesk.znlandroidpush.PushHelper";
    public const string ActionHandlerName = nameof(OnLocalPushNotificationAndroid);
    public const string DefaultChannel = "default";
    public const string SmallIconName = "notify_icon_small";

    /// <summary>The longest delay or interval taken, in seconds (about 68 years: far beyond any plan, well inside the plug-in's milliseconds).</summary>
    public const long MaxSeconds = int.MaxValue;

    private static ZNLPushNotification? s_instance;
    private static LuaFunction? s_actionListener;

    // One generator for the process: new generators made in the same tick can start alike and hand out
    // the same "random" id, and a repeated id replaces the notification before it.
    private static readonly Random s_random = Random.Shared;

    private string? m_localPushPluginClass;
    private string? m_localPushHelperClass;

    /// <summary>The package identifier the plug-in shows notifications under.</summary>
    public static string BundleIdentifier => AppInfo.Identifier;

    /// <summary>The receiver, while it lives.</summary>
    public static ZNLPushNotification? Receiver => s_instance is { } r && EngineObject.IsAlive(r) ? r : null;

    /// <summary>One action button of a notification.</summary>
    public sealed class LocalNotificationInfo(string identifier, string title)
    {
        public string Identifier = identifier;
        public string Title = title;
        public string? Icon;
        public bool Foreground = true;
    }

    /// <summary>Makes the receiver unless there is one: a hidden object kept across scene loads, never saved.</summary>
    public static void InitializeNotificationReceiver()
    {
        if (Receiver is not null) return;
        // Left in name lookups: the plug-in addresses action taps to it by name.
        var go = new SceneObject(ReceiverName) { HideFlags = HideFlags.DontSave };
        SceneObject.KeepAcrossSceneLoads(go);
        s_instance = go.AddComponent<ZNLPushNotification>();
    }

    private static ZNLPushNotification? EnsureReceiver()
    {
        InitializeNotificationReceiver();
        var receiver = Receiver;
        receiver?.InitLocalPushAndroid();
        return receiver;
    }

    protected override void Awake() => InitLocalPushAndroid();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>
    /// Loads what is not loaded yet of the two plug-ins. A plug-in that failed to load is tried again on the
    /// next call, so one failure does not leave notifications off for the rest of the process.
    /// </summary>
    public void InitLocalPushAndroid()
    {
        try
        {
            if (m_localPushPluginClass is null)
            {
                DeviceBridge.GetStandIn(LocalPushClassName);
                m_localPushPluginClass = LocalPushClassName;
            }
            if (m_localPushHelperClass is null)
            {
                DeviceBridge.GetStandIn(LocalPushHelperClassName);
                DeviceBridge.CallStatic(LocalPushHelperClassName, "checkNotificationEnabled");
                m_localPushHelperClass = LocalPushHelperClassName;
            }
        }
        catch (DeviceBridgeException e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, "InitLocalPushAndroid exception: {0}", e.Message);
        }
    }

    /// <summary>Releases the notification plug-in; the next operation loads it again.</summary>
    public void DisposeLocalPush() => m_localPushPluginClass = null;

    /// <summary>Keeps <paramref name="listener"/> (releasing the one before): it hears the id of every tapped notification action.</summary>
    public static void SetActionListener(LuaFunction? listener)
    {
        var previous = s_actionListener;
        s_actionListener = listener;
        if (previous is not null && !ReferenceEquals(previous, listener)) previous.Release();
    }

    // Named to the plug-in as the handler of action taps.
    private void OnLocalPushNotificationAndroid(string actionId)
    {
        if (s_actionListener is not { } listener || !LuaRef.IsAlive(listener)) return;
        try { listener.Call(actionId); }
        catch (LuaScriptException e) { ZNLUtil.ZNLLogErrorFormat(this, "the action listener failed on {0}: {1}", actionId, e.Message); }
    }

    /// <summary>
    /// The colour as the plug-in takes it: red, green and blue bytes (each part clamped to 0..1 first, so
    /// none spills into its neighbour), no alpha.
    /// </summary>
    public static int PackColor(Color color)
    {
        static int Byte(float v) => (int)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255);
        return (Byte(color.R) << 16) + (Byte(color.G) << 8) + Byte(color.B);
    }

    /// <summary>A fresh positive id: never 0 (the answer for "nothing scheduled"), never one pending now.</summary>
    public static int NewRandomId()
    {
        var pending = LocalNotificationCenter.PendingIds;
        int id;
        do id = s_random.Next(1, int.MaxValue);
        while (pending.Contains(id));
        return id;
    }
}
