/*
 * Exercises the static platform surface of the engine: language detection, the data directory,
 * opening web addresses, vibration, remote settings and the defaults one host leaves for later
 * ones. Most tests create a HeadlessHost, after which statics such as Application, Handheld and
 * Prefs answer for that host's world, while host.Runtime.Platform reaches the same state directly.
 * Where two worlds are compared, the first host is disposed before the next is made on that
 * thread. Tests that change something wider than a world, such as the UI culture or the process
 * defaults, put it back in a finally block.
 */
using System.Globalization;
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

/// <summary>
/// Classes that share this collection name run one after another in xunit. That matters here
/// because some tests set defaults that outlive the host they were set under.
/// </summary>
[Trait("Category", "unit")]
[Collection("process defaults")]
public class ApplicationTests
{
    /// <summary>
    /// Names arrive in two shapes, culture names with hyphens and POSIX locale names with an
    /// underscore and an optional charset or modifier, so "en_GB.UTF-8@euro" must come down to
    /// English. For Chinese the region decides when there is no script, and a bare "zh" stays the
    /// general Chinese value. Letter case doesn't matter, and a name with no known language gives
    /// Unknown instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)] // the script wins over the region
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8@euro", SystemLanguage.English)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("FR", SystemLanguage.French)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void Culture_and_locale_names_map_to_languages(string name, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromName(name));

    /// <summary>
    /// The invariant culture carries no language, so Detect has to fall back on the lookup function
    /// it is given. Passing a dictionary lookup keeps the real environment of the machine out of
    /// the result.
    /// </summary>
    [Fact]
    public void Under_the_invariant_culture_the_locale_variables_decide_in_C_library_order()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            var env = new Dictionary<string, string?> { ["LANG"] = "en_US.UTF-8", ["LC_MESSAGES"] = "zh_TW.UTF-8" };
            // Both variables are set, and LC_MESSAGES beats LANG: zh_TW gives traditional Chinese,
            // not English.
            Assert.Equal(SystemLanguage.ChineseTraditional, SystemLanguages.Detect(k => env.GetValueOrDefault(k)));
            // LC_ALL outranks the other two, which are still set, so the answer turns to French.
            env["LC_ALL"] = "fr_FR";
            Assert.Equal(SystemLanguage.French, SystemLanguages.Detect(k => env.GetValueOrDefault(k)));
            Assert.Equal(SystemLanguage.Unknown, SystemLanguages.Detect(_ => null));

