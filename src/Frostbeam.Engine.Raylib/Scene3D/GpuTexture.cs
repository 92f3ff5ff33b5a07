/*
 * Keeps the GPU copy of an engine texture in the texture's backendHandle and lists it in the
 * caller's owned list for unloading on dispose. For uploads only when the handle holds no copy,
 * and a failed upload is kept with Valid false, so its error is logged once and sprites using it
 * are skipped.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Scene3D;

using Image = Raylib_cs.Image;

/// <summary>An engine texture uploaded to the GPU on first draw.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public bool Valid;
    public Engine.Scenes.Texture2D? Source;

    public static GpuTexture For(Engine.Scenes.Texture2D texture, List<GpuTexture> owned)
    {
        if (texture.backendHandle is GpuTexture g) return g;
        var fresh = Upload(texture);
        texture.backendHandle = fresh;
        owned.Add(fresh);
        return fresh;
    }

    private static unsafe GpuTexture Upload(Engine.Scenes.Texture2D source)
    {
        var g = new GpuTexture { Source = source };
        Image img = default;
        bool loaded = false;
        // Encoded bytes win over raw pixels; when they fail to decode, the pixels are not tried.
        if (source.encoded is { Length: > 0 } bytes)
        {
            img = RL.LoadImageFromMemory(".png", bytes);
            loaded = RL.IsImageValid(img);
        }
        else if (source.pixels is { } px && px.Length >= source.width * source.height * 4 && source.width > 0 && source.height > 0)
        {
            img = RL.GenImageColor(source.width, source.height, Raylib_cs.Color.Blank);
            Marshal.Copy(px, 0, (nint)img.Data, source.width * source.height * 4);
            loaded = true;
        }
        if (!loaded)
        {
            Debug.LogError($"texture \"{source.name}\" could not be decoded; it is not drawn");
            return g;
        }
        g.Texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(g.Texture, TextureFilter.Bilinear);
        g.Valid = g.Texture.Id != 0;
        return g;
    }

    public void Unload()
    {
        // Clearing Valid makes a second call skip the GPU release.
        if (Valid) RL.UnloadTexture(Texture);
        Valid = false;
        if (Source is not null && ReferenceEquals(Source.backendHandle, this)) Source.backendHandle = null;
    }
}
