/*
 * Drives the compliance flow frame by frame through its real screens: consent, the name and
 * identity number form, the server's check, and the play window for minors. Each test has its own
 * loopback server and data folder; World() begins a start of the game on that folder, so calling
 * it again plays the next start with the stored preferences. A typical test sets preferences,
 * calls Start, submits the form, waits with Replied for the progress window to close, and runs a
 * few more frames before it looks at the windows and the Finished count. Settings and preferences
 * are reached through statics, so only one world may be alive at a time.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Compliance;

/// <summary>The compliance flow on its real screens, against the stand-in compliance server on loopback.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class CNAuthManagerTests : IAsyncLifetime
{
    private const string AdultId = "110105199003011236";   // born 1 March 1990
    private const string MinorId = "110105201503010037";   // born 1 March 2015
    private const string Name = "张三";

    /// <summary>
    /// Both times lie between 20:00 and 21:00, so with either of them the day alone decides whether
    /// a minor may play.
    /// </summary>
    private static readonly DateTime Wednesday2030 = new(2025, 6, 11, 20, 30, 0);
    private static readonly DateTime Saturday2030 = new(2025, 6, 14, 20, 30, 0);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the GUID keeps cases apart while the
    /// worlds of one case share the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-compliance-tests-" + Guid.NewGuid().ToString("N"));
    private ComplianceServer _server = null!;
    private readonly List<AuthWorld> _worlds = new();

    public async Task InitializeAsync() => _server = await ComplianceServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The worlds go first because they still use the server and the folder. A folder that was
        // never created raises DirectoryNotFoundException, which is an IOException and so is
        // ignored as well.
        foreach (var w in _worlds) w.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A start of the game on this test's installation; the previous start's world ends first.</summary>
    private AuthWorld World(DateTime? now = null, string? complianceUrl = "")
    {
        // The old world must end before the next is constructed, since the AuthWorld constructor
        // writes the static settings and data directory; disposing it afterwards could disturb the
        // new one.
        foreach (var w in _worlds) w.Dispose();
        _worlds.Clear();
        // An empty address means this test's own server, while null is passed on as it is and
        // stands for a game with no address set.
        var world = new AuthWorld(_data, complianceUrl == "" ? _server.BaseUrl : complianceUrl, now ?? Wednesday2030);
        _worlds.Add(world);
        return world;
    }

    /// <summary>Agrees to the terms through the real button and waits out the delay.</summary>
    private static void Agree(AuthWorld w)
    {
        w.Click(w.Child("PrivacyWindow/Panel/AgreeButton"));
        // The form opens between 15 and 19 frames after the click, so 20 frames are just enough.
        w.Host.RunFrames(20);
    }

    /// <summary>
    /// The text is set directly but the button is pressed through the input path, which runs three
    /// frames. A request may therefore be out already when this returns.
    /// </summary>
    private static void Submit(AuthWorld w, string name, string pcode)
    {
        w.Fill(name, pcode);
        w.Click(w.Auth.authBtn!.gameObject);
    }

    /// <summary>
    /// True as soon as the progress window is hidden, so it means a reply only if the check had
    /// started before; a form refused locally would pass at once. What follows the reply may need
    /// further frames, which is why callers run two or three more.
    /// </summary>
    private static bool Replied(AuthWorld w) => w.Pump(() => !w.Shown(w.Auth.progressObj));

    // ------------------------------------------------------------------ consent

    [Fact]
    public void Consent_is_asked_on_the_first_start_only_and_agreeing_leads_to_the_form_after_the_delay()
    {
        var w = World();
        w.Start();
        Assert.True(w.Shown(w.Auth.privaceWindow));
        Assert.False(w.Shown(w.Auth.authObj));

        w.Click(w.Child("PrivacyWindow/Panel/AgreeButton"));
        Assert.False(w.Shown(w.Auth.privaceWindow));
        Assert.Equal(1, Prefs.GetInt("privaceShowed"));
        w.Host.RunFrames(15); // 0.25 s: not yet
        Assert.False(w.Shown(w.Auth.authObj));
        // Fifteen frames are 0.25 s, so these four bring the total to 19 frames, about 0.32 s, and
        // pin the delay between the two.
        w.Host.RunFrames(4);
        Assert.True(w.Shown(w.Auth.authObj));
        Assert.Equal(0, w.Finished);
        // Forced verification makes no IP check.
        Assert.DoesNotContain(_server.Seen, s => s.Path == "/ip/checktcp");

        var next = World();
        // Nothing here calls Prefs.Save, so the consent flag has to survive the end of the first
        // world without it.
        next.Start();
        Assert.False(next.Shown(next.Auth.privaceWindow));
        Assert.True(next.Shown(next.Auth.authObj));
    }

    [Fact]
    public void Refusing_quits_and_the_next_start_asks_again()
    {
        var w = World();
        w.Start();
        w.Click(w.Child("PrivacyWindow/Panel/RefuseButton"));
        Assert.True(Application.isQuitRequested);
        // Refusal stores nothing, and that alone makes the next start ask again.
        Assert.Equal(0, Prefs.GetInt("privaceShowed"));

        var next = World();
        next.Start();
        Assert.True(next.Shown(next.Auth.privaceWindow));
    }

    [Fact]
    public void The_links_open_the_configured_pages_and_unset_pages_open_nothing()
    {
        var w = World();
        w.Start();
        w.Click(w.Child("PrivacyWindow/Panel/TermsLink"));
        w.Click(w.Child("PrivacyWindow/Panel/PrivacyLink"));
        Assert.Equal(new[] { AuthWorld.TermsUrl, AuthWorld.PrivacyUrl }, w.Opened.Select(u => u.AbsoluteUri));

        GameSettings.Current.TermsUrl = "";
        // Called directly, after the address was cleared in the running world: the page address
        // has to be read at each call, and an empty one logs an error instead of reaching the
        // opener.
        w.Auth.openXieyi();
        Assert.Equal(2, w.Opened.Count);
        Assert.Contains(w.Log.Errors, l => l.StartsWith("zrv ", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ real-name form

    public static TheoryData<string?, string?, bool, string> BadForms => new()
    {
        { "", AdultId, true, CNAuthManager.MSG_NAME_EMPTY },
        { " \t", AdultId, true, CNAuthManager.MSG_NAME_EMPTY },
        { Name, "", true, CNAuthManager.MSG_PCODE_EMPTY },
        { Name, "   ", true, CNAuthManager.MSG_PCODE_EMPTY },
        { Name, AdultId, false, CNAuthManager.MSG_NO_NETWORK },
        { Name, AdultId[..17], true, CNAuthManager.MSG_PCODE_INVALID },
        { Name, AdultId + "1", true, CNAuthManager.MSG_PCODE_INVALID },
        { Name, " " + AdultId[..17], true, CNAuthManager.MSG_PCODE_INVALID }, // the length counts what was typed
        { Name, AdultId[..17] + "7", true, CNAuthManager.MSG_PCODE_INVALID },   // wrong check character
        { Name, "11010519900301123a", true, CNAuthManager.MSG_PCODE_INVALID },
    };

    /// <summary>
    /// Each row breaks one rule and keeps the others, so the message identifies the check that
    /// failed. The offline row has a valid name and number, which shows that the network is tested
    /// before anything is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public void A_form_that_fails_its_checks_shows_the_message_stays_open_and_sends_nothing(string? name, string? pcode, bool online, string message)
    {
        var w = World();
        // Marks consent as given so that Start goes straight to the form. It must follow World(),
        // which selects the data folder the preference belongs to.
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        Application.internetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Submit(w, name ?? "", pcode ?? "");

        Assert.Equal(message, w.Toast);
        Assert.True(w.Auth.toastAnim!.IsInState(0, "Showing"));
        Assert.True(w.Shown(w.Auth.authObj));
        Assert.False(w.Shown(w.Auth.progressObj));
        // Gives a request started by mistake two frames to leave, so that the zero counts below
        // mean something.
        w.Host.RunFrames(2);
        Assert.Equal(0, GameHttp.requestsSent);
        Assert.Empty(_server.Seen);
        Assert.Equal(0, w.Finished);
    }

    // The form works from the keyboard alone: Tab moves between the two fields, Enter submits
    // (and, with a field left empty, gets the same toast as the button).
    [Fact]
    public void Tab_moves_between_the_fields_and_Enter_submits()
    {
        var w = World(Wednesday2030);
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        w.Host.RunFrame();
        var input = w.Host.Runtime.Input;
        // A key press is only seen by the next frame, hence one frame for each key.
        void Press(KeyCode k) { w.Host.KeyPress(k); w.Host.RunFrame(); }

        Press(KeyCode.Tab);
        Assert.True(w.Auth.pnameInputField!.isFocused);
        input.PushText(Name);
        w.Host.RunFrame();
        // Only the name is filled in here, so Enter must run the same checks as the button and
        // stop at the empty number.
        Press(KeyCode.Return);
        w.Host.RunFrame();
        Assert.Equal(CNAuthManager.MSG_PCODE_EMPTY, w.Toast);
        Assert.False(w.Shown(w.Auth.progressObj));

        // Focus is still on the name after the refused Enter, and Tab wraps round the two fields:
        // number, name, number. Three presses therefore prove the wrap, where one would only prove
        // the step.
        Press(KeyCode.Tab);
        Press(KeyCode.Tab);
        Press(KeyCode.Tab);
        Assert.True(w.Auth.pcodeInputField!.isFocused);
        Assert.False(w.Auth.pnameInputField.isFocused);
        input.PushText(AdultId);
        // Typed text has to reach the field before Enter is handled within a frame; the other way
        // round, the form would be submitted with an empty number and show the toast again.
        w.Host.KeyPress(KeyCode.Return); // in the same frame as the last digits
        w.Host.RunFrames(2);
        Assert.Equal((Name, AdultId), (w.Auth.pnameInputField.text, w.Auth.pcodeInputField.text));
        Assert.True(w.Shown(w.Auth.progressObj), "Enter submitted the form");
        Assert.True(Replied(w));
        w.Host.RunFrames(2);
        Assert.Equal(1, w.Finished);
    }

    [Fact]
    public void A_verified_adult_plays_now_and_on_every_later_start_without_being_asked_again()
    {
        var w = World(Wednesday2030);
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        Submit(w, "  " + Name + " ", AdultId);
        // Proves the check has started, without which Replied would be true at once.
        Assert.True(w.Shown(w.Auth.progressObj));
        Assert.True(Replied(w));
        w.Host.RunFrames(2);

        Assert.False(w.Shown(w.Auth.authObj));
        Assert.False(w.Shown(w.Auth.closeObj));
        Assert.Equal(1, Prefs.GetInt("cnauth"));
        Assert.Equal(1, w.Finished);
        // The server got the trimmed name.
        Assert.Single(_server.Seen, s => s.Path == "/id/checktcp");

        var next = World(Wednesday2030);
        next.Start();
        next.Host.RunFrames(2);
        Assert.Equal(1, next.Finished);
        Assert.False(next.Shown(next.Auth.authObj));
        // Still the single check from the first start: the second one decides from the stored flag
        // and birth date alone.
        Assert.Single(_server.Seen, s => s.Path == "/id/checktcp");
    }

    /// <summary>
    /// The window runs from 20:00:00 up to but not including 21:00:00, on Friday, Saturday, Sunday
    /// or a listed yyyyMMdd date. A listed date opens the day but not other hours, as the 14:00 row
    /// shows. World time advances with the frames, so in the 19:59:59 and 20:59:59 rows the verdict
    /// must fall within one second of it.
    /// </summary>
    [Theory]
    [InlineData("2025-06-14 20:30:00", null, true)]    // Saturday
    [InlineData("2025-06-13 20:00:00", null, true)]    // Friday, the first second
    [InlineData("2025-06-15 20:59:59", null, true)]    // Sunday, the last second
    [InlineData("2025-06-14 21:00:00", null, false)]
    [InlineData("2025-06-14 19:59:59", null, false)]
    [InlineData("2025-06-11 20:30:00", null, false)]   // Wednesday
    [InlineData("2025-06-11 20:30:00", "20250611", true)]
    [InlineData("2025-06-11 20:30:00", "20250612", false)]
    [InlineData("2025-06-11 14:00:00", "20250611", false)]
    public void A_verified_minor_plays_only_in_the_window(string now, string? holiday, bool plays)
    {
        var w = World(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt("privaceShowed", 1);
        w.Start(fangjia: holiday is null ? null : new[] { holiday });
        Submit(w, Name, MinorId);
        Assert.True(Replied(w));
        w.Host.RunFrames(2);

        // Being verified and being allowed to play are separate: the flag is stored for a blocked
        // minor too, and the form closes either way.
        Assert.Equal(1, Prefs.GetInt("cnauth"));
        Assert.False(w.Shown(w.Auth.authObj));
        Assert.Equal(plays ? 1 : 0, w.Finished);
        Assert.Equal(!plays, w.Shown(w.Auth.closeObj));

        // The rule is evaluated again at the next start, without a new check.
        var later = World(Saturday2030.AddHours(1));
        // This start is at 21:30 on Saturday, outside the hour whatever the day, so even the rows
        // that could play before are now blocked.
        later.Start(fangjia: holiday is null ? null : new[] { holiday });
        Assert.True(later.Shown(later.Auth.closeObj));
        later.Click(later.Auth.closeBtn!.gameObject);
        Assert.True(Application.isQuitRequested);
        Assert.Equal(0, later.Finished);
    }

    public static TheoryData<string, string?, string> FailedChecks => new()
    {
        { "stand-in: wrong identity", null, CNAuthManager.MSG_IDENTITY_WRONG },
        { "HTTP 500", "/status", CNAuthManager.MSG_NETWORK_ERROR },
        { "garbage reply", "/garbage", CNAuthManager.MSG_NETWORK_ERROR },
        { "encrypted reply with another code", "/bare", CNAuthManager.MSG_NETWORK_ERROR },
        { "no server", "closed", CNAuthManager.MSG_NETWORK_ERROR },
        { "no address set", "none", CNAuthManager.MSG_NETWORK_ERROR },
    };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void A_failed_check_keeps_the_player_at_the_form_with_the_message_and_a_retry_can_pass(string why, string? prefix, string message)
    {
        // Null selects the working server, where the identity itself is refused; the two words
        // select an unreachable and a missing address; anything else is a path on the server that
        // answers badly.
        string? url = prefix switch
        {
            null => "",
            "closed" => "http://127.0.0.1:9", // discard port: nothing listens
            "none" => null,
            _ => _server.Url(prefix),
        };
        var w = World(Wednesday2030, url);
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        // The stand-in says 91001 for a right check character with an impossible date (31 February).
        Submit(w, Name, prefix is null ? "110105199002310031" : AdultId);
        Assert.True(Replied(w), why);
        w.Host.RunFrames(2);

        // Only a refused identity has its own message; a bad status, an unreadable reply, an
        // unexpected code and a missing connection all end in the network one.
        Assert.Equal(message, w.Toast);
        Assert.True(w.Shown(w.Auth.authObj), why);
        Assert.Equal(0, Prefs.GetInt("cnauth"));
        Assert.Equal(0, w.Finished);
        // A failed check must leave neither the flag nor a birth date, or the next start could
        // treat the player as verified.
        Assert.Equal("", Prefs.GetString("cnauth_birth"));

        // The form still works: against the real check the same player gets through.
        GameSettings.Current.ComplianceUrl = _server.BaseUrl;
        // The address was changed without a new start, so it must be read for each request. The
        // failed check must also have released whatever stops a second submit.
        Submit(w, Name, AdultId);
        Assert.True(Replied(w), why);
        w.Host.RunFrames(2);
        Assert.Equal(1, w.Finished);
    }

    [Fact]
    public void A_check_that_times_out_ends_in_the_network_message()
    {
        var w = World(Wednesday2030, _server.Url("/slow"));
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        Submit(w, Name, AdultId);
        // Replied gives up after ten seconds of the world's clock, so the request's own timeout
        // has to end before that.
        Assert.True(Replied(w));
        Assert.Equal(CNAuthManager.MSG_NETWORK_ERROR, w.Toast);
        Assert.True(w.Shown(w.Auth.authObj));
    }

    [Fact]
    public void Pressing_submit_again_while_the_check_runs_sends_one_request_and_finishes_once()
    {
        var w = World();
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        w.Fill(Name, AdultId);
        // Two calls in one frame and a click some frames later cover both a repeat before the
        // request can leave and one while it is out. Seen counts every path, so a second request
        // of any kind would fail the test.
        w.Auth.auth();
        w.Auth.auth();
        w.Click(w.Auth.authBtn!.gameObject);
        Assert.True(Replied(w));
        w.Host.RunFrames(3);
        Assert.Single(_server.Seen);
        Assert.Equal(1, w.Finished);
    }

    [Fact]
    public void Agreeing_twice_before_the_window_closes_still_finishes_once()
    {
        var w = World();
        Prefs.SetInt("cnauth", 1);
        w.Auth.setCacheBirth("19900301");
        w.Start();
        // Called directly so that both land in the same frame, before the delayed step runs; the
        // player is already a verified adult, so each could finish on its own.
        w.Auth.tongyi();
        w.Auth.tongyi();
        w.Host.RunFrames(40);
        // A third way to the finish callback, taken after it has already run: 40 frames are well
        // past the delay.
        w.Auth.DoProgress();
        w.Host.RunFrames(2);
        Assert.Equal(1, w.Finished);
    }

    // ------------------------------------------------------------------ local number check and the minor rule

    [Theory]
    [InlineData("00000020000101003X", true)]   // weighted sum 24: remainder 2 wants X
    [InlineData("00000020000101003x", true)]
    [InlineData("000000200001010030", false)]
    [InlineData("000000200001010032", false)]
    [InlineData("X00000200001010026", false)]  // X counts 10 anywhere: this sum is 92, remainder 4, wants 8
    [InlineData("X00000200001010028", true)]
    [InlineData(AdultId, true)]
    [InlineData("11010519900301123", false)]
    [InlineData("1101051990030112361", false)]
    [InlineData("11010519900301123６", false)]  // a full-width digit is no digit
    public void The_local_check_follows_the_check_character_rule(string pcode, bool valid)
    {
        // The wanted character is (12 - sum mod 11) mod 11, with 10 written as X. For the adult's
        // number the sum is 160, remainder 6, so 6 is wanted; a sum of 92 leaves 4 and wants 8.
        // The full-width row fails a check built on char.IsDigit, which accepts such digits.
        var w = World();
        Assert.Equal(valid, w.Auth.isValidPcode(pcode));
    }

    /// <summary>
    /// 6570 is 18 times 365 with leap days left out. From 15 June 2007 to 15 June 2025 there are
    /// 6575 days because of five leap days, so the limit is reached on 10 June, at midnight.
    /// </summary>
    [Theory]
    [InlineData("20070615", "2025-06-09 23:59:59", true)]   // 6569.99 days
    [InlineData("20070615", "2025-06-10 00:00:00", false)]  // 6570 days: five days before the 18th birthday
    [InlineData("19900301", "2025-06-11 00:00:00", false)]
    [InlineData("20150301", "2025-06-11 00:00:00", true)]
    public void A_minor_is_someone_born_fewer_than_6570_days_ago(string birth, string now, bool child)
    {
        var w = World(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        // isChild takes the birth date from the sealed cache, so storing it is all the setup
        // needed; no form or server check is involved.
        w.Auth.setCacheBirth(birth);
        Assert.Equal(child, w.Auth.isChild());
    }

    // ------------------------------------------------------------------ stored identity

    [Fact]
    public void The_birth_date_is_stored_sealed_after_verification_only_and_no_identity_reaches_the_log()
    {
        var w = World(Saturday2030);
        Prefs.SetInt("privaceShowed", 1);
        w.Start();
        // The weighted sum is 165, remainder 0, which wants the final 1, so the local check passes
        // although 31 February does not exist. Only the server can refuse it.
        Submit(w, Name, "110105199002310031"); // passes the local check, refused by the server
        Assert.True(Replied(w));
        // The key must be absent altogether: the date may be written only once the server has
        // confirmed the identity, not when the form is sent.
        Assert.False(Prefs.HasKey("cnauth_birth"));

        Submit(w, Name, MinorId);
        Assert.True(Replied(w));
        w.Host.RunFrames(2);
        Assert.Equal(1, w.Finished);
        string stored = Prefs.GetString("cnauth_birth");
        // The prefix marks a sealed value; the tests below rely on its being three characters
        // long.
        Assert.StartsWith("p1:", stored);
        Assert.DoesNotContain("20150301", stored);
        Assert.Equal("20150301", w.Auth.getCacheBirth());
        // Writes the preferences out, so that the file read next holds the values just stored.
        Prefs.Save();
        string prefsFile = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        Assert.DoesNotContain("20150301", prefsFile);
        Assert.DoesNotContain(MinorId, prefsFile);
        // Windows has no Unix file modes and the call is unsupported there. Elsewhere both files
        // must be readable and writable by their owner only.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { "prefs.json", BirthCache.KEY_FILE })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_data, file)));

        // Runs over the refused and the accepted submission alike, so neither path may log the
        // name, the minor's number, the birth date or the key.
        foreach (var line in w.Log.Lines)
        {
            Assert.DoesNotContain(MinorId, line);
            Assert.DoesNotContain(Name, line);
            Assert.DoesNotContain("20150301", line);
            Assert.DoesNotContain(TestSecrets.Key, line);
        }

        // The next start reads it back: a minor on a Wednesday evening is blocked.
        var next = World(Wednesday2030);
        // Being blocked proves the date was unsealed by a new world: an unreadable one would have
        // brought back the form instead.
        next.Start();
        Assert.True(next.Shown(next.Auth.closeObj));
    }

    [Theory]
    [InlineData("lost key")]
    [InlineData("key readable by others")]
    [InlineData("damaged value")]
    [InlineData("clear value")]
    public void A_birth_date_that_cannot_be_read_asks_for_verification_again(string damage)
    {
        var w = World(Saturday2030);
        Prefs.SetInt("privaceShowed", 1);
        // The player counts as verified, so it is the unreadable birth date alone that must bring
        // the form back.
        Prefs.SetInt("cnauth", 1);
        w.Auth.setCacheBirth("19900301");
        switch (damage)
        {
            case "lost key":
                // Saved first so that the new world finds the sealed value on disk and lacks only
                // the key file.
                Prefs.Save();
                File.Delete(Path.Combine(_data, BirthCache.KEY_FILE));
                w = World(Saturday2030);
                break;
            case "key readable by others":
                Prefs.Save();
                if (OperatingSystem.IsWindows()) return;
                // The bits are rw-r--r--: the key is intact, but others may read it, and that is
                // enough for it to be rejected.
                File.SetUnixFileMode(Path.Combine(_data, BirthCache.KEY_FILE), (UnixFileMode)0b110_100_100);
                // A new world has to load the key file again; the running one may still hold the
                // key it used for sealing.
                w = World(Saturday2030);
                break;
            case "damaged value":
                // Replaces the four characters after the prefix, 3 + 4 = 7, and keeps the rest, so
                // the format and length still look right and only the content is wrong.
                Prefs.SetString("cnauth_birth", "p1:AAAA" + Prefs.GetString("cnauth_birth")[7..]);
                break;
            default:
                // A plain date without the prefix must not be accepted, although it is exactly
                // what the sealed value would contain.
                Prefs.SetString("cnauth_birth", "19900301");
                break;
        }
        w.Start();
        Assert.True(w.Shown(w.Auth.authObj));
        Assert.Equal(0, w.Finished);
    }

    // ------------------------------------------------------------------ where verification applies

    public static TheoryData<string[]?, string?, bool> Cities => new()
    {
        { new[] { "110000" }, null, true },           // the stand-in places this machine in 110000
        { new[] { "310000", "110000" }, null, true },
        { new[] { "310000" }, null, false },
        { new[] { "11000" }, null, false },            // exact match only
        { null, null, true },                          // no list: everywhere
        { new[] { "110000" }, "closed", false },       // failed IP check: a city outside the list
        { new[] { "110000" }, "/garbage", false },
        { null, "closed", true },
    };

    /// <summary>
    /// A city has to equal a list entry exactly. If the check fails the city stays empty, which
    /// matches no entry and lets the player through, whereas a missing list demands verification
    /// whether or not the check succeeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cities))]
    public void Without_forcing_the_city_from_the_ip_check_decides(string[]? shimingCity, string? server, bool mustVerify)
    {
        string url = server switch { null => _server.BaseUrl, "closed" => "http://127.0.0.1:9", _ => _server.Url(server) };
        var w = World(Wednesday2030, url);
        Prefs.SetInt("privaceShowed", 1);
        w.Start(force: false, shimingCity: shimingCity);
        // Waits for either outcome, because the rows end in different ones and waiting only for
        // the expected one would turn a wrong result into a timeout.
        Assert.True(w.Pump(() => w.Shown(w.Auth.authObj) || w.Finished > 0));
        w.Host.RunFrames(2);
        Assert.Equal(mustVerify, w.Shown(w.Auth.authObj));
        Assert.Equal(mustVerify ? 0 : 1, w.Finished);
        if (server is null) Assert.Contains("zrv: ip request=>北京市 id:110000", w.Log.Errors);
        Assert.Equal(server is null ? "110000" : "", w.Auth.currentCity);
    }

    [Fact]
    public void Consent_comes_first_even_where_no_verification_applies()
    {
        var w = World();
        w.Start(force: false, shimingCity: new[] { "310000" });
        // Forced starts show the consent window immediately; here the IP check may have to be
        // answered first, so the test pumps frames until the window appears.
        Assert.True(w.Pump(() => w.Shown(w.Auth.privaceWindow)));
        Agree(w);
        Assert.Equal(1, w.Finished);
    }

    // ------------------------------------------------------------------ badge and its window

    [Theory]
    [InlineData(CNAuthManager.CADPA.eight, "Compliance/cadpa8")]
    [InlineData(CNAuthManager.CADPA.twelve, "Compliance/cadpa12")]
    [InlineData(CNAuthManager.CADPA.sixteen, "Compliance/cadpa16")]
    public void The_badge_shows_the_picture_of_its_rating(CNAuthManager.CADPA rating, string sprite)
    {
        var w = World();
        // The screens start with the 8+ badge, so without this step the row for eight would pass
        // even if setCADPA did nothing.
        w.Auth.setCADPA(CNAuthManager.CADPA.sixteen);
        w.Auth.setCADPA(rating);
        // Same compares references, so this relies on repeated loads of one path returning one
        // sprite object.
        Assert.Same(Resources.Load<Sprite>(sprite), w.Auth.cadpaImg!.sprite);
    }

    [Fact]
    public void The_screens_start_with_the_8_plus_badge_and_every_window_closed()
    {
        var w = World();
        Assert.Same(Resources.Load<Sprite>("Compliance/cadpa8"), w.Auth.cadpaImg!.sprite);
        foreach (var window in new[] { w.Auth.privaceWindow, w.Auth.authObj, w.Auth.closeObj, w.Auth.progressObj, w.Auth.cadpaWindow })
            Assert.False(w.Shown(window));
        Assert.NotNull(w.Auth.img8);
        Assert.NotNull(w.Auth.img12);
        Assert.NotNull(w.Auth.img16);
    }

    [Fact]
    public void The_game_does_not_start_while_the_rating_window_is_open()
    {
        var w = World();
        Prefs.SetInt("privaceShowed", 1);
        Prefs.SetInt("cnauth", 1);
        w.Auth.setCacheBirth("19900301");
        w.Click(w.Auth.cadpaImg!.gameObject);
        Assert.True(w.Auth.isCadapWindowOpen());

        w.Start();
        // Half a second in which a verified adult would normally have finished; the open window
        // has to hold the flow back, not just delay it by a frame.
        w.Host.RunFrames(30);
        Assert.Equal(0, w.Finished);
        w.Click(w.Child("CadpaWindow/Panel/CloseButton"));
        w.Host.RunFrames(1);
        Assert.False(w.Auth.isCadapWindowOpen());
        // Start is not called again: the waiting flow must notice by itself that the window has
        // closed, and then finish exactly once.
        Assert.Equal(1, w.Finished);
    }
}
