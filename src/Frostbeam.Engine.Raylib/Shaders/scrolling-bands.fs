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
    // Blended, not added: the bands keep their colour in front of a bright sky.
    float k = edge * (0.35 + 0.65 * bands) * (0.75 + 0.5 * flicker);
    vec3 col = mix(_Color.rgb * fragColor.rgb * (0.75 + 0.35 * bands), vec3(1.0), core * 0.85);
    finalColor = vec4(col, clamp(k + core, 0.0, 1.0) * fragColor.a);
}
