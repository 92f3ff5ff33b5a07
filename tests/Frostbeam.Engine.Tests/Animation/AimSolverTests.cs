/*
 * Drives AimSolver on a three-bone arm inside a headless host and measures how far the hand's
 * forward axis is from the target. Arm builds the rig and the solver, either under a one-pose clip
 * or posed by hand, so both tests start from the same bend. A test then sets the weight or the
 * enabled flag, runs frames, and reads the pose back. The host has to exist before frames can run
 * and is disposed at the end of the test.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AimSolverTests
{
    // The clip holds the shoulder turned 20 degrees about y, so the animated pose is not the rest pose.
    private const string ArmController = """
        { "format": 1, "clips": [ { "name": "Hold", "length": 1, "curves": [
            { "path": "Shoulder", "property": "rotation", "keys": [ { "time": 0, "value": [0, 20, 0] } ] } ] } ],
          "layers": [ { "states": [ { "name": "Hold", "clip": "Hold", "loop": true } ] } ] }
        """;

    private static readonly Vector3 Target = new(150f, 120f, 60f); // far away, so the hand's own travel barely matters

    private static (AimSolver solver, Transform shoulder, Transform elbow, Transform hand) Arm(bool animated)
    {
        var rig = Rig("Hero", "Shoulder/Elbow/Hand");
        var shoulder = rig.transform.Find("Shoulder")!;
        var elbow = shoulder.Find("Elbow")!;
        var hand = elbow.Find("Hand")!;
        shoulder.localPosition = new Vector3(0, 1, 0);
        elbow.localPosition = new Vector3(0, 0, 0.5f);
        hand.localPosition = new Vector3(0, 0, 0.5f);
        // The opposite yaw bends the chain: 20 degrees at the shoulder and -10 here leave the hand
        // facing 10 degrees about y.
        elbow.localRotation = Rot.Euler(0, -10, 0);
        // The shoulder's own rotation stays unset here, so the 20 degrees checked later can come
        // from nothing but the clip.
        if (animated) Animate(rig, AnimatorController.FromJson(ArmController, "arm"));
        else shoulder.localRotation = Rot.Euler(0, 20, 0);
        var solver = rig.AddComponent<AimSolver>();
        solver.bones = new[] { shoulder, elbow, hand };
        solver.IKPosition = Target;
        return (solver, shoulder, elbow, hand);
    }

    /// <summary>
    /// Measured from the hand's current position, because solving moves the hand as well as turning
    /// it.
    /// </summary>
    private static float AimError(Transform hand) => Vec.Angle(hand.forward, Target - hand.position);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Weight_blends_from_the_animated_pose_to_pointing_exactly(bool animated)
    {
        using var host = new HeadlessHost();
        var (solver, shoulder, elbow, hand) = Arm(animated);
        solver.IKPositionWeight = 0f;
        host.RunFrames(3);
        float initial = AimError(hand);
        Assert.True(initial > 40f, $"fixture should start well off target, was {initial}");
        Assert.True(AngleBetween(shoulder.localRotation, Rot.Euler(0, 20, 0)) < 0.01f);
        Assert.True(AngleBetween(elbow.localRotation, Rot.Euler(0, -10, 0)) < 0.01f);

        // Weights go down and back up, so a result that depends on the previous weight shows. With
        // an initial error of 60, weight 0.5 must read between 29 and 31 in ten successive frames.
        foreach (var (w, expected) in new[] { (1f, 0f), (0.5f, initial / 2f), (0f, initial), (0.5f, initial / 2f), (1f, 0f) })
        {
            solver.IKPositionWeight = w;
            // Several frames: a partial weight must not compound on parts no clip re-poses.
            for (int f = 0; f < 10; f++)
            {
                host.RunFrame();
                Assert.InRange(AimError(hand), expected - 1f, expected + (w == 1f ? 0.05f : 1f));
            }
        }
    }

    [Fact]
    public void A_disabled_solver_leaves_the_pose_it_found()
    {
        using var host = new HeadlessHost();
        var (solver, shoulder, _, hand) = Arm(animated: false);
        solver.IKPositionWeight = 1f;
        host.RunFrame();
        Assert.True(AimError(hand) < 0.05f);
        solver.enabled = false;
        host.RunFrame();
        // No clip re-poses this shoulder, so the 20 degrees must come back even though the solver
        // had turned the arm.
        Assert.True(AngleBetween(shoulder.localRotation, Rot.Euler(0, 20, 0)) < 0.01f);
    }
}
