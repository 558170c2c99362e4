namespace Quarl;

/// <summary>
/// The named sorting layers, in drawing order (a renderer on a later layer draws over any on an earlier
/// one, whatever their orders in layer). "Default" always exists; a layer's value is its position.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    private static readonly object s_gate = new();
    private static List<string> s_order = [DefaultName];

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> Names { get { lock (s_gate) return s_order.ToArray(); } }

    /// <summary>Sets the layers, back to front; "Default" is put first when the list does not name it.</summary>
    public static void Define(params string[] namesInDrawingOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInDrawingOrder);
        var list = new List<string>();
        foreach (var n in namesInDrawingOrder)
        {
            ArgumentException.ThrowIfNullOrEmpty(n);
            if (list.Contains(n)) throw new ArgumentException($"sorting layer \"{n}\" is named twice", nameof(namesInDrawingOrder));
            list.Add(n);
        }
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        lock (s_gate) s_order = list;
    }

    /// <summary>Whether a layer of that name exists.</summary>
    public static bool Exists(string name) { lock (s_gate) return s_order.Contains(name); }

    /// <summary>The drawing position of a layer; -1 when there is none of that name.</summary>
    public static int ValueOf(string name) { lock (s_gate) return s_order.IndexOf(name); }
}