            // With a real UI culture the variables no longer count: LC_ALL still says fr_FR, yet
            // zh-CN wins.
            CultureInfo.CurrentUICulture = new CultureInfo("zh-CN");
            Assert.Equal(SystemLanguage.ChineseSimplified, SystemLanguages.Detect(k => env.GetValueOrDefault(k)));
        }
        finally { CultureInfo.CurrentUICulture = saved; }
    }

    /// <summary>
    /// Only an absolute XDG path is used, with "frostbeam" appended. Empty, null and relative
    /// values are all treated as unset and fall back to .local/share under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/frostbeam")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/frostbeam")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/frostbeam")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/frostbeam")]
    public void The_data_directory_follows_the_XDG_rule(string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataDirectory.ForXdg(xdg, home));
        if (!OperatingSystem.IsLinux()) return; // other systems have their own folders
        // The same cases go through the environment lookup, so Default must pick the two variables
        // and pass them on under the same rule.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Default(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/a")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Only_http_and_https_addresses_are_opened(string? url)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var opened = new List<Uri>();
        // The opener is swapped for the list's Add method, so addresses are recorded and no
        // browser starts.
        host.Runtime.Platform.UrlOpener = opened.Add;
        Assert.False(Application.OpenURL(url));
        // The refusal has to come before the opener is called, not after it.
        Assert.Empty(opened);
        Assert.Contains(log.Errors, e => e.StartsWith("OpenURL refused"));

        Assert.True(Application.OpenURL("https://example.com/terms?lang=zh"));
        Assert.True(Application.OpenURL("HTTP://example.com/"));
        Assert.Equal(new[] { "https://example.com/terms?lang=zh", "http://example.com/" }, opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_one_argument_and_no_shell()
    {
        // The text holds a space, a semicolon and shell substitutions, yet it parses as an https
        // address. What counts is that nothing after this point interprets those characters.
        Assert.True(Application.TryParseWebAddress("https://example.com/a b;rm -rf ~&x=$(id)|`id`", out var uri));
        var psi = Application.OpenerStartInfo(uri);
        // On Windows the address itself is the file name and the system picks the browser, so
        // there is no argument list to check.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(psi.UseShellExecute);
            Assert.Equal(uri.AbsoluteUri, psi.FileName);
            return;
        }
        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        // ProcessStartInfo takes either Arguments or ArgumentList, and Process.Start throws when
        // both are filled. The list hands over each entry as one argument without any quoting by
        // the caller.
        Assert.Equal("", psi.Arguments);
        Assert.Equal(new[] { uri.AbsoluteUri }, psi.ArgumentList);
        Assert.DoesNotContain(' ', uri.AbsoluteUri); // the space arrives escaped
    }

    [Fact]
    public void World_scoped_platform_state_starts_fresh_with_every_host()
    {
        // The inner block ends the first host before the second one starts, so whatever the second
        // world shows can't come from a host that is still running.
        using (var first = new HeadlessHost())
        {
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
            Assert.Equal(-1, Application.targetFrameRate);
            Application.internetReachability = NetworkReachability.NotReachable;
            Application.targetFrameRate = 60;
            // Quit only has to raise a flag here: the test carries on and reads isQuitRequested as
            // true below.
            Application.Quit();
            Handheld.Vibrate();
            Prefs.SetInt("level", 3);
            first.Runtime.Platform.LanguageOverride = SystemLanguage.French;
            Assert.Equal((NetworkReachability.NotReachable, 60, true, 1, 3, SystemLanguage.French),
                (Application.internetReachability, Application.targetFrameRate, Application.isQuitRequested,
                 Handheld.vibrateCount, Prefs.GetInt("level"), Application.systemLanguage));
        }
        using var second = new HeadlessHost();
        // Every value is back at its starting point, and the "level" key is absent, not merely
        // zero.
        Assert.Equal((NetworkReachability.ReachableViaLocalAreaNetwork, -1, false, 0, false),
            (Application.internetReachability, Application.targetFrameRate, Application.isQuitRequested,
             Handheld.vibrateCount, Prefs.HasKey("level")));
        Assert.Null(second.Runtime.Platform.LanguageOverride);
    }

    [Fact]
    public void Vibration_raises_the_event_for_each_request()
    {
        using var host = new HeadlessHost();
        // The event and the counter are compared as a pair, so a request that reached only one of
        // them would fail.
        int shakes = 0;
        Handheld.vibrated += () => shakes++;
        Handheld.Vibrate();
        Handheld.Vibrate();
        Assert.Equal((2, 2), (shakes, Handheld.vibrateCount));
    }

    [Fact]
    public void Remote_settings_answer_defaults_until_values_arrive_and_announce_updates()
    {
        using var host = new HeadlessHost();
        int updates = 0;
        RemoteSettings.Updated += () => updates++;
        // The same key is asked with both defaults, which shows that the caller's default comes
        // back and not a fixed value.
        Assert.True(RemoteSettings.GetBool("ads", true));
        Assert.False(RemoteSettings.GetBool("ads", false));

        // Two values arrive in one call but Updated fires once, for the batch.
        host.Runtime.Platform.RemoteSettings.Apply(new Dictionary<string, bool> { ["ads"] = false, ["x"] = true });
        Assert.Equal(1, updates);
        // The stored false must win over the default of true.
        Assert.False(RemoteSettings.GetBool("ads", true));
        host.Runtime.Platform.RemoteSettings.Set("ads", true);
        Assert.Equal(2, updates);
        Assert.True(RemoteSettings.GetBool("ads", false));
    }

    [Fact]
    public void Process_defaults_from_the_host_seed_every_later_world()
    {
        using var dir = new TempDir();
        try
        {
            using (new HeadlessHost())
            {
                Assert.Equal((Application.DefaultVersion, Application.DefaultIdentifier), (Application.version, Application.identifier));
                Application.UseDataDirectory(dir.Path);
                Application.SetIdentity("2.3.4", "org.example.frost");
                Application.SetRemoteSettingDefaults(new Dictionary<string, bool> { ["ads"] = false });
                // No Save is called, so the value has to reach the disk by the time this host is
                // disposed; the later world reads 5 from there.
                Prefs.SetInt("level", 5);
            }
            using var later = new HeadlessHost();
            Assert.Equal(dir.Path, Application.persistentDataPath);
            Assert.Equal(("2.3.4", "org.example.frost"), (Application.version, Application.identifier));
            // The seeded false wins over the default of true, though this world has received no
            // remote values of its own.
            Assert.False(RemoteSettings.GetBool("ads", true));
            Assert.Equal(5, Prefs.GetInt("level")); // read back from the data directory
            Assert.Equal(Path.Combine(dir.Path, "prefs.json"), later.Runtime.Platform.Preferences.FilePath);
        }
        finally { Application.ResetProcessDefaults(); }
    }

    [Fact]
    public void What_a_host_sets_up_seeds_only_the_worlds_of_its_own_flow()
    {
        using var dir = new TempDir();
        string? elsewhere = null;
        // Starts as true so that a thread body that never got this far would fail the last check.
        bool elsewherePersists = true;
        try
        {
            using (new HeadlessHost())
            {
                Application.UseDataDirectory(dir.Path);
                Application.SetIdentity("2.3.4", "org.example.frost");
            }
            // A world made on a thread of its own, as a test running beside this one makes it.
            var other = StartWithoutThisFlow(() =>
            {
                using var host = new HeadlessHost();
                elsewhere = $"{Application.persistentDataPath} {Application.version} {Application.identifier}";
                elsewherePersists = host.Runtime.Platform.Preferences.FilePath is not null;
            });
            // Join makes the two captured variables safe to read and ends the other world before
            // the next host is made.
            other.Join();
            using var later = new HeadlessHost();
            Assert.Equal(("2.3.4", dir.Path), (Application.version, Application.persistentDataPath));
            Assert.DoesNotContain(dir.Path, elsewhere);
            Assert.DoesNotContain("2.3.4", elsewhere);
            Assert.False(elsewherePersists, "the other world opened preferences on disk");
        }
        finally { Application.ResetProcessDefaults(); }

        // A new thread normally inherits the execution context of the thread that starts it,
        // including its AsyncLocal values. Start captures that context, so it must be called while
        // the flow is suppressed; the using declaration restores the flow on the same thread when
        // the method returns.
        static Thread StartWithoutThisFlow(Action body)
        {
            using var _ = ExecutionContext.SuppressFlow();
            var t = new Thread(() => body());
            t.Start();
            return t;
        }
    }
}
