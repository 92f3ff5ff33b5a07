using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam;

/// <summary>
/// `--sweep`: the player bot plays each level of the order (or the named scenes) to its outcome in this
/// one process, each in a fresh headless world, and reports how fast that ran against real time and
/// against the time Jitter2 alone spent stepping the same bodies.
/// </summary>
public sealed class LevelSweep
{
    /// <summary>Frames a level may run without an outcome before it is reported as "none".</summary>
    public const int MaxFramesPerLevel = 7200;

    private readonly string _assetsDir;
    private readonly TextWriter _out;

    public LevelSweep(string assetsDir, TextWriter output)
    {
        _assetsDir = assetsDir;
        _out = output;
    }

    /// <summary>Scene names of the configured level order.</summary>
    public static List<string> LevelOrder()
    {
        var names = new List<string>();
        foreach (int n in new RemoteConfig().getLevelOrder()) names.Add("level" + n.ToString(CultureInfo.InvariantCulture));
        return names;
    }

    /// <summary>Plays every scene; 0 when all were won, 1 otherwise.</summary>
    public int Run(IReadOnlyList<string> scenes)
    {
        long frames = 0, jitterTicks = 0, wallTicks = 0, loadTicks = 0, loadBytes = 0, playBytes = 0, botTicks = 0, traces = 0;
        int searches = 0;
        double cpuBefore = ThreadCpu.Seconds();
        int won = 0;
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        int gcBefore = GC.CollectionCount(0);
        var pausedBefore = GC.GetTotalPauseDuration();
        foreach (var scene in scenes)
        {
            var r = Play(scene);
            frames += r.frames;
            jitterTicks += r.jitterTicks;
            wallTicks += r.wallTicks;
            loadTicks += r.loadTicks;
            botTicks += r.bot.ticks;
            traces += r.bot.traces;
            searches += r.bot.searches;
            loadBytes += r.loadBytes;
            playBytes += r.playBytes;
            if (r.outcome == LevelOutcome.Win) won++;
            _out.WriteLine(Line(scene.PadRight(8), r.outcome.PadRight(4), r.frames, r.wallTicks, r.jitterTicks)
                + (r.unsolved.Count > 0 ? "  unsolved: " + string.Join("; ", r.unsolved) : ""));
        }
        _out.WriteLine(Line($"sweep: {won}/{scenes.Count} won", "", frames, wallTicks, jitterTicks));
        // Where the wall time went besides the frames: what a faster sweep would have to cut next.
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sweep time: loading {0:F3} s, compiling on this thread {1:F3} s, {2} collections pausing {3:F3} s",
            loadTicks / (double)Stopwatch.Frequency, (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalSeconds,
            GC.CollectionCount(0) - gcBefore, (GC.GetTotalPauseDuration() - pausedBefore).TotalSeconds));
        // The sweep thread's own processor time: on a busy machine the wall time also counts waiting for a core.
        double cpuAfter = ThreadCpu.Seconds();
        double cpu = cpuBefore >= 0 && cpuAfter >= 0 ? cpuAfter - cpuBefore : -1;
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sweep work: this thread's processor time {0}, allocated while loading {1:F1} MB, while playing {2:F1} MB",
            cpu >= 0 ? cpu.ToString("F3", CultureInfo.InvariantCulture) + " s" : "unknown",
            loadBytes / 1048576.0, playBytes / 1048576.0));
        _out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sweep bot: aiming {0:F3} s, {1:F1} % of wall, {2} searches, {3} traces",
            botTicks / (double)Stopwatch.Frequency, wallTicks > 0 ? 100.0 * botTicks / wallTicks : 0, searches, traces));
        return won == scenes.Count ? 0 : 1;
    }

    private static string Line(string head, string outcome, long frames, long wallTicks, long jitterTicks)
    {
        double play = frames * (double)HeadlessHost.FrameTime;
        double wall = wallTicks / (double)Stopwatch.Frequency;
        double jitter = jitterTicks / (double)Stopwatch.Frequency;
        double speed = wall > 0 ? play / wall : 0;
        double floor = jitter > 0 ? play / jitter : 0;
        return string.Format(CultureInfo.InvariantCulture,
            "{0} {1} frames {2,6}  game {3,7:F1} s  wall {4,7:F3} s  {5,6:F0}x real time  jitter2 {6,6:F3} s  floor {7,6:F0}x  {8,5:F1} % of floor",
            head, outcome, frames, play, wall, speed, jitter, floor, floor > 0 ? 100 * speed / floor : 0);
    }

    private readonly record struct Result(string outcome, long frames, long wallTicks, long jitterTicks, long loadTicks,
        List<string> unsolved, BotAim.Cost bot, long loadBytes = 0, long playBytes = 0);

    private Result Play(string scene)
    {
        long start = Stopwatch.GetTimestamp();
        long bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var assets = AssetSceneSource.Install(runtime, _assetsDir);
        try
        {
            // A generated level is played from its file.
            host.LoadScene(Frostbeam.Authoring.SceneFile.Is(scene) ? Frostbeam.Authoring.SceneFile.Install(runtime, assets, scene) : scene);
        }
        catch (Exception e) when (e is SceneLoadException or FileNotFoundException)
        {
            Console.Error.WriteLine($"frostbeam: {e.Message}");
            return new Result("none", 0, Stopwatch.GetTimestamp() - start, 0, Stopwatch.GetTimestamp() - start, new List<string> { "scene did not load" }, new BotAim.Cost());
        }
        long loaded = Stopwatch.GetTimestamp();
        long bytesLoaded = GC.GetAllocatedBytesForCurrentThread();
        PlayerBot.Begin();
        int frames = 0;
        while (LevelOutcome.Current == LevelOutcome.None && frames < MaxFramesPerLevel)
        {
            host.RunFrame();
            frames++;
        }
        long jitter = runtime.Physics.JitterStepTicks;
        return new Result(LevelOutcome.Current, frames, Stopwatch.GetTimestamp() - start, jitter, loaded - start, new List<string>(BotAim.unsolvedPoints), BotAim.cost,
            bytesLoaded - bytesAtStart, GC.GetAllocatedBytesForCurrentThread() - bytesLoaded);
    }
}

/// <summary>Processor time the calling thread has used, where the system tells it (Linux); −1 elsewhere.</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.seconds + t.nanoseconds * 1e-9 : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
