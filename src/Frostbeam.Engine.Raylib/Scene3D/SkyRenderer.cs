/*
 * Paints the sky in 2D with raylib's batched drawing, back to front: a vertical gradient,
 * twinkling stars, then additive aurora bands. Draw runs the steps and flushes the batch between
 * them, because queued vertices are drawn with whatever blend state and shader are active at the
 * flush. Covers and Draw both take their colours from Colors, so they agree on whether the
 * gradient is opaque. Nothing is kept between frames: motion comes from the time argument and star
 * placement from Hash01.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Frostbeam.Engine.Core.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>The sky in screen pixels, under everything: gradient, stars, aurora.</summary>
internal sealed class SkyRenderer
{
    /// <summary>
    /// Either may be null: the gradient and stars then use raylib's current shader, and the aurora
    /// uses _glowStrip. This class frees none of the three.
    /// </summary>
    private readonly ShaderProgram? _vertexColor, _aurora;
    private readonly Texture2D _glowStrip;

    /// <param name="aurora">The curtains' program; without it they are drawn with the glow strip.</param>
    public SkyRenderer(ShaderProgram? vertexColor, ShaderProgram? aurora, Texture2D glowStrip)
    {
        _vertexColor = vertexColor;
        _aurora = aurora;
        _glowStrip = glowStrip;
    }

    /// <summary>Whether the gradient paints every pixel by itself, so the colour buffer needs no clearing.</summary>
    public static bool Covers(EColor bg, SkySettings sky)
    {
        Colors(bg, sky, out var top, out var bottom);
        return top.a >= 1f && bottom.a >= 1f;
    }

    public void Draw(EColor bg, int width, int height, SkySettings sky, float time)
    {
        Colors(bg, sky, out var top, out var bottom);
        // A solid gradient needs no blending: it is the first thing in these pixels.
        bool solid = top.a >= 1f && bottom.a >= 1f;
        if (solid) Rlgl.DisableColorBlend();
        if (_vertexColor is not null) RL.BeginShaderMode(_vertexColor.Shader);
        RL.DrawRectangleGradientV(0, 0, width, height, SceneRenderer.ToRl(top), SceneRenderer.ToRl(bottom));
        // The gradient must leave the batch while blending is still off; otherwise it would be
        // drawn after the next line turns blending on.
        Rlgl.DrawRenderBatchActive();
        if (solid) Rlgl.EnableColorBlend();
        if (sky.stars > 0f) DrawStars(sky.stars, width, height, time);
        Rlgl.DrawRenderBatchActive();
        if (_vertexColor is not null) RL.EndShaderMode();
        if (sky.aurora > 0f) DrawAurora(sky, width, height, time);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Unset colours are derived from the background with alpha 1, so only an explicit sky colour
    /// can make the gradient translucent. A grey of 0.2 gives a top red of 0.33 and a bottom red of
    /// 0.11.
    /// </summary>
    private static void Colors(EColor bg, SkySettings sky, out EColor top, out EColor bottom)
    {
        top = sky.skyTop ?? new EColor(Math.Min(1f, bg.r * 1.25f + 0.08f), Math.Min(1f, bg.g * 1.25f + 0.08f), Math.Min(1f, bg.b * 1.2f + 0.1f), 1f);
        bottom = sky.skyBottom ?? new EColor(bg.r * 0.55f, bg.g * 0.6f, bg.b * 0.7f, 1f);
    }

    private static void DrawStars(float amount, int width, int height, float time)
    {
        // An amount of 0.5 gives 45 stars. Places depend on the index alone, so raising the amount
        // adds stars without moving the others.
        int count = (int)(90f * Math.Clamp(amount, 0f, 1f));
        float scale = height / 960f;
        for (int i = 0; i < count; i++)
        {
            // Fixed places from a hash of the index; a slow twinkle each at its own pace.
            float x = Hash01(i * 2 + 1) * width;
            // Multiplying two hashes crowds the stars towards the top, and none lies lower than
            // 0.6 of the height.
            float y = Hash01(i * 2 + 7) * Hash01(i * 5 + 3) * height * 0.6f;
            // Ranges from 0.1 to 1, so a star dims but does not go out; adding i shifts the phase
            // from star to star.
            float tw = 0.55f + 0.45f * MathF.Sin(time * (0.8f + Hash01(i + 11) * 2.2f) + i);
            float r = (0.8f + Hash01(i + 29) * 1.4f) * scale;
            // Eight sides are a round dot at a few pixels; the library's default 36 are mostly setup work.
            RL.DrawCircleSector(new Vector2(x, y), r, 0f, 360f, 8, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, B(tw * 0.9f)));
        }
    }

    /// <summary>Curtains of light: strips whose soft profile fades out at both edges.</summary>
    private void DrawAurora(SkySettings sky, int width, int height, float time)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginBlendMode(BlendMode.Additive);
        if (_aurora is not null) RL.BeginShaderMode(_aurora.Shader);
        const int segments = 40;
        for (int band = 0; band < 3; band++)
        {
            // Each further band sits lower, thinner and fainter: centres at 0.13, 0.215 and 0.30
            // of the height, thicknesses 0.10, 0.08 and 0.06.
            float baseY = height * (0.13f + 0.085f * band);
            float thick = height * (0.10f - 0.02f * band);
            float alpha = Math.Clamp(sky.aurora, 0f, 1f) * (0.55f - 0.12f * band);
            // Makes room for the larger case, two quads per segment or 320 vertices, before Begin,
            // so the batch does not fill up inside a band.
            Rlgl.CheckRenderBatchLimit(8 * segments);
            Rlgl.SetTexture(_aurora is null ? _glowStrip.Id : Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // The previous sample point. The pass with i = 0 only fills these, so 41 points give
            // 40 segments.
            float px = 0f, pyc = 0f, pth = 0f;
            EColor pc = default;
            for (int i = 0; i <= segments; i++)
            {
                // Runs from 5% left of the screen to 5% past its right edge, which keeps the ends
                // of the band out of view. At width 1000 that is -50 to 1050 in steps of 27.5.
                float x = -0.05f * width + 1.1f * width * i / segments;
                // The waves use this fraction of the width, so their shape does not depend on
                // resolution; Max guards against a zero width.
                float k = x / Math.Max(1, width);
                float yc = baseY + height * (0.045f * MathF.Sin(k * 5.1f + time * 0.23f + band * 2.1f)
                                             + 0.016f * MathF.Sin(k * 13.7f - time * 0.41f + band));
                float th = thick * (0.75f + 0.25f * MathF.Sin(k * 7.3f + time * 0.31f + band * 1.7f));
                float mix = 0.5f + 0.5f * MathF.Sin(k * 3.3f + time * 0.17f + band * 2.5f);
                float glow = alpha * (0.6f + 0.4f * MathF.Sin(k * 9.1f + time * 0.5f + band * 0.9f));
                var c = Lerp(sky.auroraColor1, sky.auroraColor2, mix);
                // Replaces the interpolated alpha, so the alpha of the two aurora colours has no
                // effect.
                c.a = glow;
                if (i > 0)
                {
                    if (_aurora is not null)
                    {
                        // Upper and lower halves: v runs from the edge (0) to the middle line (1).
                        Vert(px, pyc - pth * 0.5f, 0f, 0f, pc);
                        Vert(px, pyc, 0f, 1f, pc);
                        Vert(x, yc, 1f, 1f, c);
                        Vert(x, yc - th * 0.5f, 1f, 0f, c);
                        Vert(px, pyc, 0f, 1f, pc);
                        Vert(px, pyc + pth * 0.5f, 0f, 0f, pc);
                        Vert(x, yc + th * 0.5f, 1f, 0f, c);
                        Vert(x, yc, 1f, 1f, c);
                    }
                    else
                    {
                        // One quad spans the full thickness, with v from 0 to 1 across the strip
                        // texture. Corners run upper left, lower left, lower right, upper right,
                        // as in the other branch; reversed, they would vanish under back-face
                        // culling.
                        Vert(px, pyc - pth * 0.5f, 0f, 0f, pc);
                        Vert(px, pyc + pth * 0.5f, 0f, 1f, pc);
                        Vert(x, yc + th * 0.5f, 1f, 1f, c);
                        Vert(x, yc - th * 0.5f, 1f, 0f, c);
                    }
                }
                px = x; pyc = yc; pth = th; pc = c;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Sends the bands out while additive blending and the aurora program are still active.
        Rlgl.DrawRenderBatchActive();
        if (_aurora is not null) RL.EndShaderMode();
        RL.BeginBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Colour and texture coordinate come first because Vertex2f stores the vertex with the values
    /// current at that moment.
    /// </summary>
    private static void Vert(float x, float y, float u, float v, EColor c)
    {
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static byte B(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    private static EColor Lerp(EColor a, EColor b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Repeatable for a given n, so stars stay put from frame to frame. The multiplications rely on
    /// uint wrap-around. Keeping 24 bits and dividing by 2^24 gives a result from 0 up to but not
    /// including 1, exact in a float.
    /// </summary>
    private static float Hash01(int n)
    {
        uint x = (uint)n * 0x9E3779B1u;
        x ^= x >> 15; x *= 0x85EBCA77u; x ^= x >> 13; x *= 0xC2B2AE3Du; x ^= x >> 16;
        return (x & 0xFFFFFF) / 16777216f;
    }
}
