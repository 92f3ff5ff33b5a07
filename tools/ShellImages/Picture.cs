/*
 * Holds a picture as floating-point pixels, draws shapes and glyph masks into it, and writes it
 * out as a PNG. RoundRect, Circle, Shape and Mask each work out a coverage per pixel and leave the
 * clipping and mixing to Blend, so drawing order decides what lies on top. SavePng rounds the
 * floats to bytes, compresses them and wraps them in chunks, without changing the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Frostbeam.Tools.ShellImages;

/// <summary>An RGBA picture with premultiplied-free "over" blending, anti-aliased shapes and a PNG writer.</summary>
internal sealed class Picture
{
    public readonly int Width, Height;
    /// <summary>
    /// Four floats per pixel, row by row, with colour not multiplied by alpha. A new picture is all
    /// zeros, so fully transparent.
    /// </summary>
    private readonly float[] _px; // r, g, b, a in 0..1

    public Picture(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public readonly record struct Rgba(float r, float g, float b, float a = 1f)
    {
        /// <summary>
        /// Expects '#' and six hex digits: "#1B3A6B" gives 27, 58 and 107, each divided by 255. A
        /// shorter string throws.
        /// </summary>
        public static Rgba Hex(string hex, float a = 1f) => new(
            Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, a);
    }

    public void Blend(int x, int y, Rgba c, float coverage)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis rejects
        // both sides. Shapes and glyphs may therefore hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.a * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float oa = a + da * (1f - a);
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.r : k == 1 ? c.g : c.b;
            // Dividing by the new alpha keeps the stored colour unmultiplied. Over an empty pixel
            // the source colour comes out unchanged; at half coverage over an opaque one, the
            // result is the average.
            _px[i + k] = oa <= 0f ? 0f : (src * a + _px[i + k] * da * (1f - a)) / oa;
        }
        _px[i + 3] = oa;
    }

    /// <summary>A rounded rectangle, anti-aliased by its signed distance; <paramref name="shade"/> darkens towards the bottom.</summary>
    public void RoundRect(float x, float y, float w, float h, float radius, Rgba c, float shade = 0f)
    {
        for (int py = (int)MathF.Floor(y); py < MathF.Ceiling(y + h); py++)
            for (int px = (int)MathF.Floor(x); px < MathF.Ceiling(x + w); px++)
            {
                float cx = px + 0.5f - (x + w / 2), cy = py + 0.5f - (y + h / 2);
                // Both values are positive only in a corner, where the distance runs to the
                // corner's centre; elsewhere the nearer straight edge decides. The radius should
                // be at most half the shorter side.
                float qx = MathF.Abs(cx) - (w / 2 - radius), qy = MathF.Abs(cy) - (h / 2 - radius);
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                float k = 1f - shade * ((py - y) / h);
                // Turns distance into coverage: 0.5 on the edge, 1 half a pixel inside, 0 half a
                // pixel outside. Blend clamps the rest.
                Blend(px, py, c with { r = c.r * k, g = c.g * k, b = c.b * k }, 0.5f - d);
            }
    }

    /// <summary>Any shape given by an inside test, anti-aliased by 4 × 4 supersampling.</summary>
    public void Shape(Func<float, float, bool> inside, Rgba c)
    {
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
            {
                int hits = 0;
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                        if (inside(px + (i + 0.5f) / 4f, py + (j + 0.5f) / 4f)) hits++;
                if (hits > 0) Blend(px, py, c, hits / 16f);
            }
    }

    public void Circle(float cx, float cy, float radius, Rgba c) => RoundRect(cx - radius, cy - radius, 2 * radius, 2 * radius, radius, c);

    /// <summary>Draws an 8-bit coverage mask (a glyph) with its top-left corner at (x, y).</summary>
    public void Mask(byte[] mask, int mw, int mh, int x, int y, Rgba c)
    {
        for (int j = 0; j < mh; j++)
            for (int i = 0; i < mw; i++)
                Blend(x + i, y + j, c, mask[j * mw + i] / 255f);
    }

    public void SavePng(string path)
    {
        var raw = new byte[(Width * 4 + 1) * Height];
        for (int y = 0; y < Height; y++)
        {
            int row = y * (Width * 4 + 1);
            raw[row] = 0; // no filter
            for (int x = 0; x < Width * 4; x++)
                raw[row + 1 + x] = (byte)Math.Clamp((int)MathF.Round(_px[y * Width * 4 + x] * 255f), 0, 255);
        }
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes its last block
        // and checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing beside the target and then renaming keeps a half-written file from taking the
        // picture's place.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, png.ToArray());
        File.Move(tmp, path, overwrite: true);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers type and data, while the length above counts the data alone.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
