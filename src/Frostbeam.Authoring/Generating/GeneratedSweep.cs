using System.Diagnostics;
using System.Globalization;
using Frostbeam.Authoring.Checking;

namespace Frostbeam.Authoring.Generating;

/// <summary>
/// `--generate-sweep N`: generates N levels (consecutive seeds, the difficulties in turn unless one is
/// given), runs the level checker on each and prints the figures: how many the bot won, how many passed
/// the checker, per difficulty, and every failure with its seed, difficulty and what went wrong.
/// </summary>
public sealed class GeneratedSweep
{
    private readonly string _assetsDir;
    private readonly CheckOptions _check;

    public GeneratedSweep(string assetsDir, CheckOptions check)
    {
        _assetsDir = assetsDir;
        _check = check;
    }

    public sealed record Entry(long Seed, int Difficulty, string File, IReadOnlyList<string> Stops, LevelReport Report)
    {
        public bool BotWon => !Report.Problems.Any(p => p.What.StartsWith(LevelChecker.NotWonPrefix, StringComparison.Ordinal));
    }

    /// <summary>The seeds and difficulties of a sweep.</summary>
    public static IEnumerable<(long seed, int difficulty)> Levels(long firstSeed, int count, int? difficulty)
    {
        for (int i = 0; i < count; i++)
            yield return (firstSeed + i, difficulty ?? LevelGenerator.MinDifficulty + i % LevelGenerator.MaxDifficulty);
    }

    /// <summary>Generates the levels into <paramref name="folder"/> and checks them (in worker processes when given).</summary>
    public IReadOnlyList<Entry> Run(IEnumerable<(long seed, int difficulty)> levels, string folder, TextWriter lines, Func<string, ProcessStartInfo>? worker = null)
    {
        Directory.CreateDirectory(folder);
        var generator = new LevelGenerator(_assetsDir);
        var made = new List<(long seed, int difficulty, string file, IReadOnlyList<string> stops)>();
        foreach (var (seed, difficulty) in levels)
        {
            var level = generator.Generate(seed, difficulty);
            string file = Path.Combine(folder, GenerateCommand.FileName(seed, difficulty));
            File.WriteAllText(file, level.Text);
            made.Add((seed, difficulty, file, level.Stops));
        }
        var reports = new CheckRun(_check).Check(made.Select(m => m.file).ToList(), lines, worker);
        return made.Select((m, i) => new Entry(m.seed, m.difficulty, m.file, m.stops, reports[i])).ToList();
    }

    /// <summary>The figures of a sweep; 0 when every level passed, 1 otherwise.</summary>
    public static int Summarize(IReadOnlyList<Entry> entries, TextWriter o)
    {
        int n = entries.Count;
        o.WriteLine($"generated levels: {n}");
        o.WriteLine("bot won:        " + Share(entries.Count(e => e.BotWon), n));
        o.WriteLine("checker passed: " + Share(entries.Count(e => e.Report.Pass), n));
        foreach (var g in entries.GroupBy(e => e.Difficulty).OrderBy(g => g.Key))
            o.WriteLine($"  difficulty {g.Key}: bot won {Share(g.Count(e => e.BotWon), g.Count())}, checker passed {Share(g.Count(e => e.Report.Pass), g.Count())}");
        var failed = entries.Where(e => !e.Report.Pass).ToList();
        if (failed.Count > 0) o.WriteLine("failures:");
        foreach (var e in failed)
        {
            o.WriteLine($"  seed {e.Seed} difficulty {e.Difficulty} ({string.Join(", ", e.Stops)}): {e.File}");
            foreach (var p in e.Report.Problems)
                o.WriteLine("    " + string.Join(" ", new[] { p.Point, p.Window, p.Object }.Where(s => s is not null)) + (p.Point is null && p.Window is null && p.Object is null ? "" : ": ") + p.What);
        }
        o.Flush();
        return failed.Count == 0 ? 0 : 1;
    }

    private static string Share(int k, int n) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1} ({2:0.0} %)", k, n, n == 0 ? 0 : 100.0 * k / n);
}
