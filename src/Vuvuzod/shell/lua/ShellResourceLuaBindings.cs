using Quarl.Lua.Binding;

namespace Vuvuzod.Shell;

/// <summary>Registers the resource and network side of the shell with a Lua binder, under the classes' own names.</summary>
public static class ShellResourceLuaBindings
{
    /// <summary>The types Lua reaches, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(AppConst), typeof(LuaConst), typeof(Util),
        typeof(ZNLResFileManager), typeof(FileOp),
        typeof(NetworkManager), typeof(ByteBuffer), typeof(Protocal), typeof(SocketClient),
        typeof(ResourceManager), typeof(AssetBundleInfo),
        typeof(ThreadManager), typeof(ThreadEvent), typeof(NotiData), typeof(TimerManager), typeof(TimerInfo), typeof(SoundManager),
    ];

    public static void Register(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, t.Name, "");
    }
}
