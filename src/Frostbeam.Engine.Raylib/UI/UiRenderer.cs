using System.Numerics;
using Frostbeam.Engine.Raylib.Scene3D;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.UI;

using EColor = Frostbeam.Engine.Core.Color;
using Image = Frostbeam.Engine.UI.Image;
using Rect = Frostbeam.Engine.UI.Rect;
using Text = Frostbeam.Engine.UI.Text;

/// <summary>
/// Draws every canvas of the world over the 3D scene, by sorting order: images (sprite or plain colour,
/// linear and radial fills), texts, input-field carets. Masks clip with the scissor; an inverted mask (or a
/// graphic that asks to be drawn outside its mask) is drawn as four scissored bands around the hole.
/// </summary>
internal static class UiRenderer
{
    private static FontAtlas? s_font;
    private static bool s_fontFailed;
    private static EngineRuntime? s_preloaded;
    private static readonly List<TextLine> s_lines = new(16);
    private static readonly List<Vector2> s_outline = new(12);
    private static readonly List<GpuTexture> s_textures = new();
    private static readonly HashSet<int> s_codepoints = new();
    private static int s_screenH;
    private static bool s_scissorOn;
    private static int s_sx, s_sy, s_sw, s_sh;

    /// <summary>The interface font (null until the first draw, or when it could not be loaded).</summary>
    public static FontAtlas? Font => s_font;

    /// <summary>
    /// Called by the window host between BeginDrawing and EndDrawing, after the 3D pass. Without
    /// <paramref name="withTexts"/> only the images are drawn and the font is not prepared (its baking is
    /// the slow part of the first frame).
    /// </summary>
    public static void Draw(EngineRuntime runtime, bool withTexts = true)
    {
        var ui = UISystem.TryGet(runtime);
        if (ui is null) return;
        if (withTexts) EnsureFont(runtime);
        ui.EnsureLayout();
        if (ui.Batches.Count == 0) return;

        s_screenH = RL.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.BeginBlendMode(BlendMode.Alpha);
        var items = ui.Items;
        var batches = ui.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            for (int i = batch.start; i < batch.start + batch.count; i++)
            {
                var item = items[i];
                if (!item.draw || item.graphic is null || !item.graphic || item.color.a <= 0f) continue;
                DrawClipped(ui, item);
            }
        }
        SetScissor(false, 0, 0, 0, 0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Whether a plain opaque picture of the interface (a colour, no sprite, no mask, not cut by a fill) covers
    /// the whole screen, so a 3D pass drawn beneath it would not show.
    /// </summary>
    public static bool HidesScene(EngineRuntime runtime)
    {
        var ui = UISystem.TryGet(runtime);
        if (ui is null) return false;
        ui.EnsureLayout();
        float w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var items = ui.Items;
        var batches = ui.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            for (int i = batch.start; i < batch.start + batch.count; i++)
            {
                var item = items[i];
                if (!item.draw || item.mask >= 0 || item.space.isWorldSpace || item.color.a < 1f) continue;
                if (item.graphic is not Image img || !img || img.activeSprite is not null) continue;
                if (ImageGeometry.Outline(img, item.rect, s_outline) || s_outline.Count != 4) continue;
                if (CoversScreen(item.space, w, h)) return true;
            }
        }
        return false;
    }

