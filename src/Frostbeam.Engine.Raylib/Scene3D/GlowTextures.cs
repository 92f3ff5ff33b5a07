using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>Small generated textures for beams and particles: white, with the shape in the alpha channel.</summary>
internal static class GlowTextures
{
    /// <summary>
    /// Across v: transparent at both edges, opaque in the middle (a soft ribbon profile). The profile is 64
    /// steps, as it always was, laid out as its linear blend over 1024 rows and read with nearest filtering:
    /// the same values, while bilinear filtering costs the software rasteriser more than the rest of a glow pixel.
    /// </summary>
    public static Raylib_cs.Texture2D Strip()
    {
        var steps = new float[StripSteps];
        for (int i = 0; i < StripSteps; i++)
        {
            float d = MathF.Abs((i + 0.5f) / StripSteps * 2f - 1f);
            steps[i] = Quantize(MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f)) / 255f;
        }
        var tex = Make(1, StripRows, (_, y) => Blend(steps, (y + 0.5f) / StripRows));
        RL.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    internal const int StripSteps = 64, StripRows = 1024;

    /// <summary>What bilinear filtering reads at v from a column of steps, clamped at both ends.</summary>
    internal static float Blend(float[] steps, float v)
    {
        float t = v * steps.Length - 0.5f;
        int i = (int)MathF.Floor(t);
        float f = t - i;
        float a = steps[Math.Clamp(i, 0, steps.Length - 1)], b = steps[Math.Clamp(i + 1, 0, steps.Length - 1)];
        return a + (b - a) * f;
    }

    /// <summary>Radial glow for additive sparks.</summary>
    public static Raylib_cs.Texture2D Dot() => Make(64, 64, (x, y) =>
    {
        float r = Radius(x, y, 64);
        return MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2f);
    });

    /// <summary>A round blob with a soft rim for blended particles.</summary>
    public static Raylib_cs.Texture2D Disc() => Make(64, 64, (x, y) =>
    {
        float r = Radius(x, y, 64);
        return Math.Clamp((1f - r) / 0.3f, 0f, 1f);
    });

    public static Raylib_cs.Texture2D White() => Make(2, 2, (_, _) => 1f);

    private static byte Quantize(float a) => (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255);

    private static float Radius(int x, int y, int size)
    {
        float fx = (x + 0.5f) / size * 2f - 1f, fy = (y + 0.5f) / size * 2f - 1f;
        return MathF.Sqrt(fx * fx + fy * fy);
    }

    private static unsafe Raylib_cs.Texture2D Make(int w, int h, Func<int, int, float> alpha)
    {
        var img = RL.GenImageColor(w, h, Raylib_cs.Color.White);
        var px = (Raylib_cs.Color*)img.Data;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x].A = Quantize(alpha(x, y));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
