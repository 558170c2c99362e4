using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The one-shot "StartUp" command: adds the thirteen managers to the framework object in their order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public const string Tag = "StartUpCommand";

    /// <summary>The managers in the order they are added (and wake), with their keys.</summary>
    public static IReadOnlyList<(string Key, Type Type)> Managers =>
    [
        (ManagerName.Lua, typeof(LuaManager)),
        (ManagerName.Sound, typeof(SoundManager)),
        (ManagerName.Timer, typeof(TimerManager)),
        (ManagerName.Network, typeof(NetworkManager)),
        (ManagerName.Resource, typeof(ResourceManager)),
        (ManagerName.Thread, typeof(ThreadManager)),
        (ManagerName.ObjectPool, typeof(ObjectPoolManager)),
        (ManagerName.ZNLResFile, typeof(ZNLResFileManager)),
        (ManagerName.Game, typeof(GameManager)),
        (ManagerName.ZNLMultiLang, typeof(ZNLMultiLangManager)),
        // The key reads "ZNLScenenManager"; every lookup uses it as it is.
        (ManagerName.ZNLScene, typeof(ZNLSceneManager)),
        (ManagerName.ZNLPool, typeof(Vuvuzod.Core.ZNLPoolManager)),
        // The publisher bridge belongs to the platform services, which hand its type in at load time.
        .. (PlatformHooks.SdkManagerType is { } sdk ? new[] { (ManagerName.ZNLSDK, sdk) } : []),
    ];

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        // Reading the data folder creates nothing; this is the one place that makes it, before any
        // manager reads or writes in it.
        AppFolders.Data.Create();
        if (SceneObject.Find("GlobalGenerator") is { } generator) generator.AddComponent<AppView>();
        var facade = AppFacade.Instance;
        // Each manager wakes inside its add, so a manager's wake finds only the managers above it.
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<ZNLResFileManager>(ManagerName.ZNLResFile);
        facade.AddManager<GameManager>(ManagerName.Game);
        facade.AddManager<ZNLMultiLangManager>(ManagerName.ZNLMultiLang);
        facade.AddManager<ZNLSceneManager>(ManagerName.ZNLScene);
        facade.AddManager<Vuvuzod.Core.ZNLPoolManager>(ManagerName.ZNLPool);
        if (PlatformHooks.SdkManagerType is { } sdk) facade.AddManager(ManagerName.ZNLSDK, sdk);
        StartupSteps.Reach(StartupSteps.ManagersRegistered, string.Join(", ", Managers.Select(m => m.Key)));
    }
}
