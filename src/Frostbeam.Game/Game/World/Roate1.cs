using System.Numerics;

namespace Frostbeam.Game.Game.World;

/// <summary>Spins its object about its own z axis.</summary>
public class Roate1 : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = -240f;
    public bool useUnscaledTime;

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        transform.Rotate(new Vector3(0f, 0f, speed * dt));
    }
}
