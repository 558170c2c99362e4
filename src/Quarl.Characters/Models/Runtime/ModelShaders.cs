namespace Quarl.Characters.Models;

/// <summary>
/// The shader character models draw with ("Quarl/Character Model", registered in the shader library): the
/// texture times the vertex colour times "_Color", clipped in two ways.
/// <list type="bullet">
/// <item>By the drawables that mask it, through their mask texture: "_ClipTexture" holds the masks' shapes,
/// "_ClipMatrix" takes a world position to a place in it, "_ClipMode" is 1 to show inside, 2 outside, 0 off.</item>
/// <item>By a sprite that masks the whole model: "zna_EnableMask" 1 turns it on; "zna_MaskMatrixWTL" takes a
/// world position into the mask's local space, where "zna_MaskBoundsMinMax" (min x, min y, max x, max y) is
/// the sprite's box and "zna_MaskTextureUV" (u min, v min, u max, v max) its part of "zna_MaskTexture".</item>
/// </list>
/// </summary>
public static class ModelShaders
{
    public const string ShaderName = "Quarl/Character Model";

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform sampler2D _ClipTexture;
        uniform mat4 _ClipMatrix;
        uniform float _ClipMode;
        uniform float zna_EnableMask;
        uniform sampler2D zna_MaskTexture;
        uniform vec4 zna_MaskTextureUV;
        uniform mat4 zna_MaskMatrixWTL;
        uniform vec4 zna_MaskBoundsMinMax;
        out vec4 finalColor;
        float insideUnit(vec2 p)
        {
            vec2 s = step(vec2(0.0), p) * step(p, vec2(1.0));
            return s.x * s.y;
        }
        void main()
        {
            vec4 c = texture(_MainTex, fragUv0) * fragColor * _Color;
            if (_ClipMode > 0.5)
            {
                vec2 m = (_ClipMatrix * vec4(fragPosition, 1.0)).xy;
                float a = texture(_ClipTexture, m).a * insideUnit(m);
                c.a *= _ClipMode > 1.5 ? 1.0 - a : a;
            }
            if (zna_EnableMask > 0.5)
            {
                vec2 local = (zna_MaskMatrixWTL * vec4(fragPosition, 1.0)).xy;
                vec2 size = max(zna_MaskBoundsMinMax.zw - zna_MaskBoundsMinMax.xy, vec2(0.000001));
                vec2 n = (local - zna_MaskBoundsMinMax.xy) / size;
                c.a *= texture(zna_MaskTexture, mix(zna_MaskTextureUV.xy, zna_MaskTextureUV.zw, n)).a * insideUnit(n);
            }
            finalColor = c;
        }
        """;

    private static Shader? s_shader;
    private static Material? s_material;

    /// <summary>The model shader.</summary>
    public static Shader Shader
    {
        get
        {
            if (s_shader is { IsDestroyed: false } s) return s;
            s_shader = new Shader(ShaderName, Fragment);
            ShaderLibrary.Add(s_shader);
            return s_shader;
        }
    }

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
