namespace Quarl.UI;

/// <summary>Sends UI events to the handler components of objects.</summary>
public static partial class UIEvents
{
    /// <summary>
    /// Sends the event to every enabled handler of that kind on <paramref name="target"/>; answers
    /// whether there was one. A handler that throws is logged and the others still run.
    /// </summary>
    public static bool Execute(SceneObject? target, BaseEventData data, UIEventKind kind)
    {
        if (!EngineObject.IsAlive(target)) return false;
        // A handler may send events itself while this one runs: each send rents its own list.
        var handlers = ScratchList<IUIEventHandler>.Rent();
        try
        {
            target!.GetComponents(handlers);
            bool any = false;
            foreach (var h in handlers)
            {
                if (h is Component c && !c.IsActiveAndEnabled) continue;
                try { if (Invoke(h, kind, data)) any = true; }
                catch (Exception e) { EngineLog.Exception(e, $"{kind} handler on {target.Name}"); any = true; }
            }
            return any;
        }
        finally { ScratchList<IUIEventHandler>.Return(handlers); }
    }

    /// <summary>Sends the event to the first object, from <paramref name="start"/> up, that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? start, BaseEventData data, UIEventKind kind)
    {
        var handler = GetEventHandler(start, kind);
        if (handler is null) return null;
        Execute(handler, data, kind);
        return handler;
    }

    /// <summary>The first object, from <paramref name="start"/> up, with an enabled handler of <paramref name="kind"/>.</summary>
    public static SceneObject? GetEventHandler(SceneObject? start, UIEventKind kind)
    {
        if (!EngineObject.IsAlive(start)) return null;
        for (var t = start!.Transform; t is not null; t = t.Parent)
            if (CanHandle(t.SceneObject, kind)) return t.SceneObject;
        return null;
    }

    /// <summary>Whether <paramref name="obj"/> has an enabled handler of <paramref name="kind"/>.</summary>
    public static bool CanHandle(SceneObject obj, UIEventKind kind)
    {
        var type = HandlerType(kind);
        int n = obj.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = obj.GetComponentAt(i);
            if (type.IsInstanceOfType(c) && c.IsActiveAndEnabled) return true;
        }
        return false;
    }
}
