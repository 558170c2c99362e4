using System.Reflection;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The one-shot "StartUp" command: adds the thirteen managers to the framework object in their order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public const string Tag = "StartUpCommand";

    /// <summary>The managers in the order they are added (and wake): key and class name.</summary>
    public static readonly IReadOnlyList<(string Key, string TypeName)> Managers =
    [
        (ManagerName.Lua, nameof(LuaManager)),
        (ManagerName.Sound, "SoundManager"),
        (ManagerName.Timer, "TimerManager"),
        (ManagerName.Network, nameof(NetworkManager)),
        (ManagerName.Resource, "ResourceManager"),
        (ManagerName.Thread, "ThreadManager"),
        (ManagerName.ObjectPool, "ObjectPoolManager"),
        (ManagerName.ZNLResFile, nameof(ZNLResFileManager)),
        (ManagerName.Game, nameof(GameManager)),
        (ManagerName.ZNLMultiLang, nameof(ZNLMultiLangManager)),
        (ManagerName.ZNLScene, "ZNLSceneManager"),
        (ManagerName.ZNLPool, nameof(ZNLPoolManager)),
        (ManagerName.ZNLSDK, nameof(ZNLSDKManager)),
    ];

    private static readonly MethodInfo s_addManager = typeof(Facade).GetMethods()
        .Single(m => m.Name == nameof(Facade.AddManager) && m.IsGenericMethodDefinition);

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        if (SceneObject.Find("GlobalGenerator") is { } generator) generator.AddComponent<AppView>();
        var facade = AppFacade.Instance;
        var added = new List<string>(Managers.Count);
        foreach (var (key, typeName) in Managers)
        {
            var type = ManagerType(typeName);
            if (type is null)
            {
                ZNLUtil.LogError(Tag, $"The manager {typeName} (\"{key}\") is not part of this build; skipped.");
                continue;
            }
            s_addManager.MakeGenericMethod(type).Invoke(facade, [key]);
            added.Add(key);
        }
        StartupSteps.Reach(StartupSteps.ManagersRegistered, string.Join(", ", added));
    }

    // The scene manager's class is ZNLSceneManager although its key reads "ZNLScenenManager".
    private static Type? ManagerType(string name) =>
        typeof(StartUpCommand).Assembly.GetTypes().FirstOrDefault(t => t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract);
}
