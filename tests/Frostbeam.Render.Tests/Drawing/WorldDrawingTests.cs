/*
 * Plays real levels up to a named stop, then freezes or triggers something there and compares
 * pictures from before and after. A shared helper resets the engine, loads the level, starts it
 * and advances frames until the hero's current action has the wanted name. Objects are found by
 * name in the running scene and projected through the main camera to find the pixels to read.
 * Freezing is started directly on the component, so these tests do not depend on aiming the beam.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

/// <summary>The enemy, switch and hammer levels as the player sees them at their first stops.</summary>
[Collection("engine")]
public sealed class WorldDrawingTests : IDisposable
{
    private readonly RenderWindowFixture _window;
    /// <summary>
    /// The folder name is unique for each test instance, which keeps the saved data of one level
    /// run out of the next.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "frostbeam-render-world-" + Guid.NewGuid().ToString("N"));

    public WorldDrawingTests(RenderWindowFixture window) => _window = window;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Loads a level, starts it and runs it, drawing, until the hero stands at <paramref name="point"/>.</summary>
    private (EngineRuntime rt, Man man) AtPoint(string level, string point)
    {
        var rt = EngineRuntime.Reset();
        Directory.CreateDirectory(_data);
        // The data folder must exist and be in use before the level is loaded and started, so that
        // the run uses this test's own saved data.
        Application.UseWorldDataDirectory(_data);
        AssetSceneSource.Install(rt, RepoPaths.Assets);
        rt.Scenes.LoadNow(level);
        EngineObject.FindObjectOfType<GameController>()!.startGame();
        var man = EngineObject.FindObjectOfType<Man>()!;
        WalkTo(rt, man, point);
        return (rt, man);
    }

    /// <summary>
    /// Advances at 60 steps a second for at most 600 frames, ten seconds of game time, and stops
    /// early once the hero's current action is the wanted one. A null path means no picture is
    /// saved on the way. The hero may have no current action for a while, hence the check before
    /// reading its name. If time runs out, the assertion fails here instead of in a later colour
    /// check.
    /// </summary>
    private void WalkTo(EngineRuntime rt, Man man, string point)
    {
        var host = _window.Host;
        // The window is shared with tests that use other sizes, so the size is set before walking.
        host.SetSize(RenderWindowFixture.Width, RenderWindowFixture.Height);
        for (int i = 0; i < 600 && !(man.currentAction && man.currentAction!.name == point); i++) host.Frame(rt, 1f / 60f, null);
        Assert.Equal(point, man.currentAction!.name);
    }

    /// <summary>
    /// Takes a point in the object's own space, so samples stay on a part wherever the animation
    /// has moved it.
    /// </summary>
    private static Vector3 Screen(Transform t, Vector3 local) => Camera.main!.WorldToScreenPoint(t.TransformPoint(local));

    private static bool Red(Rgb p) => p.R > p.G + 60 && p.R > p.B + 60;
    /// <summary>
    /// Blue must be at least as strong as red, which keeps bright yellow or orange pixels from
    /// counting as ice.
    /// </summary>
    private static bool Icy(Rgb p) => p.B > 170 && p.G > 150 && p.B >= p.R;

    [Fact]
    public void The_brawler_stands_in_red_armour_and_a_freeze_coats_it_in_ice()
    {
        var (rt, _) = AtPoint("level2", "Brawl");
        var brawler = GameObject.Find("Brawler")!.GetComponent<Enemy>()!;
        var shot = _window.Render(rt, "level2-brawler", frames: 10);
        var armour = brawler.transform.Find("Hips/Torso/Armor")!;
        var chest = shot.Mean(Screen(armour, Vector3.Zero), 2);
        Assert.True(Red(chest), $"the armour should be red: {chest}");
        // At the game camera's distance the eye is a couple of pixels across: read its centre.
        var eye = shot.Mean(Screen(brawler.transform.Find("Hips/Torso/Head/Eye")!, Vector3.Zero), 0);
        Assert.True(eye.R > 200 && eye.G > 150 && eye.B < 150, $"the eye should glow yellow: {eye}");
        // Counts icy pixels in a box of 60 by 120 around a point one unit above the brawler's
        // position. The position is read anew on each call, so the box follows him between the two
        // pictures.
        int IceAround(Shot s)
        {
            var p = Camera.main!.WorldToScreenPoint(brawler.transform.position + new Vector3(0f, 1f, 0f));
            return s.Count((int)p.X - 30, (int)p.Y - 60, (int)p.X + 30, (int)p.Y + 60, Icy);
        }
        // The count before freezing is the baseline, because background pixels in the box may
        // already look icy.
        int bare = IceAround(shot);

        brawler.GetComponent<Icable>()!.startFrozen();
        var frozen = _window.Render(rt, "level2-brawler-freezing", frames: 50); // most of the way
        int coated = IceAround(frozen);
        Assert.True(coated > bare + 300, $"pale ice should cover the body: {bare} -> {coated} pixels");
    }

    [Fact]
    public void The_laser_door_glows_across_the_path_and_the_switch_lamps_light_with_the_freeze()
    {
        var (rt, _) = AtPoint("level8", "Gate");
        var door = GameObject.Find("Door1")!;
        var sw = GameObject.Find("Switch1")!.GetComponent<Trigger>()!;
        var shot = _window.Render(rt, "level8-gate", frames: 20);
        // The place is worked out while the door is still closed and reused afterwards, so both
        // counts cover the same pixels even if the door object moves.
        var beam = Camera.main!.WorldToScreenPoint(door.transform.position + new Vector3(0f, 1.5f, 0f));
        int beamPixels = shot.Count((int)beam.X - 12, (int)beam.Y - 40, (int)beam.X + 12, (int)beam.Y + 40, Red);
        Assert.True(beamPixels > 40, $"the door's beams should glow red: {beamPixels} red pixels");
        var button = shot.Mean(Screen(sw.button!.transform, Vector3.Zero), 2);
        Assert.True(Red(button), $"the unpressed button should be red: {button}");
        // Index 2 is the third lamp; being the last to light, it shows that the whole freeze has
        // run and not just its beginning.
        var lamp3 = sw.progress[2].transform;
        var dark = shot.Mean(Screen(lamp3, Vector3.Zero), 1);

        sw.GetComponent<Icable>()!.startFrozen();
        // Ninety frames leave time for the freeze to complete and for the door to react; the flag
        // checked next confirms that the switch did fire.
        var fired = _window.Render(rt, "level8-gate-open", frames: 90);
        Assert.True(sw.triggered);
        var lit = fired.Mean(Screen(lamp3, Vector3.Zero), 1);
        Assert.True(lit.B > dark.B + 60 && lit.G > dark.G + 60, $"the last lamp should light cyan: {dark} -> {lit}");
        int after = fired.Count((int)beam.X - 12, (int)beam.Y - 40, (int)beam.X + 12, (int)beam.Y + 40, Red);
        Assert.True(after < beamPixels / 4, $"the beams should be gone: {beamPixels} -> {after}");
    }

    [Fact]
    public void The_hammer_hangs_dark_over_the_path_and_the_turret_fires_glowing_tracers()
    {
        var (rt, man) = AtPoint("level13", "Anvil");
        var hammer = GameObject.Find("Hammer1")!;
        var shot = _window.Render(rt, "level13-anvil", frames: 10);
        var head = shot.Mean(Screen(hammer.transform.Find("Head")!, Vector3.Zero), 3);
        Assert.True(head.Sum < 330 && Math.Abs(head.R - head.B) < 50, $"the hammer head should be dark steel: {head}");

        // The hammer over the path is frozen before the hero is walked on to his next stop.
        hammer.GetComponent<Icable>()!.startFrozen();
        WalkTo(rt, man, "Guns");
        var gun = GameObject.Find("Gatling")!.GetComponent<TriggerGatling>()!;
        // The turret is set off by calling its handler directly, with no need to play the event
        // that would normally do it.
        gun.onTriggered();
        Shot? firing = null;
        // Renders one frame at a time, up to 60, and keeps the first picture taken with at least
        // three bullets in the world. A fixed frame count could fall between shots; if too few
        // bullets ever appear, firing stays null and the next assertion reports it.
        for (int i = 0; i < 60 && firing is null; i++)
        {
            var s = _window.Render(rt, "level13-turret", frames: 1);
            if (EngineObject.FindObjectsOfType<TriggerGatlingBullet>().Count >= 3) firing = s;
        }
        Assert.NotNull(firing);
        var muzzle = Camera.main!.WorldToScreenPoint(gun.shootAnchor!.position);
        bool Tracer(Rgb p) => p.R > 200 && p.G > 170 && p.B < 190;
        // The box reaches 90 pixels to the right of the muzzle but only 10 to the left, and
        // further down than up, to take in the tracers' path.
        int glow = firing!.Count((int)muzzle.X - 10, (int)muzzle.Y - 60, (int)muzzle.X + 90, (int)muzzle.Y + 20, Tracer);
        Assert.True(glow > 15, $"the muzzle flash and tracers should glow yellow: {glow} pixels");
    }
}
