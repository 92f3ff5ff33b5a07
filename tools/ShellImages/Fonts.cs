/*
 * Turns strings into 8-bit glyph masks with raylib's font rasteriser and stamps them onto a
 * Picture. The constructor reads both font files once and keeps their bytes; Rasterise then picks
 * a face per string and copies the glyphs into managed memory. Measure and DrawCentred both start
 * from Rasterise and add up the same advances, and DrawCentred passes the masks to Draw, which
 * moves a pen from left to right. Glyphs aren't cached, so each call rasterises its text afresh.
 */
using Raylib_cs;

namespace Frostbeam.Tools.ShellImages;

/// <summary>Rasterises text with the game's interface fonts (Latin from DejaVu Sans, Chinese from Droid Sans Fallback).</summary>
internal sealed unsafe class Fonts
{
    private readonly byte[] _latin, _cjk;

    public Fonts(string fontDir)
    {
        _latin = File.ReadAllBytes(Path.Combine(fontDir, "DejaVuSans.ttf"));
        _cjk = File.ReadAllBytes(Path.Combine(fontDir, "DroidSansFallbackFull.ttf"));
    }

    private readonly record struct Glyph(byte[] mask, int w, int h, int offX, int offY, int advance);

    private Glyph[] Rasterise(string text, int size)
    {
        // One character at or above 0x2E80 switches the whole string to the CJK face, Latin
        // letters included. Surrogates count too, as they start at 0xD800.
        bool cjk = text.Any(ch => ch >= 0x2E80);
        byte[] face = cjk ? _cjk : _latin;
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var result = new Glyph[cps.Length];
        GlyphInfo* infos;
        fixed (byte* f = face)
        fixed (int* p = cps)
            infos = Raylib.LoadFontData(f, face.Length, size, p, cps.Length, FontType.Default);
        if (infos == null) throw new InvalidOperationException("font data couldn't be loaded");
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                // The pixels belong to raylib and are freed in the finally block, so they're
                // copied out first, one byte per pixel.
                var mask = new byte[Math.Max(0, img.Width * img.Height)];
                if (img.Data != null && mask.Length > 0) new ReadOnlySpan<byte>(img.Data, mask.Length).CopyTo(mask);
                // A glyph without an advance falls back to its image width, or for a space to a
                // third of the size.
                int adv = info.AdvanceX > 0 ? info.AdvanceX : (cps[i] == ' ' ? size / 3 : img.Width);
                result[i] = new Glyph(mask, img.Width, img.Height, info.OffsetX, info.OffsetY, adv);
            }
        }
        finally { Raylib.UnloadFontData(infos, cps.Length); }
        return result;
    }

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/>, with extra letter spacing.</summary>
    public int Measure(string text, int size, int spacing = 0)
    {
        var g = Rasterise(text, size);
        return g.Sum(x => x.advance) + spacing * Math.Max(0, g.Length - 1);
    }

    /// <summary>Draws text centred on (cx, cy), with an outline drawn underneath when <paramref name="outline"/> &gt; 0.</summary>
    public void DrawCentred(Picture pic, string text, int size, float cx, float cy, Picture.Rgba colour,
        Picture.Rgba outlineColour = default, int outline = 0, int spacing = 0, float shadowY = 0f)
    {
        var glyphs = Rasterise(text, size);
        int width = glyphs.Sum(x => x.advance) + spacing * Math.Max(0, glyphs.Length - 1);
        int x0 = (int)MathF.Round(cx - width / 2f);
        int y0 = (int)MathF.Round(cy - size / 2f);
        if (outline > 0)
        {
            for (int dy = -outline; dy <= outline; dy++)
                for (int dx = -outline; dx <= outline; dx++)
                {
                    // Keeps only offsets inside a disc, for a round outline: radius 2 keeps 13 of
                    // 25. The copies overlap, so a translucent outline colour would build up.
                    // shadowY moves these copies but not the fill.
                    if (dx * dx + dy * dy > outline * outline) continue;
                    Draw(pic, glyphs, x0 + dx, y0 + dy + (int)shadowY, outlineColour, spacing);
                }
        }
        Draw(pic, glyphs, x0, y0, colour, spacing);
    }

    private static void Draw(Picture pic, Glyph[] glyphs, int x, int y, Picture.Rgba c, int spacing)
    {
        foreach (var g in glyphs)
        {
            if (g.mask.Length > 0) pic.Mask(g.mask, g.w, g.h, x + g.offX, y + g.offY, c);
            x += g.advance + spacing;
        }
    }
}
