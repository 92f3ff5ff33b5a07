/*
 * Builds a small scene by hand from the game's own templates: a camera, the hero, a point guarded
 * by an enemy, and two hint arrows. The hero is sent to the point and its touch handler is called
 * directly, while a RecordingHand notes what reaches the hand. The arrow under the point must move
 * until that touch and then go, whereas the enemy's glow and the second arrow stay.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>The game's hint arrow with a guided enemy at a point where the hero waits for the player.</summary>
[Trait("Category", "unit")]
public class ArrowTests
{
    [Fact]
    public void The_arrow_bobs_until_the_first_touch_at_its_point_removes_it_and_the_glow_goes_on()
    {
        using var w = new GuideWorld(scene: null, repoAssets: true);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 1f, -10f);
        cam.AddComponent<Camera>();
        var man = EngineObject.Instantiate(Resources.Load<GameObject>("Hero/Man")!).GetComponent<Man>()!;

        var p = new GameObject("P");
        p.transform.position = new Vector3(0f, 0f, 0f);
        var point = p.AddComponent<ManAction>();
        (point.action, point.userAction) = (ActionType.IDLE, ActionUserPlay.KILL_ENEMY);
        var enemy = new GameObject("Enemy");
        enemy.SetActive(false); // its fields in place before it wakes, as in a scene
        enemy.transform.SetParent(p.transform, false);
        enemy.transform.localPosition = new Vector3(2f, 0.5f, 0f);
        var body = enemy.AddComponent<MeshRenderer>();
        body.sharedMaterial = Resources.Load<Material>("Guide/Shine");
        enemy.AddComponent<Enemy>(); // the hero waits at the point until it is gone
        enemy.AddComponent<GuideEnemy>().render = body;
        enemy.SetActive(true);
        var template = Resources.Load<GameObject>("Guide/Arrow")!;
        // Made a child of the point, unlike the second arrow, and that is what ties it to the
        // touch at this point.
        var arrow = EngineObject.Instantiate(template, p.transform);
        arrow.transform.localPosition = new Vector3(2f, 1.6f, 0f);
        var other = EngineObject.Instantiate(template); // pointing at something of a later point

        w.RunFrame();
        // Put in place before doAction so that the calls the hero makes from there on are
        // recorded.
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        man.doAction(point);
        var shape = arrow.transform.Find("Arrow")!;
        var heights = new List<float>();
        for (int i = 0; i < 30; i++) { w.RunFrame(); heights.Add(shape.localPosition.Y); }
        // The swing of the shape over 30 frames: above zero proves it moves, and the upper bound
        // keeps the bob small.
        Assert.InRange(heights.Max() - heights.Min(), 0.2f, 0.31f);
        Assert.True(enemy.GetComponent<GuideEnemy>()!.guideShowed);

        man.onPointerDown();
        w.RunFrame();
        // Uses the operator because the variable still holds a reference; a destroyed engine
        // object compares equal to null.
        Assert.True(arrow == null);
        Assert.False(other == null);
        // The touch that removes the arrow must still reach the hand, and only once.
        Assert.Equal(new[] { "down" }, hand.Calls);
        var glow = enemy.GetComponent<GuideEnemy>()!;
        Assert.True(glow.isPulsing);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), body.sharedMaterial!.GetColor("_ShnColor"));
        Assert.Empty(w.Log.Errors);
    }
}
