using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The beam's first touch on a pool only changes the blend of the pool's own material, made with the level.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class WaterAllocationTests
{
    private static long HoldAndLeave(IceWorld w, Icable icable)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        icable.startFrozen();
        w.RunFrames(20); // part of the freeze
        icable.stopFrozen();
        w.RunFrames(30); // thawed
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_beam_s_first_touch_on_a_pool_allocates_nothing_and_blends_its_own_material()
    {
        using (var warm = new IceWorld("water"))
        {
            warm.RunFrames(90);
            HoldAndLeave(warm, warm.Get<Icable>("Pool")); // the code is warm, from another world's pool
        }
        using var w = new IceWorld("water");
        var pool = w.Get<Water>("Pool");
        var shared = pool.meshRenderer!.sharedMaterial;
        w.RunFrames(90);
        float mixWhileFreezing = 0f;
        var icable = w.Get<Icable>("Pool");
        Action<float> watch = _ => mixWhileFreezing = MathF.Max(mixWhileFreezing, pool.meshRenderer!.sharedMaterial!.GetFloat("_MixValue"));
        icable.onFrozenProgressUpdate.AddListener(watch);

        long bytes = HoldAndLeave(w, icable);

        Assert.Equal(0, bytes);
        Assert.InRange(mixWhileFreezing, 0.2f, 0.9f); // part of the way to ice
        Assert.Equal(0f, pool.meshRenderer!.sharedMaterial!.GetFloat("_MixValue")); // thawed back to water
        Assert.Same(shared, pool.meshRenderer.sharedMaterial); // its own copy from the start: the first touch made none
    }
}
