using System.Numerics;

namespace Frostbeam.Authoring.Editor;

/// <summary>World boxes of what an object draws, and which object a screen point or box hits.</summary>
public static class Picking
{
    /// <summary>The world box around the meshes drawn by the object and its children; null when it draws nothing.</summary>
    public static (Vector3 min, Vector3 max)? Bounds(GameObject go, Func<MeshRenderer, bool>? include = null)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.enabled || (include is not null && !include(r))) continue;
            var (bmin, bmax) = r.drawnMesh.bounds;
            var m = r.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? bmin.X : bmax.X, (i & 2) == 0 ? bmin.Y : bmax.Y, (i & 4) == 0 ? bmin.Z : bmax.Z);
                var w = Vector3.Transform(c, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            any = true;
        }
        return any ? (min, max) : null;
    }

    /// <summary>Distance along the ray to the box, or null when it misses.</summary>
    public static float? Hit(Ray ray, (Vector3 min, Vector3 max) box)
    {
        float t0 = 0, t1 = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.origin.X : a == 1 ? ray.origin.Y : ray.origin.Z;
            float d = a == 0 ? ray.direction.X : a == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = a == 0 ? box.min.X : a == 1 ? box.min.Y : box.min.Z;
            float hi = a == 0 ? box.max.X : a == 1 ? box.max.Y : box.max.Z;
            if (MathF.Abs(d) < 1e-8f) { if (o < lo || o > hi) return null; continue; }
            float ta = (lo - o) / d, tb = (hi - o) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return null;
        }
        return t0;
    }

    /// <summary>Where a screen point's ray meets the plane z.</summary>
    public static Vector3 OnPlane(Camera cam, Vector2 screen, float z = 0f)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        float t = MathF.Abs(ray.direction.Z) < 1e-6f ? 0f : (z - ray.origin.Z) / ray.direction.Z;
        return ray.origin + ray.direction * t;
    }
}
