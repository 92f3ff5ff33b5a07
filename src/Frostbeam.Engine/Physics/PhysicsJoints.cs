/*
 * Extends the physics world with a body-removal hook that changes no state.
 */
namespace Frostbeam.Engine;

public sealed partial class PhysicsWorld
{
    private void JointsOnBodyRemoved(PhysicsBody body) { }
}
