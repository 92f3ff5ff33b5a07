/*
 * Picks one job by the first argument: a known word runs its report and returns, and anything else
 * falls through to BenchmarkDotNet's switcher, which gets the arguments unchanged.
 */
using BenchmarkDotNet.Running;

namespace Frostbeam.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // Figures that are not timings of one call: bytes per frame over whole levels, start-up of processes.
        if (args.Length > 0 && args[0] == "alloc")
        {
            LevelAllocReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "load")
        {
            LoadReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "hitch")
        {
            HitchReport.Run(args[1..]);
            return;
        }
        // Needs a second argument: the word alone fails this test and ends up at the switcher. The
        // --world flag implies the warm-up, so either flag makes the first boolean true.
        if (args.Length > 1 && args[0] == "hitch-run")
        {
            HitchReport.RunOne(args[1], args.Contains("--warmup") || args.Contains("--world"), args.Contains("--world"));
            return;
        }
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            StartupReport.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frames")
        {
            FrameReport.Run(args[1..]);
            return;
        }
        // The count has no fallback here: text that isn't an integer makes the parse throw.
        if (args.Length > 1 && args[0] == "bare-frames")
        {
            FrameReport.BareFrames(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (args.Length > 0 && args[0] == "bare-window")
        {
            StartupReport.BareWindow();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
