using Frostbeam.Tools.SoundSynth;

// Synthesises the game's audio clips as mono 16-bit WAV files.
// Usage: soundsynth [output folder]   (default: assets/Resources/Audio of the repository)
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "assets", "Resources", "Audio");
Directory.CreateDirectory(outDir);
foreach (var (name, make) in Clips.All)
{
    var samples = make();
    string path = Path.Combine(outDir, name + ".wav");
    WavWriter.Write(path, samples, Synth.SampleRate);
    Console.WriteLine($"{name,-14} {samples.Length / (float)Synth.SampleRate,6:0.00} s  {new FileInfo(path).Length / 1024,5} KiB");
}
return 0;

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Frostbeam.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository or pass the output folder");
}
