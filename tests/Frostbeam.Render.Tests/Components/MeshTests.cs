/*
 * Checks the two sources of mesh data, the built-in primitives and JSON text, without running an
 * engine host. Primitives are tested geometrically, triangle by triangle, so a wrong winding or
 * normal is reported with the shape and the triangle's number. JSON input is tested once for a
 * good file and then with a table of broken ones, each of which must be refused with a
 * FormatException that tells the reason.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Render.Tests.Components;

public sealed class MeshTests
{
    /// <summary>
    /// Each row gives a shape and the lowest and highest corner of its bounds. Capsule and cylinder
    /// are two units high, and the quad is flat at z = 0.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3, Vector3> Primitives => new()
    {
        { PrimitiveType.Cube, new(-0.5f), new(0.5f) },
        { PrimitiveType.Sphere, new(-0.5f), new(0.5f) },
        { PrimitiveType.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveType.Cylinder, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveType.Quad, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheirSizeAndFaceOutward(PrimitiveType type, Vector3 min, Vector3 max)
    {
        var m = Mesh.Primitive(type);
        m.Validate();
        var (bmin, bmax) = m.bounds;
        // The tolerance leaves room for round shapes, whose flat facets need not reach the exact
        // extent.
        Assert.True(Vector3.Distance(bmin, min) < 0.02f && Vector3.Distance(bmax, max) < 0.02f, $"{type} bounds {bmin}..{bmax}");
        var v = m.vertices;
        var n = m.normals;
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            int a = m.indices[i], b = m.indices[i + 1], c = m.indices[i + 2];
            // The cross product of two edges is perpendicular to the triangle, and its length is
            // twice the area, so a zero length means that the corners are collinear or coincide.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.LengthSquared() > 0f, $"{type}: degenerate triangle {i / 3}");
            // Winding and normals agree; for closed shapes both point away from the centre.
            Assert.True(Vector3.Dot(face, n[a]) > 0f, $"{type}: triangle {i / 3} winds against its normals");
            // The shapes are centred on the origin, so the centroid also serves as the outward
            // direction. The quad lies in a plane through the origin, where the dot product would
            // be 0, so it is left out.
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            if (type != PrimitiveType.Quad)
                Assert.True(Vector3.Dot(face, centroid) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);
        if (type == PrimitiveType.Quad) Assert.All(n, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    [Fact]
    public void JsonMeshLoadsAndGetsNormalsWhenNoneAreGiven()
    {
        // The text has no "normals" key, so the loader has to compute them from the winding of the
        // triangle.
        var m = Mesh.FromJson("tri", """{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,2], "uv": [[0,0],[0,1],[1,0]] }""");
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(1, m.triangleCount);
        // cross((0,1,0), (1,0,0)) = (0,0,-1): the triangle faces the camera.
        Assert.All(m.normals, x => Assert.Equal(-Vector3.UnitZ, x));
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment of the expected message. With three vertices
    /// the valid indices are 0 to 2, so the 3 at position 2 gives "index 2 is 3". The value 1e40
    /// fits a double but overflows a float, whose limit is about 3.4e38, while 1e309 overflows even
    /// a double.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "indices": [0,1,2] }""", "missing \"vertices\"")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]] }""", "missing \"indices\"")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,3] }""", "index 2 is 3")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1] }""", "multiple of 3")]
    [InlineData("""{ "vertices": [[0,0],[0,1,0],[1,0,0]], "indices": [0,1,2] }""", "array of 3 numbers")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,2], "normals": [[0,0,1]] }""", "1 normals for 3 vertices")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,2], "colour": [] }""", "unknown key \"colour\"")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1.5,2] }""", "not an integer")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,2], "indices": [0,2,1] }""", "appears twice")]
    [InlineData("""{ "vertices": [[0,0,0],[0,"1",0],[1,0,0]], "indices": [0,1,2] }""", "not a number")]
    [InlineData("""{ "vertices": [[0,0,0],null,[1,0,0]], "indices": [0,1,2] }""", "array of 3 numbers")]
    [InlineData("""[[0,0,0]]""", "expected an object")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1e40,0],[1,0,0]], "indices": [0,1,2] }""", "not a finite number")]
    [InlineData("""{ "vertices": [[0,0,0],[0,1,0],[1,0,0]], "indices": [0,1,2], "uv": [[0,0],[0,1],[1e309,0]] }""", "not a finite number")]
    public void BadMeshFilesAreRefusedWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Mesh.FromJson("bad", json));
        // The message must also quote the mesh's name, so that whoever reads it knows which file
        // to repair.
        Assert.Contains("\"bad\"", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
