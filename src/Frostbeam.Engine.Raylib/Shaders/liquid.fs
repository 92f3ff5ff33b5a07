#version 330
// Variants: WATER, ICE, or both for the turn between them; a surface wholly one or the other computes only it.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec4 _Color;        // water tint
uniform float _MixValue;    // 0 water .. 1 ice
uniform vec2 _MainTex_ST;   // ripple density
uniform vec2 _Noise_ST;     // ice crack density
uniform float time;
uniform vec4 _ShnColor;
uniform float _ShnRange;
uniform float _ShnIntense;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    vec2 p = fragPosition.xy + fragPosition.zz * 0.37;

    float m = clamp(_MixValue, 0.0, 1.0);
#ifdef WATER
    // Water: drifting ripples that also bend the normal a little.
    float ripple = fbm(p * _MainTex_ST * 1.6 + vec2(time * 0.35, time * 0.2));
    vec3 wn = normalize(n + vec3(ripple - 0.5, 0.0, ripple - 0.5) * 0.35);
    vec3 water = litColor(_Color.rgb * (0.8 + 0.4 * ripple), wn, v, 0.9);
    float surf = smoothstep(0.62, 0.75, ripple) * 0.25;
    water += vec3(surf);
#else
    vec3 water = vec3(0.0);
#endif
#ifdef ICE
    // Ice: pale, frosted, with darker crack lines from the noise.
    float frost = fbm(p * _Noise_ST * 2.2);
    float crack = 1.0 - smoothstep(0.0, 0.045, abs(fbm(p * _Noise_ST * 0.9 + 3.7) - 0.5));
    vec3 iceBase = mix(vec3(0.72, 0.88, 0.98), vec3(0.93, 0.98, 1.0), frost);
    vec3 ice = litColor(iceBase, n, v, 1.2) - crack * vec3(0.18, 0.12, 0.05);
#else
    vec3 ice = vec3(0.0);
#endif
    vec3 col = mix(water, ice, m);
    float rim = 1.0 - max(dot(n, v), 0.0);
    col += _ShnColor.rgb * pow(rim, mix(6.0, 0.6, clamp(_ShnRange, 0.0, 1.0))) * _ShnIntense;
    float alpha = mix(clamp(_Color.a, 0.0, 1.0), 0.94, m);
    finalColor = vec4(col, alpha);
}
