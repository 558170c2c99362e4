using Quarl.Lua.Binding;

namespace Vuvuzod.Services;

/// <summary>Publishes the platform services' classes to Lua as globals under their own names.</summary>
public static class ServicesLuaTypes
{
    /// <summary>The classes Lua reaches, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(ZNLSDKManager), typeof(iOSBridge),
        typeof(ChatListener), typeof(ChatClient), typeof(ChatConversation), typeof(ChatMessage),
        typeof(ZNLPushNotification),
        typeof(CaptureScreen),
        typeof(ZNLTapDB), typeof(ZNLTapDBHelperBehaviour), typeof(ZNLThinkingAnalytics), typeof(LocalThinkingData),
        typeof(ZNLNotchFit), typeof(ClipboardUtils), typeof(LanguageHelper),
    ];

    // Nested classes, published inside their outer class's table (ZNLPushNotification.LocalNotificationInfo).
    private static readonly Type[] s_nested =
    [
        typeof(ZNLPushNotification.LocalNotificationInfo),
    ];

    /// <summary>Binds every services class the state does not have yet.</summary>
    public static void Register(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, t.Name, "");
        foreach (var t in s_nested)
            if (binder.Find(t) is null) binder.Register(t, t.Name, t.DeclaringType!.Name);
    }
}
