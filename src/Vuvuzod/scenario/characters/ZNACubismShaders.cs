using Quarl;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// The shaders that show a model's render texture. A model camera clears its texture to transparent white
/// and draws the model over it with alpha blending, so a texel holds the model's colour laid over white by
/// its coverage a: rgb = colour + (1 - a) * white, where colour is already multiplied by coverage. Taking the
/// white back out gives that premultiplied colour exactly (for any number of layers), without the pale or dark
/// fringes either clear colour alone would leave. The quad draws it premultiplied (its vertex alpha fading
/// colour and coverage together) and clips it by the model's sprite mask like the drawables do; the UI image
/// divides the coverage out as well, because canvases blend by source alpha. Content materials name them
/// "ZNA/CubismRenderTexture" and "ZNA/CubismRawImage".
/// </summary>
public static class ZNACubismShaders
{
    public const string RenderTextureShaderName = "ZNA/CubismRenderTexture";
    public const string RawImageShaderName = "ZNA/CubismRawImage";

    private const string RenderTextureFragment = $$"""
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        {{StandardShaders.SpriteMaskGlsl}}
        out vec4 finalColor;
        void main()
        {
            vec4 tint = fragColor * _Color;
            vec4 c = texture(_MainTex, fragUv0);
            c.rgb = max(c.rgb - vec3(1.0 - c.a), vec3(0.0));
            c.rgb *= tint.rgb;
            c *= tint.a * quarl_SpriteMask(fragPosition);
            finalColor = c;
        }
        """;

    private const string RawImageFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;
        out vec4 finalColor;
        void main()
        {
            vec4 p = texture(_MainTex, fragUv0);
            vec3 premultiplied = max(p.rgb - vec3(1.0 - p.a), vec3(0.0));
            vec4 c = vec4(p.a > 0.0 ? min(premultiplied / p.a, vec3(1.0)) : vec3(0.0), p.a) * fragColor * _Color;
            if (_UseClipRect > 0.5)
            {
                vec2 inside = step(_ClipRect.xy, fragPosition.xy) * step(fragPosition.xy, _ClipRect.zw);
                c.a *= inside.x * inside.y;
            }
            finalColor = c;
        }
        """;

    private static readonly Lazy<Shader> s_renderTexture = new(() => Register(new Shader(RenderTextureShaderName, RenderTextureFragment)));
    private static readonly Lazy<Shader> s_rawImage = new(() => Register(new Shader(RawImageShaderName, RawImageFragment)));
    private static Material? s_renderTextureMaterial, s_rawImageMaterial;

    public static Shader RenderTextureShader => s_renderTexture.Value;
    public static Shader RawImageShader => s_rawImage.Value;

    /// <summary>The material a model quad draws with when it names none (shared, premultiplied).</summary>
    public static Material RenderTextureMaterial => s_renderTextureMaterial is { IsDestroyed: false } m ? m
        : s_renderTextureMaterial = new Material(RenderTextureShader, "ZNA RenderTexture Quad") { Blend = BlendMode.Premultiplied };

    /// <summary>The material a model raw image draws with (shared).</summary>
    public static Material RawImageMaterial => s_rawImageMaterial is { IsDestroyed: false } m ? m
        : s_rawImageMaterial = new Material(RawImageShader, "ZNA RenderTexture Raw Image");

    /// <summary>Puts both shaders into the shader library, so content materials can name them.</summary>
    public static void EnsureRegistered()
    {
        _ = RenderTextureShader;
        _ = RawImageShader;
    }

    private static Shader Register(Shader shader)
    {
        ShaderLibrary.Add(shader);
        return shader;
    }
}
