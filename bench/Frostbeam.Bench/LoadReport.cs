using System.Diagnostics;
using System.Globalization;

namespace Frostbeam.Bench;

/// <summary>
/// What loading a level costs as the sweep loads it (a fresh headless world, the assets installed, the scene
/// loaded and woken), without playing it: `dotnet run -c Release --project bench/Frostbeam.Bench -- load
/// [PASSES] [level...]` (5 passes unless a number is given). The first pass over the levels is the process's first (cold code, first reads);
/// the later passes are warm. Per pass: the whole time, the first level's time and the others' median; then
/// per level its fastest warm load (the figure least moved by other work on the machine) and the bytes one
/// warm load allocates, with the part a fresh world and its assets take before the scene.
/// </summary>
public static class LoadReport
{
    public static void Run(string[] args)
    {
        ConsoleLogSink.Quiet = true;
        GC.KeepAlive(typeof(Man).Assembly);
        int passes = 5;
        var levels = new List<string>();
        foreach (var a in args)
        {
            if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) passes = Math.Max(2, n);
            else levels.Add(a);
        }
        if (levels.Count == 0)
            foreach (int n in new Frostbeam.Game.Config.RemoteConfig().getLevelOrder()) levels.Add("level" + n.ToString(CultureInfo.InvariantCulture));
        string assets = LevelAllocReport.RepoAssets();

        var warmMs = levels.ToDictionary(l => l, _ => new List<double>());
        var warmBytes = levels.ToDictionary(l => l, _ => 0L);
        var worldBytes = levels.ToDictionary(l => l, _ => 0L);
        for (int pass = 0; pass < passes; pass++)
        {
            int gcBefore = GC.CollectionCount(0);
            var times = new List<double>();
            foreach (var level in levels)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                using (var host = new HeadlessHost())
                {
                    AssetSceneSource.Install(host.Runtime, assets);
                    long world = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    host.LoadScene(level);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    times.Add(ms);
                    if (pass > 0)
                    {
                        warmMs[level].Add(ms);
                        warmBytes[level] = GC.GetAllocatedBytesForCurrentThread() - bytes;
                        worldBytes[level] = world;
                    }
                }
            }
            var rest = times.Skip(1).Order().ToList();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "pass {0} ({1}): {2:F3} s for {3} levels, first {4:F1} ms, others median {5:F2} ms, {6} collections",
                pass + 1, pass == 0 ? "cold" : "warm", times.Sum() / 1000, times.Count, times[0],
                rest.Count > 0 ? rest[rest.Count / 2] : 0, GC.CollectionCount(0) - gcBefore));
        }
        Console.WriteLine("level       fastest warm ms   bytes per warm load   of them the world's");
        foreach (var level in levels)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10} {1,10:F2} {2,18:N0} {3,18:N0}", level, warmMs[level].Min(), warmBytes[level], worldBytes[level]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "all levels: fastest warm loads sum to {0:F3} s, {1:N0} bytes per order",
            warmMs.Values.Sum(l => l.Min()) / 1000, warmBytes.Values.Sum()));
    }
}
