using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>Turret bullets and their impacts come from the object pool: a real level fires on reused copies and plays out the same.</summary>
[Trait("Category", "unit")]
public class PooledLevelTests
{
    private const string Level = "level15"; // a turret burst, shooters, a bomb

    /// <summary>The bot plays the loaded level to its outcome; what happened, frame by frame where it matters.</summary>
    private static List<string> Play(GameHost game)
    {
        GameRandom.Current = new Random(GameRandom.Seed);
        // the physics step (50 a second) meets the frames (60 a second) the same way every sixth frame
        while (game.Host.Runtime.FrameCount % 6 != 0) game.Host.RunFrame();
        game.Host.LoadScene(Level);
        var bot = PlayerBot.Begin();
        var man = game.Find<Man>();
        var enemies = EngineObject.FindObjectsOfType<Enemy>();
        var seen = new List<string>();
        var dead = new HashSet<Enemy>();
        var hit = Template("Mechanism/GatlingHit");
        int impacts0 = ObjectPool.Counts(hit).taken, flying = 0, impacts = 0;
        for (int frame = 0; frame < 3600 && LevelOutcome.Current == LevelOutcome.None; frame++)
        {
            game.Host.RunFrame();
            // the bullets in flight and where they burst, as they happen
            int f = EngineObject.FindObjectsOfType<TriggerGatlingBullet>().Count, i = ObjectPool.Counts(hit).taken - impacts0;
            if (f != flying || i != impacts) seen.Add($"{frame}: {f} bullets flying, {i} burst");
            (flying, impacts) = (f, i);
            foreach (var e in enemies)
                if (e.isDead() && dead.Add(e)) seen.Add($"{frame}: {e.name} dies");
            if (frame % 30 == 0) seen.Add($"{frame}: hero at {man.transform.position:F3}");
        }
        seen.Add($"{LevelOutcome.Current}, hero {(man.isDead ? "killed by " + man.deathCause : "alive")}");
        EngineObject.Destroy(bot.gameObject);
        game.Host.RunFrame();
        return seen;
    }

    private static GameObject Template(string path) => Resources.Load<GameObject>(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void A_turret_fires_its_whole_burst_on_copies_made_with_the_level()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(Level);
        game.RunFrames(2);
        var bullet = Template("Mechanism/GatlingBullet");
        var hit = Template("Mechanism/GatlingHit");
        var (bulletsMade, _) = ObjectPool.Counts(bullet);
        var (hitsMade, _) = ObjectPool.Counts(hit);
        Assert.True(bulletsMade > 0 && hitsMade > 0);

        game.Host.LoadScene(Level);
        Play(game);
        var (made, taken) = ObjectPool.Counts(bullet);
        var (hMade, hTaken) = ObjectPool.Counts(hit);
        // the burst fired, its bullets burst on something, and nothing was copied while they did
        Assert.True(taken >= TriggerGatlingBurst, $"{taken} bullets");
        Assert.True(hTaken >= taken / 2, $"{hTaken} impacts of {taken} bullets");
        Assert.Equal(bulletsMade, made);
        Assert.Equal(hitsMade, hMade);
        Assert.Empty(EngineObject.FindObjectsOfType<TriggerGatlingBullet>());
        Assert.Empty(game.Log.Errors);
    }

    // a burst lasts half a second at one bullet a frame
    private const int TriggerGatlingBurst = 25;

    [Fact]
    public void A_level_played_again_on_the_copies_the_first_play_left_plays_out_the_same()
    {
        using var game = new GameHost(repoAssets: true);
        var first = Play(game);
        var bullet = Template("Mechanism/GatlingBullet");
        var (madeBefore, takenBefore) = ObjectPool.Counts(bullet);
        Assert.True(ObjectPool.Resting(bullet) > 0);
        var second = Play(game);
        var (madeAfter, takenAfter) = ObjectPool.Counts(bullet);
        Assert.True(takenAfter > takenBefore);
        Assert.Equal(madeBefore, madeAfter); // the second play reused every bullet
        Assert.Equal(first, second);
        Assert.Contains("win", first[^1]);
    }
}
