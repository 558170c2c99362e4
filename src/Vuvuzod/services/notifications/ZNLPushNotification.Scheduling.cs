/*
 * Schedules one-off and repeating notifications, cancels and clears them, and passes on keep-alive
 * requests. The scheduling calls check their times first; then EnsureReceiver makes the hidden
 * receiver if needed and tries to load the plug-ins, and Schedule or CallPlugin calls the plug-in
 * by class and method name over DeviceBridge. The class name fields of the receiver tell whether a
 * plug-in is loaded, and no plug-in call is made while its field is null. A DeviceBridgeException
 * is logged here and does not reach the caller.
 */
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Services;

public sealed partial class ZNLPushNotification
{
    /// <summary>
    /// Uses the default channel, as it takes none from the caller. The caller must keep the id it
    /// gets back to cancel the notification later.
    /// </summary>
    public static int PushLocalNotificationWithRandomId(long delay, string? title, string? message, Color bgColor, bool sound, bool vibrate, bool lights,
        string? bigIcon, string? soundName, LocalNotificationInfo[]? actionInfos) =>
        PushLocalNotification(NewRandomId(), delay, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, DefaultChannel, actionInfos);

    /// <summary>Schedules a notification <paramref name="delay"/> seconds from now; answers its id, or 0 when nothing was scheduled.</summary>
    public static int PushLocalNotification(int id, long delay, string? title, string? message, Color bgColor, bool sound, bool vibrate, bool lights,
        string? bigIcon, string? soundName, string? channel, LocalNotificationInfo[]? actionInfos)
    {
        // Checked before the receiver is made, so a refused delay leaves nothing behind but a log
        // entry. A delay of 0 is accepted.
        if (!CheckSeconds(nameof(delay), delay, allowZero: true)) return 0;
        if (EnsureReceiver() is not { } receiver) return 0;
        // The 0 after the delay is the interval, which makes Schedule choose the one-off call.
        return receiver.Schedule(id, delay, 0, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actionInfos);
    }

    /// <summary>The repeating form with a fresh id; the channel given is kept.</summary>
    public static int PushLocalRepeatNotificationWithRandomId(long delay, long interval, string? title, string? message, Color bgColor, bool sound, bool vibrate,
        bool lights, string? bigIcon, string? soundName, string? channel, LocalNotificationInfo[]? actionInfos) =>
        PushLocalRepeatNotification(NewRandomId(), delay, interval, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actionInfos);

    /// <summary>Schedules a notification <paramref name="delay"/> seconds from now and then every <paramref name="interval"/> seconds; answers its id, or 0.</summary>
    public static int PushLocalRepeatNotification(int id, long delay, long interval, string? title, string? message, Color bgColor, bool sound, bool vibrate,
        bool lights, string? bigIcon, string? soundName, string? channel, LocalNotificationInfo[]? actionInfos)
    {
        // An interval of 0 is refused because Schedule takes it to mean "does not repeat" and
        // would set a one-off instead.
        if (!CheckSeconds(nameof(delay), delay, allowZero: true) || !CheckSeconds(nameof(interval), interval, allowZero: false)) return 0;
        if (EnsureReceiver() is not { } receiver) return 0;
        return receiver.Schedule(id, delay, interval, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actionInfos);
    }

    public static void CancelLocalNotification(int id)
    {
        if (EnsureReceiver() is not { } receiver) return;
        receiver.CallPlugin("CancelLocalNotificationAndroid", "CancelPendingNotification", id);
    }

    public static void ClearShowingLocalNotifications()
    {
        if (EnsureReceiver() is not { } receiver) return;
        receiver.CallPlugin("ClearShowingLocalNotificationsAndroid", "ClearShowingNotifications");
    }

    /// <summary>Asks the push helper to keep the app alive.</summary>
    public static void KeepAlive()
    {
        // The helper loads separately from the notification plug-in. If its class is still null
        // after EnsureReceiver, the failed load has already been logged, so this returns without a
        // second message.
        if (EnsureReceiver() is not { } receiver || receiver.m_localPushHelperClass is null) return;
        try { DeviceBridge.CallStatic(LocalPushHelperClassName, "keepAlive"); }
        catch (DeviceBridgeException e) { ZNLUtil.ZNLLogErrorFormat(receiver, "KeepAlive exception: {0}", e.Message); }
    }

