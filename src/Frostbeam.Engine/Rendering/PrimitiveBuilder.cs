/*
 * Generates vertex and index data for the built-in shapes. Build creates a fresh builder, lets one
 * shape method fill its lists, then copies them into a new Mesh; Mesh.Primitive caches that
 * result, so this work normally runs once per shape. Shape methods add vertices first and then
 * join them by index, because the triangle step reads stored positions and normals to choose
 * winding and drop slivers.
 */
using System.Numerics;

namespace Frostbeam.Engine.Rendering;

/// <summary>Generates the primitive meshes on the CPU once; every backend uploads the same data.</summary>
internal sealed class PrimitiveBuilder
{
    // Modest tessellation: round shapes stay smooth at play distance without looking busy.
    private const int Slices = 24;
    /// <summary>
    /// Keep this even: RoundBody takes Rings / 2 as the equator, and 16 / 2 = 8 gives an angle of
    /// exactly π/2.
    /// </summary>
    private const int Rings = 16;

    /// <summary>
    /// Positions, normals and texture coordinates run in parallel, so one index addresses all
    /// three; append through Vertex to keep their lengths equal.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public static Mesh Build(PrimitiveType type)
    {
        var b = new PrimitiveBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: b.Cube(); break;
            case PrimitiveType.Sphere: b.RoundBody(0.5f, 0f); break;
            case PrimitiveType.Capsule: b.RoundBody(0.5f, 0.5f); break;
            case PrimitiveType.Cylinder: b.Cylinder(0.5f, 1f); break;
            case PrimitiveType.Quad: b.Quad(); break;
            default: throw new ArgumentOutOfRangeException(nameof(type));
        }
        return new Mesh
        {
            name = type.ToString(),
            vertices = b._v.ToArray(),
            normals = b._n.ToArray(),
            uv = b._uv.ToArray(),
            indices = b._i.ToArray(),
        };
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle wound so that its face normal agrees with the vertex normals.</summary>
    private void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-14f) return; // pole slivers
        // Callers need not care about corner order. The quad's first triangle has a +z cross
        // product but −z normals, so the dot product is negative and a, b, c is stored as a, c, b.
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    /// <summary>
    /// Expects n, u and v to be perpendicular unit vectors. Each call adds its own four corners, so
    /// a cube has 24 vertices and its edges stay hard instead of sharing blended normals.
    /// </summary>
    private void Face(Vector3 n, Vector3 u, Vector3 v)
    {
        var c = n * 0.5f;
        int a = Vertex(c + (-u - v) * 0.5f, n, new(0, 1));
        int b = Vertex(c + (u - v) * 0.5f, n, new(1, 1));
        int d = Vertex(c + (u + v) * 0.5f, n, new(1, 0));
        int e = Vertex(c + (-u + v) * 0.5f, n, new(0, 0));
        Tri(a, b, d);
        Tri(a, d, e);
    }

    private void Cube()
    {
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
    }

    private void Quad()
    {
        var n = -Vector3.UnitZ;
        int a = Vertex(new(-0.5f, -0.5f, 0), n, new(0, 1));
        int b = Vertex(new(0.5f, -0.5f, 0), n, new(1, 1));
        int c = Vertex(new(0.5f, 0.5f, 0), n, new(1, 0));
        int d = Vertex(new(-0.5f, 0.5f, 0), n, new(0, 0));
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A sphere split at the equator, the halves moved ±<paramref name="halfGap"/> along y (a capsule when &gt; 0).</summary>
    private void RoundBody(float r, float halfGap)
    {
        int half = Rings / 2;
        var rowStart = new List<int>();
        for (int ring = 0; ring <= Rings; ring++)
        {
            // The equator ring is emitted twice when the halves are apart, so the band between them is a cylinder.
            int copies = ring == half && halfGap > 0f ? 2 : 1;
            // With r = 0.5 and halfGap = 0.5, the two equator rows lie at y = 0.5 and −0.5 and the
            // poles at ±1, giving a height of 2.
            for (int copy = 0; copy < copies; copy++)
            {
                float theta = MathF.PI * ring / Rings;
                float offset = ring < half || (ring == half && copy == 0) ? halfGap : -halfGap;
                rowStart.Add(_v.Count);
                // The inclusive bound repeats the first column at u = 1, making 25 vertices per
                // row; without it the last slice would run its texture backwards from 23/24 to 0.
                for (int s = 0; s <= Slices; s++)
                {
                    float phi = 2f * MathF.PI * s / Slices;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    Vertex(n * r + new Vector3(0, offset, 0), n, new((float)s / Slices, (float)ring / Rings));
                }
            }
        }
        for (int row = 0; row + 1 < rowStart.Count; row++)
        {
            int a0 = rowStart[row], b0 = rowStart[row + 1];
            for (int s = 0; s < Slices; s++)
            {
                // At a pole one of these two triangles collapses to almost no area, and Tri
                // discards it.
                Tri(a0 + s, b0 + s, b0 + s + 1);
                Tri(a0 + s, b0 + s + 1, a0 + s + 1);
            }
        }
    }

    private void Cylinder(float r, float halfHeight)
    {
        int top = _v.Count;
        for (int s = 0; s <= Slices; s++)
        {
            float phi = 2f * MathF.PI * s / Slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            Vertex(n * r + new Vector3(0, halfHeight, 0), n, new((float)s / Slices, 0));
            Vertex(n * r - new Vector3(0, halfHeight, 0), n, new((float)s / Slices, 1));
        }
        for (int s = 0; s < Slices; s++)
        {
            // Side vertices alternate top and bottom, so a and a + 1 form one vertical edge and a
            // + 2 and a + 3 the next.
            int a = top + s * 2;
            Tri(a, a + 1, a + 3);
            Tri(a, a + 3, a + 2);
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            // Caps get separate vertices because their normals point along y, not outward like the
            // side's.
            var n = new Vector3(0, sign, 0);
            int centre = Vertex(n * halfHeight, n, new(0.5f, 0.5f));
            int ring = _v.Count;
            for (int s = 0; s < Slices; s++)
            {
                float phi = 2f * MathF.PI * s / Slices;
                Vertex(new Vector3(MathF.Cos(phi) * r, sign * halfHeight, MathF.Sin(phi) * r), n, new(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            // The modulo closes the fan, joining slice 23 back to 0; the flat texture mapping
            // needs no repeated seam vertex.
            for (int s = 0; s < Slices; s++) Tri(centre, ring + s, ring + (s + 1) % Slices);
        }
    }
}
