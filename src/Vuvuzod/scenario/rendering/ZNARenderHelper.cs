using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Rendering;

/// <summary>
/// Off-screen targets for the stage's captures and model drawing, pooled by size, depth and format so a
/// transition or a model redrawn every frame reuses its target instead of making a new one. Every
/// target it ever made is traced until the pool is emptied, so a clear can tell its own targets apart.
/// Beside the pool it keeps what every model quad shares (one quad mesh, one property block), sizes the
/// default model target to the device's memory, writes the sprite-mask properties the model shaders read
/// and renders screen captures.
/// </summary>
public static class ZNARenderHelper
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        ResourceManager.AddPoolCleanup(CleanupRenderTexturePool);
        Vuvuzod.Core.ClientLuaTypes.Add(Vuvuzod.Core.ClientLayer.ScenarioRendering, RegisterLua);
    }

    /// <summary>Binds the helper into the state of <paramref name="binder"/> under its own name (once).</summary>
    public static void RegisterLua(Quarl.Lua.Binding.LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        if (binder.Find(typeof(ZNARenderHelper)) is null) binder.Register(typeof(ZNARenderHelper), nameof(ZNARenderHelper), "");
    }

    /// <summary>Size asked for when a caller gives none (before <see cref="LimitRTMeasure"/>).</summary>
    public static int DefaultRTMeasureW = 1080;
    public static int DefaultRTMeasureH = 1440;

    /// <summary>Device memory in MB up to which targets larger than 1024 pixels are halved.</summary>
    public static int HalfSizeRTMemLimit = 1500;

    public const string EnableMaskProperty = "zna_EnableMask";
    public const string MaskTextureProperty = "zna_MaskTexture";
    public const string MaskTextureUVProperty = "zna_MaskTextureUV";
    public const string MaskMatrixWTLProperty = "zna_MaskMatrixWTL";
    public const string MaskBoundsMinMaxProperty = "zna_MaskBoundsMinMax";

    private readonly record struct PoolKey(int Width, int Height, int DepthBits, RenderTextureFormat Format);

    private static readonly Dictionary<PoolKey, Stack<RenderTexture>> s_pool = new();
    private static readonly List<RenderTexture> s_traced = new();
    private static MaterialPropertyBlock? _sharedPropertyBlock;
    private static Mesh? s_sharedQuad;
    private static int s_rtMeasureW, s_rtMeasureH;
    private static int s_lastRenderTextureId;

    /// <summary>Targets this helper has made and not yet destroyed, lent out or pooled.</summary>
    public static IReadOnlyList<RenderTexture> TracedRenderTextures => s_traced;

    /// <summary>Number of targets waiting in the pool.</summary>
    public static int PooledRenderTextureCount => s_pool.Values.Sum(s => s.Count);

    /// <summary>Targets made since the program started (their running number); a warm pool makes none.</summary>
    public static int CreatedRenderTextureCount => s_lastRenderTextureId;

    /// <summary>The one property block every model quad and blur quad writes through (read back, changed, written again).</summary>
    internal static MaterialPropertyBlock SharedPropertyBlock => _sharedPropertyBlock ??= new MaterialPropertyBlock();

    /// <summary>The pool key of a size and depth as it shows in target names: "1080x1440_16".</summary>
    public static string ToKey(int width, int height, int depthBits) => $"{width}x{height}_{depthBits}";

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
        var made = new RenderTexture(width, height, key.DepthBits, format, $"ZNA_RT_{ToKey(width, height, key.DepthBits)}_{s_lastRenderTextureId++}");
        s_traced.Add(made);
        return made;
    }

    /// <summary>
    /// A pooled model target: 0 or less takes the limited default size (<see cref="RuntimeDefaultRTMeasureW"/>),
    /// sizes given are used as they are; with a stencil the depth buffer has 24 bits, else 16.
    /// </summary>
    public static RenderTexture GetRenderTexture(int width, int height, bool enableStencil)
    {
        if (width <= 0) width = RuntimeDefaultRTMeasureW;
        if (height <= 0) height = RuntimeDefaultRTMeasureH;
        return GetRenderTexture(width, height, enableStencil ? 24 : 16);
    }

    /// <summary>
    /// Puts a target made here back into the pool. A null or destroyed target, one this helper did not
    /// make, or one already waiting in the pool is ignored, so the same target is never lent twice.
    /// </summary>
    public static void ReleaseRenderTexture(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || !s_traced.Contains(texture)) return;
        Push(texture);
    }

    /// <summary>
    /// Returns a target to the pool of its size and depth, cleared first when <paramref name="alsoClearRT"/>;
    /// a target already waiting there is left as it is. A target made elsewhere is taken in too (and traced,
    /// so the next clean-up destroys it with the others).
    /// </summary>
    public static void RecycleRenderTexture(RenderTexture? rt, bool alsoClearRT)
    {
        if (rt is null || rt.IsDestroyed) return;
        if (IsPooled(rt)) return;
        if (alsoClearRT) ClearRenderTexture(rt);
        if (!s_traced.Contains(rt)) s_traced.Add(rt);
        Push(rt);
    }

    private static bool IsPooled(RenderTexture rt) =>
        s_pool.TryGetValue(new PoolKey(rt.Width, rt.Height, rt.DepthBits, rt.Format), out var stack) && stack.Contains(rt);

    private static void Push(RenderTexture texture)
    {
        var key = new PoolKey(texture.Width, texture.Height, texture.DepthBits, texture.Format);
        if (!s_pool.TryGetValue(key, out var stack)) s_pool[key] = stack = new Stack<RenderTexture>();
        if (stack.Contains(texture)) return;
        stack.Push(texture);
    }

    /// <summary>Clears colour and depth of the target to transparent black; the device draws where it drew before afterwards.</summary>
    public static void ClearRenderTexture(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed || RenderSystem.Device is not { } device) return;
        var previous = device.Target;
        var viewport = device.Viewport;
        device.SetTarget(rt);
        device.Clear(ClearTargets.Color | ClearTargets.Depth | ClearTargets.Stencil, Color.Clear);
        device.SetTarget(previous is { IsDestroyed: false } ? previous : null);
        device.SetViewport(viewport);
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
                s_traced.Remove(texture);
                if (texture.IsDestroyed) continue;
                texture.Release();
                EngineObject.DestroyImmediate(texture);
            }
        }
        RenderTexture.ClearTemporaryPool();
    }

    /// <summary>
    /// Halves both sizes (rounding down) when either is above 1024 and the device has at most
    /// <see cref="HalfSizeRTMemLimit"/> MB of memory; anything up to 1024 by 1024 stays as it is.
    /// </summary>
    public static void LimitRTMeasure(ref int width, ref int height)
    {
        if (width <= 1024 && height <= 1024) return;
        if (DeviceInfo.SystemMemoryMB > HalfSizeRTMemLimit) return;
        width /= 2;
        height /= 2;
    }

    /// <summary>The default target width after limiting, worked out on first read.</summary>
    public static int RuntimeDefaultRTMeasureW
    {
        get
        {
            InitRuntimeDefaultRTMeasure();
            return s_rtMeasureW;
        }
    }

    public static int RuntimeDefaultRTMeasureH
    {
        get
        {
            InitRuntimeDefaultRTMeasure();
            return s_rtMeasureH;
        }
    }

    /// <summary>Limits the default size once; later changes of the defaults no longer move it.</summary>
    internal static void InitRuntimeDefaultRTMeasure()
    {
        if (s_rtMeasureW != 0) return;
        int w = DefaultRTMeasureW, h = DefaultRTMeasureH;
        LimitRTMeasure(ref w, ref h);
        s_rtMeasureW = w;
        s_rtMeasureH = h;
    }

    /// <summary>Forgets the limited default size, so the next read works it out again (tests of other devices).</summary>
    internal static void ResetRuntimeDefaultRTMeasure() => s_rtMeasureW = s_rtMeasureH = 0;

    /// <summary>The unit quad every model quad copies: centred on the origin, showing the whole texture.</summary>
    public static Mesh SharedQuad => s_sharedQuad is { IsDestroyed: false } q ? q : s_sharedQuad = MakeQuad("Live2D RenderTexture Shared Mesh");

    /// <summary>A copy of the shared quad for one model quad to own (its colours and texture coordinates change).</summary>
    public static Mesh CreateQuad()
    {
        return new Mesh(SharedQuad, "Live2D RenderTexture Mesh");
    }

    private static Mesh MakeQuad(string name)
    {
        var mesh = new Mesh(name);
        mesh.Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0)];
        mesh.Uv = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 1, 0, 3];
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Writes the sprite-mask properties onto one renderer, keeping what else its block holds ("_MainTex" of a
    /// quad); the texture is left as it was when none is given.
    /// </summary>
    internal static void PushMaskSpriteToRenderer(Renderer? renderer, bool enableMask, Texture? maskTexture,
        System.Numerics.Matrix4x4 maskWTLMatrix, System.Numerics.Vector4 maskSpriteUV, System.Numerics.Vector4 maskBounds)
    {
        if (renderer is null || renderer.IsDestroyed) return;
        var block = SharedPropertyBlock;
        renderer.GetPropertyBlock(block);
        block.SetFloat(EnableMaskProperty, enableMask ? 1f : 0f);
        if (maskTexture is not null) block.SetTexture(MaskTextureProperty, maskTexture);
        block.SetVector(MaskTextureUVProperty, maskSpriteUV);
        block.SetMatrix(MaskMatrixWTLProperty, maskWTLMatrix);
        block.SetVector(MaskBoundsMinMaxProperty, maskBounds);
        renderer.SetPropertyBlock(block);
    }

    /// <summary>
    /// Renders the main camera, and the named cameras with it (in depth order), into a pooled target of the
    /// main camera's size and answers it; the caller recycles it. Without a main camera nothing is rendered:
    /// the failure is logged and the answer is null.
    /// </summary>
    public static RenderTexture? RequestScreenCapture(string[]? additionCameraNames)
    {
        var main = Camera.Main;
        if (main is null)
        {
            Vuvuzod.Core.ZNLUtil.LogError(nameof(ZNARenderHelper), "No main camera to capture the screen with!");
            return null;
        }
        var capture = GetRenderTexture(Math.Max(1, main.PixelWidth), Math.Max(1, main.PixelHeight), true);
        var cameras = new List<Camera> { main };
        if (additionCameraNames is { Length: > 0 })
        {
            var all = SceneObject.FindObjectsOfType<Camera>();
            foreach (var name in additionCameraNames)
            {
                Camera? found = null;
                foreach (var c in all)
                    if (c.SceneObject.Name == name) { found = c; break; }
                if (found is not null && !cameras.Contains(found)) cameras.Add(found);
            }
            cameras.Sort(static (a, b) => ReferenceEquals(a, b) ? 0 : a.Depth.CompareTo(b.Depth));
        }
        foreach (var camera in cameras)
        {
            var target = camera.TargetTexture;
            camera.TargetTexture = capture;
            try { camera.Render(); }
            finally { camera.TargetTexture = target; }
        }
        return capture;
    }
}
