using System.Numerics;

namespace Quarl;

/// <summary>
/// Draws the renderers of the layers in <see cref="CullingMask"/> into its part (<see cref="Viewport"/>)
/// of the screen or of <see cref="TargetTexture"/>. Enabled cameras draw every frame at the engine's
/// render stage, lowest <see cref="Depth"/> first; <see cref="Render"/> draws one at once. A camera looks
/// along its transform's forward (+z) with +y up; an orthographic camera sees <see cref="OrthographicSize"/>
/// world units above and below its centre, a perspective one <see cref="FieldOfView"/> degrees from top to bottom.
/// </summary>
public sealed partial class Camera : Component
{
    private static readonly List<Camera> s_enabled = new();

    [SerializedField] private bool _orthographic = true;
    [SerializedField] private float _orthographicSize = 5f;
    [SerializedField] private float _fieldOfView = 60f;
    [SerializedField] private float _nearClip = 0.3f;
    [SerializedField] private float _farClip = 1000f;
    [SerializedField] private float _depth;
    [SerializedField] private CameraClearMode _clearMode = CameraClearMode.Color;
    [SerializedField] private Color _backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);
    [SerializedField] private LayerMask _cullingMask = RenderLayers.DefaultCullingMask;
    [SerializedField] private Rect _viewport = new(0, 0, 1, 1);
    [SerializedField] private RenderTexture? _targetTexture;
    private float? _aspectOverride;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabled => s_enabled;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in s_enabled)
                if (c.IsActiveAndEnabled && c.SceneObject.HasTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>True for a flat (orthographic) view, false for perspective.</summary>
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }

    /// <summary>Nearest distance in front of the camera that is drawn.</summary>
    public float NearClip { get => _nearClip; set => _nearClip = value; }
    /// <summary>Farthest distance in front of the camera that is drawn.</summary>
    public float FarClip { get => _farClip; set => _farClip = value; }

    /// <summary>Drawing order among cameras: lower first, so higher depths draw over lower ones.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>What is cleared in the viewport before drawing.</summary>
    public CameraClearMode ClearMode { get => _clearMode; set => _clearMode = value; }
    /// <summary>The colour the viewport is cleared to with <see cref="CameraClearMode.Color"/>.</summary>
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>
    /// Bit n set: renderers on layer n are drawn. -1 draws every layer, 0 none; a new camera draws
    /// <see cref="RenderLayers.DefaultCullingMask"/> (all but "Hidden" and "Live2DRenderer").
    /// </summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Whether the camera draws renderers on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => _cullingMask.Contains(layer);

    /// <summary>The camera's part of its target in normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>The texture drawn into, or null for the screen. While it names a destroyed texture it reads null and the camera draws nothing.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture is { IsDestroyed: false } t ? t : null;
        set => _targetTexture = value;
    }

    /// <summary>Width over height; follows the viewport's pixel size unless set (<see cref="ResetAspect"/> undoes that).</summary>
    public float Aspect
    {
        get => _aspectOverride ?? (PixelRect.Height > 0 ? (float)PixelRect.Width / PixelRect.Height : 1f);
        set => _aspectOverride = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "aspect must be positive");
    }

    /// <summary>Makes <see cref="Aspect"/> follow the viewport again.</summary>
    public void ResetAspect() => _aspectOverride = null;

    /// <summary>Raised before the camera picks what it draws (after the pre-cull handlers of its object).</summary>
    public event Action<Camera>? PreCull;

    /// <summary>Raised after the camera has drawn its renderers (after the post-render handlers of its object).</summary>
    public event Action<Camera>? PostRender;

    /// <summary>Raised for every camera after its renderers, while its target and matrices are still set (UI draws camera-space canvases here).</summary>
    public static event Action<Camera, IRenderDevice>? AnyCameraDrawn;

    /// <summary>Size of the whole target: the texture, or the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return new Vector2(t.Width, t.Height);
            if (RenderSystem.Device is { } d) return new Vector2(d.ScreenWidth, d.ScreenHeight);
            if (Engine.Backend is { } b) return new Vector2(b.ScreenWidth, b.ScreenHeight);
            return Vector2.One;
        }
    }

    /// <summary>The camera's part of its target in pixels from the bottom-left.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var size = TargetSize;
            var r = _viewport;
            float x0 = Math.Clamp(r.XMin, 0, 1), y0 = Math.Clamp(r.YMin, 0, 1);
            float x1 = Math.Clamp(r.XMax, 0, 1), y1 = Math.Clamp(r.YMax, 0, 1);
            int px0 = (int)MathF.Round(x0 * size.X), py0 = (int)MathF.Round(y0 * size.Y);
            int px1 = (int)MathF.Round(x1 * size.X), py1 = (int)MathF.Round(y1 * size.Y);
            return new PixelRect(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
        }
    }

    /// <summary>Width of the viewport in pixels.</summary>
    public int PixelWidth => PixelRect.Width;
    /// <summary>Height of the viewport in pixels.</summary>
    public int PixelHeight => PixelRect.Height;

    protected override void OnEnable()
    {
        RenderSystem.EnsureInstalled();
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled cameras in drawing order: by depth,
    /// equal depths in the order they were enabled. A stable insertion sort: there are a handful of
    /// cameras, and this runs every frame, so nothing is allocated.
    /// </summary>
    internal static void InDrawingOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in s_enabled)
        {
            if (!c.IsActiveAndEnabled) continue;
            var i = into.Count;
            while (i > 0 && into[i - 1]._depth > c._depth) i--;
            into.Insert(i, c);
        }
    }

    internal static void ForgetAll() => s_enabled.Clear();

    internal static void RaiseAnyCameraDrawn(Camera camera, IRenderDevice device) => AnyCameraDrawn?.Invoke(camera, device);
}
