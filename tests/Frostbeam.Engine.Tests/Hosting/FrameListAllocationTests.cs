using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>
/// A turret's burst brings its bullets and impacts into play, and sends them back, by the dozen in one frame:
/// the world's lists of first frames and removals are sized for that, so a world's first burst doesn't grow them.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class FrameListAllocationTests
{
    private sealed class Starter : Behaviour
    {
        [NonSerialized] public int starts;
        protected internal override void Start() => starts++;
    }

    /// <summary>A world's first burst of 150 pooled copies taken in one frame and sent back in one frame: its bytes.</summary>
    private static (long bytes, int started) FirstBurst()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("shot");
        template.SetActive(false);
        template.AddComponent<Starter>();
        template.SetActive(true);
        ObjectPool.Prewarm(template, 150);
        host.RunFrames(2);
        var shots = new List<GameObject>(150);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++) shots.Add(EngineObject.InstantiatePooled(template, new Vector3(i, 0f, 0f), Quaternion.Identity));
        host.RunFrame();
        int started = 0;
        for (int i = 0; i < shots.Count; i++) started += shots[i].GetComponent<Starter>()!.starts;
        foreach (var s in shots) EngineObject.Destroy(s);
        host.RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(150, ObjectPool.Resting(template)); // all back in the pool
        return (bytes, started);
    }

    [Fact]
    public void A_world_s_first_burst_of_a_hundred_and_fifty_copies_starting_and_going_in_one_frame_allocates_nothing()
    {
        FirstBurst(); // the code is warm, from another world
        var (bytes, started) = FirstBurst();
        Assert.Equal(0, bytes);
        Assert.Equal(150, started);
    }
}
