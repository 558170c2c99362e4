using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Rendering;

/// <summary>
/// Off-screen targets for the stage's captures and model drawing, pooled by size, depth and format so a
/// transition or a model redrawn every frame reuses its target instead of making a new one. Every
/// target it ever made is traced until the pool is emptied, so a clear can tell its own targets apart.
/// </summary>
public static class ZNARenderHelper
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => ResourceManager.AddPoolCleanup(CleanupRenderTexturePool);

    private readonly record struct PoolKey(int Width, int Height, int DepthBits, RenderTextureFormat Format);

    private static readonly Dictionary<PoolKey, Stack<RenderTexture>> s_pool = new();
    private static readonly List<RenderTexture> s_traced = new();

    /// <summary>Targets this helper has made and not yet destroyed, lent out or pooled.</summary>
    public static IReadOnlyList<RenderTexture> TracedRenderTextures => s_traced;

    /// <summary>Number of targets waiting in the pool.</summary>
    public static int PooledRenderTextureCount => s_pool.Values.Sum(s => s.Count);

    /// <summary>A pooled target of this size, depth and format, or a new traced one; its content is undefined.</summary>
    public static RenderTexture GetRenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        // The engine stores 32 depth bits as 24; key by what the texture will hold so it is found again.
        var key = new PoolKey(width, height, depthBits == 32 ? 24 : depthBits, format);
        if (s_pool.TryGetValue(key, out var stack))
        {
            while (stack.Count > 0)
            {
                var pooled = stack.Pop();
                // Someone destroyed it while it waited; it is no longer ours to hand out.
                if (pooled.IsDestroyed) { s_traced.Remove(pooled); continue; }
                return pooled;
            }
        }
        var made = new RenderTexture(width, height, depthBits, format, $"ZNARenderTexture {width}x{height}");
        s_traced.Add(made);
        return made;
    }

    /// <summary>
    /// Puts a target made here back into the pool. A null or destroyed target, one this helper did not
    /// make, or one already waiting in the pool is ignored, so the same target is never lent twice.
    /// </summary>
    public static void ReleaseRenderTexture(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || !s_traced.Contains(texture)) return;
        var key = new PoolKey(texture.Width, texture.Height, texture.DepthBits, texture.Format);
        if (!s_pool.TryGetValue(key, out var stack)) s_pool[key] = stack = new Stack<RenderTexture>();
        if (stack.Contains(texture)) return;
        stack.Push(texture);
    }

    /// <summary>
    /// Empties the pool: every waiting target is untraced, its GPU side released and the target destroyed;
    /// targets lent out stay alive. The engine's own pool of temporary targets is emptied with it, since a
    /// clear that leaves those waiting gives back less than it could.
    /// </summary>
    public static void CleanupRenderTexturePool()
    {
        foreach (var stack in s_pool.Values)
        {
            while (stack.Count > 0)
            {
                var texture = stack.Pop();
                if (texture.IsDestroyed) { s_traced.Remove(texture); continue; }
                s_traced.Remove(texture);
                texture.Release();
                EngineObject.DestroyImmediate(texture);
            }
        }
        RenderTexture.ClearTemporaryPool();
    }
}
