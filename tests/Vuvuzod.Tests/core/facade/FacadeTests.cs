/*
 * Exercises the facade in its two roles: a registry of managers under string keys, and the sending
 * of messages to commands or views. Managers become components of the scene object named
 * Facade.FrameworkObjectName, so a test must create that object before it adds one. The registry
 * is static and outlives a test, which is why it is reset both before and after each one. Messages
 * go out through AppFacade, while views are registered on the Controller singleton.
 */
using Quarl;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already up when the
    /// registry is reset.
    /// </summary>
    public FacadeTests() => Facade.ResetRegistry();

    public void Dispose()
    {
        Facade.ResetRegistry();
        m_host.Dispose();
    }

    private sealed class Probe : Manager
    {
        /// <summary>
        /// Static because AddManager creates the instance and Awake has run before the test gets
        /// hold of it. The test clears the list first, since it survives between tests.
        /// </summary>
        public static readonly List<string> Woken = new();
        /// <summary>
        /// Looks up its own key from inside AddManager. A null answer shows that the manager is
        /// registered only after it has woken.
        /// </summary>
        protected override void Awake() => Woken.Add(facade.GetManager<Probe>("first") is null ? "first-not-yet" : "first-seen");
    }

    private sealed class RecordingView : IView
    {
        public readonly List<string> Got = new();
        public void OnMessage(IMessage message) => Got.Add(message.Name + ":" + (message.Body ?? "null"));
    }

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the registered factory makes the command, so the test has no instance to
        /// ask.
        /// </summary>
        public static int Runs;
        public override void Execute(IMessage message) => Runs++;
    }

    [Fact]
    public void ManagersAreAddedToTheFrameworkObjectAndFoundByTheirExactKey()
    {
        var framework = new SceneObject(Facade.FrameworkObjectName);
        Probe.Woken.Clear();
        var first = AppFacade.Instance.AddManager<Probe>("first");
        var again = AppFacade.Instance.AddManager<Probe>("first");

        Assert.Same(first, again);
        Assert.Same(framework, first.SceneObject);
        // A single entry proves two things: the second add created no new component, and the key
        // was not yet registered during Awake.
        Assert.Equal(["first-not-yet"], Probe.Woken);
        Assert.Same(first, AppFacade.Instance.GetManager<Probe>("first"));
        Assert.Null(AppFacade.Instance.GetManager<Probe>("First"));
        Assert.Null(AppFacade.Instance.GetManager<Probe>(ManagerName.ZNLScene.Replace("Scenen", "Scene")));

        AppFacade.Instance.RemoveManager("first");
        Assert.Null(AppFacade.Instance.GetManager<Probe>("first"));
    }

    // A manager destroyed behind the registry's back (its object went with a scene) reads as absent,
    // so adding it again must give a live one rather than hand the dead one back.
    [Fact]
    public void AddingAManagerWhoseRegisteredOneWasDestroyedGivesALiveOne()
    {
        var framework = new SceneObject(Facade.FrameworkObjectName);
        var first = AppFacade.Instance.AddManager<Probe>("first");
        EngineObject.DestroyImmediate(first);
        Assert.Null(AppFacade.Instance.GetManager<Probe>("first"));

        var second = AppFacade.Instance.AddManager<Probe>("first");
        Assert.True(EngineObject.IsAlive(second));
        Assert.Same(framework, second.SceneObject);
        Assert.Same(second, AppFacade.Instance.GetManager<Probe>("first"));

        EngineObject.DestroyImmediate(second);
        // Once the registered component is destroyed, its key can also be taken by a plain object
        // that is no component at all.
        var plain = new object();
        AppFacade.Instance.AddManager("first", plain);
        Assert.Same(plain, AppFacade.Instance.GetManager<object>("first"));
    }

    [Fact]
    public void WithoutAFrameworkObjectAddingAManagerFails()
    {
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<Probe>("x"));
    }

    [Fact]
    public void MessagesReachACommandOrElseTheViewsRegisteredForTheirName()
    {
        var view = new RecordingView();
        var controller = Controller.Instance;
        // The name is repeated within one list and again in a second registration, yet the view
        // must receive the message once.
        controller.RegisterViewCommand(view, ["Ping", "Ping"]);
        controller.RegisterViewCommand(view, ["Ping"]);
        AppFacade.Instance.SendMessageCommand("Ping", null);
        Assert.Equal(["Ping:null"], view.Got);

        CountingCommand.Runs = 0;
        // A command takes precedence over views: it runs once for the body 3, and the view's list
        // stays at its one earlier entry.
        AppFacade.Instance.RegisterCommand("Ping", () => new CountingCommand());
        AppFacade.Instance.SendMessageCommand("Ping", 3);
        Assert.Equal(1, CountingCommand.Runs);
        Assert.Single(view.Got);

        AppFacade.Instance.RemoveCommand("Ping");
        controller.RemoveViewCommand(view, ["Ping"]);
        // With command and view both removed, the message has no receiver, and sending it must not
        // throw.
        AppFacade.Instance.SendMessageCommand("Ping", 4);
        Assert.Single(view.Got);
        Assert.False(AppFacade.Instance.HasCommand("Ping"));
    }

    [Fact]
    public void AMessageWithoutBodyNamesNullInItsText()
    {
        Assert.EndsWith("\nBody:null", new Message("A").ToString());
        Assert.Equal("Notification Name: A\nBody:7", new Message("A", 7).ToString());
    }
}
