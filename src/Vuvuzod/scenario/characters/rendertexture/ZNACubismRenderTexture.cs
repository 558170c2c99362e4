using System.Numerics;
using Quarl;
using Quarl.Characters.Models;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Rendering;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The quad that stands in a model's place when the model is drawn through a render texture: a child of the
/// model with a mesh renderer showing the texture (premultiplied, faded by its vertex alpha), flipped and
/// sorted as one flat picture. While enabled it holds a pooled texture and borrows a model camera that renders
/// the model into it and tells the quad where to stand; in only-update mode the texture is kept up to date
/// but the quad draws nothing (a UI raw image shows the texture instead).
/// </summary>
public sealed class ZNACubismRenderTexture : Component
{
    public const string Tag = nameof(ZNACubismRenderTexture);
    public const string MainTexProperty = "_MainTex";

    [SerializedField] private ModelRenderController? m_cubismRendererController;
    [SerializedField] private MeshRenderer? m_meshRenderer;
    [SerializedField] private MeshFilter? m_meshFilter;
    [SerializedField] private float m_opacity = 1f;
    [SerializedField] private bool m_flipX;
    [SerializedField] private bool m_flipY;
    [SerializedField] private int m_sortingOrder;
    [SerializedField] private bool m_onlyUpdateRenderTexture;
    [SerializedField] private float m_fixedBoundsHeight = -1f;

    private ZNACubismRenderTextureCam? m_renderCamera;
    private RenderTexture? m_renderTexture;
    private float m_lastOpacity = -1f;
    private bool m_lastFlipX, m_lastFlipY;
    [SerializedField] private int m_rtWidth = -1;
    [SerializedField] private int m_rtHeight = -1;
    private bool m_isRTDirty;
    private Mesh? m_ownMesh;
    private Vector3[] m_quadVertices = [];
    private Color[] m_colors = [];
    private readonly Vector2[] m_uvs = new Vector2[4];

