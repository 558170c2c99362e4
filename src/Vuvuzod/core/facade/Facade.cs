using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// The process-wide registry of managers, keyed by string, and the entry point of the message system.
/// Main thread only.
/// </summary>
public class Facade
{
    public const string FrameworkObjectName = "VUVUzod";
    public const string FallbackFrameworkObjectName = "GameManager";

    protected IController? m_controller;
    private static SceneObject? m_GameManager;
    private static readonly Dictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected Facade() => InitFramework();

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>The framework object the managers live on: "VUVUzod", else "GameManager"; cached once found.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            if (EngineObject.IsAlive(m_GameManager)) return m_GameManager;
            m_GameManager = SceneObject.Find(FrameworkObjectName) ?? SceneObject.Find(FallbackFrameworkObjectName);
            return m_GameManager;
        }
    }

    /// <summary>The registered manager under <paramref name="typeName"/>, or a new component T added to the framework object and registered.</summary>
    public T AddManager<T>(string typeName) where T : Component
    {
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            if (existing is not EngineObject eo || EngineObject.IsAlive(eo)) return (T)existing;
            // A destroyed manager is gone for good; handing it back would have the caller use a dead component.
            m_Managers.Remove(typeName);
        }
        var host = AppGameManager ?? throw new InvalidOperationException("no framework object named \"" + FrameworkObjectName + "\" in the scene");
        // Registered after the add: a manager's wake step may look up only the managers added before it.
        var manager = host.AddComponent<T>();
        m_Managers.TryAdd(typeName, manager);
        return manager;
    }

    /// <summary>The registered manager under <paramref name="typeName"/>, or a new component of <paramref name="type"/> added to the framework object and registered.</summary>
    public Component AddManager(string typeName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (m_Managers.TryGetValue(typeName, out var existing))
        {
            if (existing is not EngineObject eo || EngineObject.IsAlive(eo)) return (Component)existing;
            m_Managers.Remove(typeName);
        }
        var host = AppGameManager ?? throw new InvalidOperationException("no framework object named \"" + FrameworkObjectName + "\" in the scene");
        var manager = host.AddComponent(type);
        m_Managers.TryAdd(typeName, manager);
        return manager;
    }

    /// <summary>Registers <paramref name="obj"/> unless the key is taken by a live manager.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (m_Managers.TryGetValue(typeName, out var existing) && existing is EngineObject eo && !EngineObject.IsAlive(eo))
            m_Managers.Remove(typeName);
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>The manager under <paramref name="typeName"/> as T, or null when the key is not registered.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out var manager)) return null;
        // A destroyed manager reads as absent, like every engine object.
        if (manager is EngineObject eo && !EngineObject.IsAlive(eo)) return null;
        return (T)manager;
    }

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.Remove(typeName, out var manager)) return;
        if (manager is Component c && EngineObject.IsAlive(c)) EngineObject.Destroy(c);
    }

    public virtual void RegisterCommand(string commandName, Func<ICommand?> commandType) => m_controller!.RegisterCommand(commandName, commandType);
    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);
    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Func<ICommand?> commandType, params string[] commandNames)
    {
        foreach (var n in commandNames) RegisterCommand(n, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var n in commandNames) RemoveCommand(n);
    }

    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>
    /// Forgets every registered manager and the cached framework object. For hosts that tear the world
    /// down and build it again in one process (tests); the running game never calls it.
    /// </summary>
    public static void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
    }
}
