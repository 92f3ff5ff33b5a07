#version 330
// Variants: SHINE (a rim glow), FROST (frost creeping up). The software rasteriser runs both sides of a
// branch for every pixel, so what a material does not use is compiled out instead of skipped at run time.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragView;
in vec3 fragLit;
in vec4 fragSpec;

uniform vec4 _ShnColor;
uniform float _ShnRange;
uniform float _ShnIntense;
uniform float _Frost;      // 0 .. 1: how far the frost has crept up the object
uniform vec2 _FrostBand;   // world y of the object's foot and its height (0 height: frost all over)

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(fragView);
    vec3 col = fragLit + fragSpec.rgb * highlight(n, v);
    // Rim "shine": a glow hugging the silhouette; the range widens it toward the whole face.
    float rim = 1.0 - max(dot(n, v), 0.0);
#ifdef SHINE
    float shine = pow(rim, mix(6.0, 0.6, clamp(_ShnRange, 0.0, 1.0))) * _ShnIntense;
    col += _ShnColor.rgb * shine;
#endif
#ifdef FROST
    {
        // Frost creeps up from the foot with a ragged noisy edge, pale and glittering at the rim.
        float rel = _FrostBand.y > 0.0 ? (fragPosition.y - _FrostBand.x) / _FrostBand.y : 0.5;
        float grain = fbm(fragPosition.xy * 5.0 + vec2(fragPosition.z * 3.0, 0.0));
        float line = _Frost * 1.3 - 0.15;
        float cover = smoothstep(line + 0.05, line - 0.05, rel + (grain - 0.5) * 0.35);
        vec3 ice = vec3(0.80, 0.93, 1.0);
        float glint = step(0.94, hash21(floor(fragPosition.xy * 36.0))) * 0.45;
        vec3 frosted = mix(col, ice * (0.72 + 0.4 * grain), 0.72) + ice * (pow(rim, 2.0) * 0.6 + glint);
        col = mix(col, frosted, cover);
    }
#endif
    col = mix(col, vec3(1.0), fragSpec.a);
    finalColor = vec4(col, 1.0);
}
