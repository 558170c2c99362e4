using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// An inline icon of the typewriter text: laid over its placeholder's quad and drawn in its sprite's own
/// colours with the character's per-corner alpha, so it fades in with the text. It draws nothing until
/// its placeholder has been drawn.
/// </summary>
public class ZNATextIcon : Image
{
    protected readonly UIVertex[] m_vertsForSync = new UIVertex[4];
    protected bool m_isVertsForSyncDirty;
    protected bool m_isQuadSizeDirty;
    protected bool m_isVisible;
    protected Vector2 m_quadSize, m_quadCenter;
    private static Color32 s_tempClr = new(255, 255, 255, 255);
    private static Texture2D? s_ClearTexture;

    /// <summary>A shared 2 x 2 texture whose every pixel is fully clear.</summary>
    public static Texture2D clearTexture =>
        EngineObject.IsAlive(s_ClearTexture) ? s_ClearTexture! : s_ClearTexture = new Texture2D(2, 2, [default, default, default, default], "ZNATextIcon Clear Texture");

    /// <summary>Whether the placeholder has been drawn since the icon was handed out.</summary>
    public bool isVisible
    {
        get => m_isVisible;
        set
        {
            if (m_isVisible == value) return;
            m_isVisible = value;
            MarkVerticesDirty();
        }
    }

    /// <summary>The placeholder's quad as last drawn (top-left, top-right, bottom-right, bottom-left).</summary>
    public ReadOnlySpan<UIVertex> VertsForSync => m_vertsForSync;

    /// <summary>Size and centre of the placeholder's quad in the text's space.</summary>
    public Vector2 QuadSize => m_quadSize;
    public Vector2 QuadCenter => m_quadCenter;

    /// <summary>Takes the placeholder's quad: its colours turned white with their alpha kept, its size and centre.</summary>
    public void SetVertsForSync(UIVertex[]? verts)
    {
        if (verts is null || verts.Length < 4) return;
        for (int i = 0; i < 4; i++)
        {
            var v = verts[i];
            var c = s_tempClr;
            c.A = v.Color.A;
            v.Color = c;
            m_vertsForSync[i] = v;
        }
        Vector3 tl = m_vertsForSync[0].Position, tr = m_vertsForSync[1].Position, br = m_vertsForSync[2].Position;
        var size = new Vector2(tr.X - tl.X, tr.Y - br.Y);
        var center = new Vector2((tr.X + tl.X) * 0.5f, (tr.Y + br.Y) * 0.5f);
        m_isVertsForSyncDirty = true;
        if (size != m_quadSize || center != m_quadCenter || RectTransform is { } rt && rt.SizeDelta != size)
        {
            m_quadSize = size;
            m_quadCenter = center;
            m_isQuadSizeDirty = true;
        }
        MarkVerticesDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        PreserveAspect = true;
    }

    public override Texture? MainTexture
    {
        get
        {
            if (!m_isVisible) return clearTexture;
            if (ActiveSprite?.Texture is { } t) return t;
            if (EngineObject.IsAlive(Material) && Material!.MainTexture is { } m) return m;
            return clearTexture;
        }
    }

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        int first = mesh.VertexCount;
        base.PopulateMesh(mesh);
        var verts = mesh.Vertices;
        // The image's corners run bottom-left, top-left, top-right, bottom-right; the text's quad top-left first.
        for (int i = first; i < verts.Length; i++) verts[i].Color = m_vertsForSync[(i - first + 3) % 4].Color;
        m_isVertsForSyncDirty = false;
    }

    protected override void LateUpdate()
    {
        if (!m_isQuadSizeDirty) return;
        m_isQuadSizeDirty = false;
        if (RectTransform is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = m_quadSize;
            rt.LocalPosition = new Vector3(m_quadCenter.X, m_quadCenter.Y, 0f);
        }
        MarkAllDirty();
    }
}
