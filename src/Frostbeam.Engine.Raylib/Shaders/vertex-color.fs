#version 330
// Flat shapes in their vertex colours (the sky's gradient and stars): no texture to sample.
in vec2 fragTexCoord;
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
