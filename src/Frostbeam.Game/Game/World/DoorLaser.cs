using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>One beam of a laser door, drawn forward from its object; its textures keep their density as it shortens.</summary>
public class DoorLaser : Behaviour
{
    public float laserLength = 9f;
    [NonSerialized] public LineRenderer? Laser;
    /// <summary>Repeats of the main texture per unit of beam.</summary>
    public float MainTextureLength = 1f;
    public float NoiseTextureLength = 1f;
    public Vector4 Length = new(1f, 1f, 1f, 1f);

    // Made with the door, not in the frame it opens.
    private readonly Action<float> _shrinkTo;

    public DoorLaser() => _shrinkTo = v => updateLine(laserLength * v);

    protected override void Start()
    {
        Laser = GetComponent<LineRenderer>();
        if (Laser is null) Debug.LogError($"zrv laser beam {name} has no line renderer");
        else if (Laser.positionCount < 2) Laser.positionCount = 2;
        updateLine(laserLength);
    }

    public void updateLine(float length)
    {
        Length.X = MainTextureLength * length;
        Length.Z = NoiseTextureLength * length;
        if (Laser is null) return;
        var mat = Laser.material;
        mat.SetTextureScale("_MainTex", new Vector2(Length.X, Length.Y));
        mat.SetTextureScale("_Noise", new Vector2(Length.Z, Length.W));
        var p = transform.position;
        Laser.SetPosition(0, p);
        Laser.SetPosition(1, p + transform.forward * length);
    }

    /// <summary>Shrinks the beam into its origin, where it stays.</summary>
    public void dismiss() =>
        Tween.Float(1f, 0f, 0.15f, _shrinkTo).SetEase(Ease.Linear).SetOwner(this);
}
