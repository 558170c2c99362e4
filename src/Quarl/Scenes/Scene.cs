namespace Quarl;

/// <summary>A loaded (or once loaded) scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, string? path, bool persistent = false)
    {
        Name = name;
        Path = path ?? string.Empty;
        IsPersistent = persistent;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Where the scene came from (a file path, or "builtin:NAME"); empty for made-up scenes.</summary>
    public string Path { get; }

    /// <summary>Unique per scene instance in a process.</summary>
    public int Handle { get; }

    /// <summary>Whether the scene is loaded (objects can live in it).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True for the scene that keeps objects across scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Number of root objects (including hidden ones).</summary>
    public int RootCount => _roots.Count;

    /// <summary>The root objects in order, leaving out those hidden from the hierarchy.</summary>
    public SceneObject[] GetRootObjects()
    {
        var list = new List<SceneObject>(_roots.Count);
        GetRootObjects(list);
        return list.ToArray();
    }

    /// <summary>Appends the root objects in order to <paramref name="results"/>, leaving out hidden ones.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        foreach (var r in _roots)
            if (!r.IsDestroyed && (r.HideFlags & HideFlags.HideInHierarchy) == 0) results.Add(r);
    }

    internal List<SceneObject> Roots => _roots;
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj)
    {
        // Searched from the end: the roots moved or removed most are the ones made last.
        int i = _roots.LastIndexOf(obj);
        if (i >= 0) _roots.RemoveAt(i);
    }
    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);
    internal void CompactRoots() => _roots.RemoveAll(static r => r.IsDestroyed);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
