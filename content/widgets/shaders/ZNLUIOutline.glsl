//#name ZNL/UI/Outline
//#fragment
#version 330
// An outline of _OutlineColor, _OutlineSize texels wide, around the opaque pixels of each quad. The quad's
// own rectangle in the texture comes in fragUv1 (minimum) and fragUv2 (maximum): samples outside it count
// as empty, so a glyph never picks up its neighbours in the atlas.
in vec4 fragColor;
in vec2 fragUv0;
in vec4 fragUv1;
in vec4 fragUv2;
uniform sampler2D _MainTex;
uniform vec4 quarl_MainTex_TexelSize;
uniform vec4 _Color;
uniform vec4 _TextureSampleAdd;
uniform float _OutlineSize;
uniform vec4 _OutlineColor;
uniform float _SampleThreshold;
uniform float _Smoothness;
out vec4 finalColor;

float alphaAt(vec2 uv)
{
    if (uv.x < fragUv1.x || uv.y < fragUv1.y || uv.x > fragUv2.x || uv.y > fragUv2.y) return 0.0;
    return texture(_MainTex, uv).a + _TextureSampleAdd.a;
}

void main()
{
    vec4 c = (texture(_MainTex, fragUv0) + _TextureSampleAdd) * fragColor * _Color;
    if (fragUv0.x < fragUv1.x || fragUv0.y < fragUv1.y || fragUv0.x > fragUv2.x || fragUv0.y > fragUv2.y) c.a = 0.0;
    vec2 step = quarl_MainTex_TexelSize.xy * max(_OutlineSize, 0.0);
    float near = 0.0;
    for (int ring = 1; ring <= 2; ring++)
    {
        float r = float(ring) / 2.0;
        for (int i = 0; i < 12; i++)
        {
            float a = float(i) * 0.52359878;
            near = max(near, alphaAt(fragUv0 + vec2(cos(a), sin(a)) * step * r));
        }
    }
    float soft = max(_Smoothness, 0.001) * 0.25;
    float o = smoothstep(_SampleThreshold, min(1.0, _SampleThreshold + soft), near) * _OutlineColor.a * fragColor.a;
    float outA = c.a + o * (1.0 - c.a);
    vec3 rgb = (c.rgb * c.a + _OutlineColor.rgb * o * (1.0 - c.a)) / max(outA, 0.0001);
    finalColor = vec4(rgb, outA);
}
