namespace Quarl;

/// <summary>
/// The engine's own GLSL 330 shaders. Every shader without a vertex stage of its own runs after
/// <see cref="VertexStage"/>, which hands the fragment stage <c>fragColor</c> (vertex colour),
/// <c>fragUv0</c> .. <c>fragUv3</c> and <c>fragPosition</c> (the vertex after its model matrix).
/// The renderer feeds these uniforms when a shader declares them: <c>quarl_ViewProjection</c>,
/// <c>quarl_MainTex_TexelSize</c> (1/width, 1/height, width, height of "_MainTex"), <c>quarl_TargetSize</c>
/// (width, height, 1/width, 1/height of the target), <c>quarl_Time</c> (seconds) and <c>_GrabTexture</c>
/// (a copy of what the target held before the draw). An unset "_Color" reads white and an unset sampler
/// a white texture; every other unset uniform reads zero.
/// All are registered in <see cref="ShaderLibrary"/> under their names ("Quarl/Default", ...).
/// </summary>
public static class StandardShaders
{
    /// <summary>The vertex stage shared by shaders that bring none.</summary>
    public const string VertexStage = """
        #version 330
        in vec3 quarl_Position;
        in vec4 quarl_Color;
        in vec2 quarl_Uv0;
        in vec4 quarl_Uv1;
        in vec4 quarl_Uv2;
        in vec4 quarl_Uv3;
        uniform mat4 quarl_ViewProjection;
        out vec4 fragColor;
        out vec2 fragUv0;
        out vec4 fragUv1;
        out vec4 fragUv2;
        out vec4 fragUv3;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        void main()
        {
            fragColor = quarl_Color;
            fragUv0 = quarl_Uv0;
            fragTexCoord = quarl_Uv0;
            fragUv1 = quarl_Uv1;
            fragUv2 = quarl_Uv2;
            fragUv3 = quarl_Uv3;
            fragPosition = quarl_Position;
            gl_Position = quarl_ViewProjection * vec4(quarl_Position, 1.0);
        }
        """;

