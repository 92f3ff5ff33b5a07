using System.Globalization;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Bench;

/// <summary>
/// Bytes allocated per frame while the player bot plays real levels through the headless host, with their
/// percentiles: `dotnet run -c Release --project bench/Frostbeam.Bench -- alloc [--frames] [level...]`. Each level
/// is played twice in one process so the figures are of warm code; the first second after the load, and the
/// frame a freeze completes (a shatter, ice, a switch) with the two after it, are counted apart. Play goes on
/// for two seconds past the outcome, so the win dialog's frames count too. The goal is 0 B in the steady
/// frames; below each level's row the frames that weren't 0 B are summed by cause (the frame part and who
/// allocated in it), and the largest are listed with their causes (all of them with --frames).
/// </summary>
public static class LevelAllocReport
{
    public static readonly string[] DefaultLevels = { "level6", "level15", "level22", "level28" };

    /// <summary>Frames played past the outcome: the win dialog opens a second after it.</summary>
    public const int FramesAfterOutcome = 120;

    private const int WorstFramesShown = 5;

    /// <summary>One measured frame: its bytes, whether it was a shatter's, and where the bytes went.</summary>
    public sealed record Frame(int Index, long Bytes, bool Shatter, bool AfterOutcome, IReadOnlyList<(string cause, long bytes)> Causes);

    public static void Run(string[] args)
    {
        ConsoleLogSink.Quiet = true;
        GC.KeepAlive(typeof(Man).Assembly);
        bool allFrames = args.Contains("--frames");
        var levels = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (levels.Length == 0) levels = DefaultLevels;
        Console.WriteLine("level      frames  steady: mean     p50     p90     p99     max   zero-frames | shatter frames mean   max");
        var all = new List<long>();
        var allCauses = new Dictionary<string, (long bytes, int frames)>();
        foreach (var level in levels)
        {
            Play(level); // warm the code once
            var frames = Play(level);
            var steady = frames.Where(f => !f.Shatter).ToList();
            var shatter = frames.Where(f => f.Shatter).Select(f => f.Bytes).ToList();
            all.AddRange(steady.Select(f => f.Bytes));
            Console.WriteLine(Row(level, steady.Select(f => f.Bytes).ToList(), shatter));
            int outcome = frames.FirstOrDefault(f => f.AfterOutcome)?.Index ?? -1;
            if (outcome >= 0) Console.WriteLine($"    outcome at frame {outcome}; the {FramesAfterOutcome} frames after it count as steady");
            var causes = ByCause(steady);
            foreach (var (cause, sum) in causes)
                allCauses[cause] = allCauses.TryGetValue(cause, out var a) ? (a.bytes + sum.bytes, a.frames + sum.frames) : sum;
            PrintCauses($"    steady frames not at 0 B: {steady.Count(f => f.Bytes > 0)}; by cause (bytes, frames):", causes);
            var worst = steady.Where(f => f.Bytes > 0).OrderByDescending(f => f.Bytes).ToList();
            if (!allFrames) worst = worst.Take(WorstFramesShown).ToList();
            else worst = worst.OrderBy(f => f.Index).ToList();
            foreach (var f in worst) Console.WriteLine($"    frame {f.Index}: {f.Bytes} B  {Describe(f)}");
        }
        Console.WriteLine(Row("all", all, new List<long>()));
        PrintCauses("all steady frames by cause (bytes, frames):", ByCause(allCauses));
    }

    private static List<(string cause, (long bytes, int frames) sum)> ByCause(Dictionary<string, (long bytes, int frames)> d) =>
        d.OrderByDescending(kv => kv.Value.bytes).Select(kv => (kv.Key, kv.Value)).ToList();

    /// <summary>Bytes and frames per cause over the frames given, largest first.</summary>
    public static List<(string cause, (long bytes, int frames) sum)> ByCause(IEnumerable<Frame> frames)
    {
        var d = new Dictionary<string, (long bytes, int frames)>();
        foreach (var f in frames)
            foreach (var (cause, bytes) in f.Causes)
                d[cause] = d.TryGetValue(cause, out var a) ? (a.bytes + bytes, a.frames + 1) : (bytes, 1);
        return ByCause(d);
    }

    private static void PrintCauses(string title, List<(string cause, (long bytes, int frames) sum)> causes)
    {
        if (causes.Count == 0) return;
        Console.WriteLine(title);
        foreach (var (cause, (bytes, n)) in causes)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "      {0,-52} {1,9:N0} B {2,5}", cause, bytes, n));
    }

    private static string Describe(Frame f) =>
        string.Join(", ", f.Causes.OrderByDescending(c => c.bytes).Select(c => $"{c.cause} {c.bytes}"));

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

    /// <summary>Plays a level with the bot and returns its frames past the first second, each with its bytes and their causes.</summary>
    public static List<Frame> Play(string level)
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, RepoAssets());
        host.LoadScene(level);
        PlayerBot.Begin();
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        var freezables = EngineObject.FindObjectsOfType<Icable>().ToArray();
        var done = new bool[freezables.Length];
        var result = new List<Frame>();
        int quietAfter = 0, outcomeFrame = -1;
        for (int frame = 0; frame < 7200 && (outcomeFrame < 0 || frame <= outcomeFrame + FramesAfterOutcome); frame++)
        {
            probe.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            probe.After("host");
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < freezables.Length; i++)
            {
                bool d = freezables[i] is { } f && (!f || f.isFrozenComplete);
                if (d && !done[i]) quietAfter = 3;
                done[i] = d;
            }
            bool isShatter = quietAfter > 0;
            if (quietAfter > 0) quietAfter--;
            if (frame >= 60) result.Add(new Frame(frame, bytes, isShatter, outcomeFrame >= 0, Causes(probe)));
            if (outcomeFrame < 0 && LevelOutcome.Current != LevelOutcome.None) outcomeFrame = frame;
        }
        return result;
    }

    // Names are made only for frames that allocated, after the frame is measured.
    private static IReadOnlyList<(string, long)> Causes(AllocationProbe probe)
    {
        if (probe.Count == 0 && probe.Overflow == 0) return Array.Empty<(string, long)>();
        var list = new List<(string, long)>();
        foreach (var e in probe.Entries) list.Add((Cause(e.Part, e.Who), e.Bytes));
        if (probe.Overflow > 0) list.Add(("(more parts than the probe keeps)", probe.Overflow));
        return list;
    }

    private static string Cause(string part, object? who) =>
        who switch
        {
            null => part,
            GameObject go => $"{part} {go.name}",
            _ => $"{part} {AllocationProbe.NameOf(who)}",
        };

    internal static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Frostbeam.sln"))) return Path.Combine(d.FullName, "assets");
        return ResourceStore.DefaultAssetsDirectory;
    }
}
