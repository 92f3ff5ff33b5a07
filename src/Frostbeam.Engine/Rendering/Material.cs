using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>
/// A shader by name plus named properties (floats, colours, 2-vectors such as texture scales).
/// Shared by every renderer that references it; <c>Renderer.material</c> makes a private copy.
/// </summary>
public sealed class Material
{
    public string shader = "Lit";
    public Color color = Color.white;
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector2> _vectors = new();

    /// <summary>Bumped on every change so backends can cache uniform uploads.</summary>
    public int version { get; private set; }

    public Material() { }
    public Material(string shader) => this.shader = shader;

    public Material(Material source)
    {
        shader = source.shader;
        color = source.color;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
    }

    public void SetFloat(string name, float value) { _floats[name] = value; version++; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || name == "_Color";

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") color = value;
        else _colors[name] = value;
        version++;
    }

    public Color GetColor(string name) => name == "_Color" ? color : _colors.TryGetValue(name, out var c) ? c : Color.black;

    public void SetVector(string name, Vector2 value) { _vectors[name] = value; version++; }
    public Vector2 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector2.Zero;

    /// <summary>Texture scale of a texture property ("_MainTex", "_Noise"); (1, 1) when unset.</summary>
    public void SetTextureScale(string name, Vector2 scale) => SetVector(ScaleName(name), scale);
    public Vector2 GetTextureScale(string name) => _vectors.TryGetValue(ScaleName(name), out var v) ? v : Vector2.One;

    // A laser door sets its scales every frame it shrinks: the property names are made once per process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_scaleNames = new();
    private static string ScaleName(string texture) => s_scaleNames.GetOrAdd(texture, static t => t + "_ST");

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector2> Vectors => _vectors;
}
