/*
 * Loads the first level through a GameHost and checks the hero as the running game builds him, not
 * as a bare prefab. Level1 supplies the started game and its Man to the tests. From there one test
 * inspects the resting rig, while the others drive it by killing him, starting the run or pressing
 * to aim, then step frames and read transforms, sounds and effects. The caller owns the returned
 * host and must dispose of it, which is why the tests put it in a using variable.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

/// <summary>The game's own hero template in the first level.</summary>
[Trait("Category", "unit")]
public class HeroRigTests
{
    /// <summary>
    /// Steps two frames before looking up the Man, so tests meet a level that is already running.
    /// The host is handed over undisposed.
    /// </summary>
    private static (GameHost game, Man man) Level1()
    {
        var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level1");
        game.RunFrames(2);
        return (game, game.Find<Man>());
    }

    [Fact]
    public void The_hero_is_tagged_and_layered_and_his_ragdoll_follows_the_animation_while_he_lives()
    {
        var (game, man) = Level1();
        using var _ = game;
        Assert.Equal(("Man", "Man"), (man.tag, LayerMask.LayerToName(man.gameObject.layer)));
        Assert.NotNull(man.shootAnchor);
        Assert.True(man.shootAnchor!.IsChildOf(man.transform.Find("Hips/Torso/ArmR/ForearmR/HandR")!));
        // The effects are joined with "or" inside one False, so a single active one fails the
        // line.
        Assert.False(man.deadEffect!.activeSelf || man.shootEffect!.activeSelf || man.slideEffect!.activeSelf);
        // The hero's own body, man.rb, is taken out because the kinematic and layer checks below
        // are meant for the ragdoll parts alone.
        var parts = man.GetComponentsInChildren<Rigidbody>().Where(b => b != man.rb).ToArray();
        Assert.True(parts.Length >= 10, $"{parts.Length} ragdoll bodies");
        Assert.All(parts, b => Assert.True(b.isKinematic));
        Assert.All(parts, b => Assert.Equal("ManBody", LayerMask.LayerToName(b.gameObject.layer)));
        Assert.Equal(3, man.animator!.layerCount);
        // The clip name may carry a folder path, so just the part after the last slash is
        // compared.
        Assert.Equal("shoot", man.audioSource!.clip!.name.Split('/').Last());
        Assert.True(man.audioSource.loop);
        Assert.False(man.audioSource.isPlaying);
    }

    [Fact]
    public void On_death_the_ragdoll_falls_onto_the_ground_instead_of_through_it()
    {
        var (game, man) = Level1();
        using var _ = game;
        var head = man.transform.Find("Hips/Torso/Head")!;
        var hand = man.transform.Find("Hips/Torso/ArmR/ForearmR/HandR")!;
        var shoulder = man.transform.Find("Hips/Torso/ArmR")!;
        // Both lengths are taken before die(), while the animation still poses him, to serve as
        // the reference once physics has moved the limbs.
        float neck = System.Numerics.Vector3.Distance(head.position, head.parent!.position);
        float arm = System.Numerics.Vector3.Distance(hand.position, shoulder.position);
        man.die();
        game.RunFrames(150);
        var parts = man.GetComponentsInChildren<Rigidbody>();
        Assert.All(parts, b => Assert.False(b.isKinematic));
        // The lower bound is what catches a part sinking through the ground; the slight negative
        // leaves room for contact depth.
        Assert.All(parts, b => Assert.InRange(b.transform.position.Y, -0.2f, 1.9f));
        // The joints hold the parts together.
        Assert.Equal(neck, System.Numerics.Vector3.Distance(head.position, head.parent!.position), 1);
        // An elbow may fold, so the shoulder-to-hand distance can shrink to 0.25, but it may
        // exceed the posed length by just 0.05, or the joints have stretched.
        Assert.InRange(System.Numerics.Vector3.Distance(hand.position, shoulder.position), 0.25f, arm + 0.05f);
        Assert.True(head.position.Y < 1.2f, $"the head came down to {head.position.Y}");
    }

    [Fact]
    public void Running_plays_footsteps_from_the_run_animation_and_sliding_its_sound()
    {
        var (game, man) = Level1();
        using var _ = game;
        // The first stop (a pipe to freeze) is run through, so he runs from the start.
        var stop = game.Point("Stop");
        (stop.action, stop.userAction) = (ActionType.RUN, ActionUserPlay.NONE);
        game.Object("StandPipe").SetActive(false);
        var played = new List<SoundManager.Sound>();
        // Hooked up before startGame so that the first footsteps are recorded too.
        SoundManager.Instance.onPlayed = s => played.Add(s);
        game.Find<GameController>().startGame();
        game.RunFrames(60);
        Assert.Contains(SoundManager.Sound.walk1, played);
        Assert.Contains(SoundManager.Sound.walk2, played);
        Assert.True(game.RunUntil(() => man.lastTrigger == Man.ANIMATOR_SLIDE, 400));
        Assert.Contains(SoundManager.Sound.slide, played);
        Assert.True(man.slideEffect!.activeSelf);
    }

    [Fact]
    public void Aiming_raises_the_arm_toward_the_aim_point()
    {
        var (game, man) = Level1();
        using var _ = game;
        var hand = new RecordingHand { man = man, Aim = man.transform.position + new System.Numerics.Vector3(0f, 6f, 0f) };
        man.hand = hand;
        // A hand-made action stands in for walking to a stop, giving the press a freeze task to
        // work on at once.
        man.currentAction = new GameObject("Task").AddComponent<ManAction>();
        man.currentAction.userAction = ActionUserPlay.FROZEN_OBJ;
        // Vector3 is a value type, so this keeps the old position while the anchor moves.
        var anchorBefore = man.shootAnchor!.position;
        man.onPointerDown();
        game.RunFrames(30);
        Assert.True(man.shootAnchor.position.Y > anchorBefore.Y + 0.4f, $"hand at {man.shootAnchor.position.Y}, was {anchorBefore.Y}");
        // Exact equality: the stored position must come from the arm's final pose of the frame, as
        // one sampled before the arm moved would differ.
        Assert.Equal(man.shootAnchor.position, man.lastShootAnchorPos);
    }
}
