/*
 * Covers switches that fire a mechanism when they are frozen, hit or told directly, and two
 * mechanisms that such a switch can drive, a laser door and thorns. The switch tests attach a
 * CountingMechanism, so that told shows how often the signal arrived, and feed progress through
 * the Icable on the switch's own object. The door tests call onTriggered themselves, while the
 * thorns are reached through a real Trigger. Each test runs at least one frame after spawning
 * before it acts on the objects.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>A mechanism that counts how often it was told.</summary>
public sealed class CountingMechanism : TriggerMechanism
{
    /// <summary>
    /// A counter and not a flag, so that a switch firing twice makes a test fail.
    /// </summary>
    public int told;
    public override void onTriggered() => told++;
}

[Trait("Category", "unit")]
public class SwitchTests
{
    /// <summary>
    /// Puts the counting mechanism in place before any frame has run. The caller disposes the
    /// arena.
    /// </summary>
    private static (Arena a, Trigger sw, CountingMechanism m) Switch(Vector3? at = null)
    {
        var a = new Arena();
        var sw = a.Spawn<Trigger>("World/Switch", at ?? new Vector3(2f, 3f, 0f));
        var m = new GameObject("mechanism").AddComponent<CountingMechanism>();
        sw.mechanism = m;
        return (a, sw, m);
    }

    /// <summary>
    /// Writes one character per lamp by comparing material references: 1 for onMat, 0 for offMat
    /// and ? for anything else, so two lit lamps of three read 110. A lamp whose material was
    /// copied would show as ?.
    /// </summary>
    private static string Lamps(Trigger sw) =>
        string.Concat(sw.progress.Select(l => ReferenceEquals(l.sharedMaterial, sw.onMat) ? '1' : ReferenceEquals(l.sharedMaterial, sw.offMat) ? '0' : '?'));

    [Fact]
    public void Lamps_light_at_each_third_of_the_progress_and_beep_once_per_rise()
    {
        var (a, sw, _) = Switch();
        using var _a = a;
        var icable = sw.GetComponent<Icable>()!;
        a.RunFrames(1);
        float third = 1f / 3f;
        // progress, lamps after it, beeps so far
        var steps = new (float p, string lamps, int beeps)[]
        {
            (0f, "000", 0),
            (MathF.BitDecrement(third), "000", 0),
            (third, "100", 1),
            (0.5f, "100", 1),
            (MathF.BitDecrement(third * 2f), "100", 1),
            (third * 2f, "110", 2),
            (MathF.BitDecrement(1f), "110", 2),
            (1f, "111", 3),
            (0.4f, "100", 3),   // thawing darkens the lamps
            (0.7f, "110", 4),   // and they beep again as they relight
        };
        foreach (var (p, lamps, beeps) in steps)
        {
            icable.updateFrozenProgress(p);
            Assert.Equal((lamps, beeps), (Lamps(sw), a.Count(SoundManager.Sound.triggerDidi)));
        }
        // Progress of 1 lights all the lamps but does not fire the switch by itself.
        Assert.False(sw.triggered);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_completed_freeze_fires_the_switch_once_with_or_without_lamps(bool lamps)
    {
        var (a, sw, m) = Switch();
        using var _a = a;
        // With an empty array there is nothing to light, so firing must not depend on the lamps.
        if (!lamps) sw.progress = Array.Empty<MeshRenderer>();
        var button = sw.button!.transform;
        float z0 = button.localPosition.Z;
        a.RunFrames(1);
        sw.GetComponent<Icable>()!.startFrozen();
        Assert.True(a.RunUntil(() => sw.triggered, 40));
        Assert.Equal(1, m.told);
        Assert.Equal(1, a.Count(SoundManager.Sound.trigger));
        Assert.Same(sw.btnOnMat, sw.button.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Counted from the frame in which the switch fired: after three frames the button is still
        // moving, and after nine it has travelled the full 0.3.
        a.RunFrames(3);
        Assert.InRange(button.localPosition.Z, z0 + 0.05f, z0 + 0.299f); // on its way in
        a.RunFrames(6);
        Assert.Equal(z0 + 0.3f, button.localPosition.Z, 4);

        // Tries both ways in again, the direct call and the completion event. Neither may tell the
        // mechanism or play the sound a second time.
        sw.onTrigger();
        sw.GetComponent<Icable>()!.onFrozenComplete.Invoke();
        Assert.Equal(1, m.told);
        Assert.Equal(1, a.Count(SoundManager.Sound.trigger));
    }

    [Fact]
    public void Anything_that_hits_an_armed_switch_fires_it()
    {
        // Low above the floor, with the ball dropped from straight above it.
        var (a, sw, m) = Switch(new Vector3(2f, 0.2f, 0f));
        using var _a = a;
        a.RunFrames(1);
        var ball = a.Spawn<Rigidbody>("World/Ball", new Vector3(2f, 2f, 0f));
        ball.useGravity = true;
        Assert.True(a.RunUntil(() => sw.triggered, 60));
        a.RunFrames(30); // it bounces and rests on the switch
        Assert.Equal(1, m.told);
        // Shows that the hit fired the switch and not a completed freeze.
        Assert.False(sw.GetComponent<Icable>()!.isFrozenComplete);
    }

    [Fact]
    public void The_hero_waits_at_a_switch_point_until_every_switch_below_it_has_fired()
    {
        using var a = new Arena();
        var point = new GameObject("point").AddComponent<ManAction>();
        point.action = ActionType.IDLE;
        point.userAction = ActionUserPlay.TRIGGER_MECHANISM;
        point.nextActionObj = new GameObject("next");
        point.nextActionObj.transform.position = new Vector3(10f, 0f, 0f);
        var switches = new[] { new Vector3(2f, 3f, 0f), new Vector3(3f, 3f, 0f) }.Select(p =>
        {
            var sw = a.Spawn<Trigger>("World/Switch", p);
            // Being a child of the point is what makes the hero wait for this switch; nothing else
            // links the two.
            sw.transform.SetParent(point.transform);
            sw.mechanism = new GameObject("door").AddComponent<CountingMechanism>();
            return sw;
        }).ToArray();
        a.RunFrames(1);
        a.man.doAction(point);

        switches[0].GetComponent<Icable>()!.startFrozen();
        Assert.True(a.RunUntil(() => switches[0].triggered, 40));
        // Ten more frames with one switch fired and one still armed give the point time to let him
        // go too early, which it must not do.
        a.RunFrames(10);
        Assert.Equal(ActionUserPlay.TRIGGER_MECHANISM, point.userAction);
        Assert.Equal("Idle", a.man.lastTrigger);

        switches[1].GetComponent<Icable>()!.startFrozen();
        Assert.True(a.RunUntil(() => switches[1].triggered, 40));
        // The point notices the last switch only while frames run, so the result is read two
        // frames later.
        a.RunFrames(2);
        Assert.Equal(ActionUserPlay.NONE, point.userAction);
        Assert.Equal("Run", a.man.lastTrigger);
    }
}

[Trait("Category", "unit")]
public class LaserDoorTests
{
    private static (Arena a, TriggerLaserDoor door) Door(Vector3 at)
    {
        var a = new Arena();
        var door = a.Spawn<TriggerLaserDoor>("World/LaserDoor", at);
        return (a, door);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_door_kills_the_hero_until_its_switch_fires_then_lets_him_pass(bool fired)
    {
        var (a, door) = Door(new Vector3(2f, 0f, 0f));
        using var _a = a;
        a.RunFrames(1);
        if (fired) door.onTriggered();
        a.man.rb!.constraints = RigidbodyConstraints.LockToPlaneXY;
        for (int i = 0; i < 90 && !a.man.isDead; i++)
        {
            var v = a.man.rb.velocity;
            // Only the sideways speed is forced, and again each frame, so that gravity and
            // contacts keep the other two. At 4 units a second, 90 frames cover about 6 units,
            // well past the door at x = 2.
            a.man.rb.velocity = new Vector3(4f, v.Y, v.Z);
            a.RunFrames(1);
        }
        Assert.Equal(!fired, a.man.isDead);
        if (fired) Assert.True(a.man.transform.position.X > 3f, "he walked through the harmless volume");
    }

    [Fact]
    public void Firing_retracts_every_beam_into_its_origin_with_the_textures_keeping_their_density()
    {
        var (a, door) = Door(new Vector3(2f, 0f, 0f));
        using var _a = a;
        a.RunFrames(1);
        var beams = door.GetComponentsInChildren<DoorLaser>();
        Assert.Equal(2, beams.Length);
        foreach (var b in beams)
        {
            var start = b.transform.position;
            Assert.Equal(start, b.Laser!.GetPosition(0));
            Assert.True(Vector3.Distance(start + b.transform.forward * b.laserLength, b.Laser.GetPosition(1)) < 1e-4f);
            // The texture scale is the repeats per unit times the beam's length, so a shorter beam
            // shows fewer repeats, not squeezed ones.
            Assert.Equal(new Vector2(b.MainTextureLength * b.laserLength, 1f), b.Laser.material.GetTextureScale("_MainTex"));
            Assert.Equal(new Vector2(b.NoiseTextureLength * b.laserLength, 1f), b.Laser.material.GetTextureScale("_Noise"));
        }

        door.onTriggered();
        a.RunFrames(5); // a third of the way: linear
        var first = beams[0];
        // Five frames are 0.083 s of the 0.15 s retraction, or 0.556 of it, so 0.444 of the length
        // is left.
        Assert.Equal(first.laserLength * (1f - 5f / 60f / 0.15f), Vector3.Distance(first.Laser!.GetPosition(0), first.Laser.GetPosition(1)), 2);
        // Fifteen frames are 0.25 s in all, past the end of the retraction: both ends meet and the
        // texture scale reaches 0.
        a.RunFrames(10);
        foreach (var b in beams)
        {
            Assert.Equal(b.Laser!.GetPosition(0), b.Laser.GetPosition(1));
            Assert.Equal(new Vector2(0f, 1f), b.Laser.material.GetTextureScale("_MainTex"));
        }
    }

    [Fact]
    public void The_hum_starts_once_the_door_is_on_screen_keeps_going_off_screen_and_stops_when_fired()
    {
        var (a, door) = Door(new Vector3(20f, 0f, 0f)); // the view ends near x = 3.9
        using var _a = a;
        a.RunFrames(1);
        var hum = door.audioSource!;
        Assert.True(hum.loop);
        hum.clip = new AudioClip("hum", ".wav", Array.Empty<byte>(), 1f);
        a.RunFrames(10);
        Assert.False(hum.isPlaying);

        door.transform.position = new Vector3(3f, 0f, 0f);
        a.RunFrames(1);
        Assert.True(hum.isPlaying);
        door.transform.position = new Vector3(20f, 0f, 0f);
        // Leaving the screen does not stop the hum; the position matters only for starting it.
        a.RunFrames(10);
        Assert.True(hum.isPlaying);

        door.onTriggered();
        // Back in view, where an unfired door would hum, so the silence can only come from the
        // firing.
        door.transform.position = new Vector3(3f, 0f, 0f);
        a.RunFrames(10);
        Assert.False(hum.isPlaying);
    }

    [Fact]
    public void Thorns_start_their_animation_when_their_switch_fires()
    {
        using var a = new Arena();
        var go = new GameObject("thorns");
        var animator = go.AddComponent<Animator>();
        // Starts disabled, so that enabled turning true is the sign that the thorns were told. The
        // two frames below show that they do not enable it on their own.
        animator.enabled = false;
        var thorns = go.AddComponent<TriggerThorn>();
        var sw = a.Spawn<Trigger>("World/Switch", new Vector3(2f, 3f, 0f));
        sw.mechanism = thorns;
        a.RunFrames(2);
        Assert.False(animator.enabled);
        sw.onTrigger();
        Assert.True(animator.enabled);
    }
}
