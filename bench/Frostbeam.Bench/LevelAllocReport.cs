using System.Globalization;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Bench;

/// <summary>
/// Bytes allocated per frame while the player bot plays real levels through the headless host, with their
/// percentiles: `dotnet run -c Release --project bench/Frostbeam.Bench -- alloc [level...]`. Each level is played
/// twice in one process so the figures are of warm code; the first second after the load, and the frame a
/// freeze completes (a shatter, ice, a switch) with the two after it, are counted apart. The goal is 0 B in
/// the steady frames.
/// </summary>
public static class LevelAllocReport
{
    public static readonly string[] DefaultLevels = { "level6", "level15", "level22", "level28" };

    public static void Run(string[] levels)
    {
        ConsoleLogSink.Quiet = true;
        GC.KeepAlive(typeof(Man).Assembly);
        if (levels.Length == 0) levels = DefaultLevels;
        Console.WriteLine("level      frames  steady: mean     p50     p90     p99     max   zero-frames | shatter frames mean   max");
        var all = new List<long>();
        foreach (var level in levels)
        {
            Play(level, null); // warm the code once
            var steady = new List<long>();
            var shatter = new List<long>();
            var worst = new List<(long bytes, int frame)>();
            Play(level, (frame, bytes, isShatter) =>
            {
                (isShatter ? shatter : steady).Add(bytes);
                if (!isShatter) worst.Add((bytes, frame));
            });
            all.AddRange(steady);
            Console.WriteLine(Row(level, steady, shatter));
            worst.Sort((a, b) => b.bytes.CompareTo(a.bytes));
            for (int i = 0; i < Math.Min(3, worst.Count) && worst[i].bytes > 0; i++)
                Console.WriteLine($"    frame {worst[i].frame}: {worst[i].bytes} B");
        }
        Console.WriteLine(Row("all", all, new List<long>()));
    }

    private static string Row(string name, List<long> steady, List<long> shatter)
    {
        var s = steady.OrderBy(x => x).ToArray();
        long P(double q) => s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        int zero = s.Count(x => x == 0);
        return string.Format(CultureInfo.InvariantCulture,
            "{0,-10} {1,6}  {2,12:F1} {3,7} {4,7} {5,7} {6,7}   {7,5:F1} %    | {8,6} {9,10:F0} {10,7}",
            name, s.Length, s.Length == 0 ? 0 : s.Average(), P(0.5), P(0.9), P(0.99), s.Length == 0 ? 0 : s[^1],
            s.Length == 0 ? 0 : 100.0 * zero / s.Length, shatter.Count, shatter.Count == 0 ? 0 : shatter.Average(),
            shatter.Count == 0 ? 0 : shatter.Max());
    }

    private static void Play(string level, Action<int, long, bool>? record)
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, RepoAssets());
        host.LoadScene(level);
        PlayerBot.Begin();
        var freezables = EngineObject.FindObjectsOfType<Icable>().ToArray();
        var done = new bool[freezables.Length];
        int quietAfter = 0;
        for (int frame = 0; frame < 7200 && LevelOutcome.Current == LevelOutcome.None; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < freezables.Length; i++)
            {
                bool d = freezables[i] is { } f && (!f || f.isFrozenComplete);
                if (d && !done[i]) quietAfter = 3;
                done[i] = d;
            }
            bool isShatter = quietAfter > 0;
            if (quietAfter > 0) quietAfter--;
            if (frame >= 60) record?.Invoke(frame, bytes, isShatter);
        }
    }

    internal static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
        return ResourceStore.DefaultAssetsDirectory;
    }
}
