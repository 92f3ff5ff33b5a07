/*
 * Checks small components that act after a time, turn steadily, or do their work on the first
 * frame or at a scene load. Each test owns a HeadlessHost and steps it in frames of fixed length,
 * and the tests about time set Time.timeScale before they add the component. Expected frame counts
 * are seconds divided by Dt, and by the time scale as well where the component runs on game time.
 * Most checks look a few frames before and after the expected moment, so that rounding does not
 * decide the result.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class TimedBehaviourTests
{
    /// <summary>
    /// Frame counts are derived from this, so they follow the host's frame length.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void Debris_stays_full_size_for_two_real_seconds_then_shrinks_away(float timeScale)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        var piece = new GameObject("piece");
        piece.transform.localScale = new Vector3(2f, 3f, 4f);
        var sd = piece.AddComponent<ScaleDestroy>();
        Assert.Equal(2f, sd.scaleDelayTime);
        Assert.Equal(0.5f, sd.scaleTime);

        // This is 120 frames at either time scale, as the delay runs on real time. One frame less
        // must leave the size untouched.
        int delayFrames = (int)MathF.Round(2f / Dt);
        host.RunFrames(delayFrames - 1);
        Assert.Equal(new Vector3(2f, 3f, 4f), piece.transform.localScale);

        // Shrinking keeps the proportions and runs on the tweening service's game time.
        // The timer fires on the frame that completes 2 s; the tween it starts moves on the frame after.
        Assert.True(host.RunUntil(() => piece.transform.localScale.X < 2f, 3));
        var scales = new List<Vector3> { piece.transform.localScale };
        // A destroyed piece converts to false, so its transform is read only while it exists, and
        // the run ends once it has gone.
        Assert.True(host.RunUntil(() => { if (piece) scales.Add(piece.transform.localScale); return !piece; }, 400));
        foreach (var s in scales)
        {
            // Dividing by the starting size (2, 3, 4) has to give the same factor on each axis.
            Assert.Equal(s.X / 2f, s.Y / 3f, 4);
            Assert.Equal(s.X / 2f, s.Z / 4f, 4);
        }
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i].X <= scales[i - 1].X);
        int shrinkFrames = scales.Count;
        // At normal speed this is 30 frames, at a time scale of 0.2 it is 150.
        float expected = 0.5f / timeScale / Dt;
        Assert.InRange(shrinkFrames, expected - 1, expected + 2);
    }

    public static TheoryData<bool, float> Clocks => new()
    {
        { true, 1f }, { true, 0.2f }, { false, 1f }, { false, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void DestroyOnTime_counts_real_or_game_time(bool realTime, float timeScale)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        var go = new GameObject("fx");
        var d = go.AddComponent<DestroyOnTime>();
        d.time = 0.5f;
        d.inDependenceTimeScale = realTime;

        // Half a second is 30 frames, except for game time at 0.2, where it is 150. The object
        // must exist two frames before that and be gone two frames after.
        float expected = 0.5f / (realTime ? 1f : timeScale) / Dt;
        host.RunFrames((int)expected - 2);
        Assert.True(go);
        host.RunFrames(4);
        Assert.False(go);
    }

    [Theory]
    [MemberData(nameof(Clocks))]
    public void DisableOnTime_hides_again_each_time_it_is_shown(bool realTime, float timeScale)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        var go = new GameObject("hint");
        go.SetActive(false); // as a scene would: the fields are set before the first enable
        var d = go.AddComponent<DisableOnTime>();
        d.time = 0.5f;
        d.inDependenceTimeScale = realTime;
        go.SetActive(true);
        int expected = (int)MathF.Round(0.5f / (realTime ? 1f : timeScale) / Dt);

        // The second round proves that showing the object starts the timer again. Waiting twice
        // the time in between proves that the timer does not bring it back.
        for (int round = 0; round < 2; round++)
        {
            host.RunFrames(expected - 2);
            Assert.True(go.activeSelf);
            host.RunFrames(4);
            Assert.False(go.activeSelf);
            host.RunFrames(expected * 2);
            Assert.False(go.activeSelf); // stays hidden until shown
            go.SetActive(true);
        }

        // Hidden by someone else half-way, then shown again: the full time counts from the new showing.
        host.RunFrames(expected / 2);
        go.SetActive(false);
        go.SetActive(true);
        // At normal speed it was hidden after 15 of 30 frames. A timer that carried on would hide
        // it 15 frames from here, so being visible after 28 proves the restart.
        host.RunFrames(expected - 2);
        Assert.True(go.activeSelf);
        host.RunFrames(4);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// Type, the axis in the object's own space, whether unscaled time is used, and the time scale.
    /// The rows with true at 0.2 must turn as fast as at normal speed.
    /// </summary>
    public static TheoryData<Type, Vector3, bool, float> Spinners => new()
    {
        { typeof(XRotate), Vector3.UnitX, false, 1f },
        { typeof(XRotate), Vector3.UnitX, true, 0.2f },
        { typeof(XRotate), Vector3.UnitX, false, 0.2f },
        { typeof(Roate1), Vector3.UnitZ, false, 1f },
        { typeof(Roate1), Vector3.UnitZ, true, 0.2f },
        { typeof(CRotate), Vector3.UnitZ, false, 1f },
        { typeof(CRotate), Vector3.UnitZ, false, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Spinners))]
    public void Spinners_turn_minus_240_degrees_a_second_about_their_own_axis(Type type, Vector3 localAxis, bool unscaled, float timeScale)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        var go = new GameObject("spinner");
        // A tilted start shows the turn is about the object's own axis, not the world's.
        var start = Rot.Euler(new Vector3(0f, 90f, 0f));
        go.transform.rotation = start;
        var spinner = go.AddComponent(type);
        // The types are known only at run time here, so the fields are reached by name; renaming
        // speed or useUnscaledTime breaks this test without a compile error.
        type.GetField("useUnscaledTime")!.SetValue(spinner, unscaled);
        Assert.Equal(-240f, (float)type.GetField("speed")!.GetValue(spinner)!);

        host.RunFrames(30); // half a second of real time
        // Gives -120 degrees on real time or at normal speed, and -24 on game time at 0.2.
        float degrees = -240f * 0.5f * (unscaled ? 1f : timeScale);
        // In this order the turn is applied before the starting tilt, which makes it a turn about
        // the object's own axis.
        var expected = start * Rot.AngleAxis(degrees, localAxis);
        // Rotated vectors are compared because a quaternion and its negative are the same
        // rotation. The probe lies on none of the axes, so a turn about any of them moves it.
        var probe = Vector3.Normalize(new Vector3(0.3f, 0.5f, 0.8f));
        var got = Vector3.Transform(probe, go.transform.rotation);
        var want = Vector3.Transform(probe, expected);
        Assert.True(Vector3.Distance(got, want) < 1e-3f, $"{got} vs {want}");
    }

    [Fact]
    public void TrailLayer_sets_the_trails_sorting_on_its_first_frame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        var tl = go.AddComponent<TrailLayer>();
        // Set after AddComponent but before the first frame, which is when TrailLayer passes them
        // on.
        tl.layerName = "Effects";
        tl.sortingOrder = 7;
        host.RunFrame();
        Assert.Equal("Effects", trail.sortingLayerName);
        Assert.Equal(7, trail.sortingOrder);
    }

    /// <summary>
    /// Accepts any scene name and builds nothing, so the objects found after the load are those the
    /// test made.
    /// </summary>
    private sealed class EmptyScenes : ISceneSource
    {
        public bool Exists(string sceneName) => true;
        public IReadOnlyList<GameObject> Build(string sceneName) => Array.Empty<GameObject>();
    }

    [Fact]
    public void DontDestroy_keeps_its_object_through_a_scene_load()
    {
        using var host = new HeadlessHost(new EmptyScenes());
        host.LoadScene("first");
        var kept = new GameObject("kept");
        kept.AddComponent<DontDestroy>();
        var dropped = new GameObject("dropped");
        host.RunFrame();
        SceneManager.LoadScene("second");
        // The load is requested between frames, and its effect is checked after this one.
        host.RunFrame();
        Assert.True(kept);
        Assert.False(dropped);
    }
}
