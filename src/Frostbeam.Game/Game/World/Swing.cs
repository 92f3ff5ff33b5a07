using System.Numerics;
using Frostbeam.Game.Game.Ice;

namespace Frostbeam.Game.Game.World;

/// <summary>
/// Swings its object to and fro about its own z axis (a mirror on a hinge) on game time until the hinge is
/// frozen; then it settles back to the angle it was placed at and stays there.
/// </summary>
public class Swing : Behaviour
{
    /// <summary>Degrees either side of the placed angle.</summary>
    public float amplitude = 25f;
    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 2.4f;
    /// <summary>Seconds the settling takes once the hinge is frozen.</summary>
    public float settleTime = 0.35f;
    /// <summary>Freezing this stops the swing.</summary>
    public Icable? hinge;

    [NonSerialized] public bool steadied;
    [NonSerialized] public float angle;

    private Quaternion _rest;
    private float _time;
    private readonly Action<float> _setAngle;

    public Swing() => _setAngle = setAngle;
    private bool _listening;

    protected override void Start()
    {
        _rest = transform.localRotation;
        if (hinge is null) Debug.LogWarning($"zrv swing {name} has no hinge; it never stops");
        else
        {
            hinge.onFrozenComplete.AddListener(steady);
            _listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening && hinge is not null) hinge.onFrozenComplete.RemoveListener(steady);
    }

    protected override void Update()
    {
        if (steadied || period <= 0f) return;
        _time += Time.deltaTime;
        setAngle(amplitude * MathF.Sin(_time * 2f * MathF.PI / period));
    }

    /// <summary>The hinge has frozen: back to the placed angle, and no more swinging.</summary>
    public void steady()
    {
        if (steadied) return;
        steadied = true;
        Tween.Float(angle, 0f, settleTime, _setAngle).SetEase(Ease.OutQuad).SetOwner(this);
    }

    private void setAngle(float degrees)
    {
        angle = degrees;
        transform.localRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
