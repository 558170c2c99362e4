namespace Quarl;

public sealed partial class RenderTexture
{
    private readonly record struct PoolKey(int Width, int Height, int DepthBits, RenderTextureFormat Format);

    private sealed class PoolEntry(RenderTexture texture, long releasedAt)
    {
        public readonly RenderTexture Texture = texture;
        public readonly long ReleasedAt = releasedAt;
    }

    private static readonly Dictionary<PoolKey, List<PoolEntry>> s_pool = new();
    private static long s_poolFrame;

    /// <summary>Frames a returned temporary texture waits in the pool before it is destroyed.</summary>
    public static int TemporaryIdleFrames { get; set; } = 15;

    /// <summary>Number of temporary textures waiting in the pool.</summary>
    public static int PooledTemporaryCount => s_pool.Values.Sum(l => l.Count);

    /// <summary>
    /// Lends a texture of this size, depth and format: one given back earlier with
    /// <see cref="ReleaseTemporary"/> when there is one, else a new one. Its content is undefined.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        CheckSize(width, height);
        var key = new PoolKey(width, height, CheckDepth(depthBits), format);
        if (s_pool.TryGetValue(key, out var list))
        {
            while (list.Count > 0)
            {
                var entry = list[^1];
                list.RemoveAt(list.Count - 1);
                if (entry.Texture.IsDestroyed) continue;
                entry.Texture.IsTemporary = true;
                return entry.Texture;
            }
        }
        return new RenderTexture(width, height, key.DepthBits, format, $"TempBuffer {width}x{height}") { IsTemporary = true };
    }

    /// <summary>Gives back a texture lent by <see cref="GetTemporary"/>; giving one back twice, or one never lent, does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || !texture.IsTemporary) return;
        texture.IsTemporary = false;
        var key = new PoolKey(texture.Width, texture.Height, texture.DepthBits, texture.Format);
        if (!s_pool.TryGetValue(key, out var list)) s_pool[key] = list = new List<PoolEntry>();
        list.Add(new PoolEntry(texture, s_poolFrame));
    }

    /// <summary>Counts a frame for the pool and destroys temporaries that have waited longer than <see cref="TemporaryIdleFrames"/>.</summary>
    internal static void AdvanceTemporaryPool()
    {
        s_poolFrame++;
        foreach (var list in s_pool.Values)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.Texture.IsDestroyed) { list.RemoveAt(i); continue; }
                if (s_poolFrame - e.ReleasedAt > TemporaryIdleFrames)
                {
                    list.RemoveAt(i);
                    e.Texture.Release();
                    e.Texture.MarkDestroyed();
                }
            }
        }
    }

    /// <summary>Destroys every texture waiting in the temporary pool (textures lent out are untouched).</summary>
    public static void ClearTemporaryPool()
    {
        foreach (var list in s_pool.Values)
        {
            foreach (var e in list)
            {
                e.Texture.Release();
                e.Texture.MarkDestroyed();
            }
            list.Clear();
        }
    }
}