    /// <summary>Texture times vertex colour times "_Color".</summary>
    public const string DefaultFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragUv0) * fragColor * _Color;
        }
        """;

    /// <summary>
    /// UI graphics: the default colour plus "_TextureSampleAdd" (added to the texel), a clip rectangle
    /// ("_ClipRect" as xMin, yMin, xMax, yMax in vertex space, on when "_UseClipRect" is 1) and alpha clipping
    /// (on when "_UseAlphaClip" is 1: pixels whose alpha is below "_Cutoff", or 0.001 when unset, are dropped).
    /// </summary>
    public const string UIFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _TextureSampleAdd;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;
        uniform float _UseAlphaClip;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = (texture(_MainTex, fragUv0) + _TextureSampleAdd) * fragColor * _Color;
            if (_UseClipRect > 0.5)
            {
                vec2 inside = step(_ClipRect.xy, fragPosition.xy) * step(fragPosition.xy, _ClipRect.zw);
                c.a *= inside.x * inside.y;
            }
            if (_UseAlphaClip > 0.5 && c.a < max(_Cutoff, 0.001)) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// One direction of a separable Gaussian blur of "_MainTex": "_BlurDirection" (1,0) or (0,1),
    /// "_BlurRadius" in texels (0 copies). Run it twice, across then down, for the full blur.
    /// Each fetch lands between two texels at the point where the filtered value is their weighted mean,
    /// so a bilinear source gives two taps of the kernel per fetch: a radius of r costs about r + 1 fetches
    /// (at most 17; wider radii spread the taps apart). A point-filtered source blurs more coarsely.
    /// This shader counts its fetches at run time; <see cref="BlurPass"/> gives the same blur with the
    /// count fixed, which software GL runs several times faster.
    /// </summary>
    public const string BlurFragment = $$"""
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform vec4 quarl_MainTex_TexelSize;
        uniform vec4 _BlurDirection;
        uniform float _BlurRadius;
        uniform vec4 _Color;
        out vec4 finalColor;
        const int MAX_PAIRS = 8;
        void main()
        {
            float r = max(_BlurRadius, 0.0);
            if (r < 0.01)
            {
                finalColor = texture(_MainTex, fragUv0) * fragColor * _Color;
                return;
            }
            float sigma = max(r * 0.5, 0.5);
            float falloff = -0.5 / (sigma * sigma);
            float spacing = max(1.0, r / float(2 * MAX_PAIRS));
            {{BlurPairsLine}}
            vec2 stepUv = _BlurDirection.xy * quarl_MainTex_TexelSize.xy;
            vec4 sum = texture(_MainTex, fragUv0);
            float weights = 1.0;
            for (int i = 0; i < pairs; i++)
            {
                float a = float(2 * i + 1) * spacing;
                float b = a + spacing;
                float wa = exp(falloff * a * a);
                float wb = b <= r + 0.5 ? exp(falloff * b * b) : 0.0;
                float w = wa + wb;
                vec2 o = stepUv * ((a * wa + b * wb) / w);
                sum += (texture(_MainTex, fragUv0 + o) + texture(_MainTex, fragUv0 - o)) * w;
                weights += 2.0 * w;
            }
            finalColor = sum / weights * fragColor * _Color;
        }
        """;

    private const string BlurPairsLine = "int pairs = min(MAX_PAIRS, int(ceil(r / (2.0 * spacing))));";

    /// <summary>Most fetch pairs a blur pass makes around a texel (the shader's MAX_PAIRS).</summary>
    public const int BlurMaxPairs = 8;

    /// <summary>
    /// How many fetch pairs the blur shaders make for <paramref name="radius"/> texels (0 for none): the
    /// same count <see cref="BlurFragment"/> works out for itself.
    /// </summary>
    public static int BlurPairs(float radius)
    {
        if (!(radius >= 0.01f)) return 0;
        float spacing = MathF.Max(1f, radius / (2 * BlurMaxPairs));
        return Math.Min(BlurMaxPairs, (int)MathF.Ceiling(radius / (2f * spacing)));
    }

    /// <summary>
    /// The blur of <see cref="BlurFragment"/> with its number of fetch pairs fixed at <paramref name="pairs"/>
    /// (1 to <see cref="BlurMaxPairs"/>), so the compiler unrolls its loop. Meant for radii that need exactly
    /// that many (<see cref="BlurPairs"/>); the blur is then the same as the run-time counting shader's.
    /// </summary>
    public static Shader BlurPass(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pairs, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(pairs, BlurMaxPairs);
        return s_blurPasses[pairs - 1].Value;
    }

    private static readonly Lazy<Shader>[] s_blurPasses = Enumerable.Range(1, BlurMaxPairs)
        .Select(n => new Lazy<Shader>(() => Make($"Quarl/Blur{n}", BlurFragment.Replace(BlurPairsLine, $"const int pairs = {n};"))))
        .ToArray();

    /// <summary>
    /// Blurs what is already drawn behind the mesh (through "_GrabTexture") by "_BlurAmount" pixels and
    /// tints it with "_Color"; the vertex alpha fades the effect. The shader of blur overlays: a quad with
    /// this material, its amount and tint set through the renderer's property block.
    /// </summary>
    public const string BlurBehindFragment = """
        #version 330
        in vec4 fragColor;
        uniform sampler2D _GrabTexture;
        uniform vec4 quarl_TargetSize;
        uniform float _BlurAmount;
        uniform vec4 _Color;
        out vec4 finalColor;
        const int TAPS = 4;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * quarl_TargetSize.zw;
            float r = max(_BlurAmount, 0.0);
            vec4 sum = vec4(0.0);
            float weights = 0.0;
            if (r < 0.01)
            {
                sum = texture(_GrabTexture, uv);
                weights = 1.0;
            }
            else
            {
                float sigma = max(r * 0.5, 0.5);
                for (int y = -TAPS; y <= TAPS; y++)
                for (int x = -TAPS; x <= TAPS; x++)
                {
                    vec2 o = vec2(float(x), float(y)) / float(TAPS) * r;
                    float w = exp(-dot(o, o) / (2.0 * sigma * sigma));
                    sum += texture(_GrabTexture, uv + o * quarl_TargetSize.zw) * w;
                    weights += w;
                }
            }
            vec4 c = sum / weights;
            finalColor = vec4(c.rgb * _Color.rgb, fragColor.a * _Color.a);
        }
        """;

    /// <summary>"_MainTex" with an outline of "_OutlineColor", "_OutlineWidth" texels wide, around its opaque parts.</summary>
    public const string OutlineFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform vec4 quarl_MainTex_TexelSize;
        uniform vec4 _Color;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv0) * fragColor * _Color;
            vec2 d = quarl_MainTex_TexelSize.xy * _OutlineWidth;
            float a = 0.0;
            for (int i = 0; i < 8; i++)
            {
                float angle = float(i) * 0.78539816;
                a = max(a, texture(_MainTex, fragUv0 + vec2(cos(angle), sin(angle)) * d).a);
            }
            float oa = _OutlineColor.a * a * fragColor.a;
            float outA = c.a + oa * (1.0 - c.a);
            vec3 rgb = (c.rgb * c.a + _OutlineColor.rgb * oa * (1.0 - c.a)) / max(outA, 0.0001);
            finalColor = vec4(rgb, outA);
        }
        """;

    /// <summary>
    /// Drawn by masks into the stencil buffer: the texture's shape, dropping pixels whose alpha is at or
    /// below "_Cutoff" (0.001 when unset).
    /// </summary>
    public const string AlphaCutoutFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv0) * fragColor;
            if (c.a <= max(_Cutoff, 0.001)) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The sprite mask as GLSL for any fragment shader that clips by it: its uniforms and
    /// <c>quarl_SpriteMask(worldPosition)</c>, the share of a fragment the mask lets through (1 while
    /// "zna_EnableMask" is 0). A world point goes through "zna_MaskMatrixWTL" (the mask's world-to-local matrix)
    /// into the mask's space, where "zna_MaskBoundsMinMax" (min x, min y, max x, max y of the mask sprite) maps it
    /// onto "zna_MaskTextureUV" (u min, v min, u max, v max) of "zna_MaskTexture"; outside the bounds it is hidden.
    /// Put it before the shader's <c>main</c>.
    /// </summary>
    public const string SpriteMaskGlsl = """
        uniform float zna_EnableMask;
        uniform sampler2D zna_MaskTexture;
        uniform vec4 zna_MaskTextureUV;
        uniform mat4 zna_MaskMatrixWTL;
        uniform vec4 zna_MaskBoundsMinMax;
        float quarl_SpriteMask(vec3 worldPosition)
        {
            if (zna_EnableMask <= 0.5) return 1.0;
            vec4 lp = zna_MaskMatrixWTL * vec4(worldPosition, 1.0);
            vec2 t = (lp.xy - zna_MaskBoundsMinMax.xy) / max(zna_MaskBoundsMinMax.zw - zna_MaskBoundsMinMax.xy, vec2(0.000001));
            float inside = step(0.0, t.x) * step(t.x, 1.0) * step(0.0, t.y) * step(t.y, 1.0);
            vec2 muv = mix(zna_MaskTextureUV.xy, zna_MaskTextureUV.zw, clamp(t, 0.0, 1.0));
            return inside * texture(zna_MaskTexture, muv).a;
        }
        """;

    /// <summary>
    /// The default colour, cut by the alpha of a sprite placed in the world: the shader of drawables and
    /// model quads that a sprite mask clips (<see cref="SpriteMaskGlsl"/>), reading the properties under the
    /// names content and the character layer write them. Drawables that other drawables mask are cut too:
    /// with "_ClipMode" 1 (inside) or 2 (outside), "_ClipMatrix" takes a world point into the unit square of
    /// "_ClipTexture", whose alpha holds the masking shapes.
    /// </summary>
    public const string WorldMaskFragment = $$"""
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        in vec3 fragPosition;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        {{SpriteMaskGlsl}}
        uniform sampler2D _ClipTexture;
        uniform mat4 _ClipMatrix;
        uniform float _ClipMode;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv0) * fragColor * _Color;
            if (_ClipMode > 0.5)
            {
                vec2 m = (_ClipMatrix * vec4(fragPosition, 1.0)).xy;
                float a = texture(_ClipTexture, clamp(m, 0.0, 1.0)).a * step(0.0, m.x) * step(m.x, 1.0) * step(0.0, m.y) * step(m.y, 1.0);
                c.a *= _ClipMode > 1.5 ? 1.0 - a : a;
            }
            c.a *= quarl_SpriteMask(fragPosition);
            finalColor = c;
        }
        """;

    private static readonly Lazy<Shader> s_default = new(() => Make("Quarl/Default", DefaultFragment));
    private static readonly Lazy<Shader> s_ui = new(() => Make("Quarl/UI", UIFragment));
    private static readonly Lazy<Shader> s_blur = new(() => Make("Quarl/Blur", BlurFragment));
    private static readonly Lazy<Shader> s_blurBehind = new(() => Make("Quarl/BlurBehind", BlurBehindFragment));
    private static readonly Lazy<Shader> s_outline = new(() => Make("Quarl/Outline", OutlineFragment));
    private static readonly Lazy<Shader> s_alphaCutout = new(() => Make("Quarl/AlphaCutout", AlphaCutoutFragment));
    private static readonly Lazy<Shader> s_worldMask = new(() => Make("Quarl/WorldMask", WorldMaskFragment));
    private static int s_registered;

    public static Shader Default => s_default.Value;
    public static Shader UI => s_ui.Value;
    public static Shader Blur => s_blur.Value;
    public static Shader BlurBehind => s_blurBehind.Value;
    public static Shader Outline => s_outline.Value;
    public static Shader AlphaCutout => s_alphaCutout.Value;
    public static Shader WorldMask => s_worldMask.Value;

    /// <summary>Puts the standard shaders into <see cref="ShaderLibrary"/> (once; later calls do nothing).</summary>
    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        foreach (var s in new[] { Default, UI, Blur, BlurBehind, Outline, AlphaCutout, WorldMask }) ShaderLibrary.Add(s);
    }

    private static Shader Make(string name, string fragment) => new(name, fragment);
}
