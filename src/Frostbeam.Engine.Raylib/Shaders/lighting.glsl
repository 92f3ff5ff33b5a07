// Shared lighting: one directional light, a sky/ground ambient and a soft specular.
uniform vec3 lightDir;     // the direction the light travels
uniform vec3 lightColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform vec3 viewPos;

vec3 ambientFor(vec3 n)
{
    return mix(groundColor, skyColor, n.y * 0.5 + 0.5);
}

// Ambient and diffuse light on a surface facing n; slightly wrapped diffuse keeps faces turned away readable.
vec3 lightOn(vec3 n)
{
    vec3 l = normalize(-lightDir);
    float diff = max((dot(n, l) + 0.15) / 1.15, 0.0);
    return ambientFor(n) + lightColor * diff;
}

// The highlight's strength, x^48 by squaring: pow is exp2(log2) here, far dearer per pixel on a software rasteriser.
// The half vector is left unnormalised: its cosine squared is dot(n, h)^2 / dot(h, h), one division instead of a
// square root and a division.
float highlight(vec3 n, vec3 v)
{
    vec3 h = normalize(-lightDir) + v;
    float d = max(dot(n, h), 0.0);
    float s2 = d * d / dot(h, h), s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
    return s16 * s16 * s16;
}

vec3 litColor(vec3 base, vec3 n, vec3 v, float specular)
{
    return base * lightOn(n) + lightColor * (highlight(n, v) * specular);
}

float hash21(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    float a = hash21(i);
    float b = hash21(i + vec2(1.0, 0.0));
    float c = hash21(i + vec2(0.0, 1.0));
    float d = hash21(i + vec2(1.0, 1.0));
    return mix(mix(a, b, u.x), mix(c, d, u.x), u.y);
}

float fbm(vec2 p)
{
    float s = 0.0;
    float a = 0.5;
    for (int i = 0; i < 4; i++) { s += a * valueNoise(p); p = p * 2.03 + 17.1; a *= 0.5; }
    return s;
}
