using System.Numerics;
using System.Text.Json;

namespace Frostbeam.Engine.Rendering;

/// <summary>The built-in shapes a mesh renderer can draw without a mesh resource.</summary>
public enum PrimitiveType
{
    /// <summary>1 × 1 × 1 box centred on the origin.</summary>
    Cube = 0,
    /// <summary>Sphere of radius 0.5.</summary>
    Sphere = 1,
    /// <summary>Radius 0.5, 2 tall along y, centred on the origin.</summary>
    Capsule = 2,
    /// <summary>Radius 0.5, 2 tall along y, centred on the origin.</summary>
    Cylinder = 3,
    /// <summary>1 × 1 square in the xy plane facing −z (toward the main camera).</summary>
    Quad = 4,
}

/// <summary>
/// Triangle mesh: positions, normals, texture coordinates and indices. Triangles wind so that
/// cross(b − a, c − a) points out of the surface. Backends upload it on first draw and again
/// whenever <see cref="version"/> changes.
/// </summary>
public sealed partial class Mesh
{
    public string name = "";
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>Backend handle, set by the renderer.</summary>
    internal object? backendHandle;

    public int version { get; private set; }

    /// <summary>Most vertices one mesh may have (16-bit indices on the GPU).</summary>
    public const int MaxVertices = 65535;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    public int[] indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); version++; } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;

    /// <summary>Axis-aligned box around the vertices: (min, max).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Throws <see cref="FormatException"/> when the arrays do not describe a drawable mesh.</summary>
    public void Validate()
    {
        if (_vertices.Length == 0) throw new FormatException("mesh has no vertices");
        if (_vertices.Length > MaxVertices) throw new FormatException($"mesh has {_vertices.Length} vertices, at most {MaxVertices} are allowed");
        if (_indices.Length == 0 || _indices.Length % 3 != 0) throw new FormatException($"mesh indices must be a non-empty multiple of 3, got {_indices.Length}");
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) throw new FormatException($"mesh has {_normals.Length} normals for {_vertices.Length} vertices");
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) throw new FormatException($"mesh has {_uv.Length} texture coordinates for {_vertices.Length} vertices");
        for (int i = 0; i < _indices.Length; i++)
            if ((uint)_indices[i] >= (uint)_vertices.Length) throw new FormatException($"mesh index {i} is {_indices[i]}, outside 0..{_vertices.Length - 1}");
        foreach (var v in _vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new FormatException("mesh has a vertex that is not a finite number");
    }

    // ---------------------------------------------------------------- file form

    /// <summary>
    /// Reads the ".mesh.json" form: { "vertices": [[x,y,z],...], "indices": [i,...],
    /// "normals": [[x,y,z],...] (optional, computed when absent), "uv": [[u,v],...] (optional) }.
    /// </summary>
    public static Mesh FromJson(string name, string json)
    {
        JsonDocument doc;
        try { doc = StrictJson.Parse(json); }
        catch (JsonException e) { throw new FormatException($"mesh \"{name}\": not valid JSON: {e.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"mesh \"{name}\": expected an object");
            MeshFile file;
            try { file = TypedJson.Read(doc.RootElement, MeshFileJson.Strict.MeshFile); }
            catch (TypedJsonException e) { throw new FormatException($"mesh \"{name}\": {e.Message}"); }
            if (file.vertices is null) throw new FormatException($"mesh \"{name}\": missing \"vertices\"");
            if (file.indices is null) throw new FormatException($"mesh \"{name}\": missing \"indices\"");
            var mesh = new Mesh
            {
                name = name,
                _vertices = Points(name, "vertices", file.vertices, 3, f => new Vector3(f[0], f[1], f[2])),
                _indices = file.indices,
            };
            if (file.normals is not null) mesh._normals = Points(name, "normals", file.normals, 3, f => new Vector3(f[0], f[1], f[2]));
            if (file.uv is not null) mesh._uv = Points(name, "uv", file.uv, 2, f => new Vector2(f[0], f[1]));
            try
            {
                mesh.Validate();
                if (file.normals is null) mesh.RecalculateNormals();
            }
            catch (FormatException e) { throw new FormatException($"mesh \"{name}\": {e.Message}"); }
            mesh.version++;
            return mesh;
        }
    }

    /// <summary>A mesh of its own with the same shape (arrays copied).</summary>
    public Mesh Copy() => new()
    {
        name = name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _indices = (int[])_indices.Clone(),
        version = version,
    };

    [System.Text.Json.Serialization.JsonSerializable(typeof(MeshFile))]
    private sealed partial class MeshFileJson : System.Text.Json.Serialization.JsonSerializerContext
    {
        public static MeshFileJson Strict { get; } = new(TypedJson.NewOptions());
    }

    /// <summary>The ".mesh.json" file as written.</summary>
    private sealed class MeshFile
    {
        public double[]?[]? vertices { get; set; }
        public double[]?[]? normals { get; set; }
        public double[]?[]? uv { get; set; }
        public int[]? indices { get; set; }
    }

    private static T[] Points<T>(string name, string key, double[]?[] entries, int n, Func<float[], T> make)
    {
        var r = new T[entries.Length];
        var f = new float[n];
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e is null || e.Length != n)
                throw new FormatException($"mesh \"{name}\": every entry of \"{key}\" must be an array of {n} numbers");
            for (int k = 0; k < n; k++)
            {
                double d = e[k];
                if (!double.IsFinite(d) || Math.Abs(d) > SceneFileReader.MaxMagnitude)
                    throw new FormatException($"mesh \"{name}\": \"{key}\" holds {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not a finite number of at most {SceneFileReader.MaxMagnitude:0e0} in size");
                f[k] = (float)d;
            }
            r[i] = make(f);
        }
        return r;
    }

    // ---------------------------------------------------------------- primitives

    private static readonly Mesh?[] s_primitives = new Mesh?[5];
    private static readonly object s_primitiveLock = new();

    /// <summary>The shared, generated mesh of a primitive (do not modify it).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        int i = (int)type;
        if ((uint)i >= (uint)s_primitives.Length) throw new ArgumentOutOfRangeException(nameof(type));
        var m = s_primitives[i];
        if (m is not null) return m;
        lock (s_primitiveLock)
            return s_primitives[i] ??= PrimitiveBuilder.Build(type);
    }
}
