namespace Quarl;

/// <summary>
/// The state of one clone: which originals map to which copies (so references that point inside the
/// template land on the copy) and how deep nested data goes (cyclic data stops instead of looping).
/// </summary>
internal sealed class CloneContext
{
    public const int MaxDataDepth = 10;
    public readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);
    public int Depth;
    public readonly List<(Component From, Component To)> Pairs = new();

    public T? Remap<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        return Map.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    public void Clear()
    {
        Map.Clear();
        Pairs.Clear();
        Depth = 0;
    }
}