    public int SortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            if (m_meshRenderer is { IsDestroyed: false } r) r.SortingOrder = value;
        }
    }

    public MeshRenderer? MeshRenderer => m_meshRenderer is { IsDestroyed: false } r ? r : null;

    public RenderTexture? RenderTexture => m_renderTexture is { IsDestroyed: false } t ? t : null;

    /// <summary>The model camera borrowed while enabled, or null.</summary>
    public ZNACubismRenderTextureCam? RenderCamera => m_renderCamera is { IsDestroyed: false } c ? c : null;

    /// <summary>The model's render controller whose drawables the camera renders.</summary>
    public ModelRenderController? RendererController
    {
        get => m_cubismRendererController is { IsDestroyed: false } c ? c : null;
        set => m_cubismRendererController = value;
    }

    public bool OnlyUpdateRenderTexture
    {
        get => m_onlyUpdateRenderTexture;
        set
        {
            if (m_onlyUpdateRenderTexture == value) return;
            m_onlyUpdateRenderTexture = value;
            if (IsActiveAndEnabled) SetupRenderTexture();
        }
    }

    public bool FlipX { get => m_flipX; set => m_flipX = value; }
    public bool FlipY { get => m_flipY; set => m_flipY = value; }

    /// <summary>The quad's opacity (its vertex alpha), 0 to 1.</summary>
    public float Opacity { get => m_opacity; set => m_opacity = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The texture width asked for; 0 or less reads as the limited default size.</summary>
    public int TextureWidth
    {
        get => m_rtWidth > 0 ? m_rtWidth : ZNARenderHelper.RuntimeDefaultRTMeasureW;
        set
        {
            if (m_rtWidth == value) return;
            m_rtWidth = value;
            m_isRTDirty = true;
        }
    }

    public int TextureHeight
    {
        get => m_rtHeight > 0 ? m_rtHeight : ZNARenderHelper.RuntimeDefaultRTMeasureH;
        set
        {
            if (m_rtHeight == value) return;
            m_rtHeight = value;
            m_isRTDirty = true;
        }
    }

    /// <summary>Forces a box height (world units) on the borrowed camera; without a camera the call is ignored.</summary>
    public void SetRenderTextureCamFixedBoundsHeight(float height)
    {
        if (RenderCamera is not { } cam) return;
        m_fixedBoundsHeight = height;
        cam.fixedBoundsHeight = height;
        cam.MarkContentDirty();
    }

    /// <summary>The box height forced on cameras this quad borrows (not positive: none).</summary>
    public float FixedBoundsHeight => m_fixedBoundsHeight;

    protected override void Awake()
    {
        m_meshRenderer ??= GetComponent<MeshRenderer>();
        m_meshFilter ??= GetComponent<MeshFilter>();
        m_cubismRendererController ??= SceneObject.GetComponentInParent<ModelRenderController>();
    }

    protected override void OnEnable()
    {
        m_lastOpacity = -1f;
        m_lastFlipX = m_lastFlipY = false;
        SetupRenderTexture();
        SetupCamera();
    }

    private void SetupRenderTexture()
    {
        if (RenderTexture is null) m_renderTexture = ZNARenderHelper.GetRenderTexture(m_rtWidth, m_rtHeight, false);
        if (MeshRenderer is not { } renderer) return;
        renderer.Enabled = !m_onlyUpdateRenderTexture;
        if (renderer.Material is null) renderer.Material = ZNACubismShaders.RenderTextureMaterial;
        var block = ZNARenderHelper.SharedPropertyBlock;
        renderer.GetPropertyBlock(block);
        block.SetTexture(MainTexProperty, m_onlyUpdateRenderTexture ? RenderSystem.WhiteTexture : m_renderTexture);
        renderer.SetPropertyBlock(block);
        if (m_onlyUpdateRenderTexture) DestroyQuadMesh();
        else if (QuadMesh is null)
        {
            m_ownMesh = ZNARenderHelper.CreateQuad();
            if (m_meshFilter is { IsDestroyed: false } filter) filter.Mesh = m_ownMesh;
            else renderer.Mesh = m_ownMesh;
            m_lastOpacity = -1f;
            m_lastFlipX = m_lastFlipY = false;
            ApplyFlips(force: true);
        }
    }

    /// <summary>The mesh the quad draws, or null.</summary>
    public Mesh? QuadMesh => m_meshFilter is { IsDestroyed: false } f ? f.Mesh : MeshRenderer?.Mesh;

    private void DestroyQuadMesh()
    {
        var mesh = QuadMesh;
        if (mesh is null) return;
        if (m_meshFilter is { IsDestroyed: false } f) f.Mesh = null;
        if (MeshRenderer is { } r) r.Mesh = null;
        DestroyImmediate(mesh);
        if (ReferenceEquals(mesh, m_ownMesh)) m_ownMesh = null;
    }

    private void SetupCamera()
    {
        if (RenderCamera is null)
        {
            m_renderCamera = ZNACubismRenderTextureCam.GetRenderTextureCam();
            if (m_renderCamera is null)
            {
                ZNLUtil.LogError(Tag, "Failed to get renderer camera");
                return;
            }
        }
        var cam = m_renderCamera!;
        cam.OnBoundsUpdatedEvent -= OnBoundsUpdated;
        cam.OnBoundsUpdatedEvent += OnBoundsUpdated;
        cam.fixedBoundsHeight = m_fixedBoundsHeight;
        cam.SetRenderTexture(m_renderTexture);
        if (RendererController is { } controller) cam.SetTargets(controller.Renderers);
    }

    protected override void LateUpdate()
    {
        var mesh = QuadMesh;
        if (mesh is not null && m_opacity != m_lastOpacity)
        {
            int n = mesh.VertexCount;
            if (m_colors.Length != n) m_colors = new Color[n];
            for (int i = 0; i < n; i++) m_colors[i] = new Color(1f, 1f, 1f, m_opacity);
            mesh.Colors = m_colors;
            m_lastOpacity = m_opacity;
        }
        ApplyFlips(force: false);
        if (MeshRenderer is { } renderer && renderer.SortingOrder != m_sortingOrder) renderer.SortingOrder = m_sortingOrder;
        if (m_isRTDirty)
        {
            if (RenderTexture is { } old) ZNARenderHelper.RecycleRenderTexture(old, false);
            m_renderTexture = null;
            SetupRenderTexture();
            SetupCamera();
            m_isRTDirty = false;
        }
    }

    private void ApplyFlips(bool force)
    {
        if (QuadMesh is not { VertexCount: >= 4 } mesh) return;
        if (!force && m_flipX == m_lastFlipX && m_flipY == m_lastFlipY) return;
        bool fx = m_flipX, fy = m_flipY;
        // Vertex order of the shared quad: bottom-left, top-right, bottom-right, top-left.
        m_uvs[0] = new Vector2(fx ? 1 : 0, fy ? 1 : 0);
        m_uvs[1] = new Vector2(fx ? 0 : 1, fy ? 0 : 1);
        m_uvs[2] = new Vector2(fx ? 0 : 1, fy ? 1 : 0);
        m_uvs[3] = new Vector2(fx ? 1 : 0, fy ? 0 : 1);
        mesh.Uv = m_uvs;
        m_lastFlipX = fx;
        m_lastFlipY = fy;
    }

    /// <summary>
    /// Stands the quad where the camera framed the model: the framed box's size in the parent's units (its
    /// height, and the width the texture's shape gives it), at the box's centre, mirrored about the parent
    /// for a flip.
    /// </summary>
    public void OnBoundsUpdated(ref Bounds bounds)
    {
        var parent = Transform.Parent;
        var size = bounds.Size;
        var s = parent is null ? size : parent.InverseTransformVector(size);
        float h = MathF.Abs(s.Y);
        float w = RenderTexture is { } t && t.Height > 0 ? h * t.Width / t.Height : h;
        Transform.LocalScale = new Vector3(w, h, 1f);
        var origin = parent?.Position ?? Vector3.Zero;
        var c = bounds.Center - origin;
        Transform.Position = origin + new Vector3(m_flipX ? -c.X : c.X, m_flipY ? -c.Y : c.Y, c.Z);
    }

    protected override void OnDisable()
    {
        if (RenderTexture is { } rt) ZNARenderHelper.RecycleRenderTexture(rt, false);
        m_renderTexture = null;
        if (RenderCamera is { } cam) ZNACubismRenderTextureCam.RecycleRenderTextureCam(cam);
        m_renderCamera = null;
        if (MeshRenderer is { } renderer) renderer.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (RenderTexture is { } rt) ZNARenderHelper.RecycleRenderTexture(rt, false);
        m_renderTexture = null;
        DestroyQuadMesh();
    }
}
