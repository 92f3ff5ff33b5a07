namespace Frostbeam.Engine.Scenes;

/// <summary>A text resource.</summary>
public sealed class TextAsset
{
    public string name { get; }
    public string text { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
}

/// <summary>An image resource: encoded bytes plus its pixel size; backends upload it on first draw.</summary>
public sealed class Texture2D
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>PNG bytes (or null for a generated texture described by <see cref="pixels"/>).</summary>
    public byte[]? encoded { get; }
    /// <summary>RGBA8 pixels for generated textures.</summary>
    public byte[]? pixels { get; }
    /// <summary>Backend handle, set by the renderer.</summary>
    internal object? backendHandle;

    public Texture2D(string name, int width, int height, byte[]? encoded, byte[]? pixels = null)
    {
        this.name = name; this.width = width; this.height = height; this.encoded = encoded; this.pixels = pixels;
    }
}

/// <summary>A sprite: a texture (whole or a rectangle of it) drawn by interface images and sprite renderers.</summary>
public sealed class Sprite
{
    public string name { get; }
    public Texture2D texture { get; }
    public System.Numerics.Vector4 rect { get; }
    public Sprite(string name, Texture2D texture) : this(name, texture, new(0, 0, texture.width, texture.height)) { }
    public Sprite(string name, Texture2D texture, System.Numerics.Vector4 rect) { this.name = name; this.texture = texture; this.rect = rect; }
}

/// <summary>A sound: the encoded file and its format; the audio backend decodes it when first played.</summary>
public sealed class AudioClip
{
    public string name { get; }
    /// <summary>".wav" or ".ogg".</summary>
    public string fileType { get; }
    public byte[] data { get; }
    /// <summary>Length in seconds when known (WAV headers give it), else 0.</summary>
    public float length { get; }
    internal object? backendHandle;

    public AudioClip(string name, string fileType, byte[] data, float length)
    {
        this.name = name; this.fileType = fileType; this.data = data; this.length = length;
    }
}
