/*
 * These tests check which objects the camera frames, the height it aims for and how it moves
 * there, in scene "camera". Some call updateCaculateObj or getFallowY directly and read
 * caclateObj; others switch following on with setFallowEnable, give the hero a current point and
 * compare the camera after a frame. currentAction is assigned directly, without doAction, so the
 * hero is not launched and the expected positions can be worked out by hand. Most numbers come
 * from the view size: half the height is 10 × tan 30° = 5.7735, and half the width is that × 540 /
 * 960 = 3.2476.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class CameraFallowTests
{
    // Camera at (0, 3, -10) with a 60° view on a 540 × 960 screen: the plane z = 0 shows
    // x in ±3.2476 and y in 3 ± 5.7735.
    private const float HalfW = 3.2475986f, HalfH = 5.7735027f;

    private static (GameHost game, CameraFallow cam, Man man) Camera()
    {
        var game = new GameHost("camera");
        game.RunFrames(1);
        var cam = game.Find<CameraFallow>();
        return (game, cam, game.Find<Man>());
    }

    private static string Names(CameraFallow cam) => string.Join(",", cam.caclateObj.Select(o => o.name));

    /// <summary>
    /// A single enemy near the view is enough to frame the whole group: moving Near away drops Far
    /// as well. The call still returns true with nothing framed, so the result does not tell
    /// whether the list was filled.
    /// </summary>
    [Fact]
    public void An_enemy_inside_the_margin_frames_every_enemy_of_the_point()
    {
        var (game, cam, _) = Camera();
        using var _ = game;
        Assert.True(cam.updateCaculateObj(game.Point("Fight")));
        Assert.Equal("Near,Far", Names(cam));

        cam.caclateObj.Clear();
        // The side edge is at 3.2476 and the margin is 2, so x = 5.2576 lies just 0.01 beyond it.
        game.Object("Near").transform.position = new Vector3(HalfW + 2.01f, 0f, 0f);
        Assert.True(cam.updateCaculateObj(game.Point("Fight")));
        Assert.Empty(cam.caclateObj);
    }

    /// <summary>
    /// The bottom of the view is at 3 - 5.7735 = -2.77. A surface at -4 is 1.23 below that and is
    /// framed; one at -20 is more than 17 below and is not. Both rows use x = 6, beyond the 2-unit
    /// side margin, so the height alone decides between them.
    /// </summary>
    [Theory]
    [InlineData(-4f, "Surface")]
    [InlineData(-20f, "")]
    public void Water_is_framed_by_its_surface_when_that_is_within_the_margin(float surfaceY, string framed)
    {
        var (game, cam, _) = Camera();
        using var _ = game;
        game.Object("PoolWater").transform.Find("Surface")!.position = new Vector3(6f, surfaceY, 0f);
        Assert.True(cam.updateCaculateObj(game.Point("Pool")));
        Assert.Equal(framed, Names(cam));
        Assert.False(cam.updateCaculateObj(game.Point("Walk")));
    }

    [Fact]
    public void The_target_height_is_capped_two_units_above_the_lowest_framed_object_and_ignores_jumps()
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        cam.setFallowEnable(true);
        Assert.Equal(3f, cam.offsetY, 3);
        man.currentAction = game.Point("High");
        // The lowest framed object is at 0, the cap adds 2 and offsetY adds 3, so the target is 5.
        Assert.Equal(0f + 2f + 3f, cam.getFallowY(), 3);

        var near = game.Object("Near");
        man.currentAction = game.Point("Fight");
        float before = cam.getFallowY();
        near.transform.position += new Vector3(0f, 1.5f, 0f); // he jumps
        Assert.Equal(before, cam.getFallowY(), 4);
    }

    /// <summary>
    /// Both points get Fight as their next object, so the difference comes from the point itself.
    /// Walk has no task and frames Fight's enemies, giving 4.5; Shallow has its own task, frames
    /// nothing and stays at 3.
    /// </summary>
    [Theory]
    [InlineData("Walk", 1.5f + 0f + 3f)]
    [InlineData("Shallow", 0f + 3f)]
    public void While_walking_the_camera_looks_ahead_to_the_next_task_unless_this_point_has_its_own(string point, float expected)
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        cam.setFallowEnable(true);
        var p = game.Point(point);
        p.nextActionObj = game.Object("Fight");
        man.currentAction = p;
        Assert.Equal(expected, cam.getFallowY(), 3);
        Assert.Equal(point == "Walk" ? "Near,Far" : "", Names(cam));
    }

    /// <summary>
    /// From x = 0 the goal is 2 units ahead, and one frame covers 2 × 3 / 60 = 0.1 of the way. From
    /// x = 5 the goal lies behind the camera, so it must stay where it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(5f, 5f)]
    public void While_walking_the_camera_closes_on_two_units_ahead_and_never_moves_back(float startX, float afterOneFrame)
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        cam.transform.position = new Vector3(startX, 3f, -10f);
        cam.setFallowEnable(true);
        var walk = game.Point("Walk");
        walk.nextActionObj = game.Object("Fight");
        man.currentAction = walk;
        game.RunFrames(1);
        Assert.Equal(afterOneFrame, cam.transform.position.X, 3);
        Assert.Equal(-10f, cam.transform.position.Z);
    }

    [Fact]
    public void Smoothing_runs_on_real_time_in_slow_motion()
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        cam.setFallowEnable(true);
        var walk = game.Point("Walk");
        walk.nextActionObj = game.Object("Fight");
        man.currentAction = walk;
        // Had the step used scaled time, the camera would move only 0.02 in this frame instead of
        // 0.1.
        Time.timeScale = 0.2f;
        game.RunFrames(1);
        Assert.Equal(0.1f, cam.transform.position.X, 3); // 2 × 3 × 1/60, as at full speed
    }

    [Fact]
    public void While_the_player_must_act_the_camera_shifts_ahead_widens_and_raises_by_the_points_settings()
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        cam.setFallowEnable(true);
        man.currentAction = game.Point("Fight");
        // Read before the frame runs, because the expected step below starts from the camera's old
        // height of 3. The 1.5 is the raise for this point.
        float targetY = cam.getFallowY() + 1.5f;
        game.RunFrames(1);
        // One frame's share of the remaining distance: 0.05 for x and field of view, 0.033 for
        // height. So x becomes 3.5 × 0.05 = 0.175 and the view widens from 60 to 60.5 on its way
        // to 70.
        float t3 = 3f / 60f, t2 = 2f / 60f;
        Assert.Equal(0f + (3f + 0.5f) * t3, cam.transform.position.X, 3);
        Assert.Equal(60f + 10f * t3, EngineCamera(game).fieldOfView, 3);
        Assert.Equal(3f + (targetY - 3f) * t2, cam.transform.position.Y, 3);

        man.currentAction = game.Point("Walk");
        game.Point("Walk").nextActionObj = game.Object("Fight");
        // Taken before the next frame as the start of the way back: from 60.5 the view should
        // close by 0.05 of the difference, to 60.475.
        float fov = EngineCamera(game).fieldOfView;
        game.RunFrames(1);
        Assert.Equal(fov + (60f - fov) * t3, EngineCamera(game).fieldOfView, 3);
    }

    private static Frostbeam.Engine.Rendering.Camera EngineCamera(GameHost game) => game.Object("Main Camera").GetComponent<Frostbeam.Engine.Rendering.Camera>()!;

    [Fact]
    public void Following_is_off_until_switched_on_and_stays_put_after_the_goal()
    {
        var (game, cam, man) = Camera();
        using var _ = game;
        man.currentAction = game.Point("Fight");
        game.RunFrames(5);
        Assert.Equal(new Vector3(0f, 3f, -10f), cam.transform.position);
        cam.setFallowEnable(true);
        game.RunFrames(5);
        cam.setFallowEnable(false);
        // Read right after switching off and compared without tolerance, so leftover smoothing in
        // the next five frames would fail the test.
        var stopped = cam.transform.position;
        game.RunFrames(5);
        Assert.Equal(stopped, cam.transform.position);
    }

    [Fact]
    public void Four_trigger_boxes_surround_the_visible_area_on_the_plane_of_play()
    {
        var (game, cam, _) = Camera();
        using var _ = game;
        var boxes = cam.GetComponents<BoxCollider>();
        Assert.Equal(4, boxes.Length);
        Assert.All(boxes, b => Assert.True(b.isTrigger));
        // Compared by index, so the order right, left, top, bottom is part of what is checked.
        // Centres are relative to the camera, and z = 10 from a camera at -10 lands on the plane z
        // = 0. The right box is centred 1 outside the edge and is 1 thick, so its inner face is
        // half a unit out of view.
        var expected = new (Vector3 center, Vector3 size)[]
        {
            (new(HalfW + 1f, 0f, 10f), new(1f, 2f * HalfH + 2f, 10f)),
            (new(-HalfW - 1f, 0f, 10f), new(1f, 2f * HalfH + 2f, 10f)),
            (new(0f, HalfH + 1f, 10f), new(2f * HalfW + 2f, 1f, 10f)),
            (new(0f, -HalfH - 1f, 10f), new(2f * HalfW + 2f, 1f, 10f)),
        };
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i].center, boxes[i].center) < 1e-3f, $"box {i} centre {boxes[i].center}");
            Assert.True(Vector3.Distance(expected[i].size, boxes[i].size) < 1e-3f, $"box {i} size {boxes[i].size}");
        }
    }

    [Fact]
    public void A_camera_depth_set_in_the_debug_dialog_moves_the_camera_when_the_level_loads()
    {
        using var game = new GameHost();
        // The host starts without a scene so that the depth can be set before LoadScene; the
        // camera has to pick it up while the level loads.
        DialogDebug.cameraSetted = true;
        DialogDebug.cameraZ = -14f;
        game.Host.LoadScene("camera");
        Assert.Equal(new Vector3(0f, 3f, -14f), game.Object("Main Camera").transform.position);
    }
}
