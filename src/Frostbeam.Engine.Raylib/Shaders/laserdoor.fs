#version 330
// Ribbon shader: u runs along the beam (0..1), v across it (0..1).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform vec2 _MainTex_ST;   // band repeats along the beam
uniform vec2 _Noise_ST;     // flicker repeats along the beam
uniform float time;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    float u = fragTexCoord.x;
    float across = 1.0 - abs(fragTexCoord.y * 2.0 - 1.0);
    float edge = smoothstep(0.0, 0.8, across);
    float core = smoothstep(0.65, 1.0, across);
    float bands = 0.5 + 0.5 * sin((u * max(_MainTex_ST.x, 0.001) - time * 2.5) * 6.2831853);
    float flicker = valueNoise(vec2(u * max(_Noise_ST.x, 0.001) * 4.0 - time * 6.0, time * 3.0));
    float k = edge * (0.45 + 0.55 * bands) * (0.7 + 0.6 * flicker);
    vec3 col = _Color.rgb * fragColor.rgb * k + vec3(core * 0.8);
    finalColor = vec4(col, clamp(k + core, 0.0, 1.0) * fragColor.a);
}
