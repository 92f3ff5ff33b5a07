using System.Numerics;
using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>An obstacle that shatters when fully frozen: its ice pieces fly off as debris and the obstacle goes.</summary>
public class IceFracture : Behaviour
{
    /// <summary>Force scale of the flying pieces.</summary>
    public const float bodyIceExplodeForce = 180.0f;

    protected override void Awake()
    {
        var icable = GetComponent<Icable>();
        if (icable is null)
        {
            Debug.LogWarning($"IceFracture on {name} has no Icable beside it; it never shatters");
            return;
        }
        icable.onFrozenComplete.AddListener(onFrozenComplete);
    }

    public void onFrozenComplete()
    {
        foreach (var item in GetComponentsInChildren<IceItem>())
        {
            var piece = item.gameObject;
            var rb = piece.AddComponent<Rigidbody>();
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            // On top of the body's own gravity: debris falls at twice the usual rate.
            piece.AddComponent<ConstantForce>().force = Physics.gravity;
            addDebrisCollider(piece, item.meshRenderer);
            rb.AddForce((insideUnitSphere() + new Vector3(0f, 1.5f, 0f)) * bodyIceExplodeForce);
            piece.transform.SetParent(null);
            piece.AddComponent<ScaleDestroy>();
        }
        Destroy(gameObject);
        SoundManager.Instance.playSound(SoundManager.Sound.pipeFracture);
    }

    /// <summary>
    /// A box (a sphere for a sphere mesh) fitted to the piece's mesh: the same solid as the mesh's convex hull
    /// for the box-shaped pieces, and many times cheaper for the physics to build than a hull when thirty fly at once.
    /// </summary>
    private static void addDebrisCollider(GameObject piece, MeshRenderer? renderer)
    {
        if (renderer is { sharedMesh: null, mesh: PrimitiveType.Sphere })
        {
            piece.AddComponent<SphereCollider>();
            return;
        }
        var (min, max) = renderer ? renderer!.drawnMesh.bounds : (new Vector3(-0.5f), new Vector3(0.5f));
        var box = piece.AddComponent<BoxCollider>();
        box.center = (min + max) * 0.5f;
        box.size = max - min;
    }

    private static Vector3 insideUnitSphere()
    {
        var rng = System.Random.Shared;
        while (true)
        {
            var p = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
