/*
 * These tests drive the hero's touch handlers in scene "aiming" and check what a touch does to
 * aiming, the shooting effects and the hand. AtPoint builds the host, swaps in a RecordingHand and
 * puts the hero at a point through doAction; a test then sends touches and runs frames, since the
 * weight blend and the layer fade advance frame by frame. hand.Calls lists the forwarded touches
 * in order, so it shows both what was passed on and what was held back. The test that took the
 * host disposes it.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class AimingTests
{
    /// <summary>
    /// Sets the point's action, task and next object before doAction, because doAction launches the
    /// hero from those values. The hand is replaced first too, so that every touch a test sends is
    /// recorded. Ownership of the returned host passes to the caller.
    /// </summary>
    private static (GameHost game, Man man, RecordingHand hand, ManAction p) AtPoint(ActionType action, ActionUserPlay task)
    {
        var game = new GameHost("aiming");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        var p = game.Point("P");
        (p.action, p.userAction) = (action, task);
        p.nextActionObj = game.Object("Next");
        man.doAction(p);
        return (game, man, hand, p);
    }

    /// <summary>
    /// The three rows vary death and task one at a time from the one combination that aims, so a
    /// failing row names the condition that broke.
    /// </summary>
    [Theory]
    [InlineData(false, ActionUserPlay.KILL_ENEMY, true)]
    [InlineData(true, ActionUserPlay.KILL_ENEMY, false)]
    [InlineData(false, ActionUserPlay.NONE, false)]
    public void Touches_aim_only_for_a_live_hero_at_a_point_with_a_task(bool dead, ActionUserPlay task, bool aims)
    {
        var (game, man, hand, _) = AtPoint(ActionType.IDLE, task);
        using var _ = game;
        // The flag is set directly instead of calling die(), which would also switch off the
        // animator and send the hand an extra "up".
        man.isDead = dead;
        man.onPointerDown();
        man.onDrag();
        Assert.Equal(aims ? new[] { "down", "drag" } : Array.Empty<string>(), hand.Calls);
        Assert.Equal(aims, man.aimIK!.enabled);
        Assert.Equal(aims, man.shootEffect!.activeSelf);
        Assert.Equal(aims, man.animator!.GetBool(Man.ANIMATOR_SHOOT));
        Assert.Equal(aims, man.audioSource!.isPlaying);
        if (aims) Assert.Equal(hand.Aim, man.aimIK.IKPosition);
    }

    [Fact]
    public void Without_a_current_point_touches_do_nothing()
    {
        using var game = new GameHost("aiming");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        man.onPointerDown();
        man.onDrag();
        man.onPointerUp();
        Assert.Empty(hand.Calls);
    }

    [Fact]
    public void Touching_while_walking_between_points_does_nothing_and_leaves_nothing_behind()
    {
        var (game, man, hand, _) = AtPoint(ActionType.RUN, ActionUserPlay.NONE);
        using var _ = game;
        man.onPointerDown();
        // Gives a wrongly started blend three frames to show itself, so the zero weight below is
        // real evidence and not just the value before the first step.
        game.RunFrames(3);
        man.onPointerUp();
        Assert.Empty(hand.Calls);
        Assert.False(man.aimIK!.enabled);
        Assert.Equal(0f, man.aimIK.IKPositionWeight);
    }

    /// <summary>
    /// The weight grows by 6 per second of game time, at 60 frames a second. At scale 1 a step is 6
    /// / 60 = 0.1, so 1 is reached in 10 frames; at scale 0.2 a step is 0.02, which takes 50.
    /// </summary>
    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.2f, 50)]
    public void The_arm_blends_onto_the_aim_in_a_sixth_of_a_second_of_game_time(float timeScale, int frames)
    {
        var (game, man, hand, _) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var _ = game;
        Time.timeScale = timeScale;
        game.RunFrames(1); // the frame delta now reflects the scale
        man.onPointerDown();
        // Index 0 is the weight straight after the touch, before any frame, so an index in this
        // list equals the number of frames run.
        var weights = new List<float> { man.aimIK!.IKPositionWeight };
        for (int i = 0; i < frames + 5; i++)
        {
            game.RunFrames(1);
            weights.Add(man.aimIK.IKPositionWeight);
        }
        int reached = weights.FindIndex(w => w >= 1f);
        // The lower bound leaves two frames of slack. FindIndex gives -1 if the weight never
        // reaches 1, which also fails here, before the index is used below.
        Assert.InRange(reached, frames - 2, frames);
        // The final weight may pass 1, but by less than one step: below 1.1 at full speed and 1.02
        // at scale 0.2, plus a small rounding allowance.
        Assert.True(weights[reached] < 1f + 6f * timeScale / 60f + 1e-4f, "the last weight set is the first of 1 or more");
        Assert.All(weights.Skip(reached), w => Assert.Equal(weights[reached], w));
        Assert.Equal(hand.Aim, man.aimIK.IKPosition);
    }

    [Fact]
    public void Reaching_a_point_mid_blend_keeps_the_weight_reached()
    {
        var (game, man, _, _) = AtPoint(ActionType.RUN, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        man.onPointerDown();
        game.RunFrames(3);
        var next = game.Point("Next");
        next.userAction = ActionUserPlay.FROZEN_OBJ;
        man.doAction(next);
        float held = man.aimIK!.IKPositionWeight;
        game.RunFrames(5);
        // Three steps of 0.1 should give about 0.3. The range proves the blend was cut off
        // partway; at 0 or at the end, the equality below would hold without testing anything.
        Assert.InRange(held, 0.2f, 0.9f);
        Assert.Equal(held, man.aimIK.IKPositionWeight);
    }

    /// <summary>
    /// A RUN point must put the whole weight on layer 1 and an IDLE point on layer 2. No frame is
    /// run, so the weights have to be set within the touch itself.
    /// </summary>
    [Theory]
    [InlineData(ActionType.RUN, 1f, 0f)]
    [InlineData(ActionType.IDLE, 0f, 1f)]
    public void A_moving_hero_shoots_on_layer_1_and_a_standing_one_on_layer_2(ActionType action, float layer1, float layer2)
    {
        var (game, man, _, _) = AtPoint(action, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        man.onPointerDown();
        Assert.Equal((layer1, layer2), (man.animator!.GetLayerWeight(1), man.animator.GetLayerWeight(2)));
    }

    [Fact]
    public void Touch_up_fades_the_shooting_layers_out_in_a_twentieth_of_a_second()
    {
        var (game, man, hand, _) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        man.onPointerDown();
        game.RunFrames(2);
        Assert.True(man.audioSource!.isPlaying);
        Assert.True(man.audioSource.loop);
        man.onPointerUp();
        Assert.False(man.audioSource.isPlaying);
        Assert.False(man.animator!.GetBool(Man.ANIMATOR_SHOOT));
        Assert.False(man.aimIK!.enabled);
        Assert.False(man.shootEffect!.activeSelf);
        Assert.Equal(new[] { "down", "up" }, hand.Calls);
        // A twentieth of a second is three frames at 60 a second. After one frame the weight must
        // be strictly between 0 and 1, and after four in total it must be exactly 0.
        game.RunFrames(1);
        float mid = man.animator.GetLayerWeight(2);
        Assert.InRange(mid, 0.01f, 0.99f);
        game.RunFrames(3);
        Assert.Equal(0f, man.animator.GetLayerWeight(2));
    }

    [Fact]
    public void A_new_touch_kills_the_fade_of_the_last_one()
    {
        var (game, man, _, _) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        man.onPointerDown();
        man.onPointerUp();
        game.RunFrames(1);
        // The tween is kept in a local before the second touch, so the check looks at the old fade
        // whatever layerTweener holds afterwards.
        var fade = man.layerTweener;
        man.onPointerDown();
        Assert.False(fade.isActive);
        // Five frames outlast the three-frame fade, so a fade that was still running would have
        // pulled layer 2 down to 0 by now.
        game.RunFrames(5);
        Assert.Equal((0f, 1f), (man.animator!.GetLayerWeight(1), man.animator.GetLayerWeight(2)));
    }

    [Fact]
    public void A_touch_up_after_death_still_stops_the_beam()
    {
        var (game, man, hand, _) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        man.onPointerDown();
        // Death sends the first "up" itself. The next touch down adds nothing because he is dead,
        // yet the touch up is still passed on, which makes the list "down", "up", "up".
        man.die();
        man.onPointerDown();
        man.onPointerUp();
        Assert.Equal(new[] { "down", "up", "up" }, hand.Calls);
        Assert.False(man.shootEffect!.activeSelf);
        Assert.False(man.audioSource!.isPlaying);
    }

    [Fact]
    public void The_first_touch_at_a_point_removes_its_hint_arrows()
    {
        var (game, man, _, p) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        // The arrows are collected before the touch, while they can still be found, and the same
        // references are checked afterwards.
        var arrows = p.GetComponentsInChildren<GuideArrow>();
        Assert.Equal(2, arrows.Length);
        man.onPointerDown();
        game.RunFrames(1);
        // The array still holds the references, so a == null can be true only through the engine's
        // own equality, which treats a destroyed object as null.
        Assert.All(arrows, a => Assert.True(a == null));
        Assert.NotNull(GameObject.Find("Elsewhere")!.GetComponent<GuideArrow>());
    }

    [Fact]
    public void The_level_controller_forwards_touches_to_the_hero()
    {
        var (game, man, hand, _) = AtPoint(ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        using var __ = game;
        var gc = game.Find<GameController>();
        gc.onPointerDown();
        gc.onDrag();
        gc.onPointerUp();
        Assert.Equal(new[] { "down", "drag", "up" }, hand.Calls);
    }
}
