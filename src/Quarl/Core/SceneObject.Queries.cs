namespace Quarl;

public sealed partial class SceneObject
{
    /// <summary>All components of type <typeparamref name="T"/> in the loaded scenes (inactive objects too when asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        SceneQuery.CollectComponents(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => SceneQuery.FindActiveObjectByName(name);

    /// <summary>Active objects with this tag in the loaded scenes.</summary>
    public static SceneObject[] FindWithTag(string tag)
    {
        var list = new List<Transform>();
        SceneQuery.CollectComponents(list, includeInactive: false);
        return list.Where(t => t.SceneObject.HasTag(tag)).Select(t => t.SceneObject).ToArray();
    }
}
