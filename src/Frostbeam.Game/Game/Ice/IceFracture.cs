using System.Numerics;

namespace Frostbeam.Game.Game.Ice;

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
            item.addDebrisCollider();
            rb.AddForce((insideUnitSphere() + new Vector3(0f, 1.5f, 0f)) * bodyIceExplodeForce);
            piece.transform.SetParent(null);
            piece.AddComponent<ScaleDestroy>();
        }
        Destroy(gameObject);
        SoundManager.Instance.playSound(SoundManager.Sound.pipeFracture);
        ScreenShake.kick(ScreenShake.SHATTER);
    }

    private static Vector3 insideUnitSphere()
    {
        var rng = GameRandom.Current;
        while (true)
        {
            var p = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
