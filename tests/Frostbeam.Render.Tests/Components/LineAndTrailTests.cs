/*
 * Checks how line and trail renderers store, expose and drop their points, using a headless engine
 * and no window. The line tests write points and read them straight back, whereas the trail tests
 * must run a frame after each move, because a trail samples its object's position as frames pass.
 * Each test creates its own host and disposes it, and the shared "engine" collection keeps xUnit
 * from running these tests in parallel with others of that collection.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Render.Tests.Components;

[Collection("engine")]
public sealed class LineAndTrailTests
{
    [Fact]
    public void PositionCountGrowsAndShrinksKeepingThePoints()
    {
        using var host = new HeadlessHost();
        var lr = new GameObject("line").AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.SetPosition(0, new Vector3(1, 0, 0));
        lr.SetPosition(1, new Vector3(2, 0, 0));
        lr.positionCount = 5;
        // Growing from 2 points to 5 must not lose those already set.
        Assert.Equal(new Vector3(2, 0, 0), lr.GetPosition(1));
        lr.SetPosition(4, new Vector3(5, 0, 0));
        lr.positionCount = 3;
        Assert.Equal(3, lr.positionCount);
        // Index 3 was valid while the count was 5, so the bounds check has to follow the current
        // count and not the storage left over from before.
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.GetPosition(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(3, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(-1, Vector3.Zero));
        // SetPositions fills up to the count and leaves the count alone.
        lr.SetPositions(new[] { Vector3.One, Vector3.One * 2, Vector3.One * 3, Vector3.One * 4 });
        Assert.Equal(3, lr.positionCount);
        // The buffer is larger than the line on purpose: GetPositions returns how many points it
        // wrote, here 3, and the fourth point passed above was dropped.
        var back = new Vector3[8];
        Assert.Equal(3, lr.GetPositions(back));
        Assert.Equal(Vector3.One * 3, back[2]);
    }

    [Fact]
    public void PointsLoadedFromAFileAreAllDrawnAndLocalPointsFollowTheObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("line");
        // The object stays inactive while its fields are set, so the component first wakes with
        // its points in place.
        go.SetActive(false);
        var lr = go.AddComponent<LineRenderer>();
        lr.positions = new[] { Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0) }; // as the loader sets it
        lr.useWorldSpace = false;
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        go.SetActive(true);
        Assert.Equal(3, lr.positionCount);
        // The local point (1,1,0) is scaled by 2 to (2,2,0) and then moved by (10,0,0).
        Assert.Equal(new Vector3(12, 2, 0), lr.WorldPosition(2));
        lr.useWorldSpace = true;
        Assert.Equal(new Vector3(1, 1, 0), lr.WorldPosition(2));
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 1.0f)]
    public void WidthRunsFromStartToEnd(float t, float expected)
    {
        using var host = new HeadlessHost();
        var lr = new GameObject("line").AddComponent<LineRenderer>();
        lr.startWidth = 0.1f;
        lr.endWidth = 0.5f;
        lr.widthMultiplier = 2f;
        // The width is blended between both ends and then multiplied: at t = 0.5 that is (0.1 +
        // 0.5) / 2 * 2 = 0.6.
        Assert.Equal(expected, lr.WidthAt(t), 4);
    }

    [Fact]
    public void TrailRecordsMovementAndForgetsOldPoints()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("comet");
        var tr = go.AddComponent<TrailRenderer>();
        tr.time = 1f;
        tr.minVertexDistance = 0.1f;
        host.RunFrame();
        Assert.Equal(1, tr.positionCount);
        host.RunFrames(10); // standing still records nothing more
        Assert.Equal(1, tr.positionCount);
        // Steps of 0.06 reach the minimum of 0.1 only at every second frame, with 0.12, so 20
        // frames add 10 points to the first one and make 11.
        for (int i = 1; i <= 20; i++)
        {
            go.transform.position = new Vector3(i * 0.06f, 0, 0); // every other frame crosses the minimum distance
            host.RunFrame();
        }
        Assert.Equal(11, tr.positionCount);
        for (int i = 1; i < tr.positionCount; i++)
            Assert.True(tr.GetAge(i) < tr.GetAge(i - 1), "points must be oldest first");
        host.RunFrames(61); // older than the trail's time: only the object's own spot is left
        Assert.Equal(1, tr.positionCount);
        Assert.Equal(go.transform.position, tr.GetPosition(0));
        go.transform.position = new Vector3(5, 0, 0);
        host.RunFrame();
        Assert.Equal(2, tr.positionCount);
        // Clear removes even the object's own spot, which ageing leaves in place.
        tr.Clear();
        Assert.Equal(0, tr.positionCount);
    }

    [Fact]
    public void TrailKeepsAnyNumberOfPoints()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("long");
        var tr = go.AddComponent<TrailRenderer>();
        // 300 frames last about five seconds, far below this time, so no point expires and the
        // count shows the storage growing.
        tr.time = 100f;
        for (int i = 0; i < 300; i++)
        {
            go.transform.position = new Vector3(i, 0, 0);
            host.RunFrame();
        }
        Assert.Equal(300, tr.positionCount);
        Assert.Equal(new Vector3(0, 0, 0), tr.GetPosition(0));
        Assert.Equal(new Vector3(299, 0, 0), tr.GetPosition(299));
    }
}
