using System.Numerics;

namespace Frostbeam.Game.Game.Hero;

/// <summary>The hero's weapon hand: touch events, per-frame and physics-step work, and the aim point.</summary>
public class Hand
{
    public Man? man;

    public Hand() => onInit();

    public virtual void onInit() { }
    public virtual void onPointerDown() { }
    public virtual void onDrag() { }
    public virtual void onPointerUp() { }
    public virtual void onFixedUpdate() { }
    public virtual void onUpdate() { }
    public virtual Vector3 getAimPos() => Vector3.Zero;
}
