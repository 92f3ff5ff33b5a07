/*
 * Builds a grid of boxes on a floor for each body count, lets it settle, then times three loops
 * over the same ray origins in every round: Jitter2's tree directly, the engine with a box moved
 * before each ray, and the engine with nothing moved. Running the loops in turn within a round
 * spreads other load on the machine over them. Measure prints one row per body count from the
 * median of each loop.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Numerics;
using Jitter2.LinearMath;

namespace Frostbeam.Bench;

/// <summary>
/// A ray cast through the engine against the same cast straight into Jitter2's tree of the same world, with 100
/// and 1000 bodies and one body moved by its transform before every ray: the engine's cost must follow the ray,
/// not the number of bodies. Part of `-- physics`.
/// </summary>
public static class RayReport
{
    private const int RaysPerRound = 2000;

    public static void Run(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"median µs per ray over {rounds} rounds of {RaysPerRound} rays, one body moved before each ray, or none");
        Console.WriteLine("bodies   floor (Jitter2 tree ray)   engine Raycast   ratio    nothing moved   ratio");
        foreach (int count in new[] { 100, 1000 }) Measure(count, rounds);
    }

    private static void Measure(int count, int rounds)
    {
        Debug.SetSinks();
        using var host = new HeadlessHost();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        // The smallest square grid that holds the boxes: 100 gives side 10, and 1000 gives 32, as
        // its root is about 31.6. With side 10, box 45 stands at x 7.5, z 6.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var boxes = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = new Vector3((i % side) * 1.5f, 0.5f, (i / side) * 1.5f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            boxes.Add(go.transform);
        }
        var physics = host.Runtime.Physics;
        for (int i = 0; i < 100; i++) physics.Step(0.02f);
        var tree = physics.W.DynamicTree;
        // The fixed seed repeats the same rays on every run. They start at y 5 and reach 10 down,
        // so one that misses the boxes still meets the floor, whose top is at y 0.
        var rng = new Random(7);
        var origins = new Vector3[RaysPerRound];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3((float)rng.NextDouble() * side * 1.5f, 5f, (float)rng.NextDouble() * side * 1.5f);
        var down = new Vector3(0f, -1f, 0f);
        int moved = 0;
        var floorTimes = new List<double>();
        var engineTimes = new List<double>();
        var stillTimes = new List<double>();
        int hits = 0;
        for (int round = -2; round < rounds; round++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < RaysPerRound; i++)
            {
                var o = origins[i].ToJ();
                var d = down.ToJ();
                if (tree.RayCast(o, d, 10f, null, null, out _, out _, out _)) hits++;
            }
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < RaysPerRound; i++)
            {
                // The counter carries on across rounds, so the boxes take turns. No physics step
                // runs between the move and the cast, so the cost of taking up the move falls
                // inside this timed stretch.
                var t = boxes[moved++ % boxes.Count];
                t.position += new Vector3(0f, 0f, (i & 1) == 0 ? 0.01f : -0.01f);
                if (physics.Raycast(origins[i], down, out _, 10f, -1, QueryTriggerInteraction.UseGlobal)) hits++;
            }
            long t2 = Stopwatch.GetTimestamp();
            for (int i = 0; i < RaysPerRound; i++)
                if (physics.Raycast(origins[i], down, out _, 10f, -1, QueryTriggerInteraction.UseGlobal)) hits++;
            long t3 = Stopwatch.GetTimestamp();
            // The two negative rounds are warm-up: their times are dropped, though their hits stay
            // in the printed total.
            if (round < 0) continue;
            stillTimes.Add((t3 - t2) * 1e6 / Stopwatch.Frequency / RaysPerRound);
            floorTimes.Add((t1 - t0) * 1e6 / Stopwatch.Frequency / RaysPerRound);
            engineTimes.Add((t2 - t1) * 1e6 / Stopwatch.Frequency / RaysPerRound);
        }
        double f = Median(floorTimes), e = Median(engineTimes), still = Median(stillTimes);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,6}   {1,10:F2}                 {2,10:F2}       {3,5:F2}x   {4,10:F2}      {5,5:F2}x   ({6} hits)",
            count, f, e, e / f, still, still / f, hits));
    }

    /// <summary>
    /// An even count gives the upper middle value, so four times yield the third smallest. An empty
    /// list would throw, so rounds must be at least 1.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