    /// <summary>
    /// Accepts 0 to MaxSeconds, or 1 to MaxSeconds when zero is not allowed: 0 passes as a delay
    /// but fails as an interval, and 2147483648 fails as both. The upper limit also keeps the later
    /// multiplication by 1000 far inside 64 bits.
    /// </summary>
    private static bool CheckSeconds(string what, long seconds, bool allowZero)
    {
        if ((allowZero ? seconds >= 0 : seconds > 0) && seconds <= MaxSeconds) return true;
        ZNLUtil.LogErrorFormat(nameof(ZNLPushNotification), "a notification's {0} must be {1} seconds and at most {2}, not {3}; nothing was scheduled",
            what, allowZero ? "0 or more" : "more than 0", MaxSeconds, seconds);
        return false;
    }

    /// <summary>
    /// Here "what" only labels the log entry, while "method" is the name called on the plug-in.
    /// Without a loaded plug-in class the request is logged and dropped, not queued.
    /// </summary>
    private void CallPlugin(string what, string method, params object?[] args)
    {
        if (m_localPushPluginClass is null)
        {
            ZNLUtil.ZNLLogError(this, "Call InitLocalPushAndroid() first!");
            return;
        }
        try { DeviceBridge.CallStatic(m_localPushPluginClass, method, args); }
        catch (DeviceBridgeException e) { ZNLUtil.ZNLLogErrorFormat(this, what + " exception: {0}", e.Message); }
    }

    /// <summary>
    /// Answers the id it was given on each path, logged failures included; the answer 0 comes from
    /// the callers' checks. Times arrive in seconds and must already have passed CheckSeconds.
    /// </summary>
    private int Schedule(int id, long delay, long interval, string? title, string? message, Color bgColor, bool sound, bool vibrate, bool lights,
        string? bigIcon, string? soundName, string? channel, LocalNotificationInfo[]? actionInfos)
    {
        if (m_localPushPluginClass is null)
        {
            ZNLUtil.ZNLLogError(this, "Call InitLocalPushAndroid() first!");
            return id;
        }
        bool repeating = interval > 0;
        try
        {
            // Built inside the try because creating and filling the action objects also goes over
            // the bridge; if that fails, the error is logged and the plug-in is not asked to
            // schedule anything.
            var actions = BuildActionList(actionInfos);
            // Seconds become milliseconds in 64 bits: a 32-bit product wraps for delays past 24.8 days.
            long delayMs = delay * 1000L;
            // For example, red 1, green 0.5 and blue 0 give 255, 127 and 0, packed as 16711680 +
            // 32512 = 16744192.
            int color = PackColor(bgColor);
            // The two calls share one argument order, except that the repeating one has the
            // interval in milliseconds after the second message. A change to the order in one
            // belongs in the other too. The switches go as 1 or 0, not as booleans.
            if (repeating)
                DeviceBridge.CallStatic(m_localPushPluginClass, "SetRepeatingNotification", id, delayMs, title, message, message, interval * 1000L,
                    sound ? 1 : 0, soundName, vibrate ? 1 : 0, lights ? 1 : 0, bigIcon, SmallIconName, color, BundleIdentifier, channel, actions);
            else
                DeviceBridge.CallStatic(m_localPushPluginClass, "SetNotification", id, delayMs, title, message, message,
                    sound ? 1 : 0, soundName, vibrate ? 1 : 0, lights ? 1 : 0, bigIcon, SmallIconName, color, BundleIdentifier, channel, actions);
        }
        catch (DeviceBridgeException e)
        {
            ZNLUtil.ZNLLogErrorFormat(this, (repeating ? "PushLocalRepeatNotificationAndroid" : "PushLocalNotificationAndroid") + " exception: {0}", e.Message);
        }
        return id;
    }

    // One action object per entry, handed to the plug-in in a list; an empty array gives no list.
    private static DeviceObject? BuildActionList(LocalNotificationInfo[]? infos)
    {
        if (infos is null || infos.Length == 0) return null;
        var list = DeviceBridge.Create("java.util.ArrayList");
        foreach (var info in infos)
        {
            // Null entries are skipped, so an array holding only nulls gives an empty list rather
            // than null.
            if (info is null) continue;
            var action = DeviceBridge.Create(LocalPushActionClassName);
            action.Call("setIdentifier", info.Identifier);
            action.Call("setTitle", info.Title);
            action.Call("setIcon", info.Icon);
            action.Call("setForeground", info.Foreground);
            // Each action is sent to the same object and method, so its identifier alone tells the
            // Lua listener which button was tapped. The name must stay that of the receiver's
            // scene object, or taps have no target.
            action.Call("setGameObject", ReceiverName);
            action.Call("setHandlerMethod", ActionHandlerName);
            list.Call("add", action);
        }
        return list;
    }
}
