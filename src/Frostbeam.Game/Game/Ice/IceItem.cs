using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

/// <summary>One piece of a freezable object's ice coat: hidden until freezing starts, it grows with the progress.</summary>
public class IceItem : Behaviour
{
    /// <summary>Set by the owning <see cref="Icable"/> on creation.</summary>
    public float minScaleFactor;
    [NonSerialized] public Vector3 minScale;
    [NonSerialized] public Vector3 initScale;
    [NonSerialized] public MeshRenderer? meshRenderer;

    protected override void Awake() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void Start()
    {
        initScale = transform.localScale;
        minScale = initScale * minScaleFactor;
        if (meshRenderer) meshRenderer!.enabled = false;
    }

    public void onFrozenStart()
    {
        if (meshRenderer) meshRenderer!.enabled = true;
        transform.localScale = minScale;
    }

    public void onFrozenProgressUpdate(float percent) => transform.localScale = minScale + (initScale - minScale) * percent;

    public void onFrozenFail()
    {
        if (meshRenderer) meshRenderer!.enabled = false;
    }

    /// <summary>
    /// The collider of the piece flying off as debris: a box fitted to its mesh (a sphere for a sphere mesh).
    /// The same solid as the mesh's convex hull for the box-shaped pieces, and many times cheaper for the
    /// physics to build than a hull when a dozen or more fly at once.
    /// </summary>
    public void addDebrisCollider()
    {
        var r = meshRenderer;
        if (r is { sharedMesh: null, mesh: PrimitiveType.Sphere })
        {
            gameObject.AddComponent<SphereCollider>();
            return;
        }
        var (min, max) = r ? r!.drawnMesh.bounds : (new Vector3(-0.5f), new Vector3(0.5f));
        var box = gameObject.AddComponent<BoxCollider>();
        box.center = (min + max) * 0.5f;
        box.size = max - min;
    }
}
