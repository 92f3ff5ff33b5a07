/*
 * Caches the GPU copy of an engine mesh in the mesh's own backendHandle, so a lookup needs no
 * table. For returns that copy while the versions match; otherwise it unloads the stale one,
 * uploads afresh and records the result in the caller's owned list, which the renderer walks on
 * dispose to unload what is left. A mesh that fails validation still gets an entry, with Valid
 * false, and callers must check that before drawing.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>An engine mesh uploaded to the GPU; re-uploaded when the mesh's version changes.</summary>
internal sealed class GpuMesh
{
    public Raylib_cs.Mesh Mesh;
    public int Version;
    public bool Valid;
    public Mesh? Source;

    /// <summary>A sphere around the vertices in the mesh's own space, for culling.</summary>
    public System.Numerics.Vector3 Center;
    public float Radius;

    /// <summary>The uploaded form of <paramref name="mesh"/>, uploading it on first use or after a change.</summary>
    public static GpuMesh For(Mesh mesh, List<GpuMesh> owned)
    {
        // A failed upload carries the version too, so a bad mesh is logged once and not retried
        // until its version changes.
        if (mesh.backendHandle is GpuMesh g && g.Version == mesh.version) return g;
        if (mesh.backendHandle is GpuMesh stale)
        {
            stale.Unload();
            owned.Remove(stale);
        }
        var fresh = Upload(mesh);
        mesh.backendHandle = fresh;
        owned.Add(fresh);
        return fresh;
    }

    private static unsafe GpuMesh Upload(Mesh source)
    {
        var g = new GpuMesh { Version = source.version, Source = source };
        try { source.Validate(); }
        catch (FormatException e)
        {
            Debug.LogError($"mesh \"{source.name}\" cannot be drawn: {e.Message}");
            return g;
        }
        var m = new Raylib_cs.Mesh { VertexCount = source.vertexCount, TriangleCount = source.triangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = (float*)NativeMemory.Alloc((nuint)(m.VertexCount * 3), sizeof(float));
        m.Normals = (float*)NativeMemory.Alloc((nuint)(m.VertexCount * 3), sizeof(float));
        m.TexCoords = (float*)NativeMemory.Alloc((nuint)(m.VertexCount * 2), sizeof(float));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(source.indices.Length), sizeof(ushort));
        var verts = source.vertices;
        var norms = source.normals;
        var uvs = source.uv;
        for (int i = 0; i < verts.Length; i++)
        {
            m.Vertices[i * 3] = verts[i].X; m.Vertices[i * 3 + 1] = verts[i].Y; m.Vertices[i * 3 + 2] = verts[i].Z;
            // Normals or texture coordinates whose count differs from the vertices' are ignored
            // whole, in favour of straight up and zero.
            var n = norms.Length == verts.Length ? norms[i] : System.Numerics.Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var t = uvs.Length == verts.Length ? uvs[i] : System.Numerics.Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        var (min, max) = source.bounds;
        g.Center = (min + max) * 0.5f;
        // Half the box's diagonal reaches its corners: a box from -0.5 to 0.5 on each axis gives
        // about 0.87.
        g.Radius = (max - min).Length() * 0.5f;
        var idx = source.indices;
        for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)idx[i];
        RL.UploadMesh(&m, false);
        // Copied only after the upload, which writes the buffer ids into m.
        g.Mesh = m;
        g.Valid = m.VaoId != 0;
        return g;
    }

    public void Unload()
    {
        if (Valid) RL.UnloadMesh(Mesh);
        Valid = false;
        // The handle is cleared only while it still points here, so a newer upload is not
        // detached.
        if (Source is not null && ReferenceEquals(Source.backendHandle, this)) Source.backendHandle = null;
    }
}
