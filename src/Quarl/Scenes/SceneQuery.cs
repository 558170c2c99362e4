/*
 * Searches the object trees of World.Current's loaded scenes, either for one object by name or for
 * components gathered into the caller's list.
 */
namespace Quarl;

/// <summary>Walks the objects of the loaded scenes.</summary>
internal static class SceneQuery
{
    /// <summary>First active object with this name, roots first then depth first, over all loaded scenes.</summary>
    public static SceneObject? FindActiveObjectByName(string name)
    {
        foreach (var scene in World.Current.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                var found = Find(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        // A rejected object ends its whole branch: a child under a hidden or inactive parent is
        // not found, even when its own name matches.
        if (o.IsDestroyed || !o.ActiveInHierarchy || (o.HideFlags & HideFlags.HideInHierarchy) != 0) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = Find(o.Transform.GetChild(i).SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Skips destroyed roots only; inactive objects are left to includeInactive, and HideFlags are
    /// not looked at here.
    /// </summary>
    public static void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var scene in World.Current.LoadedScenes)
            foreach (var root in scene.Roots)
                if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
    }
}
