/*
 * Opens the real win and fail dialogs from the game's assets and reads the text that their
 * OutcomeLine component writes. Each test sets the language, and the cause of death where one
 * matters, before a dialog is instantiated, then runs a frame so that the text is filled in. Lines
 * rotate from one dialog to the next, so the tests open several in a row and compare what was
 * shown.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Shell;

/// <summary>The varied lines of the win and fail dialogs, and the cause of death the fail dialog names.</summary>
[Trait("Category", "unit")]
public class OutcomeLineTests
{
    private static Dialog OpenRepoDialog(ShellWorld w, string template)
    {
        var prefab = Resources.Load<Dialog>(template);
        Assert.NotNull(prefab);
        return EngineObject.Instantiate(prefab!);
    }

    /// <summary>
    /// Single throws unless the dialog holds exactly one OutcomeLine; inactive objects are searched
    /// as well.
    /// </summary>
    private static string TipOf(Dialog d) => d.GetComponentsInChildren<OutcomeLine>(true).Single().GetComponent<Text>()!.text;

    [Theory]
    [InlineData("English")]
    [InlineData("Chinese")]
    public void Win_dialogs_in_a_row_take_turns_through_four_different_lines(string lan)
    {
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        LocalizationManager.Instance.setLanguage(lan);
        var seen = new List<string>();
        // Eight dialogs make two full turns through four lines, enough to check both the variety
        // and the repeat.
        for (int i = 0; i < 8; i++)
        {
            var d = OpenRepoDialog(w, "Dialogs/DialogWin");
            w.Host.RunFrame();
            seen.Add(TipOf(d));
            EngineObject.Destroy(d.gameObject);
            w.Host.RunFrame();
        }
        Assert.All(seen, s => Assert.False(string.IsNullOrWhiteSpace(s)));
        Assert.Equal(4, seen.Distinct().Count());
        Assert.Equal(seen.Take(4), seen.Skip(4)); // a full turn, then the same round again
    }

    /// <summary>
    /// Leaves out unknown, which has no named line and is tested separately. A new enum member
    /// joins the cases by itself and fails until both languages have a text for it.
    /// </summary>
    public static IEnumerable<object[]> Causes() =>
        Enum.GetValues<DeathCause>().Where(c => c != DeathCause.unknown).Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_loss_names_what_killed_the_hero_in_both_languages(DeathCause cause)
    {
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        var man = new GameObject("Man").AddComponent<Man>();
        // The cause is not passed to the dialog, which has to find it on the Man in the world, so
        // it is set before any dialog opens.
        man.deathCause = cause;
        foreach (var lan in new[] { "English", "Chinese" })
        {
            LocalizationManager.Instance.setLanguage(lan);
            // The key is the prefix plus the name of the enum member, so renaming a member means
            // renaming its key in both tables.
            string named = LocalizationManager.Instance.getLocalizeString(OutcomeLine.CAUSE_PREFIX + cause);
            Assert.False(string.IsNullOrEmpty(named), $"{lan} has no line for {cause}");
            var d = OpenRepoDialog(w, "Dialogs/DialogFail");
            w.Host.RunFrame();
            // The cause fills the first line and the advice the second, so a text without a line
            // break would fail at lines[1].
            var lines = TipOf(d).Split('\n');
            Assert.Equal(named, lines[0]);
            Assert.False(string.IsNullOrWhiteSpace(lines[1]));
            EngineObject.Destroy(d.gameObject);
            w.Host.RunFrame();
        }
    }

    [Fact]
    public void A_loss_of_unknown_cause_varies_its_advice_and_follows_a_language_change()
    {
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        LocalizationManager.Instance.setLanguage("English");
        var texts = new HashSet<string>();
        Dialog? last = null;
        for (int i = 0; i < 3; i++)
        {
            // Destroys the previous dialog but keeps the last one open, because the language
            // change below needs a live dialog to act on.
            if (last) EngineObject.Destroy(last!.gameObject);
            last = OpenRepoDialog(w, "Dialogs/DialogFail");
            w.Host.RunFrame();
            texts.Add(TipOf(last));
        }
        Assert.Equal(3, texts.Count);
        string english = TipOf(last!);
        LocalizationManager.Instance.setLanguage("Chinese");
        // No frame runs after setLanguage, so the open dialog must update its text during the call
        // itself.
        Assert.NotEqual(english, TipOf(last!));
        Assert.False(string.IsNullOrWhiteSpace(TipOf(last!)));
    }

    [Fact]
    public void The_dialogs_play_their_jingle_when_they_show()
    {
        using var w = new ShellWorld(ShellWorld.RepoAssets);
        var sounds = new List<string>();
        SoundManager.Instance.onPlayedEffect = (s, _) => sounds.Add(s);
        OpenRepoDialog(w, "Dialogs/DialogWin");
        w.Host.RunFrame();
        OpenRepoDialog(w, "Dialogs/DialogFail");
        w.Host.RunFrame();
        Assert.Equal(new[] { Sfx.WIN, Sfx.LOSE }, sounds);
    }
}
