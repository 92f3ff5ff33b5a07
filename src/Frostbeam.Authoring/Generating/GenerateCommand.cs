using Frostbeam.Authoring.Formatting;

namespace Frostbeam.Authoring.Generating;

/// <summary>`--generate SEED [--out FILE] [--difficulty N]`: writes one generated level.</summary>
public static class GenerateCommand
{
    public const int DefaultDifficulty = 3;

    /// <summary>The file name a generated level gets by default: its scene name is its seed and difficulty.</summary>
    public static string FileName(long seed, int difficulty) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"gen{seed}-d{difficulty}{SceneFile.Extension}");

    /// <summary>Writes the level to <paramref name="outFile"/> (atomically) or, without one, to standard output.</summary>
    public static int Run(string assetsDir, long seed, int difficulty, string? outFile, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(Path.Combine(assetsDir, "Resources")))
        {
            errors.WriteLine($"frostbeam: assets folder '{assetsDir}' has no Resources folder");
            return 3;
        }
        var level = new LevelGenerator(assetsDir).Generate(seed, difficulty);
        if (outFile is null)
        {
            output.Write(level.Text);
            return 0;
        }
        try
        {
            string full = Path.GetFullPath(outFile);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            SceneFormatter.WriteAtomically(full, level.Text);
            output.WriteLine($"generated {full}: seed {seed}, difficulty {difficulty}, {level.Points} points, stops {string.Join(", ", level.Stops)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"frostbeam: cannot write '{outFile}': {e.Message}");
            return 5;
        }
    }
}
