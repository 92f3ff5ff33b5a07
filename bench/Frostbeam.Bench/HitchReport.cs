using System.Diagnostics;
using System.Globalization;

namespace Frostbeam.Bench;

/// <summary>
/// First-use cost: `dotnet run -c Release --project bench/Frostbeam.Bench -- hitch [level...]`. Each level is played
/// by the bot through the headless host in a fresh process, twice: the first play pays for whatever runs for the
/// first time (code compiled, caches built, files read), the second is the floor. The frames of the first shatter,
/// the first contact and the win dialog are timed in both, with the worst frame after the first second. The
/// figures are printed for a process that starts cold, for one that compiled the game's code first, and for one
/// that also let the hidden warm-up world play its level first, as the game does while the splash shows.
/// With FB_JITLOG set, `hitch-run LEVEL [--warmup]` also lists on standard error each method compiled, by frame.
/// </summary>
public static class HitchReport
{
    public static readonly string[] DefaultLevels = { "level15", "level28" };

    public static void Run(string[] levels)
    {
        if (levels.Length == 0) levels = DefaultLevels;
        string self = typeof(HitchReport).Assembly.Location;
        foreach (var level in levels)
            foreach (var mode in new[] { "--cold", "--warmup", "--world" })
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { self, "hitch-run", level, mode }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                Console.Write(p.StandardOutput.ReadToEnd());
                p.WaitForExit();
            }
    }

    /// <summary>One process: optionally the warm-up, then the level played twice.</summary>
    public static void RunOne(string level, bool warmup, bool world)
    {
        ConsoleLogSink.Quiet = true;
        GC.KeepAlive(typeof(Man).Assembly);
        string warmNote = "no warm-up";
        if (warmup)
        {
            var sw = Stopwatch.StartNew();
            var compiling = JitWarmup.Start(new[] { typeof(Component).Assembly, typeof(Man).Assembly, typeof(Jitter2.World).Assembly });
            var playing = world ? WarmupWorld.Start((host, _) => WarmupLevel.Play(host, LevelAllocReport.RepoAssets())) : null;
            compiling.Wait();
            var report = playing?.Result;
            warmNote = string.Format(CultureInfo.InvariantCulture, "after the code warm-up{0} ({1:F2} s on their own threads)",
                report is null ? "" : $" and the warm-up world ({WarmupLevel.Scene}, {report.Frames} frames{(report.Problem is null ? "" : ", " + report.Problem)})",
                sw.Elapsed.TotalSeconds);
        }
        using var jit = Environment.GetEnvironmentVariable("FB_JITLOG") is null ? null : new JitLog();
        var first = Play(level);
        var second = Play(level);
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine($"{level}, {warmNote}: first play / second play (ms)");
        foreach (var (name, a, b) in new[]
                 {
                     ("first shatter", first.shatter, second.shatter),
                     ("first contact", first.contact, second.contact),
                     ("win dialog", first.dialog, second.dialog),
                     ("worst after 1 s", first.worst, second.worst),
                 })
            Console.WriteLine(string.Format(ic, "  {0,-16} {1,8:F2} (frame {2,4}) / {3,8:F2} (frame {4,4})", name, a.ms, a.frame, b.ms, b.frame));
    }

    private readonly record struct Mark(int frame, double ms);

    private sealed class ContactProbe : Behaviour
    {
        public static int FirstFrame = -1;
        private static void Seen() { if (FirstFrame < 0) FirstFrame = Time.frameCount; }
        protected internal override void OnCollisionEnter(Collision collision) => Seen();
        protected internal override void OnTriggerEnter(Collider other) => Seen();
    }

    private static (Mark shatter, Mark contact, Mark dialog, Mark worst) Play(string level)
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, LevelAllocReport.RepoAssets());
        host.LoadScene(level);
        ContactProbe.FirstFrame = -1;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
            if (c.gameObject.GetComponent<ContactProbe>() is null) c.gameObject.AddComponent<ContactProbe>();
        PlayerBot.Begin();
        var freezables = EngineObject.FindObjectsOfType<Icable>().ToArray();
        var done = new bool[freezables.Length];
        Mark shatter = new(-1, 0), contact = new(-1, 0), dialog = new(-1, 0), worst = new(-1, 0);
        bool dialogShown = false;
        int afterWin = -1;
        for (int frame = 0; frame < 7200 && (afterWin < 0 || afterWin < 150); frame++)
        {
            int contactBefore = ContactProbe.FirstFrame;
            JitLog.Frame = frame;
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (frame >= 60 && ms > worst.ms) worst = new(frame, ms);
            if (contactBefore < 0 && ContactProbe.FirstFrame >= 0) contact = new(frame, ms);
            for (int i = 0; i < freezables.Length; i++)
            {
                bool d = freezables[i] is { } f && (!f || f.isFrozenComplete);
                if (d && !done[i] && shatter.frame < 0) shatter = new(frame, ms);
                done[i] = d;
            }
            bool showing = DialogController.instance is { } dc && dc && dc.IsDialogShowing();
            if (showing && !dialogShown && dialog.frame < 0) dialog = new(frame, ms);
            dialogShown = showing;
            if (LevelOutcome.Current != LevelOutcome.None) afterWin++;
            if (dialog.frame >= 0 && frame > dialog.frame + 5) break;
        }
        return (shatter, contact, dialog, worst);
    }

    private sealed class JitLog : System.Diagnostics.Tracing.EventListener
    {
        public static int Frame = -1;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null) return;
            Console.Error.WriteLine($"JIT f{Frame} {e.Payload[4]}.{e.Payload[5]}");
        }
    }
}
