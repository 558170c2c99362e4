/*
 * Dispatches messages by name from two maps, one from name to command factory and one from view to
 * its list of names. ExecuteCommand gives a registered command precedence, and views are collected
 * only when the name has none. Both maps are guarded by one lock, but commands and views run after
 * it is released, so they can register, remove or send messages themselves.
 */
namespace Vuvuzod.Core;

/// <summary>
/// Runs the command registered for a message, or else hands the message to every view registered for
/// its name. A command kind is a factory that makes a fresh command object for each message.
/// </summary>
public class Controller : IController
{
    private static volatile Controller? m_instance;
    private static readonly object m_staticSyncRoot = new();

    private Dictionary<string, Func<ICommand?>> m_commandMap = null!;
    private Dictionary<IView, List<string>> m_viewCmdMap = null!;
    private readonly object m_syncRoot = new();

    protected Controller() => InitializeController();

    public static Controller Instance
    {
        get
        {
            // The unlocked test keeps later reads cheap; ??= tests again under the lock, so two
            // threads arriving together still create one instance.
            if (m_instance is null)
                lock (m_staticSyncRoot)
                    m_instance ??= new Controller();
            return m_instance;
        }
    }

    /// <summary>
    /// Called from the constructor, so an override runs before its own class's constructor body.
    /// </summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Func<ICommand?>>(StringComparer.Ordinal);
        // Views are told apart by identity, even if a view type overrides Equals.
        m_viewCmdMap = new Dictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        Func<ICommand?>? kind = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out kind))
            {
                // A snapshot: a view that unregisters during delivery does not disturb the loop,
                // though it still receives this message if it was already listed.
                views = new List<IView>();
                foreach (var pair in m_viewCmdMap)
                    if (pair.Value.Contains(message.Name)) views.Add(pair.Key);
            }
        }
        if (kind is not null)
        {
            var command = kind();
            // A factory may return null; the message then ends here and is not offered to views.
            command?.Execute(message);
        }
        if (views is null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Func<ICommand?> commandType)
    {
        // A later registration under the same name replaces the earlier factory.
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            // Repeated calls merge: a view holding A and B that registers B and C ends with A, B
            // and C.
            if (m_viewCmdMap.TryGetValue(view, out var names))
            {
                foreach (var n in commandNames)
                    if (!names.Contains(n)) names.Add(n);
            }
            else
            {
                // Duplicates are dropped here too, so that removing a name always stops it reaching the view.
                var fresh = new List<string>(commandNames.Length);
                foreach (var n in commandNames)
                    if (!fresh.Contains(n)) fresh.Add(n);
                m_viewCmdMap.Add(view, fresh);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            // Names the view does not hold are ignored: removing B and C from A and B leaves A.
            foreach (var n in commandNames) names.Remove(n);
        }
    }
}
