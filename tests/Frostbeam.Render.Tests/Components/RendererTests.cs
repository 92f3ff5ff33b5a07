/*
 * Checks how renderers, the list of things to draw and cameras behave, without opening a window.
 * Every test creates its own HeadlessHost before any game object, and `using` disposes it at the
 * end, so objects from one test do not carry over. The class sits in the "engine" collection,
 * whose tests xUnit runs one after another; lookups such as Camera.main are static and would clash
 * if tests overlapped.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Render.Tests.Components;

[Collection("engine")]
public sealed class RendererTests
{
    [Fact]
    public void MaterialIsAPrivateCopyMadeOnFirstAccess()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Lit") { color = Engine.Core.Color.red };
        shared.SetFloat("_ShnIntense", 0.5f);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading `material` has a side effect: it makes the copy and puts it in the renderer's
        // shared slot, which is why sharedMaterial returns `own` below. Renderer b still points at
        // `shared`, so writing 2 to the copy must leave 0.5 there.
        var own = a.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(0.5f, own.GetFloat("_ShnIntense"));
        own.SetFloat("_ShnIntense", 2f);
        Assert.Equal(0.5f, shared.GetFloat("_ShnIntense"));
        Assert.Same(shared, b.sharedMaterial);

        // Assigning a new shared material makes the next access copy again.
        var other = new Material("Water");
        a.sharedMaterial = other;
        Assert.NotSame(other, a.material);
        Assert.Equal("Water", a.material.shader);
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreListedForDrawing()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var mr = child.AddComponent<MeshRenderer>();
        var lr = new GameObject("line").AddComponent<LineRenderer>();
        Assert.Equal(2, world.Renderers.Count);

        mr.enabled = false;
        Assert.DoesNotContain(mr, world.Renderers);
        mr.enabled = true;
        // The child's own active flag is untouched here; switching off its parent alone must take
        // it off the list, and switching the parent on must bring it back.
        parent.SetActive(false);
        Assert.DoesNotContain(mr, world.Renderers);
        parent.SetActive(true);
        Assert.Contains(mr, world.Renderers);

        EngineObject.Destroy(lr.gameObject);
        // The list is read only after a full frame has followed Destroy. The sequence comparison
        // then demands that mr is left exactly once and nothing else with it.
        host.RunFrame();
        Assert.Equal(new Renderer[] { mr }, world.Renderers);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOne()
    {
        using var host = new HeadlessHost();
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = new GameObject("tagged") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);
        // A disabled camera loses its claim even with the tag, so the lookup falls back to the
        // untagged one.
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
    }

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 0, 0), new Vector3(2, 2, 0), new Vector3(-3, 1, 4), new Vector3(1.5f, -2.5f, -3),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void ScreenPointsAndRaysAgree(Vector3 world)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(1, 3, -12);
        // Turns the camera off the world axes, so the round trip exercises rotation as well as
        // position.
        cam.transform.LookAt(Vector3.Zero);
        var s = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} → {s} → {back}");
        var ray = cam.ScreenPointToRay(s);
        // Projects the point onto the ray. The dot product is the distance along the ray only if
        // `direction` has length 1, so this also fails for an unnormalised direction.
        var closest = ray.origin + ray.direction * Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(world, closest) < 1e-3f, $"ray through {s} misses {world}");
        // +x of the world is to the right on screen, +y up (origin bottom left).
        Assert.True(cam.WorldToScreenPoint(world + Vector3.UnitX).X > s.X);
        Assert.True(cam.WorldToScreenPoint(world + Vector3.UnitY).Y > s.Y);
    }
}
