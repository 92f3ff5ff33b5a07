/*
 * Runs tweens on a headless host and checks their values, callbacks and end states after a counted
 * number of frames. Each test creates its host first, starts tweens, then steps time itself with
 * RunFrames, so nothing depends on the wall clock. One frame is worth 1/60 s at normal speed,
 * which turns durations into frame counts: a one-second tween needs 60 frames and is half done
 * after 30. The tests cover easing, time scale, start frame, killing, ownership and destroyed
 * targets.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Timing;

[Trait("Category", "unit")]
public class TweenTests
{
    private sealed class Owner : Behaviour { }

    [Theory]
    [InlineData(null, 7.5f)]          // out-quadratic: 1 - (1 - 0.5)^2
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    public void Tweens_ease_out_quadratically_unless_told_otherwise(Ease? ease, float atHalfTime)
    {
        using var host = new HeadlessHost();
        float value = -1f;
        int completions = 0;
        var tween = Tween.Float(0f, 10f, 1f, v => value = v).OnComplete(() => completions++);
        // A null case leaves SetEase uncalled, so the first row measures the default curve: 10 *
        // 0.75 = 7.5 at half time, against 10 * 0.25 = 2.5 for InQuad.
        if (ease is { } e) tween.SetEase(e);
        host.RunFrames(30);
        Assert.Equal(atHalfTime, value, 1e-3f);
        host.RunFrames(30);
        Assert.Equal((10f, 1), (value, completions));
        // Frames past the end prove that the completion callback does not fire a second time.
        host.RunFrames(5);
        Assert.Equal(1, completions);
        Assert.True(tween.isComplete);
    }

    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.2f, false, 300)]
    [InlineData(0f, false, -1)]
    [InlineData(0.2f, true, 60)]
    [InlineData(0f, true, 60)]
    public void Tweens_run_on_game_or_real_time(float timeScale, bool realTime, int expectedFrames)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        // Stays at -1 if the tween does not complete within the 400 frames, which is what a time
        // scale of 0 must give. At 0.2 each frame adds 0.2/60 s, so one second takes 300 frames;
        // real time ignores the scale and still takes 60.
        int doneAt = -1;
        Tween.Float(0f, 1f, 1f, _ => { }).SetRealTime(realTime).OnComplete(() => doneAt = Time.frameCount);
        host.RunFrames(400);
        Assert.Equal(expectedFrames, doneAt);
    }

    [Fact]
    public void A_tween_made_during_a_frame_moves_in_that_frame_and_ends_its_duration_later()
    {
        using var host = new HeadlessHost();
        float value = 0f;
        int madeAt = -1, doneAt = -1;
        Timer.Register(0.5f, () =>
        {
            madeAt = Time.frameCount;
            Tween.Float(0f, 1f, 0.25f, v => value = v).SetEase(Ease.Linear).OnComplete(() => doneAt = Time.frameCount);
        });
        host.RunFrames(30);
        // The timer fires in frame 30, as 0.5 s * 60. The tween lasts 0.25 * 60 = 15 frames and
        // counts its birth frame as the first, so it ends in frame 30 + 14 = 44.
        Assert.Equal(30, madeAt);
        Assert.Equal(1f / 15f, value, 1e-4f); // one frame of 15
        host.RunFrames(20);
        Assert.Equal(44, doneAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_killed_tween_stops_and_completes_only_when_asked(bool complete)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("mover");
        int completions = 0, updates = 0;
        var tween = Tween.Move(go.transform, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completions++);
        host.RunFrames(15);
        tween.Kill(complete);
        // Read straight after Kill with no frame between, so a completing kill must write the end
        // value at once. Without completion it stays at 15/60 of 10, which is 2.5. The update
        // count is 15 either way: the final jump does not call OnUpdate.
        float x = go.transform.position.X;
        host.RunFrames(60);
        Assert.Equal(complete ? 10f : 2.5f, x, 1e-3f);
        Assert.Equal(x, go.transform.position.X); // frozen from then on
        Assert.Equal((complete ? 1 : 0, 15), (completions, updates));
        Assert.False(tween.isActive);
        Assert.Equal(complete, tween.isComplete);
    }

    [Theory]
    [InlineData("destroy the owner")]
    [InlineData("destroy the owner's object")]
    public void A_tween_bound_to_an_owner_is_killed_with_it(string action)
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        var target = new GameObject("target");
        int completions = 0;
        Tween.Scale(target.transform, new Vector3(3f), 1f).SetOwner(owner).OnComplete(() => completions++);
        // Shares the target but has no owner, so its normal finish shows that the kill follows the
        // owner and not the target.
        var free = Tween.LocalMoveZ(target.transform, 4f, 1f);
        host.RunFrames(20);
        EngineObject.Destroy(action == "destroy the owner" ? owner : owner.gameObject);
        // The destruction gets one frame to take effect before the scale is sampled as the frozen
        // value.
        host.RunFrame();
        var frozen = target.transform.localScale;
        host.RunFrames(60);
        Assert.Equal(frozen, target.transform.localScale);
        Assert.True(frozen.X is > 1f and < 3f);
        Assert.Equal(0, completions);
        Assert.True(free.isComplete);
        Assert.Equal(4f, target.transform.localPosition.Z);
    }

    [Fact]
    public void A_tween_on_an_object_destroyed_under_it_runs_out_harmlessly()
    {
        using var host = new HeadlessHost();
        using var log = new Platform.LogCapture();
        var go = new GameObject("doomed");
        var tween = Tween.Rotate(go.transform, Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), 0.5f);
        // Five of the tween's 30 frames pass before its target goes; the 40 that follow are enough
        // for it to reach its end without a target.
        host.RunFrames(5);
        EngineObject.Destroy(go);
        host.RunFrames(40);
        Assert.True(tween.isComplete);
        Assert.Empty(log.Errors);
    }
}
