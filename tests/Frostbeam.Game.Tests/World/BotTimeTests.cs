using System.Numerics;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

/// <summary>How soon the bot judges each thing it sees can harm the hero, from what moves now.</summary>
[Collection("engine")]
public class BotTimeTests
{
    public enum Kind { Runner, Shooter, Hammer, Pool }

    private static Icable Make(Kind kind, float x, float vx)
    {
        var go = new GameObject(kind.ToString());
        go.SetActive(false);
        go.transform.position = new Vector3(x, 0f, 0f);
        var icable = go.AddComponent<Icable>();
        switch (kind)
        {
            case Kind.Runner:
            case Kind.Shooter:
                var body = go.AddComponent<Rigidbody>();
                body.useGravity = false;
                var e = go.AddComponent<Enemy>();
                (e.enemyAction, e.isShootMan) = (kind == Kind.Shooter ? EnemyAction.PATROL : EnemyAction.RUN_ATTTACK, kind == Kind.Shooter);
                go.SetActive(true);
                body.velocity = new Vector3(vx, 0f, 0f);
                return icable;
            case Kind.Hammer:
                go.AddComponent<Hammer>();
                break;
            case Kind.Pool:
                go.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 3f);
                go.AddComponent<Water>();
                break;
        }
        go.SetActive(true);
        return icable;
    }

    /// <summary>What, where, its speed, the hero's speed (he stands at x = 0), the time scale, and the real seconds expected (null: never).</summary>
    public static readonly TheoryData<Kind, float, float, float, float, float?> Cases = new()
    {
        { Kind.Runner, 6f, -5f, 0f, 1f, 1f },          // 5 units to the striking distance at 5 u/s
        { Kind.Runner, -4f, 2f, 0f, 1f, 1.5f },        // from behind
        { Kind.Runner, 6f, 5f, 0f, 1f, null },         // running away
        { Kind.Runner, 6f, 0f, 0f, 1f, null },         // standing
        { Kind.Runner, 6f, -5f, 0f, 0.2f, 5f },        // slow motion: five times the real seconds
        { Kind.Shooter, 10f, 0f, 0f, 1f, 0f },         // a gunner within a screen may fire any moment
        { Kind.Shooter, 15f, 0f, 0f, 1f, null },       // one a screen ahead waits for his own stop
        { Kind.Hammer, 5f, 0f, 5f, 1f, 0.856f },       // walked under: 5 less the middle 0.72 of its head
        { Kind.Hammer, 5f, 0f, 0f, 1f, null },         // he stands
        { Kind.Hammer, 5f, 0f, -5f, 1f, null },        // he walks away
        { Kind.Pool, 5f, 0f, 5f, 1f, 0.6f },           // its near bank at 3
        { Kind.Pool, 5f, 0f, 0f, 1f, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_threat_is_timed_from_its_motion_and_the_heros(Kind kind, float x, float vx, float heroVx, float timeScale, float? expected)
    {
        using var a = new Arena();
        var target = Make(kind, x, vx);
        Time.timeScale = timeScale;
        try
        {
            float s = BotThreats.secondsToHarm(target, Vector3.Zero, new Vector3(heroVx, 0f, 0f));
            if (expected is { } e) Assert.Equal(e, s, 3);
            else Assert.True(float.IsPositiveInfinity(s), $"expected never, got {s}");
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void What_arrives_first_goes_first_whatever_its_kind()
    {
        using var a = new Arena();
        var farRunner = Make(Kind.Runner, 9f, -4f);   // 2 s away
        var nearRunner = Make(Kind.Runner, 4f, -1f);  // 3 s away
        var hammer = Make(Kind.Hammer, 3f, 0f);       // 0.46 s away for a hero walking at 5
        var standing = Make(Kind.Runner, 2f, 0f);
        var targets = new List<Icable> { standing, nearRunner, farRunner, hammer };
        BotThreats.order(targets, Vector3.Zero, new Vector3(5f, 0f, 0f));
        Assert.Equal(new[] { hammer, farRunner, nearRunner, standing }, targets);
    }
}
