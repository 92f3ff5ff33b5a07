using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>
/// Chance in play (debris throws, a turret's spread) comes from the world's seeded generator, so a level
/// played the same way ends the same way: the bot, the checker and the tests never see a lucky or an unlucky run.
/// </summary>
[Trait("Category", "unit")]
public class RepeatableShatterTests
{
    /// <summary>Where the pipe's pieces are a third of a second after it shatters in a fresh world.</summary>
    private static Vector3[] Shatter()
    {
        using var w = new IceWorld("fracture");
        var icable = w.Get<Icable>("Pipe");
        var pieces = new[] { w.Object("Ice0"), w.Object("Ice1"), w.Object("Ice2") };
        w.RunFrame();
        icable.startFrozen();
        Assert.True(w.RunUntil(() => icable.isFrozened(), 30));
        w.RunFrames(20);
        return pieces.Select(p => p.transform.position).ToArray();
    }

    [Fact]
    public void The_same_shatter_in_two_worlds_throws_its_pieces_alike()
    {
        var a = Shatter();
        var b = Shatter();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Each_world_has_its_own_generator_from_the_same_seed()
    {
        float drawn;
        Random mine;
        using (new GameHost())
        {
            mine = GameRandom.Current;
            drawn = mine.NextSingle();
        }
        using var second = new GameHost();
        Assert.NotSame(mine, GameRandom.Current);
        Assert.Equal(drawn, GameRandom.Current.NextSingle());
    }
}
