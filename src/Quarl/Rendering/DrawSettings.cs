using System.Numerics;

namespace Quarl;

/// <summary>
/// Everything a mesh draw needs besides its vertices: what it samples, how it is shaded, where it may
/// land and how it blends. Draws with equal settings that follow each other are merged into one batch.
/// </summary>
public struct DrawSettings
{
    /// <summary>The image bound as "_MainTex"; a property block's "_MainTex" overrides it, and it overrides the material's.</summary>
    public Texture? Texture;

    /// <summary>The material (shader and uniforms); null draws with the default material.</summary>
    public Material? Material;

    /// <summary>Per-draw overrides of material properties (for one renderer), or null.</summary>
    public MaterialPropertyBlock? Properties;

    /// <summary>Local-to-world matrix applied to the vertices before view and projection; null means identity.</summary>
    public Matrix4x4? Model;

    /// <summary>Only pixels inside this rectangle of the target are touched; null means no scissor.</summary>
    public PixelRect? Scissor;

    /// <summary>The stencil test and write of the draw.</summary>
    public StencilState Stencil;

    /// <summary>How the colour combines with the target.</summary>
    public BlendMode Blend;

    /// <summary>When true the draw writes no colour (a stencil mask that is not shown).</summary>
    public bool SkipColorWrite;

    /// <summary>When true the draw is depth tested (less-or-equal) and writes depth.</summary>
    public bool DepthTest;

    public DrawSettings(Texture? texture, Material? material = null)
    {
        this = default;
        Texture = texture;
        Material = material;
    }
}
