/*
 * Runs the start-up command through the facade and checks what it leaves behind: the managers as
 * components in a fixed order, each reachable under its key, and a Lua state without any script
 * run.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

[Collection(EngineCollection.Name)]
public sealed class StartUpCommandTests : IDisposable
{
    private readonly ShellWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Keys are matched letter by letter, including the spelling of "ZNLScenenManager"; the test
    /// also checks that "ZNLSceneManager" finds nothing.
    /// </summary>
    private static readonly string[] Keys =
    [
        "LuaManager", "SoundManager", "TimeManager", "NetworkManager", "ResourceManager", "ThreadManager",
        "ObjectPoolManager", "ZNLResFileManager", "GameManager", "ZNLMultiLangManager", "ZNLScenenManager",
        "ZNLPoolManager", "ZNLSDKManager",
    ];

    [Fact]
    public void Start_up_adds_the_thirteen_managers_to_the_framework_object_in_order_under_their_keys()
    {
        var steps = new List<string>();
        void Record(string step, string? _) => steps.Add(step);
        StartupSteps.StepReached += Record;
        try
        {
            AppFacade.Instance.RegisterCommand(NotiConst.START_UP, static () => new StartUpCommand());
            // Running the command also removes it, so it is no longer registered afterwards.
            AppFacade.Instance.StartUp();
        }
        finally { StartupSteps.StepReached -= Record; }

        // The framework object may carry engine components too; the namespace filter keeps the
        // managers alone, in the order they were added.
        var managers = Enumerable.Range(0, m_world.Framework.ComponentCount)
            .Select(m_world.Framework.GetComponentAt).Where(c => c.GetType().Namespace!.StartsWith("Vuvuzod", StringComparison.Ordinal)).ToArray();
        Assert.Equal(StartUpCommand.Managers.Select(m => m.Type), managers.Select(c => c.GetType()));
        Assert.Equal(Keys, StartUpCommand.Managers.Select(m => m.Key));
        // The facade must return the very component on the framework object, not a second
        // instance.
        for (int i = 0; i < Keys.Length; i++) Assert.Same(managers[i], AppFacade.Instance.GetManager<Component>(Keys[i]));
        Assert.Null(AppFacade.Instance.GetManager<Component>("ZNLSceneManager"));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.Equal([StartupSteps.ManagersRegistered], steps);
        // The Lua state is built by then, and no script has run.
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.LuaState!.GetFunction("Main"));
    }
}
