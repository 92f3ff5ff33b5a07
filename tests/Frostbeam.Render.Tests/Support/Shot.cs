using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Render.Tests.Support;

/// <summary>A saved screenshot read back from its PNG, addressed in screen points (origin bottom left).</summary>
public sealed class Shot
{
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    private Shot(string path, int w, int h, byte[] rgba) { Path = path; Width = w; Height = h; _rgba = rgba; }

    public static unsafe Shot Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("screenshot was not written", path);
        var img = RL.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException($"screenshot {path} is not a readable PNG");
        var colors = RL.LoadImageColors(img);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
        RL.UnloadImageColors(colors);
        var shot = new Shot(path, img.Width, img.Height, bytes);
        RL.UnloadImage(img);
        return shot;
    }

    /// <summary>Pixel at screen point (x, y), y counted up from the bottom row.</summary>
    public Rgb At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        int row = Math.Clamp(Height - 1 - y, 0, Height - 1);
        int i = (row * Width + x) * 4;
        return new Rgb(_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public Rgb At(Vector3 screenPoint) => At((int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y));

    /// <summary>Mean colour of the square of half-size <paramref name="r"/> around a screen point.</summary>
    public Rgb Mean(Vector3 screenPoint, int r = 3)
    {
        long sr = 0, sg = 0, sb = 0, n = 0;
        int cx = (int)MathF.Round(screenPoint.X), cy = (int)MathF.Round(screenPoint.Y);
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                var p = At(x, y);
                sr += p.R; sg += p.G; sb += p.B; n++;
            }
        return new Rgb((byte)(sr / n), (byte)(sg / n), (byte)(sb / n));
    }

    /// <summary>Pixels in a screen rectangle for which <paramref name="test"/> holds.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Rgb, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(At(x, y))) n++;
        return n;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public int Sum => R + G + B;
    public override string ToString() => $"({R}, {G}, {B})";
}
