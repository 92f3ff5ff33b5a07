
/*
 * Parses the arguments and tries the run modes in a fixed order; the first that applies supplies
 * the process exit code. Help, formatting, generating and the sweep of generated levels return
 * early, and whatever remains goes to GameLauncher. A usage error ends with 2, while a
 * LaunchException brings its own code, 3 unless its thrower chose another.
 */
namespace Frostbeam;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"frostbeam: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Null from Run means no child was started, so the pattern fails and this process goes on
        // to the modes below. A child's exit code, 0 included, becomes this run's own.
        if (TieringRelaunch.Wanted(options, Environment.GetEnvironmentVariable) && TieringRelaunch.Run(args) is { } code) return code;
        if (options.FormatScenes)
            return Frostbeam.Authoring.Formatting.SceneFormatter.Command(
                Frostbeam.Authoring.AuthoringAssets.Locate(options.AssetsDir), options.Check, Console.Out, Console.Error);
        if (options.Generate is { } seed)
            return Frostbeam.Authoring.Generating.GenerateCommand.Run(Frostbeam.Authoring.AuthoringAssets.Locate(options.AssetsDir), seed,
                options.Difficulty ?? Frostbeam.Authoring.Generating.GenerateCommand.DefaultDifficulty, options.Out, Console.Out, Console.Error);
        if (options.GenerateSweep is { } count)
            return CheckMode.RunGeneratedSweep(options, count);
        try
        {
            return new GameLauncher(options).Run();
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine($"frostbeam: {e.Message}");
            return e.ExitCode;
        }
    }
}

/// <summary>A failure that ends the run with a message and an exit code.</summary>
public sealed class LaunchException : Exception
{
    public int ExitCode { get; }
    public LaunchException(string message, int exitCode = 3) : base(message) => ExitCode = exitCode;
}
