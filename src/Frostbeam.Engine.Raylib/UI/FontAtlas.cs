using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.UI;

using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// The interface font: DejaVu Sans for what it covers (Latin, digits, punctuation), Droid Sans Fallback for
/// the rest (Chinese), rasterised at one size into a single fixed-capacity atlas. Glyphs are baked on demand;
/// a new glyph costs one rasterisation and one small texture update, never a rebuild. Rasterising needs no
/// window; the texture is created on the first draw.
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>Em size of every glyph in the atlas, in pixels.</summary>
    public const int BaseSize = 48;
    /// <summary>Baseline below the top of a line box, in atlas pixels (0.96 em); lines are 1.2 em apart.</summary>
    public const int Baseline = 46;
    private const int Pad = 2;

    public struct Glyph
    {
        public Rectangle src;
        public float offsetX, offsetY, advance;
        public bool hasImage;
    }

    private sealed class Face
    {
        public byte* data;
        public int size;
        public TrueTypeCmap cmap = null!;
        public string name = "";
        // The rasteriser scales ascent minus descent to the requested size; ask for the size that makes the em BaseSize.
        public int bakeSize;
        public int ascentPx;
    }

    private readonly Face[] _faces;
    private readonly Dictionary<int, Glyph> _glyphs = new(512);
    private byte* _pixels;
    private int _width, _height;
    private int _penX, _penY, _rowH;
    private Texture2D _texture;
    private bool _textureValid;
    private byte[] _scratch = new byte[128 * 128 * 4];
    private bool _disposed;

    public int Width => _width;
    public int Height => _height;
    public int GlyphCount => _glyphs.Count;
    /// <summary>Rows of the atlas holding glyphs (with their padding).</summary>
    public int UsedHeight => _penY + _rowH + Pad;

    private const int TextureRowStep = 256;
    private int _textureRows;
    public Texture2D Texture => _texture;
    public bool HasTexture => _textureValid;
    /// <summary>Texture updates made for glyphs added after the texture existed (diagnostics).</summary>
    public int IncrementalUploads { get; private set; }

    public float LineHeight => 1.2f;

    public FontAtlas(int width = 2048, int height = 2048)
    {
        _faces = new[] { LoadFace("DejaVuSans.ttf"), LoadFace("DroidSansFallbackFull.ttf") };
        _width = width;
        _height = height;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * 4));
        EnsureGlyph('?');
        EnsureGlyph(' ');
    }

    private static Face LoadFace(string file)
    {
        using var s = typeof(FontAtlas).Assembly.GetManifestResourceStream("Frostbeam.Fonts." + file)
            ?? throw new FileNotFoundException($"font \"{file}\" is not embedded in the backend");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        var cmap = TrueTypeCmap.Parse(bytes) ?? throw new InvalidDataException($"font \"{file}\" has no Unicode character map");
        if (!TrueTypeCmap.TryReadMetrics(bytes, out int upem, out int asc, out int desc))
            throw new InvalidDataException($"font \"{file}\" has no usable metrics");
        int bake = (int)MathF.Round(BaseSize * (asc - desc) / (float)upem);
        var face = new Face { size = bytes.Length, cmap = cmap, name = file, bakeSize = bake, ascentPx = (int)(asc * (bake / (float)(asc - desc))) };
        face.data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(face.data, bytes.Length));
        return face;
    }

    public bool Covers(int codepoint)
    {
        foreach (var f in _faces) if (f.cmap.Has(codepoint)) return true;
        return false;
    }

    /// <summary>Index of the face that draws a codepoint, -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        for (int i = 0; i < _faces.Length; i++) if (_faces[i].cmap.Has(codepoint)) return i;
        return -1;
    }

    public float Advance(int codepoint) => Get(codepoint).advance / BaseSize;

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph for a codepoint, baking it first if needed; '?' for codepoints no face has.</summary>
    public Glyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        return EnsureGlyph(codepoint) ? _glyphs[codepoint] : _glyphs['?'];
    }

    /// <summary>Bakes many codepoints at once (one rasterisation call per face).</summary>
    public void Preload(IEnumerable<int> codepoints)
    {
        var perFace = new List<int>[_faces.Length];
        for (int i = 0; i < perFace.Length; i++) perFace[i] = new List<int>();
        foreach (int cp in codepoints)
        {
            if (cp < 32 || _glyphs.ContainsKey(cp)) continue;
            int f = FaceOf(cp);
            if (f >= 0 && !perFace[f].Contains(cp)) perFace[f].Add(cp);
        }
        for (int i = 0; i < _faces.Length; i++)
            if (perFace[i].Count > 0) Bake(_faces[i], perFace[i].ToArray());
    }

    private bool EnsureGlyph(int codepoint)
    {
        if (_glyphs.ContainsKey(codepoint)) return true;
        int f = FaceOf(codepoint);
        if (f < 0) return false;
        Bake(_faces[f], new[] { codepoint });
        return _glyphs.ContainsKey(codepoint);
    }

    private void Bake(Face face, int[] cps)
    {
        if (_disposed) return;
        GlyphInfo* infos;
        fixed (int* p = cps) infos = RL.LoadFontData(face.data, face.size, face.bakeSize, p, cps.Length, FontType.Default);
        if (infos == null) return;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var info = infos[i];
                int cp = info.Value != 0 ? info.Value : cps[i];
                if (_glyphs.ContainsKey(cp)) continue;
                var img = info.Image;
                var g = new Glyph { offsetX = info.OffsetX, offsetY = info.OffsetY - face.ascentPx + Baseline, advance = info.AdvanceX };
                bool blank = char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) || img.Width <= 0 || img.Height <= 0 || img.Data == null;
                if (g.advance <= 0f) g.advance = blank ? BaseSize * 0.3f : img.Width;
                if (!blank && Place(img.Width, img.Height, out int x, out int y))
                {
                    Blit((byte*)img.Data, img.Width, img.Height, x, y);
                    g.src = new Rectangle(x, y, img.Width, img.Height);
                    g.hasImage = true;
                }
                _glyphs[cp] = g;
            }
        }
        finally { RL.UnloadFontData(infos, cps.Length); }
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        if (_penX + w + Pad > _width) { _penX = 0; _penY += _rowH + Pad; _rowH = 0; }
        if (_penY + h + Pad > _height)
        {
            if (!Grow()) { x = y = 0; return false; }
            return Place(w, h, out x, out y);
        }
        x = _penX + Pad;
        y = _penY + Pad;
        _penX += w + Pad;
        if (h > _rowH) _rowH = h;
        return true;
    }

    // Rare: the atlas doubles in height and the texture is rebuilt once.
    private bool Grow()
    {
        if (_height >= 8192) return false;
        int nh = _height * 2;
        var fresh = (byte*)NativeMemory.AllocZeroed((nuint)(_width * nh * 4));
        Buffer.MemoryCopy(_pixels, fresh, (long)_width * nh * 4, (long)_width * _height * 4);
        NativeMemory.Free(_pixels);
        _pixels = fresh;
        _height = nh;
        if (_textureValid) { RL.UnloadTexture(_texture); _textureValid = false; }
        return true;
    }

    private void Blit(byte* gray, int w, int h, int x, int y)
    {
        int need = w * h * 4;
        if (_scratch.Length < need) _scratch = new byte[need];
        for (int row = 0; row < h; row++)
        {
            byte* dst = _pixels + ((y + row) * _width + x) * 4;
            for (int col = 0; col < w; col++)
            {
                byte a = gray[row * w + col];
                dst[col * 4] = 255; dst[col * 4 + 1] = 255; dst[col * 4 + 2] = 255; dst[col * 4 + 3] = a;
                int s = (row * w + col) * 4;
                _scratch[s] = 255; _scratch[s + 1] = 255; _scratch[s + 2] = 255; _scratch[s + 3] = a;
            }
        }
        if (!_textureValid) return;
        if (y + h > _textureRows)
        {
            // Below the rows the texture holds: it is made again, taller, on the next draw.
            RL.UnloadTexture(_texture);
            _textureValid = false;
            return;
        }
        fixed (byte* p = _scratch) RL.UpdateTextureRec(_texture, new Rectangle(x, y, w, h), p);
        IncrementalUploads++;
    }

    /// <summary>Creates the texture (needs the window); later glyphs update it in place.</summary>
    public void EnsureTexture()
    {
        if (_textureValid || _disposed) return;
        // Only the rows in use go up (a fifth of the atlas for every text the game has): the upload is the slow
        // part of the first frame. The rows are whole, so the texture is the top of the atlas as it lies.
        _textureRows = Math.Min(_height, (UsedHeight + TextureRowStep - 1) / TextureRowStep * TextureRowStep);
        var img = new Image { Data = _pixels, Width = _width, Height = _textureRows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _texture = RL.LoadTextureFromImage(img);
        _textureValid = _texture.Id != 0;
        if (_textureValid) RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
    }

    /// <summary>Alpha of the atlas at a pixel (tests).</summary>
    public byte AlphaAt(int x, int y) => _pixels[(y * _width + x) * 4 + 3];

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_textureValid) RL.UnloadTexture(_texture);
        _textureValid = false;
        NativeMemory.Free(_pixels);
        _pixels = null;
        foreach (var f in _faces) { NativeMemory.Free(f.data); f.data = null; }
    }
}
