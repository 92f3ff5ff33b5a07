using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>
/// A blast can kill several enemies in one frame, so the look of death is made with each enemy and only
/// switched on when it dies.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class EnemyDeathAllocationTests
{
    private static long Bytes(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Dying_in_a_blast_and_lying_down_allocate_nothing_in_the_look_of_death()
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var first = a.Enemy(new Vector3(3f, 0f, 0f), Enemy.EnemyAction.PATROL);
        var second = a.Enemy(new Vector3(6f, 0f, 0f), Enemy.EnemyAction.PATROL);
        a.RunFrames(90);
        first.die(true); // the first death of the run pays for the code
        a.RunFrames(60);

        long begin = Bytes(() => EnemyDeath.begin(second));
        second.die(true);
        a.RunFrames(2); // the body and colliders go in these frames: the physics layer's work
        long lying = Bytes(() => a.RunFrames(60));

        Assert.Equal((0L, 0L), (begin, lying));
        var look = second.GetComponent<EnemyDeath>()!;
        Assert.Equal((1f, 1f), (look.topple, look.fade));
        Assert.True(second.transform.up.Y < 0.01f, "the body should lie flat");
    }
}
