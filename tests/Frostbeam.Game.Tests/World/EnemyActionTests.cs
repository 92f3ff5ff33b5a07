using System.Numerics;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class EnemyActionTests
{
    private static GameObject Marker(float x)
    {
        var m = new GameObject("marker");
        m.transform.position = new Vector3(x, 0f, 0f);
        return m;
    }

    [Theory]
    [InlineData(EnemyAction.IDLE, "Idle")]
    [InlineData(EnemyAction.PATROL, "Walk")]
    [InlineData(EnemyAction.RUN_ATTTACK, "Run")]
    [InlineData(EnemyAction.JUMP_ATTACK, "Run")]
    public void Each_action_starts_after_its_delay_in_real_time_even_in_slow_motion(EnemyAction action, string trigger)
    {
        using var a = new Arena();
        var e = a.Enemy(new Vector3(3f, 0f, 0f), action, delay: 0.5f);
        e.patrolStartX = Marker(2f);
        e.patrolEndX = Marker(3.5f);
        a.RunFrames(10);
        Time.timeScale = 0.2f;
        e.doAction();

        a.RunFrames(28); // 0.47 s of real time, under 0.1 s of game time
        Assert.Null(e.lastTrigger);
        a.RunFrames(4);
        Assert.Equal(trigger, e.lastTrigger);
    }

    [Theory]
    [InlineData(5f, 2f, 3f)]    // right of the hero: stops right of him
    [InlineData(-5f, -2f, -3f)] // left of him: stops left of him
    public void The_run_attack_follows_a_moving_hero_and_strikes_from_one_unit_away(float enemyX, float heroLater, float stopX)
    {
        using var a = new Arena();
        a.HoldHero(Vector3.Zero);
        var e = a.Enemy(new Vector3(enemyX, 0f, 0f), EnemyAction.RUN_ATTTACK);
        a.RunFrames(2);
        e.doAction();
        a.RunFrames(10);
        Assert.Equal(-MathF.Sign(enemyX) * Enemy.runSpeed, e.rb!.velocity.X, 3);

        a.HoldHero(new Vector3(heroLater, 0f, 0f));
        Assert.True(a.RunUntil(() => e.lastTrigger == Enemy.ANIMATOR_ATTACK, 300));
        float x = e.transform.position.X;
        // Just past the point beside the hero's new place, and stopped there.
        Assert.InRange(MathF.Abs(x), MathF.Abs(stopX) - 0.2f, MathF.Abs(stopX));
        Assert.Equal(0f, e.rb.velocity.X, 3);

        // The attack clip's event is the strike.
        Assert.True(a.RunUntil(() => a.man.isDead, 60));
    }

    [Theory]
    [InlineData(4f, 0f, 1f)]   // right of the hero: lands right of him
    [InlineData(-4f, 2f, -1f)] // left of him (on another depth so they don't collide): runs past him first
    public void The_jump_attack_fixes_its_points_at_start_with_the_run_up_on_the_plus_x_side(float enemyX, float enemyZ, float landX)
    {
        using var a = new Arena();
        a.HoldHero(Vector3.Zero);
        var e = a.Enemy(new Vector3(enemyX, 0f, enemyZ), EnemyAction.JUMP_ATTACK);
        a.RunFrames(2);
        e.doAction();
        a.RunFrames(2);

        Assert.Equal(new Vector3(landX, 0f, 0f), e.jumpDestPos);
        Assert.Equal(landX + e.jumpDistance, e.jumpPos.X, 4);
        Assert.Equal(enemyZ, e.jumpPos.Z, 4);
        float runUpX = e.jumpPos.X;

        a.HoldHero(new Vector3(-1.5f, 0f, 0f)); // the points no longer follow him
        Assert.True(a.RunUntil(() => e.lastTrigger == Enemy.ANIMATOR_JUMP_ATTACK, 400));
        Assert.Equal(new Vector3(landX, 0f, 0f), e.jumpDestPos);
        var p = e.transform.position;
        Assert.True(p.X > runUpX, "the leap starts once the run-up point is passed");

        // Launch: horizontal run speed toward the landing point, vertical speed that lands at its height after t.
        float t = MathF.Abs(landX - p.X) / e._runSpeed;
        float g = Physics.gravity.Y;
        float dy = 0f - p.Y;
        var v = e.rb!.velocity;
        Assert.Equal(-e._runSpeed, v.X, 4);
        Assert.Equal(dy / t - g * t / 2f, v.Y, 3);
        // The first 28/55 of the clip (1.1 s long) play during the flight.
        Assert.Equal(1.1f * 28f / 55f / t, e.animator!.speed, 3);

        Assert.True(a.RunUntil(() => e.animator.speed == 1f, 120), "the clip's event puts the speed back");
        Assert.InRange(e.transform.position.X, landX - 0.3f, landX + 0.3f);
        Assert.True(a.RunUntil(() => a.man.isDead, 60));
    }

    [Fact]
    public void A_patrol_walks_to_the_start_marker_first_and_turns_just_past_each_marker()
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(20f, 0f, 0f));
        var e = a.Enemy(new Vector3(0.5f, 0f, 0f), EnemyAction.PATROL);
        e.patrolStartX = Marker(-1f);
        e.patrolEndX = Marker(2f);
        a.RunFrames(2);
        e.doAction();
        a.RunFrames(3);
        Assert.Equal(-e._walkSpeed, e.rb!.velocity.X, 3);

        float min = float.MaxValue, max = float.MinValue;
        int turns = 0;
        float lastSign = -1f;
        for (int i = 0; i < 480; i++)
        {
            a.RunFrames(1);
            float x = e.transform.position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            float vx = e.rb.velocity.X;
            if (vx != 0f && MathF.Sign(vx) != lastSign) { turns++; lastSign = MathF.Sign(vx); }
        }
        Assert.InRange(min, -1.15f, -1f);
        Assert.InRange(max, 2f, 2.15f);
        Assert.InRange(turns, 3, 4); // 8 s at 1.5 u/s: -1, 2, -1 and maybe 2 again
        Assert.Equal(Enemy.ANIMATOR_WALK, e.lastTrigger);
    }

    [Theory]
    [InlineData(0f, "Idle")]
    [InlineData(3f, "Fall")]
    public void An_idle_enemy_stands_or_falls_by_its_vertical_speed(float height, string first)
    {
        using var a = new Arena();
        var e = a.Enemy(new Vector3(2f, height, 0f));
        a.RunFrames(1);
        e.doAction();
        a.RunFrames(10);
        Assert.Equal(first, e.lastTrigger);
        a.RunFrames(120);
        Assert.Equal("Idle", e.lastTrigger);
    }
}
