namespace Quarl.UI;

/// <summary>
/// Lists lent out for the span of one call and given back empty, so UI work that runs every frame
/// (event sends, layout passes, canvas-group notices) allocates nothing. Calls that nest (a handler
/// sending an event, a layout pass going down the tree) each rent their own. Main thread only.
/// </summary>
internal static class ScratchList<T>
{
    private static readonly Stack<List<T>> s_free = new();

    public static List<T> Rent() => s_free.Count > 0 ? s_free.Pop() : new List<T>(8);

    public static void Return(List<T> list)
    {
        list.Clear();
        // A few are enough for the deepest nesting seen; a runaway list is not kept.
        if (s_free.Count < 32 && list.Capacity <= 4096) s_free.Push(list);
    }
}
