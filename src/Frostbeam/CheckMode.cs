using System.Diagnostics;
using Frostbeam.Authoring.Checking;

namespace Frostbeam;

/// <summary>`--check`: the level checker over the levels asked for, one worker process per level when there are several.</summary>
internal static class CheckMode
{
    public static int Run(CommandLine options)
    {
        string assets = Frostbeam.Authoring.AuthoringAssets.Locate(options.AssetsDir);
        if (!Directory.Exists(Path.Combine(assets, "Scenes")))
            throw new LaunchException($"assets folder '{assets}' has no Scenes folder");
        var check = new CheckOptions
        {
            AssetsDirectory = assets,
            Windows = options.Windows.Count > 0 ? options.Windows : CheckOptions.DefaultWindows,
            BannerOn = options.Banner,
        };
        var scenes = options.Scenes.Count > 0 ? options.Scenes : CheckRun.BuiltInLevels();
        // Game log lines would drown the report; the checker reports the "zrv" ones itself.
        ConsoleLogSink.Quiet = true;
        return new CheckRun(check).Run(scenes, Console.Out, scene => WorkerFor(scene, check));
    }

    /// <summary>`--generate-sweep N`: generated levels through the checker, one worker process per level.</summary>
    public static int RunGeneratedSweep(CommandLine options, int count)
    {
        string assets = Frostbeam.Authoring.AuthoringAssets.Locate(options.AssetsDir);
        if (!Directory.Exists(Path.Combine(assets, "Resources")))
            throw new LaunchException($"assets folder '{assets}' has no Resources folder");
        var check = new CheckOptions { AssetsDirectory = assets };
        string folder = Path.Combine(Path.GetTempPath(), "frostbeam-generated-" + Environment.ProcessId);
        Console.Out.WriteLine("levels in " + folder + " (play one: frostbeam --scene FILE --autoplay)");
        ConsoleLogSink.Quiet = true;
        var sweep = new Frostbeam.Authoring.Generating.GeneratedSweep(assets, check);
        var levels = Frostbeam.Authoring.Generating.GeneratedSweep.Levels(options.FirstSeed ?? 1, count, options.Difficulty);
        var entries = sweep.Run(levels, folder, Console.Out, scene => WorkerFor(scene, check));
        return Frostbeam.Authoring.Generating.GeneratedSweep.Summarize(entries, Console.Out);
    }

    /// <summary>This executable again, checking one level.</summary>
    private static ProcessStartInfo WorkerFor(string scene, CheckOptions check)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        // Run as "dotnet frostbeam.dll": the program is the first argument.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(CheckMode).Assembly.Location);
        foreach (var a in new[] { "--check", "--scene", scene, "--assets", check.AssetsDirectory }) psi.ArgumentList.Add(a);
        foreach (var w in check.Windows) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add(w.ToString()); }
        if (check.BannerOn) psi.ArgumentList.Add("--banner");
        return psi;
    }
}
