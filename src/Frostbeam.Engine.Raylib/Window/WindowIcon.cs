/*
 * Builds the icon as pixels in memory, painting in layers so that later shapes cover earlier ones:
 * tile disc, six arms with barbs, then a white hub over the point where the arms meet. The
 * returned image holds unmanaged memory, so the caller must unload it.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Window;

using Image = Raylib_cs.Image;

/// <summary>The window icon, drawn in code: a pale ice crystal on a deep blue tile.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static unsafe Image Make()
    {
        var img = RL.GenImageColor(Size, Size, Raylib_cs.Color.Blank);
        var tile = new Raylib_cs.Color(24, 58, 110, 255);
        RL.ImageDrawCircle(&img, Size / 2, Size / 2, Size / 2 - 1, tile);
        var ice = new Raylib_cs.Color(190, 236, 255, 255);
        var c = new Vector2(Size / 2f, Size / 2f);
        for (int k = 0; k < 6; k++)
        {
            // Arms sit 60 degrees apart. With Size 64, a tip lies about 24 pixels from the centre,
            // inside the tile's radius of 31.
            float a = k * MathF.PI / 3f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tip = c + dir * (Size * 0.38f);
            RL.ImageDrawLineEx(&img, c, tip, 4, ice);
            // two small barbs per arm
            var mid = c + dir * (Size * 0.24f);
            var left = new Vector2(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f));
            var right = new Vector2(MathF.Cos(a - 0.8f), MathF.Sin(a - 0.8f));
            RL.ImageDrawLineEx(&img, mid, mid + left * (Size * 0.1f), 3, ice);
            RL.ImageDrawLineEx(&img, mid, mid + right * (Size * 0.1f), 3, ice);
        }
        RL.ImageDrawCircle(&img, Size / 2, Size / 2, 4, Raylib_cs.Color.White);
        return img;
    }
}
