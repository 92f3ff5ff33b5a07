using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// A pool of water: a box with a trigger collider. Bodies that fall in float and are damped; the hero
/// drowns, enemies die. Frozen by the laser it turns into solid, walkable ice that locks what floats in it.
/// </summary>
public class Water : Behaviour
{
    public const float g = 9.81f;
    public const float density = 0.16f;
    private const float buoyancy = g * density;

    /// <summary>Drag given to every body in the water, each physics step.</summary>
    public float waterDrag = 5f;
    /// <summary>Marks the surface; its world y (and z for the splash) is used.</summary>
    public Transform? waterTop;
    /// <summary>Carried by the scenes; the blend to ice is done through the water's own material.</summary>
    public Material? iceMat;
    public GameObject? sprayEffectPrefab;
    public bool isIce;
    [NonSerialized] public List<Rigidbody> objInWater = new(8);
    private const string MIX = "_MixValue";
    [NonSerialized] public MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        // The pool's own material and its blend value are made with the level: the beam's first touch only sets a number.
        if (meshRenderer)
        {
            var m = meshRenderer!.material;
            m.SetFloat(MIX, m.GetFloat(MIX));
        }
        if (sprayEffectPrefab) ObjectPool.Prewarm(sprayEffectPrefab!, 2);
        var icable = GetComponent<Icable>();
        if (icable is null)
        {
            Debug.LogWarning($"water {name} has no Icable; it cannot freeze");
            return;
        }
        icable.onFrozenComplete.AddListener(onFrozenComplete);
        icable.onFrozenProgressUpdate.AddListener(onFrozenProgressUpdate);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (sprayEffectPrefab && waterTop)
        {
            var top = waterTop!.position;
            InstantiatePooled(sprayEffectPrefab!, new Vector3(go.transform.position.X, top.Y, top.Z), Quaternion.Identity);
            Sfx.play(Sfx.SPLASH);
        }
        if (go.CompareTag(TagLayers.TAG_MAN))
        {
            go.GetComponentInParent<Man>()?.die(DeathCause.water);
            return;
        }
        if (go.CompareTag(TagLayers.TAG_ENEMY)) go.GetComponent<Enemy>()?.die(true);
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null) objInWater.Add(rb);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Turning solid ends every overlap: those exits must not unlist or free what is locked in the ice.
        if (isIce) return;
        var rb = other.gameObject.GetComponent<Rigidbody>();
        if (rb is null) return;
        rb.drag = 0f;
        objInWater.Remove(rb);
    }

    protected override void FixedUpdate()
    {
        if (isIce) return;
        for (int i = 0; i < objInWater.Count; i++)
        {
            var rb = objInWater[i];
            if (!rb) continue;
            calFloatage(rb);
            rb.drag = waterDrag;
        }
    }

    /// <summary>Pushes a body up by the submerged volume of a box with its scale.</summary>
    public void calFloatage(Rigidbody rb)
    {
        if (!waterTop) return;
        var t = rb.transform;
        var s = t.localScale;
        float bottom = t.position.Y - s.Y * 0.5f;
        float top = waterTop!.position.Y;
        if (top <= bottom) return;
        float depth = MathF.Min(top - bottom, s.Y);
        rb.AddForce(new Vector3(0f, depth * s.X * s.Z * buoyancy, 0f));
    }

    public bool isIced() => isIce;

    public Vector3 getLeftTop()
    {
        var s = transform.localScale;
        return transform.position + new Vector3(-s.X * 0.5f, s.Y * 0.5f, 0f);
    }

    public Vector3 getRightTop()
    {
        var s = transform.localScale;
        return transform.position + new Vector3(s.X * 0.5f, s.Y * 0.5f, 0f);
    }

    public void onFrozenProgressUpdate(float percent)
    {
        if (meshRenderer) meshRenderer!.material.SetFloat(MIX, percent);
    }

    public void onFrozenComplete()
    {
        isIce = true;
        var c = GetComponent<Collider>();
        if (c is not null) c.isTrigger = false;
        for (int i = 0; i < objInWater.Count; i++)
            if (objInWater[i]) objInWater[i].isKinematic = true;
    }
}
