//#name Vuvuzod/UI/Sheen
//#fragment
#version 330
// A dusk-to-river gradient across a sprite with a bright band sweeping over it. "_SpriteOffsetUV" gives the
// sprite's rectangle in its texture, so the gradient spans the sprite whatever atlas it lies in.
in vec4 fragColor;
in vec2 fragUv0;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _SpriteOffsetUV;
uniform float quarl_Time;
uniform float _SheenWidth;
uniform float _SheenSpeed;
out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragUv0) * fragColor * _Color;
    vec2 size = max(_SpriteOffsetUV.zw - _SpriteOffsetUV.xy, vec2(0.00001));
    vec2 local = (fragUv0 - _SpriteOffsetUV.xy) / size;
    vec3 dusk = vec3(0.96, 0.52, 0.22);
    vec3 river = vec3(0.18, 0.50, 0.86);
    vec3 grad = mix(dusk, river, clamp(local.x, 0.0, 1.0));
    float band = fract(quarl_Time * _SheenSpeed) * 1.8 - 0.4;
    float s = 1.0 - smoothstep(0.0, max(_SheenWidth, 0.001), abs(local.x + (local.y - 0.5) * 0.35 - band));
    finalColor = vec4(mix(c.rgb * grad, vec3(1.0, 0.97, 0.88), s * 0.55), c.a);
}
