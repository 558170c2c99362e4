using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Models;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// A pooled off-screen camera that renders exactly one model's drawables into that model's render texture.
/// The model keeps its drawables on the "Hidden" layer, which scene cameras do not see; just before this
/// camera culls they move to "Live2DRenderer", the only layer model cameras see, and right after it has
/// rendered they go back, so several model cameras share the one layer and each sees only its own model.
/// Every render fits the camera to the model's box (grown to the texture's shape, so nothing is cut) and
/// tells the quad that shows the texture where to stand and how large to be.
/// </summary>
public sealed class ZNACubismRenderTextureCam : Component
{
    /// <summary>The scheduler brings each model up to date and renders its camera by hand.</summary>
    public static bool ManualInvokeRender;

    /// <summary>Cameras set up from now on take turns through <see cref="ZNACubismRTCamScheduler"/>.</summary>
    public static bool EnableCamScheduler;

    public const string Tag = nameof(ZNACubismRenderTextureCam);
    public const string PooledObjectName = "ZNA RenderTexture Camera";
    public const float DefaultOrthographicSize = 6.2f;

    /// <summary>Raised with the box the camera has just fitted itself to (its framed height and width).</summary>
    public delegate void BoundsUpdated(ref Bounds bounds);

    public event BoundsUpdated? OnBoundsUpdatedEvent;

    /// <summary>Centre the box on the model's drawables root, growing it to stay symmetric about the root.</summary>
    public bool lockOnTargetsRootCenter = true;

    /// <summary>A height in world units forced on the box; not positive means the model's own.</summary>
    public float fixedBoundsHeight = -1f;

    private static int s_hiddenLayer = -1, s_live2DRendererLayer = -1;
    private static readonly Color s_clearColor = new(1f, 1f, 1f, 0f);
    private static readonly Stack<ZNACubismRenderTextureCam> s_rtCamPool = new();

    private Camera? m_camera;
    private CharacterModel? m_model;
    private Animator? m_animator;
    private ModelDrawable[]? m_targets;
    private Bounds m_lastBounds;
    private int m_targetOriginLayer = -1;
    private bool m_lastManualMode;
    private bool m_isJustSetTarget;

    // What the texture shows: the model's content when it was last rendered, so a turn with nothing new can pass.
    private HashCode m_scratch;
    private int m_renderedStamp;
    private bool m_hasRenderedStamp;
    private bool m_contentDirty = true;
    private double m_lastManualUpdateTime = -1;

    /// <summary>Renders this camera has made (by the frame or by hand) since it was made.</summary>
    public long RenderCount { get; private set; }

    public Camera? Camera => m_camera;

    /// <summary>The model whose drawables the camera renders, or null.</summary>
    public CharacterModel? TargetModel => m_model is { IsDestroyed: false } m ? m : null;

    /// <summary>The drawables rendered, or null.</summary>
    public IReadOnlyList<ModelDrawable>? Targets => m_targets;

    /// <summary>The layer render-texture models keep their drawables on ("Hidden", else 31), looked up once.</summary>
    public static int HiddenLayer
    {
        get
        {
            if (s_hiddenLayer >= 0) return s_hiddenLayer;
            int layer = RenderLayers.NameToLayer(RenderLayers.HiddenName);
            if (layer < 0)
            {
                ZNLUtil.LogError(Tag, "Hidden layer is not found! Use 31 instead.");
                layer = 31;
            }
            return s_hiddenLayer = layer;
        }
    }

    /// <summary>The layer model cameras see ("Live2DRenderer", else 30), looked up once.</summary>
    public static int Live2DRendererLayer
    {
        get
        {
            if (s_live2DRendererLayer >= 0) return s_live2DRendererLayer;
            int layer = RenderLayers.NameToLayer(RenderLayers.ModelCameraName);
            if (layer < 0)
            {
                ZNLUtil.LogError(Tag, "Live2DRenderer layer is not found! Use 30 instead.");
                layer = 30;
            }
            return s_live2DRendererLayer = layer;
        }
    }

    /// <summary>Forgets the looked-up layers (tests that rename layers).</summary>
    internal static void ForgetLayers() => s_hiddenLayer = s_live2DRendererLayer = -1;

    // ---- pool

    /// <summary>A pooled camera (its object activated again), or a new one.</summary>
    public static ZNACubismRenderTextureCam GetRenderTextureCam()
    {
        while (s_rtCamPool.Count > 0)
        {
            var pooled = s_rtCamPool.Pop();
            if (pooled is null || pooled.IsDestroyed) continue;
            pooled.SceneObject.SetActive(true);
            return pooled;
        }
        var obj = new SceneObject(PooledObjectName) { HideFlags = HideFlags.DontSave };
        return obj.AddComponent<ZNACubismRenderTextureCam>();
    }

