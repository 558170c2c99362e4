/*
 * Static helpers for converting loosely typed values and for finding or changing scene objects.
 * The SceneObject overloads of Child and Peer hand their transform to the Transform overloads,
 * which check that it is alive and do the search, and Get builds on Child. A null start object
 * yields null or no work.
 */
using Quarl;

namespace Vuvuzod.Shell;

public static partial class Util
{
    /// <summary>
    /// Unboxing does not convert: a boxed long 5 throws InvalidCastException, and null throws
    /// NullReferenceException.
    /// </summary>
    public static int Int(object o) => (int)o;
    public static long Long(object o) => (long)o;
    /// <summary>
    /// Ties round to the even digit, so 0.125 becomes 0.12.
    /// </summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, System.Globalization.CultureInfo.InvariantCulture), 2);

    public static int Random(int min, int max) => QRandom.Range(min, max);
    public static float Random(float min, float max) => QRandom.Range(min, max);

    /// <summary>The part after the last "_", or the whole text without one.</summary>
    public static string Uid(string uid)
    {
        // "a_b_7" gives "7", and "a_" gives an empty string.
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static SceneObject? Child(SceneObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (go is null || !EngineObject.IsAlive(go)) return null;
        var found = go.Find(subnode);
        return found is null ? null : found.SceneObject;
    }

    public static SceneObject? Peer(SceneObject? go, string subnode) => go is null ? null : Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (go is null || !EngineObject.IsAlive(go) || go.Parent is not { } parent) return null;
        var found = parent.Find(subnode);
        return found is null ? null : found.SceneObject;
    }

    public static T? Get<T>(SceneObject? go, string subnode) where T : Component =>
        Child(go, subnode) is { } child ? child.GetComponent<T>() : null;

    public static T? Add<T>(SceneObject? go) where T : Component
    {
        if (go is null || !EngineObject.IsAlive(go)) return null;
        // Existing components of type T go first, so a repeated call replaces them.
        foreach (var existing in go.GetComponents<T>()) EngineObject.Destroy(existing);
        return go.AddComponent<T>();
    }

    public static void ClearChild(Transform? go)
    {
        if (go is null || !EngineObject.IsAlive(go)) return;
        // Counting down keeps the remaining indexes valid if a destroyed child leaves the list at
        // once.
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }
}
