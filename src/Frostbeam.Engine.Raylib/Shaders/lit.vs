#version 330
// Lit meshes. Ambient and diffuse light hang on the normal alone, so they are worked out per vertex (exact on
// flat faces, near enough on rounded ones) and the pixel part is left with the highlight: reading the light's
// uniforms in every pixel is what costs most on a software rasteriser.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _Color;
uniform float _Emission;
uniform float _Flash;      // 0 .. 1: a white flash over the whole object

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragView;         // towards the eye, not normalised: linear across a face, so exact in every pixel
out vec3 fragLit;          // the colour under ambient and diffuse light, with its own glow
out vec4 fragSpec;         // the highlight's colour; the flash in w

#include "lighting.glsl"

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragNormal = n;
    fragView = viewPos - fragPosition;
    fragLit = _Color.rgb * lightOn(n) + _Color.rgb * _Emission * 0.35;
    fragSpec = vec4(lightColor * 0.18, clamp(_Flash, 0.0, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
