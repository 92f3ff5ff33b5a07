/*
 * Subscribes in Awake to the completed freeze of the Icable beside it; the handler then launches
 * each IceItem below it as debris and destroys the obstacle.
 */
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

    private readonly List<IceItem> _pieces = new();

    public void onFrozenComplete()
    {
        gameObject.GetComponentsInChildren(false, _pieces);
        foreach (var item in _pieces)
        {
            var rb = item.breakOff();
            // The offset outweighs the random part, so upward force is always between 90 and 450.
            rb.AddForce((insideUnitSphere() + new Vector3(0f, 1.5f, 0f)) * bodyIceExplodeForce);
            // Unparents the piece, which would otherwise be destroyed with the obstacle below.
            item.fadeAway();
        }
        _pieces.Clear();
        Destroy(gameObject);
        SoundManager.Instance.playSound(SoundManager.Sound.pipeFracture);
        ScreenShake.kick(ScreenShake.SHATTER);
    }

    private static Vector3 insideUnitSphere()
    {
        var rng = GameRandom.Current;
        while (true)
        {
            // Draws from a cube and retries outside the sphere: (0.9, 0.9, 0) has squared length
            // 1.62, so corners don't skew directions.
            var p = new Vector3(rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f, rng.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
