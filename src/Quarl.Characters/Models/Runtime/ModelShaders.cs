namespace Quarl.Characters.Models;

/// <summary>
/// What character models draw with: the engine's world-mask shader ("Quarl/WorldMask"), which clips a drawable
/// by the drawables that mask it ("_ClipTexture", "_ClipMatrix", "_ClipMode") and by a sprite that masks the
/// whole model ("zna_EnableMask", "zna_MaskTexture", "zna_MaskTextureUV", "zna_MaskMatrixWTL",
/// "zna_MaskBoundsMinMax"), with "_MainTex" and "_Color".
/// </summary>
public static class ModelShaders
{
    private static Material? s_material;

    /// <summary>The model shader.</summary>
    public static Shader Shader => StandardShaders.WorldMask;

    /// <summary>The name the shader is known by in the shader library.</summary>
    public static string ShaderName => Shader.Name;

    /// <summary>The material drawables use when they name none (shared).</summary>
    public static Material DefaultMaterial =>
        s_material is { IsDestroyed: false } m ? m : (s_material = new Material(Shader, "Character Model Material"));

    internal static BlendMode ToBlend(ModelBlendMode mode) => mode switch
    {
        ModelBlendMode.Additive => BlendMode.Additive,
        ModelBlendMode.Multiply => BlendMode.Multiply,
        _ => BlendMode.Alpha,
    };
}
