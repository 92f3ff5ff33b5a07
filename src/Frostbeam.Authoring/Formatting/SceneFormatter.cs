/*
 * Brings JSON asset files to one text form by reading each, passing it through SceneCanonicalizer
 * and comparing the result with what was read. Command calls Run, Run walks the sorted list from
 * Files and returns a Result, and Command turns that into printed lines and an exit code. A file
 * that can't be read, formatted or written adds a problem, and the loop goes on to the next.
 * WriteAtomically keeps no state and also serves the level generator.
 */
using System.Text;

namespace Frostbeam.Authoring.Formatting;

/// <summary>
/// `--format-scenes [--check]`: every scene, template and material file of an assets folder in
/// canonical form. Rewrites the files that are not, or with check only names them.
/// </summary>
public static class SceneFormatter
{
    /// <summary>
    /// Files counts each file visited, also one that then failed. Changed keeps the paths as
    /// enumerated; Command makes them relative only for printing.
    /// </summary>
    public sealed record Result(IReadOnlyList<string> Changed, IReadOnlyList<string> Problems, int Files);

    /// <summary>The files the formatter owns: scenes under Scenes, templates and materials under Resources.</summary>
    public static IEnumerable<string> Files(string assetsDir)
    {
        var scenes = Path.Combine(assetsDir, "Scenes");
        var resources = Path.Combine(assetsDir, "Resources");
        // A missing folder yields an empty list, where EnumerateFiles would throw.
        IEnumerable<string> Find(string dir, string pattern) =>
            Directory.Exists(dir) ? Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories) : Array.Empty<string>();
        return Find(scenes, "*.scene.json")
            .Concat(Find(resources, "*.prefab.json"))
            .Concat(Find(resources, "*.mat.json"))
            .Order(StringComparer.Ordinal);
    }

    public static Result Run(string assetsDir, bool checkOnly)
    {
        var problems = new List<string>();
        // Loading comes first because the canonicalizer is built on the library, and it shares the
        // problems list, so what it reports there also affects the exit code.
        var library = MaterialLibrary.Load(assetsDir, problems);
        var canon = new SceneCanonicalizer(library);
        var changed = new List<string>();
        int count = 0;
        foreach (var file in Files(assetsDir))
        {
            count++;
            // The forced value relies on KindOf knowing each pattern used in Files; a pattern
            // added there alone would throw here and end the run.
            var kind = SceneCanonicalizer.KindOf(file)!.Value;
            string text;
            try { text = File.ReadAllText(file, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file}: couldn't be read: {e.Message}");
                continue;
            }
            string formatted;
            try { formatted = canon.Format(text, kind); }
            catch (FormatException e)
            {
                problems.Add($"{file}: {e.Message}");
                continue;
            }
            if (formatted == text) continue;
            changed.Add(file);
            if (checkOnly) continue;
            try { WriteAtomically(file, formatted); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file}: couldn't be written: {e.Message}");
            }
        }
        return new Result(changed, problems, count);
    }

    /// <summary>Writes beside the file and renames over it, so an interrupted run never leaves half a scene.</summary>
    public static void WriteAtomically(string file, string text)
    {
        // A sibling path keeps the move on one volume, and the .tmp ending keeps a leftover out of
        // the patterns in Files.
        string tmp = file + ".tmp";
        // The stream must be flushed and closed before the move, so that the final name only ever
        // points at complete data.
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, file, overwrite: true);
    }

    /// <summary>The command: prints what it did; exit 0 when everything is (now) canonical, 1 otherwise.</summary>
    public static int Command(string assetsDir, bool checkOnly, TextWriter output, TextWriter errors)
    {
        var r = Run(assetsDir, checkOnly);
        string Rel(string f) => Path.GetRelativePath(assetsDir, f).Replace('\\', '/');
        foreach (var p in r.Problems) errors.WriteLine(p);
        if (checkOnly)
        {
            foreach (var f in r.Changed) output.WriteLine($"not canonical: {Rel(f)}");
            output.WriteLine(r.Changed.Count == 0
                ? $"format-scenes: all {r.Files} files canonical"
                : $"format-scenes: {r.Changed.Count} of {r.Files} files not canonical (run --format-scenes)");
            return r.Changed.Count == 0 && r.Problems.Count == 0 ? 0 : 1;
        }
        foreach (var f in r.Changed) output.WriteLine($"formatted: {Rel(f)}");
        output.WriteLine($"format-scenes: {r.Changed.Count} of {r.Files} files rewritten");
        // Changed files are no failure after a rewrite, while check mode returns 1 for them.
        return r.Problems.Count == 0 ? 0 : 1;
    }
}
