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
    ];

    /// <summary>Binds every services class the state does not have yet.</summary>
    public static void Register(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, t.Name, "");
    }
}
