using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// Shows a freeze on the object itself: frost creeps up its lit surfaces with the progress and recedes as it
/// thaws, a ring over it fills and empties with it, ticks of rising pitch sound at each eighth; the completed
/// freeze flashes white with a crack and a burst of glints.
/// Every freezable object gets one from its <see cref="Icable"/>. Water shows its own blend and is left alone.
/// </summary>
public class FrostFeedback : Behaviour
{
    public const string FROST = "_Frost";
    public const string FROST_BAND = "_FrostBand";
    public const string FLASH = "_Flash";
    public const string BURST_PATH = "Ice/FrostBurst";
    public const int TICKS = 8;
    /// <summary>The last tick's pitch above the first one's: the ticks climb toward the crack.</summary>
    public const float TICK_RISE = 0.8f;
    public const float FLASH_TIME = 0.3f;

    [NonSerialized] public Icable? icable;
    [NonSerialized] public float shown;
    [NonSerialized] public int ticksPlayed;
    [NonSerialized] public bool thawHeard;
    /// <summary>The progress ring, when the object has no progress display of its own.</summary>
    [NonSerialized] public FrostRing? ring;

    private readonly List<MeshRenderer> _renderers = new();
    private bool _listening;
    private float _ringHeight;

    private GameObject? _burst;
    private readonly Action<float> _flash;

    public FrostFeedback() => _flash = x => setFloat(FLASH, x);

    protected override void Start()
    {
        icable ??= GetComponent<Icable>();
        if (icable is null || GetComponent<Water>() is not null) return;
        // Read with the level, not in the frame the freeze completes.
        _burst = Resources.Load<GameObject>(BURST_PATH);
        if (_burst is not null) ObjectPool.Prewarm(_burst, 1);
        // A switch swaps its lamps' and button's materials itself; those are left to it.
        var sw = GetComponent<Trigger>();
        var swapped = new HashSet<Renderer>();
        if (sw is not null)
        {
            foreach (var lamp in sw.progress) if (lamp) swapped.Add(lamp);
            if (sw.button) foreach (var b in sw.button!.GetComponentsInChildren<MeshRenderer>(true)) swapped.Add(b);
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            // The ice coat shows itself; only the object's own lit body frosts over.
            if (r.GetComponent<IceItem>() is not null || swapped.Contains(r)) continue;
            if (RenderWorld.Of(EngineRuntime.Current).Shaders.Of(r.sharedMaterial?.shader) == ShadingModel.Lit) _renderers.Add(r);
        }
        // Each frosts on its own material, made now with its frost properties at their resting values, so the
        // beam's first touch only changes numbers.
        foreach (var r in _renderers)
        {
            var m = r.material;
            m.SetFloat(FROST, 0f);
            m.SetVector(FROST_BAND, Vector2.Zero);
            m.SetFloat(FLASH, 0f);
        }
        if (icable.progressObj is null)
        {
            var (_, hi) = verticalExtent();
            _ringHeight = hi - transform.position.Y + FrostRing.LIFT + FrostRing.RADIUS;
            ring = FrostRing.Create(ringCentre());
            icable.progressObj = ring.gameObject;
        }
        icable.onFrozenStart.AddListener(onFrozenStart);
        icable.onFrozenProgressUpdate.AddListener(onProgress);
        icable.onFrozenComplete.AddListener(onComplete);
        icable.onFrozenFail.AddListener(onFail);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (ring) Destroy(ring!.gameObject);
        if (!_listening || icable is null) return;
        icable.onFrozenStart.RemoveListener(onFrozenStart);
        icable.onFrozenProgressUpdate.RemoveListener(onProgress);
        icable.onFrozenComplete.RemoveListener(onComplete);
        icable.onFrozenFail.RemoveListener(onFail);
    }

    private void onFrozenStart()
    {
        thawHeard = false;
        // The band is measured now: the object stands still while the beam holds it.
        var (lo, hi) = verticalExtent();
        var band = new Vector2(lo, MathF.Max(hi - lo, 0.01f));
        foreach (var r in _renderers)
            if (r) r.material.SetVector(FROST_BAND, band);
    }

    private void onProgress(float percent)
    {
        if (percent < shown)
        {
            if (!thawHeard && !(icable?.inFrozen ?? false))
            {
                thawHeard = true;
                Sfx.play(Sfx.THAW);
            }
            // Thawed below a quarter: that tick may sound again.
            ticksPlayed = Math.Min(ticksPlayed, (int)(percent * TICKS));
        }
        else
        {
            int reached = Math.Min((int)(percent * TICKS), TICKS - 1);
            if (reached > ticksPlayed)
            {
                ticksPlayed = reached;
                Sfx.play(Sfx.FREEZE_TICK, tickPitch(reached));
            }
        }
        shown = percent;
        setFloat(FROST, percent);
        if (ring)
        {
            ring!.moveTo(ringCentre());
            ring.show(percent);
        }
    }

    /// <summary>The pitch of the tick at <paramref name="reached"/> eighths: 1 for the first, rising to 1 + TICK_RISE.</summary>
    public static float tickPitch(int reached) => 1f + TICK_RISE * (reached - 1) / (TICKS - 2);

    /// <summary>Over the object's top, a little toward the camera so the object never hides it.</summary>
    private Vector3 ringCentre()
    {
        var p = transform.position;
        return new Vector3(p.X, p.Y + _ringHeight, p.Z - 1f);
    }

    private void onComplete()
    {
        if (ring) ring!.show(1f);
        shown = 1f;
        setFloat(FROST, 1f);
        Sfx.play(Sfx.FREEZE_DONE);
        Tween.Float(1f, 0f, FLASH_TIME, _flash).SetRealTime().SetOwner(this);
        var burst = _burst ?? Resources.Load<GameObject>(BURST_PATH);
        if (burst is not null)
        {
            var (lo, hi) = verticalExtent();
            var p = transform.position;
            InstantiatePooled(burst, new Vector3(p.X, (lo + hi) * 0.5f, p.Z), Quaternion.Identity);
        }
    }

    private void onFail()
    {
        if (ring) ring!.show(0f);
        shown = 0f;
        ticksPlayed = 0;
        setFloat(FROST, 0f);
    }

    private void setFloat(string name, float v)
    {
        foreach (var r in _renderers)
            if (r) r.material.SetFloat(name, v);
    }

    /// <summary>The lowest and highest world y of the frosted renderers' meshes (the object's own y when none).</summary>
    public (float lo, float hi) verticalExtent()
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var r in _renderers)
        {
            if (!r) continue;
            var (min, max) = r.drawnMesh.bounds;
            var t = r.transform;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                float y = t.TransformPoint(corner).Y;
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }
        }
        if (lo > hi) lo = hi = transform.position.Y;
        return (lo, hi);
    }
}
