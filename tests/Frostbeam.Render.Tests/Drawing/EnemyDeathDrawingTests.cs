/*
 * Places two guards from the same prefab on a bare floor, kills one and compares their colour and
 * height on screen. The first render lets both settle and gives the standing head height; the
 * second gives the body time to fall and fade before its picture is sampled. Positions are
 * projected afresh after each render because the guards' body parts move. The live guard acts as
 * the control for both colour and ground level.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>Enemies a turret kills lie on the ground, greyed out, where the player can tell them from live ones.</summary>
[Collection("engine")]
public sealed class EnemyDeathDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-death-" + Guid.NewGuid().ToString("N"));

    public EnemyDeathDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        // Only IOException is ignored, which includes a directory that does not exist, so a failed
        // clean-up of that kind does not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the transform's present position, so a value taken before a render goes stale once the
    /// body moves.
    /// </summary>
    private static Vector3 Screen(Transform t) => Camera.main!.WorldToScreenPoint(t.position);

    [Fact]
    public void A_killed_guard_lies_down_grey_beside_a_live_one()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld(new Engine.Core.Color(0.85f, 0.9f, 0.95f, 1f));
        Directory.CreateDirectory(_data);
        Application.UseWorldDataDirectory(_data);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        cam.transform.position = new Vector3(0f, 1.2f, -9f);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at y = -0.5, which puts its top at y = 0, where the live
        // guard is placed. It is only a collider and adds nothing to the picture.
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 6f);
        var prefab = Resources.Load<GameObject>("Enemy/Enemy")!;
        var alive = EngineObject.Instantiate(prefab, new Vector3(-1.8f, 0f, 0f), Quaternion.Identity).GetComponent<Enemy>()!;
        // Starts 2 units above the floor, so the 40 frames below must pass before its standing
        // height is read.
        var killed = EngineObject.Instantiate(prefab, new Vector3(-0.2f, 2f, 0f), Quaternion.Identity).GetComponent<Enemy>()!;
        _window.Render(rt, "guard-before", frames: 40);
        float standingHead = Screen(killed.transform.Find("Hips/Torso/Head")!).Y;

        killed.die(true); // as a turret bullet, a bomb or a kill zone does
        var shot = _window.Render(rt, "guard-dead-beside-live", frames: 80);

        var live = shot.Mean(Screen(alive.transform.Find("Hips/Torso/Armor")!), 2);
        // Proves that the armour probe hits a red part under this light; without it, a grey
        // reading on the dead guard would mean little.
        Assert.True(live.R > live.G + 60, $"the live guard's armour is red: {live}");
        var body = shot.Mean(Screen(killed.transform.Find("Hips/Torso/Armor")!), 2);
        Assert.False(body.R > body.G + 40, $"the dead guard's armour has faded: {body}");
        // Red and blue close together mean little colour is left, and the minimum sum rules out a
        // body that merely turned dark.
        Assert.True(Math.Abs(body.R - body.B) < 45 && body.Sum > 250, $"the dead guard is a pale grey: {body}");
        var head = Screen(killed.transform.Find("Hips/Torso/Head")!);
        var feet = Screen(alive.transform);
        // At roughly 92 pixels per unit here, the head must have dropped by about 0.65 units and
        // lie less than about 0.43 above the live guard's feet. Needing both rules out a crouch as
        // well as a body that stays in the air.
        Assert.True(head.Y < standingHead - 60f && head.Y < feet.Y + 40f, $"the dead guard lies on the ground: head {standingHead} -> {head.Y}, floor {feet.Y}");
    }
}
