namespace Quarl;

/// <summary>
/// Sprites loaded before their atlas: each tag is asked for once through <see cref="SpriteAtlas.Requested"/>
/// and every sprite waiting on it is bound when the answer arrives. A tag answered with an atlas stays
/// answered while that atlas lives, so later sprites of it bind at once.
/// </summary>
internal static class LateBoundSprites
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, List<WeakReference<Sprite>>> s_waiting = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_asked = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SpriteAtlas> s_answered = new(StringComparer.Ordinal);

    /// <summary>Registers a sprite that has no texture yet; the request goes out on the main thread.</summary>
    public static void Wait(Sprite sprite)
    {
        string tag = sprite.AtlasTag ?? throw new ArgumentException("a late-bound sprite needs an atlas tag");
        lock (s_gate)
        {
            if (!s_waiting.TryGetValue(tag, out var list)) s_waiting[tag] = list = new List<WeakReference<Sprite>>();
            list.Add(new WeakReference<Sprite>(sprite));
        }
        MainThreadDispatch.Post(() => Serve(tag));
    }

    private static void Serve(string tag)
    {
        SpriteAtlas? known;
        lock (s_gate)
        {
            s_answered.TryGetValue(tag, out known);
            if (known is not null && known.IsDestroyed) { s_answered.Remove(tag); known = null; }
            if (known is null && !s_asked.Add(tag)) return; // asked already; the answer binds everyone
        }
        if (known is not null) { BindWaiting(tag, known); return; }
        if (!SpriteAtlas.RaiseRequested(tag, atlas => Answer(tag, atlas)))
        {
            lock (s_gate) s_asked.Remove(tag);
        }
    }

    private static void Answer(string tag, SpriteAtlas? atlas)
    {
        lock (s_gate)
        {
            s_asked.Remove(tag);
            if (EngineObject.IsAlive(atlas) && atlas!.Tag == tag) s_answered[tag] = atlas;
            else atlas = null;
        }
        if (atlas is not null) BindWaiting(tag, atlas);
    }

    private static void BindWaiting(string tag, SpriteAtlas atlas)
    {
        List<Sprite> ready = new();
        lock (s_gate)
        {
            if (!s_waiting.TryGetValue(tag, out var list)) return;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].TryGetTarget(out var sprite) || sprite.IsDestroyed) { list.RemoveAt(i); continue; }
                if (atlas.TryGetPlace(sprite.Name, out _, out _)) { ready.Add(sprite); list.RemoveAt(i); }
            }
            if (list.Count == 0) s_waiting.Remove(tag);
        }
        ready.Reverse();
        foreach (var sprite in ready)
        {
            atlas.TryGetPlace(sprite.Name, out var page, out var rect);
            sprite.Bind(page, rect);
        }
    }

    /// <summary>Forgets every waiting sprite and answer (a fresh start for tests and restarts).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_waiting.Clear();
            s_asked.Clear();
            s_answered.Clear();
        }
    }
}
