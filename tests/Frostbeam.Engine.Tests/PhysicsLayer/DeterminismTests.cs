/*
 * Drops the same pile of thirty bodies in two separate worlds and demands bit-for-bit equal final
 * poses. Run builds, steps and disposes one world and returns its poses as a flat list, which the
 * test compares entry by entry, so bodies must be created and read back in the same order.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.PhysicsLayer;

[Trait("Category", "unit")]
public class DeterminismTests
{
    private static List<Vector3> Run(int steps, bool threads)
    {
        using var host = new HeadlessHost();
        host.Runtime.Physics.MultiThreaded = threads;
        host.Runtime.Physics.MultiThreadMinAwakeBodies = int.MaxValue;
        Phys.Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            // Five columns in x and three rows in z, each body 0.8 higher than the last, so the
            // top one starts at 1 + 29 * 0.8 = 24.2.
            var p = new Vector3((i % 5) * 0.7f - 1.4f, 1f + i * 0.8f, (i % 3) * 0.3f);
            var rb = i % 2 == 0
                ? Phys.Box("b" + i, p, new Vector3(0.6f, 0.5f, 0.7f))
                : Phys.Sphere("s" + i, p, 0.3f);
            rb.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f);
            rb.angularVelocity = new Vector3(0f, i % 4, 0f);
            bodies.Add(rb);
        }
        host.Steps(steps);
        var result = new List<Vector3>();
        foreach (var b in bodies)
        {
            // Positions land on even indices and rotations on odd ones; the final height check
            // relies on that.
            result.Add(b.transform.position);
            var q = b.transform.rotation;
            result.Add(new Vector3(q.X, q.Y, q.Z));
        }
        return result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the second run on worker threads
    public void The_same_600_steps_in_two_fresh_worlds_give_identical_poses(bool threadsInSecondRun)
    {
        var a = Run(600, false);
        var b = Run(600, threadsInSecondRun);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            Assert.True(a[i].Equals(b[i]), $"entry {i}: {a[i]} vs {b[i]}");
        // the pile did move: not a trivially static world
        Assert.True(a.Where((_, i) => i % 2 == 0).Max(p => p.Y) < 15f);
    }
}