    // The outline's four corners land on the four corners of a box (an upright rectangle) that holds the screen.
    private static bool CoversScreen(in ElementSpace space, float w, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var p = space.Map(s_outline[k]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        const float eps = 0.01f;
        int corners = 0;
        for (int k = 0; k < 4; k++)
        {
            var p = space.Map(s_outline[k]);
            bool left = MathF.Abs(p.X - x0) <= eps, right = MathF.Abs(p.X - x1) <= eps;
            bool bottom = MathF.Abs(p.Y - y0) <= eps, top = MathF.Abs(p.Y - y1) <= eps;
            if (!(left || right) || !(bottom || top)) return false;
            corners |= 1 << ((left ? 0 : 1) + (bottom ? 0 : 2));
        }
        return corners == 0b1111 && x0 <= 0.5f && y0 <= 0.5f && x1 >= w - 0.5f && y1 >= h - 0.5f;
    }

    /// <summary>Gives the interface font the texts that will be shown (text tables), so they are baked up front.</summary>
    public static void Preload(IEnumerable<string> texts)
    {
        JoinFontPreparing();
        var font = s_font;
        if (font is null) return;
        var set = new HashSet<int>();
        foreach (var t in texts) TextLayout.CollectCodepoints(t, set);
        font.Preload(set);
    }

    /// <summary>
    /// Bakes the interface font from the texts of <paramref name="assetsDirectory"/> on a worker, so the first
    /// frame that draws texts only uploads it (that frame waits for the worker). Rasterising needs no window.
    /// </summary>
    public static void PrepareFont(string assetsDirectory)
    {
        if (s_font is not null || s_fontFailed || s_fontPreparing is not null) return;
        s_fontPreparing = OwnThread.Run("font", () =>
        {
            if (!MakeFont()) return;
            var codepoints = new HashSet<int>();
            CollectAssetTexts(assetsDirectory, codepoints);
            s_font!.Preload(codepoints);
            s_scannedAssets = assetsDirectory;
        });
    }

    private static Task? s_fontPreparing;
    /// <summary>The assets folder whose texts are in the atlas already.</summary>
    private static string? s_scannedAssets;

    /// <summary>Waits for <see cref="PrepareFont"/>'s worker: the atlas is touched by one thread at a time.</summary>
    private static void JoinFontPreparing()
    {
        if (s_fontPreparing is not { } preparing) return;
        s_fontPreparing = null;
        // What the worker did not bake is baked on demand.
        try { preparing.GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static bool MakeFont()
    {
        if (s_font is not null) return true;
        if (s_fontFailed) return false;
        try
        {
            s_font = new FontAtlas();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            s_fontFailed = true;
            Debug.LogError("interface font could not be loaded, texts are not drawn: " + e.Message);
            return false;
        }
    }

    private static void EnsureFont(EngineRuntime runtime)
    {
        JoinFontPreparing();
        if (!MakeFont()) return;
        var font = s_font!;
        if (!ReferenceEquals(s_preloaded, runtime))
        {
            s_preloaded = runtime;
            TextLayout.UseMeasurer(runtime, font);
            PreloadWorld(runtime, font);
        }
        font.EnsureTexture();
    }

    // Bake every character the game can show up front: printable ASCII, the texts in the world, and the
    // text tables, scenes and templates of the assets folder (read once per folder).
    private static void PreloadWorld(EngineRuntime runtime, FontAtlas font)
    {
        s_codepoints.Clear();
        for (int c = 32; c < 127; c++) s_codepoints.Add(c);
        foreach (var t in runtime.Scenes.FindObjectsOfType<Text>(true)) TextLayout.CollectCodepoints(t.text, s_codepoints);
        var dir = runtime.Resources.AssetsDirectory;
        if (dir != s_scannedAssets)
        {
            CollectAssetTexts(dir, s_codepoints);
            s_scannedAssets = dir;
        }
        font.Preload(s_codepoints);
    }

    private static void CollectAssetTexts(string dir, HashSet<int> into)
    {
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var path in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
            {
                if (!(path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))) continue;
                var info = new FileInfo(path);
                if (info.Length > 4 << 20) continue;
                TextLayout.CollectCodepoints(File.ReadAllText(path), into);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("interface font: could not read the assets' texts, glyphs will be added as they appear: " + e.Message);
        }
    }

    // ---------------------------------------------------------------- clipping

    private static void DrawClipped(UISystem ui, in UIItem item)
    {
        if (item.mask < 0)
        {
            SetScissor(false, 0, 0, 0, 0);
            DrawItem(item);
            return;
        }
        var masks = ui.Masks;
        // Intersection of the enclosing masks the item must stay inside.
        bool bounded = false;
        Rect clip = default;
        for (int m = item.outside ? masks[item.mask].parent : item.mask; m >= 0; m = masks[m].parent)
        {
            var r = masks[m].screenBounds;
            clip = bounded ? Intersect(clip, r) : r;
            bounded = true;
        }
        if (!bounded) clip = new Rect(0, 0, Screen.width, RL.GetScreenHeight());
        if (!item.outside)
        {
            if (ScissorFor(clip)) DrawItem(item);
            return;
        }
        // Outside the hole: four bands, left and right full height, bottom and top between them.
        var hole = masks[item.mask].screenBounds;
        float hx0 = MathF.Round(hole.xMin), hx1 = MathF.Round(hole.xMax), hy0 = MathF.Round(hole.yMin), hy1 = MathF.Round(hole.yMax);
        float cx0 = MathF.Floor(clip.xMin), cx1 = MathF.Ceiling(clip.xMax), cy0 = MathF.Floor(clip.yMin), cy1 = MathF.Ceiling(clip.yMax);
        if (ScissorFor(Rect.MinMaxRect(cx0, cy0, MathF.Min(hx0, cx1), cy1))) DrawItem(item);
        if (ScissorFor(Rect.MinMaxRect(MathF.Max(hx1, cx0), cy0, cx1, cy1))) DrawItem(item);
        float bx0 = MathF.Max(hx0, cx0), bx1 = MathF.Min(hx1, cx1);
        if (ScissorFor(Rect.MinMaxRect(bx0, cy0, bx1, MathF.Min(hy0, cy1)))) DrawItem(item);
        if (ScissorFor(Rect.MinMaxRect(bx0, MathF.Max(hy1, cy0), bx1, cy1))) DrawItem(item);
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    /// <summary>Scissors to a screen rectangle (bottom-left origin); false when it is empty.</summary>
    private static bool ScissorFor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
        int y0 = (int)MathF.Floor(r.yMin), y1 = (int)MathF.Ceiling(r.yMax);
        if (x1 <= x0 || y1 <= y0) return false;
        SetScissor(true, x0, s_screenH - y1, x1 - x0, y1 - y0);
        return true;
    }

    private static void SetScissor(bool on, int x, int y, int w, int h)
    {
        if (!on)
        {
            if (s_scissorOn) { RL.EndScissorMode(); s_scissorOn = false; }
            return;
        }
        if (s_scissorOn && x == s_sx && y == s_sy && w == s_sw && h == s_sh) return;
        RL.BeginScissorMode(x, y, w, h); // flushes what was batched under the previous rectangle
        s_scissorOn = true;
        s_sx = x; s_sy = y; s_sw = w; s_sh = h;
    }

    // ---------------------------------------------------------------- graphics

    private static void DrawItem(in UIItem item)
    {
        switch (item.graphic)
        {
            case Text t: DrawText(t, item); break;
            case Image img: DrawImage(img, item); break;
        }
    }

    private static void DrawImage(Image img, in UIItem item)
    {
        uint texId = Rlgl.GetTextureIdDefault();
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var sprite = img.activeSprite;
        if (sprite is not null)
        {
            var tex = GpuTexture.For(sprite.texture, s_textures);
            if (!tex.Valid) return;
            texId = tex.Texture.Id;
            var sr = sprite.rect;
            u0 = sr.X / tex.Texture.Width; u1 = (sr.X + sr.Z) / tex.Texture.Width;
            v0 = sr.Y / tex.Texture.Height; v1 = (sr.Y + sr.W) / tex.Texture.Height;
        }
        var full = ImageGeometry.DrawRect(img, item.rect);
        bool fan = ImageGeometry.Outline(img, item.rect, s_outline);
        if (s_outline.Count < 3) return;
        var col = ToRl(item.color);
        Rlgl.SetTexture(texId);
        if (!fan && s_outline.Count == 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // lower left, lower right, upper right, upper left in local space
            for (int k = 0; k < 4; k++) Vertex(item.space, s_outline[k], full, u0, v0, u1, v1);
            Rlgl.End();
        }
        else
        {
            int tris = s_outline.Count - 2;
            Rlgl.CheckRenderBatchLimit(tris * 3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int k = 1; k + 1 < s_outline.Count; k++)
            {
                Vertex(item.space, s_outline[0], full, u0, v0, u1, v1);
                Vertex(item.space, s_outline[k], full, u0, v0, u1, v1);
                Vertex(item.space, s_outline[k + 1], full, u0, v0, u1, v1);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // A local point with texture coordinates taken from its place in the sprite's rectangle (v grows downwards).
    private static void Vertex(in ElementSpace space, Vector2 local, Rect full, float u0, float v0, float u1, float v1)
    {
        float fx = full.width == 0 ? 0 : (local.X - full.xMin) / full.width;
        float fy = full.height == 0 ? 0 : (local.Y - full.yMin) / full.height;
        Rlgl.TexCoord2f(u0 + (u1 - u0) * fx, v1 + (v0 - v1) * fy);
        var s = space.Map(local);
        Rlgl.Vertex2f(s.X, s_screenH - s.Y);
    }

    private static void DrawText(Text t, in UIItem item)
    {
        var font = s_font;
        if (font is null || !font.HasTexture) return;
        string s = t.text ?? "";
        TextLayout.Arrange(t, item.rect, s_lines);
        float scale = t.fontSize / (float)FontAtlas.BaseSize;
        var col = ToRl(item.color);
        var tex = font.Texture;
        float tw = tex.Width, th = tex.Height;
        // No bold or italic faces are shipped: bold doubles each glyph slightly to the right, italic slants it.
        bool bold = t.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        float slant = t.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 0.2f : 0f;
        float boldShift = t.fontSize * 0.04f;
        for (int li = 0; li < s_lines.Count; li++)
        {
            var line = s_lines[li];
            float x = line.x;
            int end = line.start + line.length;
            for (int i = line.start; i < end;)
            {
                int cp = char.IsHighSurrogate(s[i]) && i + 1 < end ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
                i += cp > 0xFFFF ? 2 : 1;
                var g = font.Get(cp);
                if (g.hasImage)
                {
                    if (!font.HasTexture) return;
                    float left = x + g.offsetX * scale, top = line.top - g.offsetY * scale;
                    float right = left + g.src.Width * scale, bottom = top - g.src.Height * scale;
                    float su0 = g.src.X / tw, sv0 = g.src.Y / th, su1 = (g.src.X + g.src.Width) / tw, sv1 = (g.src.Y + g.src.Height) / th;
                    // Slant about the baseline: points above it lean right, below it left.
                    float baseY = line.top - FontAtlas.Baseline * scale;
                    float st = (top - baseY) * slant, sb = (bottom - baseY) * slant;
                    Rlgl.SetTexture(font.Texture.Id);
                    for (int pass = bold ? 2 : 1, k = 0; k < pass; k++)
                    {
                        float dx = k * boldShift;
                        Rlgl.CheckRenderBatchLimit(4);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                        GlyphVertex(item.space, left + st + dx, top, su0, sv0);
                        GlyphVertex(item.space, left + sb + dx, bottom, su0, sv1);
                        GlyphVertex(item.space, right + sb + dx, bottom, su1, sv1);
                        GlyphVertex(item.space, right + st + dx, top, su1, sv0);
                        Rlgl.End();
                    }
                }
                x += g.advance * scale;
            }
        }
        Rlgl.SetTexture(0);
        if (t.drawCaret) DrawCaret(t, item);
    }

    private static void GlyphVertex(in ElementSpace space, float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = space.Map(new Vector2(x, y));
        Rlgl.Vertex2f(p.X, s_screenH - p.Y);
    }

    private static void DrawCaret(Text t, in UIItem item)
    {
        TextLayout.CaretAt(t, item.rect, s_lines, out float x, out float top);
        float h = TextLayout.LineHeight(t.fontSize, t.lineSpacing);
        float w = MathF.Max(t.caretWidth, 1f);
        var c = t.caretColor;
        c.a *= item.color.a / MathF.Max(t.color.a, 1e-3f);
        var col = ToRl(c);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        GlyphVertex(item.space, x, top, 0, 0);
        GlyphVertex(item.space, x, top - h, 0, 1);
        GlyphVertex(item.space, x + w, top - h, 1, 1);
        GlyphVertex(item.space, x + w, top, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.Color ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>Frees the textures the interface uploaded (the window is closing).</summary>
    public static void Shutdown()
    {
        foreach (var t in s_textures) t.Unload();
        s_textures.Clear();
        JoinFontPreparing();
        s_font?.Dispose();
        s_font = null;
        s_preloaded = null;
        s_scannedAssets = null;
        TextLayout.Measurer = null;
    }
}
