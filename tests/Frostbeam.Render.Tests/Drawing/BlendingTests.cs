/*
 * Checks that see-through objects are drawn after opaque ones and, among themselves, from far to
 * near. Both tests create the nearer object first, so drawing in creation order would give the
 * wrong colours and fail. Each renders one picture through the shared window and samples it where
 * the camera projects a chosen world point.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class BlendingTests
{
    private readonly RenderWindowFixture _window;
    public BlendingTests(RenderWindowFixture window) => _window = window;

    [Fact]
    public void TransparentObjectInFrontShowsTheOpaqueOneThrough()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        // Created first on purpose: the drawing order must not follow creation order.
        Build.Mesh("glass", PrimitiveType.Cube, new Vector3(0, 0, -2), "Transparent", new Engine.Core.Color(1f, 0.1f, 0.1f, 0.5f), scale: 2f);
        Build.Mesh("wall", PrimitiveType.Cube, new Vector3(0, 0, 2), "Unlit", new Engine.Core.Color(0.1f, 0.2f, 1f), scale: 6f);
        var shot = _window.Render(rt, "transparent-over-opaque");

        var centre = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 0, -3)));
        // A point on the wall's front face (z = 2 - 3 = -1) that the glass does not cover. The
        // glass front is 1 unit to each side at 7 units from the camera, which spreads to about
        // 1.3 at the wall's distance of 9, short of 2.2.
        var wallOnly = shot.Mean(cam.WorldToScreenPoint(new Vector3(2.2f, 2.2f, -1)));
        Assert.True(wallOnly.B > 200 && wallOnly.R < 60, $"wall should be blue: {wallOnly}");
        Assert.True(centre.R > 90, $"the glass in front should tint red: {centre}");
        Assert.True(centre.B > 60, $"the wall should show through the glass: {centre}");
    }

    [Fact]
    public void TranslucentObjectsBlendFarthestFirst()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        Build.Mesh("near-green", PrimitiveType.Quad, new Vector3(0, 0, -1), "Transparent", new Engine.Core.Color(0f, 1f, 0f, 0.7f), scale: 3f);
        Build.Mesh("far-red", PrimitiveType.Quad, new Vector3(0, 0, 1), "Transparent", new Engine.Core.Color(1f, 0f, 0f, 0.7f), scale: 3f);
        var shot = _window.Render(rt, "translucent-order");

        var p = shot.Mean(cam.WorldToScreenPoint(new Vector3(0, 0, -1)));
        // With plain alpha blending at 0.7, far first leaves green near 0.7 and red near 0.7 × 0.3
        // = 0.21, about 53 of 255. The reverse order would swap the two, so the pair of checks
        // tells the orders apart.
        Assert.True(p.G > p.R + 40, $"the nearer green layer should dominate: {p}");
        Assert.True(p.R > 30, $"the far red layer should still show: {p}");
    }
}
