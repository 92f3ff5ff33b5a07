/*
 * Plays a fresh install from the splash scene to a win with the player bot, and checks the
 * identity number that the bot submits. The local services start first, because the world and
 * GameSettings need their address and both sides must hold the same generated key and IV.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The player bot on a fresh install: through consent and real-name verification, then the level.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class BotStartupTests
{
    /// <summary>
    /// The first sample's weighted digit sum is 167, which is 2 modulo 11 and written X; the
    /// second's is 106, which is 7 and written 5.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002", "11010519491231002X")] // the standard's own sample: check character X
    [InlineData("11010119900101001", "110101199001010015")]
    public void The_test_identity_gets_the_standard_check_character(string first17, string expected) =>
        Assert.Equal(expected, BotCompliance.WithCheckCharacter(first17));

    [Fact]
    public async Task A_fresh_install_started_at_the_splash_is_played_through_to_a_win()
    {
        var secrets = ComplianceServerOptions.Generate();
        await using var services = await ServiceHost.StartAsync(0, new ServiceOptions { Compliance = secrets });
        using var world = new StartupWorld(services.BaseUrl, fixtureScenes: false);
        GameSettings.Current.ComplianceUrl = services.BaseUrl;
        GameSettings.Current.ComplianceKey = secrets.Key;
        GameSettings.Current.ComplianceIv = secrets.Iv;
        // The outcome is static, so an earlier win would end the last wait at once.
        LevelOutcome.Reset();

        PlayerBot.Begin();
        world.Load("Splash");
        Assert.True(world.RunPaced(() => world.ActiveScene == "level1", 900), world.ActiveScene);
        Assert.Equal(1, Prefs.GetInt(CNAuthManager.KEY_CNAUTH));

        Assert.True(world.RunUntil(() => LevelOutcome.Current == LevelOutcome.Win, 2400), LevelOutcome.Current);
    }
}