    /// <summary>Gives a camera back: its object goes inactive (which cleans it up) and it waits for the next model.</summary>
    public static void RecycleRenderTextureCam(ZNACubismRenderTextureCam? rtCam)
    {
        if (rtCam is null || rtCam.IsDestroyed) return;
        rtCam.SceneObject.SetActive(false);
        if (!s_rtCamPool.Contains(rtCam)) s_rtCamPool.Push(rtCam);
    }

    /// <summary>Destroys every pooled camera.</summary>
    public static void CleanupRenderTextureCamPool()
    {
        while (s_rtCamPool.Count > 0)
        {
            var cam = s_rtCamPool.Pop();
            if (cam is not null && !cam.IsDestroyed) Destroy(cam.SceneObject);
        }
    }

    /// <summary>Cameras waiting in the pool.</summary>
    public static int PooledCount => s_rtCamPool.Count;

    // ---- lifecycle

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        m_camera.PreCull += OnPreCull;
        m_camera.PostRender += OnPostRender;
    }

    protected override void OnEnable()
    {
        var cam = m_camera ??= GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = DefaultOrthographicSize;
        Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        cam.CullingMask = 1 << Live2DRendererLayer;
        cam.ClearMode = CameraClearMode.Color;
        cam.BackgroundColor = s_clearColor;
        cam.Depth = -100f;
        cam.NearClip = 0.03f;
        cam.FarClip = 10f;
        m_lastBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        cam.Enabled = !EnableCamScheduler;
        m_lastManualMode = ManualInvokeRender;
    }

    protected override void Update()
    {
        if (m_camera is null || m_camera.TargetTexture is null) return;
        if (m_isJustSetTarget)
        {
            RenderNow();
            m_isJustSetTarget = false;
        }
        if (ManualInvokeRender != m_lastManualMode)
        {
            if (TargetModel is { } model) model.Enabled = !ManualInvokeRender;
            m_lastManualMode = ManualInvokeRender;
        }
    }

    protected override void OnDisable()
    {
        OnBoundsUpdatedEvent = null;
        if (m_camera is not null && !m_camera.IsDestroyed) m_camera.TargetTexture = null;
        m_lastBounds = new Bounds(Vector3.Zero, Vector3.Zero);
        if (m_targets is not null && m_targetOriginLayer >= 0) SetLayer(m_targets, m_targetOriginLayer);
        m_targets = null;
        if (TargetModel is { } model) model.Enabled = true;
        m_model = null;
        m_animator = null;
        m_isJustSetTarget = false;
        m_targetOriginLayer = -1;
        m_hasRenderedStamp = false;
        m_contentDirty = true;
        // Only a scheduler that exists can hold this camera; asking for one here would make the persistent
        // scheduler again in the middle of a teardown.
        ZNACubismRTCamScheduler.Existing?.Dequeue(this);
    }

    protected override void OnDestroy()
    {
        if (m_camera is not null)
        {
            m_camera.PreCull -= OnPreCull;
            m_camera.PostRender -= OnPostRender;
        }
    }

    // ---- targets and texture

    /// <summary>Renders the camera into <paramref name="renderTexture"/> from now on (null stops it).</summary>
    public void SetRenderTexture(RenderTexture? renderTexture)
    {
        if (m_camera is null) return;
        m_camera.TargetTexture = renderTexture;
        m_contentDirty = true;
    }

    /// <summary>
    /// Takes the drawables of one model: they go to the hidden layer (back to where they were when the camera
    /// is given back), the model is updated by hand from now on when manual rendering is on, and the camera
    /// renders once at once and once more next frame.
    /// </summary>
    public void SetTargets(IReadOnlyList<ModelDrawable>? targets)
    {
        m_model = null;
        m_animator = null;
        m_targets = targets is null ? null : targets.ToArray();
        m_lastBounds.Extents = Vector3.Zero;
        m_contentDirty = true;
        m_hasRenderedStamp = false;
        var first = m_targets is { Length: > 0 } t ? t[0] : null;
        if (first is not null && !first.IsDestroyed)
        {
            m_targetOriginLayer = first.SceneObject.Layer;
            SetLayer(m_targets!, HiddenLayer);
            var model = first.Model ?? first.SceneObject.GetComponentInParent<CharacterModel>();
            if (model is not null && !model.IsDestroyed)
            {
                m_model = model;
                model.UpdateNow();
                model.Enabled = !ManualInvokeRender;
                m_animator = model.GetComponent<Animator>();
            }
        }
        // A model handed back must never be left hidden.
        if (m_targetOriginLayer == HiddenLayer) m_targetOriginLayer = 0;
        m_isJustSetTarget = true;
        if (m_camera is not null && m_camera.TargetTexture is { } texture)
        {
            texture.DiscardContents();
            RenderNow();
        }
        if (EnableCamScheduler) ZNACubismRTCamScheduler.Scheduler.Enqueue(this);
    }

    /// <summary>
    /// Brings the model up to date by hand (its pending evaluation, its animator's pose, its inputs for the
    /// time since the last such update, its mask textures), then renders the camera once.
    /// </summary>
    public void ManualRender()
    {
        if (m_camera is null || m_camera.TargetTexture is null) return;
        BringModelUpToDate();
        DrawNow();
    }

    /// <summary>Renders into the texture now, its old contents discarded (the model as it stands).</summary>
    internal void DrawNow()
    {
        if (m_camera?.TargetTexture is not { } texture) return;
        texture.DiscardContents();
        RenderNow();
    }

    internal void BringModelUpToDate()
    {
        if (TargetModel is not { } model) return;
        double now = GameTime.TimeAsDouble;
        float dt = m_lastManualUpdateTime < 0 ? 0f : (float)(now - m_lastManualUpdateTime);
        m_lastManualUpdateTime = now;
        model.TryPublishUpdate();
        if (m_animator is { IsDestroyed: false } animator && animator.Controller is not null) animator.Update(0f);
        model.UpdateNow(dt);
        model.RenderMasksNow();
    }

    private void RenderNow()
    {
        if (m_camera is null || m_camera.IsDestroyed) return;
        m_camera.Render();
    }

    /// <summary>Marks the texture as out of date whatever the model shows (a mask or a placement changed).</summary>
    internal void MarkContentDirty() => m_contentDirty = true;

    /// <summary>Whether the model shows something its texture does not hold yet.</summary>
    internal bool HasNewContent => m_contentDirty || !m_hasRenderedStamp || ContentStamp() != m_renderedStamp;

    /// <summary>A digest of everything the texture shows: meshes, drawn opacities, order, visibility, placement, target.</summary>
    private int ContentStamp()
    {
        m_scratch = new HashCode();
        if (m_targets is { } targets)
            foreach (var d in targets)
            {
                if (d is null || d.IsDestroyed) { m_scratch.Add(-1); continue; }
                m_scratch.Add(d.MeshVersion);
                m_scratch.Add((int)MathF.Round(d.RenderOpacity * 1024f));
                m_scratch.Add(d.SortingOrder);
                m_scratch.Add(d.IsActiveAndEnabled);
            }
        if (TargetModel is { } model) m_scratch.Add(model.Transform.LocalToWorld);
        if (m_camera?.TargetTexture is { } t) m_scratch.Add(t.GetHashCode());
        return m_scratch.ToHashCode();
    }

    // ---- rendering

    private void OnPreCull(Camera camera)
    {
        if (!CanDraw()) return;
        UpdateBounds();
        SetLayer(m_targets!, Live2DRendererLayer);
    }

    private void OnPostRender(Camera camera)
    {
        if (!CanDraw()) return;
        SetLayer(m_targets!, HiddenLayer);
        RenderCount++;
        m_renderedStamp = ContentStamp();
        m_hasRenderedStamp = true;
        m_contentDirty = false;
    }

    private bool CanDraw() => m_targets is { Length: > 0 } t && m_camera is not null && t[0] is { IsDestroyed: false };

    private void UpdateBounds()
    {
        var targets = m_targets!;
        var union = ZNACubismRendererBoundsHelper.GetMeshRendererBoundsFast(targets);
        if (union == m_lastBounds) return;
        var b = union;
        if (lockOnTargetsRootCenter && targets[0].Transform.Parent is { } root)
        {
            var r = root.Position;
            var c = union.Center;
            b.Extents = new Vector3(MathF.Abs(r.X - c.X) + union.Extents.X, MathF.Abs(r.Y - c.Y) + union.Extents.Y, 0f);
            b.Center = r;
        }
        if (fixedBoundsHeight > 0f) b.Extents.Y = fixedBoundsHeight / 2f;
        else
        {
            // The camera frames 2 * extent y * aspect across; a box wider than that grows in height instead of
            // being cut, and the quad is sized by the same frame, so it shows the model at its own size.
            float aspect = m_camera!.Aspect;
            if (aspect > 0f && b.Extents.X > b.Extents.Y * aspect) b.Extents.Y = b.Extents.X / aspect;
        }
        b.Extents.X = b.Extents.Y * m_camera!.Aspect;
        m_lastBounds = b;
        Transform.Position = new Vector3(b.Center.X, b.Center.Y, b.Center.Z - 1f);
        m_camera.OrthographicSize = MathF.Max(b.Extents.Y, 1e-4f);
        OnBoundsUpdatedEvent?.Invoke(ref b);
    }

    private static void SetLayer(ModelDrawable[] targets, int layer)
    {
        foreach (var d in targets)
            if (d is not null && !d.IsDestroyed) d.SceneObject.Layer = layer;
    }
}
