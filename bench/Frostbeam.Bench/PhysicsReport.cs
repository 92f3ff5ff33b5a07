using System.Diagnostics;
using System.Globalization;

namespace Frostbeam.Bench;

/// <summary>
/// The <see cref="PhysicsBench"/> worlds stepped in one process, the floor and one engine world in turn round
/// after round, so that a loaded machine slows both alike: `dotnet run -c Release --project bench/Frostbeam.Bench -- physics
/// [rounds]`. Prints the median step time of bare Jitter2 (the floor), the engine's layer and the layer with
/// contact callbacks, and their ratios to the floor; then the cost of a ray (<see cref="RayReport"/>).
/// </summary>
public static class PhysicsReport
{
    private const int StepsPerRound = 100;

    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 31;
        Console.WriteLine($"median µs per step over {rounds} rounds of {StepsPerRound} steps, each world in turn");
        Console.WriteLine("bodies  threads   floor (bare Jitter2)   engine          ratio   with callbacks   ratio   layer's own");
        Console.WriteLine("                  (beside engine / beside callbacks)                                           (engine / callbacks)");
        foreach (int count in new[] { 100, 200 })
            foreach (bool threads in new[] { false, true })
                Measure(count, threads, rounds);
        RayReport.Run(rounds);
    }

    private static void Measure(int count, bool threads, int rounds)
    {
        var bare = new PhysicsBench { Count = count, MultiThreaded = threads };
        bare.SetupBare();
        // one engine world at a time: a new headless host ends the last one
        var engine = new PhysicsBench { Count = count, MultiThreaded = threads };
        engine.SetupEngine();
        var (floor1, layer) = Alternate(bare.BareJitter, engine.Engine, rounds, engine.World);
        double own1 = _own;
        engine.Cleanup();
        var callbacks = new PhysicsBench { Count = count, MultiThreaded = threads };
        callbacks.SetupEngineWithListeners();
        var (floor2, withCallbacks) = Alternate(bare.BareJitter, callbacks.EngineWithContactCallbacks, rounds, callbacks.World);
        double own2 = _own;
        callbacks.Cleanup();
        bare.Cleanup();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,6}  {1,-7}   {2,7:F1} / {3,-7:F1}      {4,10:F1}   {5,6:F2}x   {6,10:F1}      {7,6:F2}x",
            count, threads ? "workers" : "one", floor1, floor2, layer, layer / floor1, withCallbacks, withCallbacks / floor2)
            + string.Format(CultureInfo.InvariantCulture, "   {0,6:F1} / {1,-6:F1}", own1, own2));
    }

    /// <summary>Median µs per step of the floor and of the other world, stepped in turn, the first going first every other round.</summary>
    /// <summary>The last <see cref="Alternate"/>'s median µs per step spent outside Jitter's own step: the layer's work.</summary>
    private static double _own;

    private static (double floor, double other) Alternate(Action floorStep, Action otherStep, int rounds, PhysicsWorld world)
    {
        var floor = new List<double>();
        var other = new List<double>();
        var own = new List<double>();
        for (int round = -3; round < rounds; round++)
        {
            bool floorFirst = (round & 1) == 0;
            long j0 = world.JitterStepTicks;
            double a = Time(floorFirst ? floorStep : otherStep);
            double b = Time(floorFirst ? otherStep : floorStep);
            double jitter = (world.JitterStepTicks - j0) * 1e6 / Stopwatch.Frequency / StepsPerRound;
            if (round < 0) continue; // warm-up
            own.Add((floorFirst ? b : a) - jitter);
            floor.Add(floorFirst ? a : b);
            other.Add(floorFirst ? b : a);
        }
        _own = Median(own);
        return (Median(floor), Median(other));
    }

    private static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < StepsPerRound; i++) step();
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / StepsPerRound;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }
}
