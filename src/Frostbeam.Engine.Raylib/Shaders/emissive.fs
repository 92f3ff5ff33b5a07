#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform vec4 _Color;
uniform float _Emission;

out vec4 finalColor;

void main()
{
    // A touch of facing shade so glowing shapes keep their form.
    vec3 n = normalize(fragNormal);
    float form = 0.85 + 0.15 * n.y;
    finalColor = vec4(_Color.rgb * _Emission * form, 1.0);
}
