/*
 * Checks which transforms an animator writes to and which pose it treats as the rest pose. The
 * tests give parts distinctive values before or during play, run frames, and see whether those
 * values survive. They cover channels without a curve, an animator that is switched off and on, a
 * part the rig lacks, and a part added before Rebind.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AnimatorBindingTests
{
    [Fact]
    public void Only_animated_channels_of_resolved_parts_are_written()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // The events fixture animates only the rotation of "Part".
        var rig = Rig("Rig", "Part", "Other");
        var part = rig.transform.Find("Part")!;
        var other = rig.transform.Find("Other")!;
        // Values unlike the defaults, so a write to an unanimated channel would show.
        part.localPosition = new Vector3(5, 0, 0);
        part.localScale = new Vector3(2, 2, 2);
        other.localRotation = Rot.Euler(0, 0, 33);
        var a = Animate(rig, Load("events.controller.json"));
        host.RunFrames(30);
        // The clip turns the part 90 degrees per second, and 30 frames are half a second.
        Assert.Equal(45f, ZDegrees(part.localRotation), 1);
        Assert.Equal(new Vector3(5, 0, 0), part.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), part.localScale);
        Assert.Equal(33f, ZDegrees(other.localRotation), 3);
        Assert.Equal(Vector3.Zero, rig.transform.localPosition);
        Assert.DoesNotContain(log.Lines, l => l.message.Contains("no part"));
    }

    [Fact]
    public void A_disabled_animator_stops_writing_and_resumes_where_it_was()
    {
        using var host = new HeadlessHost();
        var rig = Rig("Rig", "Part");
        var part = rig.transform.Find("Part")!;
        var a = Animate(rig, Load("events.controller.json"));
        host.RunFrames(12);
        float t = a.GetCurrentStateNormalizedTime(0);
        a.enabled = false;
        part.localRotation = Rot.Euler(0, 0, -10); // e.g. a ragdoll or a script takes over
        host.RunFrames(20);
        Assert.Equal(-10f, ZDegrees(part.localRotation), 3);
        Assert.Equal(t, a.GetCurrentStateNormalizedTime(0));
        a.enabled = true;
        host.RunFrame();
        // Playback goes on from the stored time: 12 frames make t 0.2, and one more frame gives
        // about 19.5 degrees, with the -10 set meanwhile overwritten.
        Assert.Equal(90f * (t + 1f / 60f), ZDegrees(part.localRotation), 1);
    }

    [Fact]
    public void Missing_parts_are_reported_once_and_the_rest_still_animates()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var rig = Rig("Hero", "Body/Legs"); // no Body/ArmR
        var a = Animate(rig, Load("hero.controller.json"));
        a.SetFloat("Speed", 3f);
        host.RunFrames(5);
        // The legs curve sits in the same controller as the missing arm's curves, so reaching 2
        // shows that binding went on past the gap.
        Assert.Equal(2f, rig.transform.Find("Body/Legs")!.localPosition.X, 4);
        Assert.Single(log.Lines, l => l.message.Contains("'Body/ArmR'"));
    }

    [Fact]
    public void Parts_added_later_are_found_after_rebind_and_bound_parts_keep_their_first_rest_pose()
    {
        using var host = new HeadlessHost();
        var rig = Rig("Hero", "Body/Legs");
        var a = Animate(rig, Load("hero.controller.json"));
        a.SetTrigger("Die");
        host.RunFrames(45);
        var body = rig.transform.Find("Body")!;
        Assert.True(ZDegrees(body.localRotation) > 20f);
        var arm = new GameObject("ArmR");
        arm.transform.SetParent(body, false);
        arm.transform.localRotation = Rot.Euler(0, 0, 50);
        // Rebinding takes the new arm's 50 degrees as its rest pose. The body is turned by Die at
        // this moment, but it must keep the rest pose from its first binding, as the last
        // assertion checks.
        a.Rebind();
        host.RunFrame();
        Assert.Equal(50f, ZDegrees(arm.transform.localRotation), 3); // Die leaves the arm at its rest pose
        a.Play("Idle");
        host.RunFrame();
        Assert.Equal(0f, ZDegrees(arm.transform.localRotation), 3); // Idle holds the arm at 0
        // Idle does not animate the body's rotation: it returns to the pose it had when first bound.
        Assert.Equal(0f, ZDegrees(body.localRotation), 3);
    }
}
