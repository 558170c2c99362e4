/*
 * Swaps a graphic's material for an outline material in GetModifiedMaterial, and adds the quad
 * rectangles in ModifyMesh. The shader and the pool of idle materials are static, so outlines
 * share them; the shader is requested on first need and the base material is drawn until it
 * arrives. LateUpdate compares the settings with those last written and marks the material dirty,
 * which leads back to GetModifiedMaterial. OnDisable gives the material up to the pool.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Shell;

namespace Vuvuzod.Widgets;

/// <summary>
/// Draws an outline around the opaque pixels of the graphic on its object: hands it a material of the
/// shared outline shader with the outline's size, colour, sample threshold and smoothness, and writes
/// each quad's texture rectangle into the mesh (second and third texture coordinates) so the shader
/// samples inside the quad's own part of the texture.
/// </summary>
public class ZNLUIGraphicOutline : MeshEffect, IMaterialModifier
{
    public const string ShaderBundle = "shaders";
    public const string ShaderAsset = "ZNLUIOutline";
    public const string ShaderName = "ZNL/UI/Outline";
    public const string MissingShaderMessage =
        "Shader ZNL/UI/Outline is not found! Should always include this shader. (Goto Edit->Project Settings->Graphics->Always Included Shaders)";

    public float m_outlineSize = 2f;
    public Color m_outlineColor = Color.White;
    public float m_sampleAlphaThreshold = 0.15f;
    public float m_smoothness = 1f;
    public bool m_isText;
    /// <summary>
    /// The settings last written to the material. They start at values the default settings differ
    /// from (size 2 against −1), so the first LateUpdate asks for a material.
    /// </summary>
    private float m_lastSampleAlphaThreshold = -1f, m_lastOutlineSize = -1f, m_lastSmoothness = -1f;
    private Color m_lastOutlineColor = Color.Clear;
    private Material? m_RenderMaterial;
    private UIVertex m_vt;

    private static readonly Stack<Material> s_materialPool = new();
    private static Shader? s_outlineShader;
    private static bool s_isLoadingOutlineShader;
    private static int s_propIdOutlineSize, s_propIdOutlineColor, s_propIdSampleAlphaThreshold, s_propIdSmoothness;

    public float OutlineSize { get => m_outlineSize; set => m_outlineSize = value; }
    public Color OutlineColor { get => m_outlineColor; set => m_outlineColor = value; }
    public float SampleAlphaThreshold { get => m_sampleAlphaThreshold; set => m_sampleAlphaThreshold = value; }
    public float Smoothness { get => m_smoothness; set => m_smoothness = value; }

    /// <summary>The shared outline shader, or null until it is loaded.</summary>
    public static Shader? OutlineShader => s_outlineShader;

    /// <summary>Outline materials not in use, ready for the next outline.</summary>
    public static int PooledMaterialCount => s_materialPool.Count;

    /// <summary>The material this outline draws with, or null.</summary>
    public Material? RenderMaterial => m_RenderMaterial;

    /// <summary>Makes <paramref name="outlineShader"/> the shader of every outline; pooled materials of the old one are destroyed.</summary>
    public static void SetOutlineShader(Shader? outlineShader)
    {
        // Null or the current shader changes nothing, so the pool survives a repeated call.
        if (outlineShader is null || ReferenceEquals(outlineShader, s_outlineShader)) return;
        while (s_materialPool.Count > 0) EngineObject.Destroy(s_materialPool.Pop());
        // Lowering the flag makes OnShaderAnswer drop the answer of a load still under way, which
        // would otherwise replace the shader set here.
        s_isLoadingOutlineShader = false;
        s_outlineShader = outlineShader;
    }

    private static void TryLoadOutlineShader()
    {
        if (EngineObject.IsAlive(s_outlineShader) || s_isLoadingOutlineShader) return;
        s_outlineShader = null;
        // Raised before the request, because OnShaderAnswer ignores an answer while the flag is
        // down, and the branch without a resource manager calls it directly.
        s_isLoadingOutlineShader = true;
        if (ZNLUtil.ResourceManager is ResourceManager resources)
            resources.LoadAssetAndCache<Shader>(ShaderBundle, ShaderAsset, OnShaderAnswer, null, true);
        else OnShaderAnswer(null);
    }

    private static void OnShaderAnswer(EngineObject? answer)
    {
        if (!s_isLoadingOutlineShader) return;
        try
        {
            if (answer is Shader shader && EngineObject.IsAlive(shader))
            {
                s_outlineShader = shader;
                (ZNLUtil.ResourceManager as ResourceManager)?.IncreaseAssetCacheRef(ShaderBundle + "|" + ShaderAsset, shader);
                return;
            }
            // Reached when the bundle gave no live shader: the lookup by name is the second
            // source, and the error is logged only if that fails too.
            s_outlineShader = ShaderLibrary.Find(ShaderName);
            if (s_outlineShader is null) ZNLUtil.ZNLLogError(typeof(ZNLUIGraphicOutline), MissingShaderMessage);
        }
        finally { s_isLoadingOutlineShader = false; }
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled || Graphic is null) return baseMaterial;
        if (!EngineObject.IsAlive(s_outlineShader))
        {
            // Even if the load answers at once, this call returns the base material. The outline
            // appears after LateUpdate marks the graphic dirty again.
            TryLoadOutlineShader();
            return baseMaterial;
        }
        if (!EngineObject.IsAlive(m_RenderMaterial))
        {
            m_RenderMaterial = null;
            // Pooled materials may have been destroyed meanwhile, so dead ones are popped and
            // dropped until a live one turns up or the pool is empty; only then is a new one made.
            while (s_materialPool.Count > 0 && m_RenderMaterial is null)
            {
                var pooled = s_materialPool.Pop();
                if (EngineObject.IsAlive(pooled)) m_RenderMaterial = pooled;
            }
            m_RenderMaterial ??= new Material(s_outlineShader!, "ZNLUIOutline (pooled)");
        }
        // Zero means not looked up yet; the identifiers are static, so later calls from other
        // outlines reuse them.
        if (s_propIdOutlineSize == 0) s_propIdOutlineSize = Shader.PropertyToId("_OutlineSize");
        if (s_propIdOutlineColor == 0) s_propIdOutlineColor = Shader.PropertyToId("_OutlineColor");
        if (s_propIdSampleAlphaThreshold == 0) s_propIdSampleAlphaThreshold = Shader.PropertyToId("_SampleThreshold");
        if (s_propIdSmoothness == 0) s_propIdSmoothness = Shader.PropertyToId("_Smoothness");
        var m = m_RenderMaterial!;
        // The copy comes before the outline values, so that it cannot overwrite them, and it
        // clears out what a pooled material kept from its previous user.
        m.CopyPropertiesFrom(baseMaterial);
        m.SetFloat(s_propIdOutlineSize, m_lastOutlineSize = m_outlineSize);
        m.SetFloat(s_propIdSampleAlphaThreshold, m_lastSampleAlphaThreshold = m_sampleAlphaThreshold);
        m.SetFloat(s_propIdSmoothness, m_lastSmoothness = m_smoothness);
        m.SetColor(s_propIdOutlineColor, m_lastOutlineColor = m_outlineColor);
        return m;
    }

    protected override void LateUpdate()
    {
        if (Graphic is not { } graphic) return;
        // While no live shader exists this marks the graphic dirty on every pass, which is what
        // retries the load through GetModifiedMaterial.
        if (!EngineObject.IsAlive(s_outlineShader)
            || !Close(m_outlineSize, m_lastOutlineSize) || !Close(m_sampleAlphaThreshold, m_lastSampleAlphaThreshold)
            || !Close(m_smoothness, m_lastSmoothness) || m_outlineColor != m_lastOutlineColor)
            graphic.MarkMaterialDirty();
    }

    // Equal within a small relative tolerance, so float noise from a tween or Lua does not rebuild the material.
    internal static bool Close(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    protected override void OnDisable()
    {
        ClearCachedMaterial();
        // Back to the starting values, so the next LateUpdate after enabling sees a difference and
        // requests a material again.
        m_lastOutlineColor = Color.Clear;
        m_lastSampleAlphaThreshold = -1f;
        m_lastOutlineSize = -1f;
        Graphic?.MarkMaterialDirty();
        base.OnDisable();
    }

    private void ClearCachedMaterial()
    {
        var m = m_RenderMaterial;
        m_RenderMaterial = null;
        if (!EngineObject.IsAlive(m)) return;
        // Only materials of the current shader enter the pool, since GetModifiedMaterial takes
        // them out without checking their shader.
        if (ReferenceEquals(m!.Shader, s_outlineShader)) s_materialPool.Push(m);
        else EngineObject.Destroy(m);
    }

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        var verts = mesh.Vertices;
        // Four vertices in a row form a quad. The division drops a remainder: 10 vertices give 2
        // quads and the last two stay untouched.
        int quads = verts.Length / 4;
        for (int q = 0; q < quads; q++)
        {
            int s = q * 4;
            Vector2 min, max;
            // Text takes the smallest and largest coordinates of all four corners, so their order
            // does not matter: (0.5, 0.6), (0.7, 0.6), (0.7, 0.2), (0.5, 0.2) give min (0.5, 0.2)
            // and max (0.7, 0.6). Other graphics rely on corner 0 holding the minimum and corner 2
            // the maximum.
            if (m_isText)
            {
                min = max = verts[s].Uv0;
                for (int k = 1; k < 4; k++)
                {
                    min = Vector2.Min(min, verts[s + k].Uv0);
                    max = Vector2.Max(max, verts[s + k].Uv0);
                }
            }
            else
            {
                min = verts[s].Uv0;
                max = verts[s + 2].Uv0;
            }
            for (int k = 0; k < 4; k++)
            {
                // All four corners get the same rectangle, so interpolation across the quad leaves
                // it constant.
                m_vt = verts[s + k];
                m_vt.Uv1 = new Vector4(min, 0, 0);
                m_vt.Uv2 = new Vector4(max, 0, 0);
                verts[s + k] = m_vt;
            }
        }
    }
}
