using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>Spins its object about its own x axis.</summary>
public class XRotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = -240f;
    public bool useUnscaledTime;

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        transform.Rotate(new Vector3(speed * dt, 0f, 0f));
    }
}
