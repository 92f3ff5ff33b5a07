/*
 * Turns the argument list into the one options object that the launcher and its modes read to
 * decide what kind of run to start. Parse walks the arguments once from left to right, fills the
 * object in, and only then checks which options may stand together, so two options that clash are
 * refused whichever comes first. A line it does not accept ends in a UsageException, and the
 * caller gets no half-filled object. Options left out stay null, false or empty, and the code that
 * reads them picks the default.
 */
using System.Globalization;

namespace Frostbeam;

/// <summary>The options of one run of the game, parsed from the command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The last --scene given, while Scenes keeps them all. With null here and in Edit, the
    /// launcher opens its own first scene.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// When null, a normal run uses the default data directory, and the sweep uses a temporary
    /// folder named after the process id.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? AssetsDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Summary { get; private set; }
    public bool Help { get; private set; }
    public bool FormatScenes { get; private set; }
    public bool Watch { get; private set; }
    /// <summary>
    /// The launcher puts this name before Scene when both are given, and it turns the level tools
    /// on even without Watch.
    /// </summary>
    public string? Edit { get; private set; }
    /// <summary>The level checker: every --scene given (in order), at every --window given.</summary>
    public bool Check { get; private set; }
    /// <summary>Every --scene given, in order (the checker and the sweep play them all).</summary>
    public List<string> Scenes { get; } = new();
    /// <summary>
    /// Left empty, the check uses CheckOptions.DefaultWindows. Sizes stay in the order given,
    /// repeats included.
    /// </summary>
    public List<Frostbeam.Authoring.Checking.WindowSize> Windows { get; } = new();
    public bool Banner { get; private set; }
    public bool Sweep { get; private set; }
    public bool Perf { get; private set; }
    /// <summary>`--generate SEED`: write a generated level instead of running the game.</summary>
    public long? Generate { get; private set; }
    /// <summary>`--generate-sweep N`: generate and check N levels.</summary>
    public int? GenerateSweep { get; private set; }
    public int? Difficulty { get; private set; }
    public string? Out { get; private set; }
    /// <summary>`--seed`: the sweep's first seed.</summary>
    public long? FirstSeed { get; private set; }

    public const string Usage =
        "usage: frostbeam [--scene NAME] [--headless] [--frames N] [--autoplay] [--data-dir DIR] [--assets DIR]\n" +
        "                 [--settings FILE] [--screenshot FILE] [--summary] [--perf]\n" +
        "       frostbeam --check [--scene NAME]... [--assets DIR] [--window WxH]... [--banner]\n" +
        "       frostbeam --format-scenes [--check] [--assets DIR]\n" +
        "       frostbeam --scene NAME --watch | --edit NAME   [--assets DIR] (level tools on the repository's assets)\n" +
        "       frostbeam --headless --autoplay --sweep [--scene NAME]...\n" +
        "       frostbeam --generate SEED [--out FILE] [--difficulty 1..5] [--assets DIR]\n" +
        "       frostbeam --generate-sweep N [--seed FIRST] [--difficulty 1..5] [--assets DIR]";

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for anything it does not accept.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index onto it,
            // so the loop does not read the value as an option. Call it once per value: a second
            // call would take the next argument as well.
            string Value()
            {
                // Another option in the value's place counts as a missing value: "--scene
                // --headless" fails on --scene. Only a double dash is refused, so a negative seed
                // such as -7 still gets through.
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
                    // NumberStyles.None takes digits only, so signs, spaces and separators fail.
                    // "0" parses but is stopped by the range test, and 3000000000 fails because it
                    // does not fit an int.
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
                // A sweep is also a headless autoplay run. Setting Headless here makes the checks
                // after the loop refuse --sweep with --watch, --edit or --screenshot too.
                case "--sweep": o.Sweep = o.Headless = o.Autoplay = true; break;
                case "--perf": o.Perf = true; break;
                // Only sets the flag. Parsing goes on, so an unknown option later on the line
                // still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--format-scenes": o.FormatScenes = true; break;
                case "--watch": o.Watch = true; break;
                case "--edit": o.Edit = Value(); break;
                case "--check": o.Check = true; break;
                case "--generate":
                    string gv = Value();
                    // Seeds may be negative and span the whole long range, unlike the counts,
                    // which must be positive.
                    if (!long.TryParse(gv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seed))
                        throw new UsageException($"--generate needs a whole number as its seed, not '{gv}'");
                    o.Generate = seed;
                    break;
                case "--generate-sweep":
                    string nv = Value();
                    if (!int.TryParse(nv, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0)
                        throw new UsageException($"--generate-sweep needs a positive whole number of levels, not '{nv}'");
                    o.GenerateSweep = count;
                    break;
                case "--seed":
                    string sv = Value();
                    if (!long.TryParse(sv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long first))
                        throw new UsageException($"--seed needs a whole number, not '{sv}'");
                    o.FirstSeed = first;
                    break;
                case "--difficulty":
                    string dv = Value();
                    // Both ends are allowed: 1 and 5 pass, 0 and 6 are refused, and "-1" already
                    // fails to parse because no sign is accepted.
                    if (!int.TryParse(dv, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d < 1 || d > 5)
                        throw new UsageException($"--difficulty needs a whole number from 1 to 5, not '{dv}'");
                    o.Difficulty = d;
                    break;
                case "--out": o.Out = Value(); break;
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
        // From here on the rules look at the finished object. The first one broken decides the
        // message, so their order matters when a line breaks several.
        if (o.FirstSeed is not null && o.GenerateSweep is null)
            throw new UsageException("--seed belongs to --generate-sweep");
        if (o.Generate is not null && o.GenerateSweep is not null)
            throw new UsageException("--generate and --generate-sweep can't be combined");
        // Either generating mode lets --difficulty through. For --out this is only the first half
        // of the rule: the next check refuses it with --generate-sweep.
        if (o.Generate is null && o.GenerateSweep is null && (o.Out is not null || o.Difficulty is not null))
            throw new UsageException("--out and --difficulty belong to --generate");
        if (o.GenerateSweep is not null && o.Out is not null)
            throw new UsageException("--out belongs to --generate");
        // Generating replaces the other modes. Scenes.Count is tested, so a single --scene is
        // enough to refuse the line.
        if ((o.Generate is not null || o.GenerateSweep is not null) && (o.Check || o.Sweep || o.FormatScenes || o.Scenes.Count > 0 || o.Watch || o.Edit is not null))
            throw new UsageException("--generate and --generate-sweep run on their own (with --out, --difficulty, --seed, --assets)");
        // CheckMode starts its workers with --check beside any --window and --banner, so those
        // command lines pass this rule. Keep the two in step.
        if (!o.Check && (o.Windows.Count > 0 || o.Banner))
            throw new UsageException("--window and --banner belong to --check");
        // The level tools draw in the game's window and read its mouse and keys, and a headless
        // run has none.
        if ((o.Watch || o.Edit is not null) && o.Headless)
            throw new UsageException("--watch and --edit need the window");
        if (o.Screenshot is not null && o.Headless)
            throw new UsageException("--screenshot needs the window; it cannot be combined with --headless");
        return o;
    }
}

/// <summary>
/// Thrown by Parse with a message that names the option at fault.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
