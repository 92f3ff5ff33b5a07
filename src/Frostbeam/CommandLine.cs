using System.Globalization;

namespace Frostbeam;

/// <summary>The options of one run of the game, parsed from the command line.</summary>
public sealed class CommandLine
{
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public bool Autoplay { get; private set; }
    public string? DataDir { get; private set; }
    public string? AssetsDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Summary { get; private set; }
    public bool Help { get; private set; }
    public bool FormatScenes { get; private set; }
    public bool Watch { get; private set; }
    public string? Edit { get; private set; }
    /// <summary>The level checker: every --scene given (in order), at every --window given.</summary>
    public bool Check { get; private set; }
    /// <summary>Every --scene given, in order (the checker and the sweep play them all).</summary>
    public List<string> Scenes { get; } = new();
    public List<Frostbeam.Authoring.Checking.WindowSize> Windows { get; } = new();
    public bool Banner { get; private set; }
    public bool Sweep { get; private set; }
    public bool Perf { get; private set; }

    public const string Usage =
        "usage: frostbeam [--scene NAME] [--headless] [--frames N] [--autoplay] [--data-dir DIR] [--assets DIR]\n" +
        "                 [--settings FILE] [--screenshot FILE] [--summary] [--perf]\n" +
        "       frostbeam --check [--scene NAME]... [--assets DIR] [--window WxH]... [--banner]\n" +
        "       frostbeam --format-scenes [--check] [--assets DIR]\n" +
        "       frostbeam --scene NAME --watch | --edit NAME   [--assets DIR] (level tools on the repository's assets)\n" +
        "       frostbeam --headless --autoplay --sweep [--scene NAME]...";

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for anything it does not accept.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); o.Scenes.Add(o.Scene); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        throw new UsageException($"--frames needs a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--assets": o.AssetsDir = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--summary": o.Summary = true; break;
                case "--sweep": o.Sweep = o.Headless = o.Autoplay = true; break;
                case "--perf": o.Perf = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--format-scenes": o.FormatScenes = true; break;
                case "--watch": o.Watch = true; break;
                case "--edit": o.Edit = Value(); break;
                case "--check": o.Check = true; break;
                case "--banner": o.Banner = true; break;
                case "--window":
                    string wv = Value();
                    if (!Frostbeam.Authoring.Checking.WindowSize.TryParse(wv, out var size))
                        throw new UsageException($"--window needs a size such as 540x960, not '{wv}'");
                    o.Windows.Add(size);
                    break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (!o.Check && (o.Windows.Count > 0 || o.Banner))
            throw new UsageException("--window and --banner belong to --check");
        if ((o.Watch || o.Edit is not null) && o.Headless)
            throw new UsageException("--watch and --edit need the window");
        if (o.Screenshot is not null && o.Headless)
            throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        return o;
    }
}

public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
