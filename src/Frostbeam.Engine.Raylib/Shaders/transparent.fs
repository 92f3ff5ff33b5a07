#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec4 _Color;
uniform float _Emission;
uniform vec4 _ShnColor;
uniform float _ShnRange;
uniform float _ShnIntense;

out vec4 finalColor;

#include "lighting.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    vec3 col = litColor(_Color.rgb, n, v, 0.6);
    // Edges of clear things catch more light: brighter and more opaque toward the silhouette.
    float fres = pow(1.0 - max(dot(n, v), 0.0), 3.0);
    col += vec3(0.35) * fres;
    float rim = 1.0 - max(dot(n, v), 0.0);
    col += _ShnColor.rgb * pow(rim, mix(6.0, 0.6, clamp(_ShnRange, 0.0, 1.0))) * _ShnIntense;
    col += _Color.rgb * _Emission * 0.35;
    finalColor = vec4(col, clamp(_Color.a + fres * 0.3, 0.0, 1.0));
}
