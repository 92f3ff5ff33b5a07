
namespace Frostbeam.Game.Shell;

/// <summary>
/// The line of a win or fail dialog, picked in turn from a small set so the same sentence does not greet
/// every outcome. After a loss whose cause is known, the line names it and adds a short cheer instead.
/// Plays the outcome's jingle when the dialog shows.
/// </summary>
public class OutcomeLine : Behaviour
{
    public const string CAUSE_PREFIX = "cause ";

    /// <summary>Text keys of the lines to take turns with.</summary>
    public string[] lines = Array.Empty<string>();
    /// <summary>Text keys of the cheers that follow a named cause of death (fail dialog only).</summary>
    public string[] cheers = Array.Empty<string>();
    public bool win;

    /// <summary>Losses shown in this run, so each replay's loss moves to the next line.</summary>
    private static readonly WorldValue<int> s_losses = new();

    [NonSerialized] public int pick;
    [NonSerialized] public DeathCause cause;

    protected override void Awake()
    {
        // Each level opens on its own line, so a fresh start does not always show the first; a win moves the
        // level on by itself, while replays of one level count their losses.
        int level = Math.Abs(PrefManager.getCurrentLevel() % 1000);
        pick = win ? level : level + s_losses.Ref++;
        if (!win) cause = FindObjectOfType<Man>()?.deathCause ?? DeathCause.unknown;
        LocalizationManager.Instance.onLanguageChanged += refresh;
        refresh();
    }

    protected override void Start() =>
        Sfx.play(win ? Sfx.WIN : Sfx.LOSE);

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= refresh;

    public void refresh()
    {
        var label = GetComponent<Text>();
        if (label) label!.text = compose(LocalizationManager.Instance.getLocalizeString);
    }

    /// <summary>The text for this dialog, with <paramref name="text"/> looking keys up.</summary>
    public string compose(Func<string, string> text)
    {
        if (!win && cause != DeathCause.unknown && cheers.Length > 0)
        {
            string named = text(CAUSE_PREFIX + cause);
            if (named.Length > 0) return named + "\n" + text(cheers[pick % cheers.Length]);
        }
        return lines.Length == 0 ? "" : text(lines[pick % lines.Length]);
    }
}
