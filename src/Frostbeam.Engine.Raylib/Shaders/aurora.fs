#version 330
// Aurora curtains: the soft profile across a curtain worked out from the distance to its edge (0 at the edge,
// 1 on its middle line), the same curve the glow strip holds to within 5/256. Sampling that texture cost the
// software rasteriser more than the rest of an aurora pixel.
in vec2 fragTexCoord;
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    float t = fragTexCoord.y;
    finalColor = vec4(fragColor.rgb, fragColor.a * t * (0.18083 + t * (1.09343 - 0.27984 * t)));
}
