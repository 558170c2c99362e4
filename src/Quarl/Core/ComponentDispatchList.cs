namespace Quarl;

/// <summary>
/// Components that get one per-frame call, in the order they joined. Removal leaves a hole (so a
/// list being walked is never shifted under the walker); holes are squeezed out after the walk.
/// </summary>
internal sealed class ComponentDispatchList
{
    public enum Kind { Update, LateUpdate, FixedUpdate }

    public Component?[] Items = new Component?[64];
    public int Count;
    private int _holes;

    public int LiveCount => Count - _holes;

    public int Add(Component c)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = c;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        Items[slot] = null;
        _holes++;
    }

    public void CompactIfNeeded(Kind kind)
    {
        if (_holes == 0) return;
        int w = 0;
        var items = Items;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                switch (kind)
                {
                    case Kind.Update: c.UpdateSlot = w; break;
                    case Kind.LateUpdate: c.LateUpdateSlot = w; break;
                    default: c.FixedUpdateSlot = w; break;
                }
            }
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
