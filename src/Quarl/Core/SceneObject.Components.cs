namespace Quarl;

public sealed partial class SceneObject
{
    /// <summary>Adds a component; on an active object it wakes (and enables) inside this call.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; on an active object it wakes inside this call.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed || BeingDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new InvalidOperationException("an object has exactly one transform");
        var c = ComponentTypeInfo.Get(type).Create(this);
        Components.Add(c);
        if (_activeInHierarchy) c.OnOwnerActivated();
        return c;
    }

    /// <summary>Adds a component without waking it; the loaders set its fields before the object activates.</summary>
    internal Component AddComponentUnwoken(Type type)
    {
        var c = ComponentTypeInfo.Get(type).Create(this);
        Components.Add(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c)
    {
        if (Components.Remove(c)) ComponentRemovals++;
    }

    /// <summary>Counts removals so walks over the component list notice that it shifted.</summary>
    internal int ComponentRemovals;

    /// <summary>Number of components including the transform.</summary>
    public int ComponentCount => Components.Count;

    /// <summary>The component at <paramref name="index"/> (0 is the transform).</summary>
    public Component GetComponentAt(int index) => Components[index];

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var comps = Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first live component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        var comps = Components;
        for (int i = 0; i < comps.Count; i++)
            if (type.IsInstanceOfType(comps[i]) && !comps[i].IsDestroyed) return comps[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All live components of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Appends all live components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && OwningScene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _transform.ChildCount; i++)
        {
            var child = _transform.GetChild(i).SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Appends components of type <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < _transform.ChildCount; i++)
            _transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
