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
        prepareDebris();
    }

    // What the piece needs to fly off as debris, made with the level and switched off: a shatter only switches it on.
    private Rigidbody? _body;
    private ConstantForce? _pull;
    private Collider? _solid;
    private ScaleDestroy? _fade;

    private void prepareDebris()
    {
        if (_body) return;
        _body = gameObject.AddComponent<Rigidbody>();
        _body.enabled = false;
        _pull = gameObject.AddComponent<ConstantForce>();
        _pull.enabled = false;
        _solid = addDebrisCollider();
        _solid.enabled = false;
        _fade = gameObject.AddComponent<ScaleDestroy>();
        _fade.enabled = false;
    }

    /// <summary>
    /// The piece becomes debris: a body under gravity twice over, with its collider. Push it, then
    /// <see cref="fadeAway"/>.
    /// </summary>
    public Rigidbody breakOff()
    {
        prepareDebris();
        _body!.enabled = true;
        _body.interpolation = RigidbodyInterpolation.Interpolate;
        // On top of the body's own gravity: debris falls at twice the usual rate.
        _pull!.force = Physics.gravity;
        _pull.enabled = true;
        _solid!.enabled = true;
        return _body;
    }

    /// <summary>The broken-off piece leaves its object and shrinks away after a while.</summary>
    public void fadeAway()
    {
        transform.SetParent(null);
        _fade!.enabled = true;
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
    private Collider addDebrisCollider()
    {
        var r = meshRenderer;
        if (r is { sharedMesh: null, mesh: PrimitiveType.Sphere }) return gameObject.AddComponent<SphereCollider>();
        var (min, max) = r ? r!.drawnMesh.bounds : (new Vector3(-0.5f), new Vector3(0.5f));
        var box = gameObject.AddComponent<BoxCollider>();
        box.center = (min + max) * 0.5f;
        box.size = max - min;
        return box;
    }
}
