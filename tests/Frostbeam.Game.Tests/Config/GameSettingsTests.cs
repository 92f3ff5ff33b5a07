/*
 * Checks how settings are gathered from a JSON file and environment variables, and how they reach
 * the worlds made later. Load takes a named file or null, a data directory to search and a lookup
 * for variables, so tests pass in their own dictionary instead of touching the process
 * environment. Problems never throw: they are logged, and LogCapture lets the tests look for the
 * file, variable or key named. Apply changes state that outlives a single world, so the two tests
 * that use it restore the defaults in a finally block.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Config;

[Trait("Category", "unit")]
public class GameSettingsTests
{
    /// <summary>
    /// Three different values, so one read into the wrong property would fail the comparisons.
    /// </summary>
    private const string Secret1 = "k3y!With-Punct.1234", Secret2 = "iv-0123456789abc", Secret3 = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void The_file_is_read_and_environment_variables_override_it()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), """
        {
          // comments and trailing commas are tolerated in a hand-edited file
          "version": "1.2.0",
          "identifier": "com.example.ice",
          "remoteConfigUrl": "https://config.example.com/cfg",
          "trackingUrl": "http://127.0.0.1:5100",
          "complianceKey": "from-file",
          "adPlacements": { "video": "b0123456789abc", "native": "" },
          "remoteSettings": { "ads": false },
        }
        """);
        // Variables win over the file: version 9.9.9 beats 1.2.0. Names work with or without
        // underscores between the words, as FROSTBEAM_ADAPPKEY shows, but the underscored form
        // wins when both are set.
        var env = new Dictionary<string, string?>
        {
            ["FROSTBEAM_VERSION"] = "9.9.9",
            ["FROSTBEAM_COMPLIANCE_KEY"] = Secret1,
            ["FROSTBEAM_COMPLIANCEKEY"] = "loses to the underscored form",
            ["FROSTBEAM_ADAPPKEY"] = Secret3,
            ["FROSTBEAM_AD_PLACEMENTS"] = """{"banner": "bfedcba9876543"}""",
            ["FROSTBEAM_PRIVACY_URL"] = "https://example.com/privacy",
        };
        var s = GameSettings.Load(null, dir.Path, k => env.GetValueOrDefault(k));

        Assert.Equal(dir.File("settings.json"), s.SourceFile);
        Assert.Equal(("9.9.9", "com.example.ice"), (s.Version, s.Identifier));
        // ComplianceUrl is set in neither place and keeps its empty default.
        Assert.Equal(("https://config.example.com/cfg", "http://127.0.0.1:5100", ""), (s.RemoteConfigUrl, s.TrackingUrl, s.ComplianceUrl));
        Assert.Equal((Secret1, Secret3, ""), (s.ComplianceKey, s.AdAppKey, s.ComplianceIv));
        Assert.Equal("https://example.com/privacy", s.PrivacyUrl);
        // The variable replaces the whole map and does not merge into it: the file's "video" and
        // "native" entries are gone.
        Assert.Equal(new Dictionary<string, string> { ["banner"] = "bfedcba9876543" }, s.AdPlacements);
        Assert.Equal(new Dictionary<string, bool> { ["ads"] = false }, s.RemoteSettings);
    }

    /// <summary>
    /// The lone surrogates are well-formed JSON escapes that make no valid Unicode string, so they
    /// need a check beyond parsing. They are tried in a value, in a member name and in a map key.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": ", "damaged")]
    [InlineData("\u0000\u00ff garbage", "damaged")]
    [InlineData("[\"version\"]", "must hold a JSON object")]
    [InlineData("{ \"version\": \"1.0\\ud800\", \"identifier\": \"a.b\" }", "lone surrogate")]
    [InlineData("{ \"identifier\": \"a.b\", \"\\udc00version\": \"1.0\" }", "lone surrogate")]
    [InlineData("{ \"adPlacements\": { \"video\\ud800\": \"x\" } }", "lone surrogate")]
    public void A_damaged_file_is_named_in_an_error_and_the_defaults_stay(string content, string expected)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        // The named file and the one found in the data directory go the same way.
        string named = dir.File("mine.json"), found = dir.File(GameSettings.DefaultFileName);
        File.WriteAllText(named, content);
        File.WriteAllText(found, content);
        // A null file makes Load look for DefaultFileName in the directory. Both turns share one
        // log, so the error is matched by path.
        foreach (var (file, path) in new[] { (named, named), ((string?)null, found) })
        {
            var s = GameSettings.Load(file, dir.Path, _ => null);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(expected));
            // One bad string rejects the whole file: the row with identifier "a.b" still ends with
            // the default identifier, and SourceFile stays null.
            Assert.Equal((Application.DefaultVersion, Application.DefaultIdentifier, "", (string?)null),
                (s.Version, s.Identifier, s.RemoteConfigUrl, s.SourceFile));
        }
    }

    /// <summary>
    /// Unlike a damaged file, a bad variable costs only its own setting: the version from the other
    /// variable still arrives as 3.1.
    /// </summary>
    [Theory]
    [InlineData("{\"video\": \"a\\ud800\"}")]
    [InlineData("{\"\\udfff\": \"a\"}")]
    public void A_lone_surrogate_in_an_environment_variable_is_named_and_ignored(string raw)
    {
        using var log = new LogCapture();
        var env = new Dictionary<string, string?> { ["FROSTBEAM_AD_PLACEMENTS"] = raw, ["FROSTBEAM_VERSION"] = "3.1" };
        var s = GameSettings.Load(null, null, k => env.GetValueOrDefault(k));
        Assert.Contains(log.Errors, e => e.Contains("FROSTBEAM_AD_PLACEMENTS") && e.Contains("lone surrogate"));
        Assert.Empty(s.AdPlacements);
        Assert.Equal("3.1", s.Version);
    }

    [Fact]
    public void A_settings_file_that_never_ends_is_refused_by_its_size()
    {
        // Systems without this device have nothing to test, so the test passes there at once.
        if (!File.Exists("/dev/zero")) return;
        using var log = new LogCapture();
        // The device yields bytes without end, so Load must stop at its size limit; reading to the
        // end would never return.
        var s = GameSettings.Load("/dev/zero", null, _ => null);
        Assert.Contains(log.Errors, e => e.Contains("/dev/zero") && e.Contains("larger than"));
        Assert.Null(s.SourceFile);
    }

    /// <summary>
    /// Asking for a file by name makes its absence an error. Searching the data directory is
    /// optional, so finding nothing there stays silent.
    /// </summary>
    [Fact]
    public void A_named_file_that_is_missing_is_an_error_but_no_file_in_the_data_directory_is_not()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        GameSettings.Load(null, dir.Path, _ => null);
        Assert.Empty(log.Errors);
        string missing = dir.File("nope.json");
        var s = GameSettings.Load(missing, dir.Path, _ => null);
        Assert.Contains(log.Errors, e => e.Contains(missing));
        Assert.Equal(Application.DefaultVersion, s.Version);
    }

    /// <summary>
    /// Here the file parses, so faults are handled member by member, in contrast to a damaged file.
    /// The number 2 is not converted to a version string, while the identifier beside it is still
    /// taken.
    /// </summary>
    [Fact]
    public void A_value_of_the_wrong_type_keeps_its_default_and_the_rest_is_read()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.File("s.json");
        File.WriteAllText(path, """{ "version": 2, "identifier": "a.b", "adPlacements": { "video": 1 }, "remoteSettings": "yes" }""");
        var s = GameSettings.Load(path, null, _ => null);
        Assert.Equal((Application.DefaultVersion, "a.b"), (s.Version, s.Identifier));
        // One entry of the wrong type drops the whole map and not just that entry.
        Assert.Empty(s.AdPlacements);
        Assert.Empty(s.RemoteSettings);
        // Every rejected member gets an error naming both the file and the key, so someone editing
        // by hand can find it.
        foreach (var key in new[] { "'version'", "'adPlacements'", "'remoteSettings'" })
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(key));
    }

    /// <summary>
    /// A colon in a name, or an empty name, rejects the map it stands in. The version comes after
    /// the map in both rows, so reading it as 2.0 shows that loading went on.
    /// </summary>
    [Theory]
    [InlineData("""{ "adPlacements": { "video:banner": "b1" }, "version": "2.0" }""", "'adPlacements'")]
    [InlineData("""{ "remoteSettings": { "": true }, "version": "2.0" }""", "'remoteSettings'")]
    public void A_map_entry_that_is_no_plain_name_is_named_and_the_map_keeps_its_default(string content, string key)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.File("s.json");
        File.WriteAllText(path, content);
        var s = GameSettings.Load(path, null, _ => null);
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(key));
        Assert.Empty(s.AdPlacements);
        Assert.Empty(s.RemoteSettings);
        Assert.Equal("2.0", s.Version);
    }

    /// <summary>
    /// Plain http is accepted only for loopback, by number, by name or as IPv6. An address on a
    /// private network still needs https, and one without a scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("https://config.example.com/x", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://localhost:8080", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://config.example.com/x", false)]
    [InlineData("http://10.0.0.5/x", false)]
    [InlineData("ftp://config.example.com", false)]
    [InlineData("config.example.com", false)]
    public void Servers_need_https_unless_they_are_on_this_machine(string url, bool allowed)
    {
        // The rule is checked alone and then through Load, so the two cannot drift apart.
        Assert.Equal(allowed, GameSettings.IsAllowedServerUrl(url));
        using var log = new LogCapture();
        var env = new Dictionary<string, string?> { ["FROSTBEAM_COMPLIANCE_URL"] = url };
        var s = GameSettings.Load(null, null, k => env.GetValueOrDefault(k));
        Assert.Equal(allowed ? url : "", s.ComplianceUrl);
        // An error appears exactly when the address is refused. It uses the settings key's
        // spelling even though the value came from a variable.
        Assert.Equal(allowed, !log.Errors.Any(e => e.Contains("complianceUrl")));
    }

    [Fact]
    public void Secrets_are_redacted_in_text_and_never_logged()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        string path = dir.File("s.json");
        // Errors elsewhere in the file must not drag the secrets into the log either.
        File.WriteAllText(path, $$"""{ "complianceKey": "{{Secret1}}", "complianceIv": "{{Secret2}}", "adAppKey": "{{Secret3}}", "bogus": 1, "trackingUrl": "http://example.com" }""");
        var s = GameSettings.Load(path, null, _ => null);
        // The properties hold the real secrets; only the text form hides them.
        Assert.Equal((Secret1, Secret2, Secret3), (s.ComplianceKey, s.ComplianceIv, s.AdAppKey));

        string text = s.ToString();
        Debug.Log(text);
        Assert.Contains("complianceKey = (set)", text);
        // A setting that is not secret is printed as it is, here empty because the file does not
        // give it.
        Assert.Contains("adAppId = \"\"", text);
        // Without any captured line the loop below would pass without having checked anything.
        Assert.NotEmpty(log.Lines);
        foreach (var secret in new[] { Secret1, Secret2, Secret3 })
            Assert.DoesNotContain(log.Lines, line => line.Contains(secret));
    }

    /// <summary>
    /// Applied settings follow the execution context: a world made later in the same flow is seeded
    /// with them, while one on a thread started without that context gets the plain defaults.
    /// </summary>
    [Fact]
    public void Applied_settings_never_seed_a_world_made_on_a_thread_beside_the_host()
    {
        try
        {
            // The host is disposed right after Apply, so the value seen by the later world cannot
            // come from a world still alive.
            using (new HeadlessHost()) GameSettings.Apply(new GameSettings { TrackingUrl = "https://t.example.com" });
            string? beside = "unset";
            Thread t;
            // A new thread normally inherits the execution context of the one that starts it.
            // Suppressing the flow around Start cuts that link; without it the thread would not
            // stand beside the host.
            using (ExecutionContext.SuppressFlow())
            {
                t = new Thread(() =>
                {
                    using var host = new HeadlessHost();
                    beside = GameSettings.Current.TrackingUrl;
                });
                t.Start();
            }
            // Join makes sure that the thread has written its result before it is read.
            t.Join();
            Assert.Equal(new GameSettings().TrackingUrl, beside);
            using var later = new HeadlessHost();
            Assert.Equal("https://t.example.com", GameSettings.Current.TrackingUrl);
        }
        finally
        {
            // Undoes what Apply set beyond its own world. Left in place, it would seed the worlds
            // of later tests that run in this flow.
            GameSettings.ResetProcessDefault();
            Application.SetIdentity(Application.DefaultVersion, Application.DefaultIdentifier);
            Application.SetRemoteSettingDefaults(new Dictionary<string, bool>());
        }
    }

    [Fact]
    public void Applied_settings_seed_every_later_world_and_a_world_set_apart_keeps_its_own()
    {
        try
        {
            using (new HeadlessHost())
            {
                GameSettings.Apply(new GameSettings
                {
                    Version = "2.3.4", Identifier = "org.example.frost", TrackingUrl = "https://t.example.com",
                    RemoteSettings = new() { ["ads"] = false },
                });
                // Apply also hands version and identifier to Application in the current world at
                // once, without waiting for a new one.
                Assert.Equal(("2.3.4", "org.example.frost"), (Application.version, Application.identifier));
            }
            EngineRuntime laterWorld;
            using (var later = new HeadlessHost())
            {
                laterWorld = later.Runtime;
                Assert.Equal("https://t.example.com", GameSettings.Current.TrackingUrl);
                // The fallback passed is true, so false can only come from the applied remote
                // settings.
                Assert.False(RemoteSettings.GetBool("ads", true));
            }
            using var apart = new HeadlessHost();
            // Set changes this one world and leaves the process default alone.
            GameSettings.Set(apart.Runtime, new GameSettings { TrackingUrl = "http://127.0.0.1:1" });
            Assert.Equal("http://127.0.0.1:1", GameSettings.Current.TrackingUrl);
            // The earlier world's settings stay readable through its runtime after its host is
            // disposed, and the value set for the other world has not leaked into them.
            Assert.Equal("https://t.example.com", GameSettings.In(laterWorld).TrackingUrl);
        }
        finally
        {
            GameSettings.ResetProcessDefault();
            Application.SetIdentity(Application.DefaultVersion, Application.DefaultIdentifier);
            Application.SetRemoteSettingDefaults(new Dictionary<string, bool>());
        }
    }
}
