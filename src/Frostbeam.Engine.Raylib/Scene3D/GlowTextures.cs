using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>Small generated textures for beams and particles: white, with the shape in the alpha channel.</summary>
internal static class GlowTextures
{
    /// <summary>Across v: transparent at both edges, opaque in the middle (a soft ribbon profile).</summary>
    public static Raylib_cs.Texture2D Strip() => Make(4, 64, (x, y) =>
    {
        float d = MathF.Abs((y + 0.5f) / 64f * 2f - 1f);
        return MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.6f);
    });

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
                px[y * w + x].A = (byte)Math.Clamp((int)(alpha(x, y) * 255f + 0.5f), 0, 255);
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
