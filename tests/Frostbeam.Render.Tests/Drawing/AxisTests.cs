/*
 * Pins down the handedness of the drawn picture: world +x must land on the right and +y at the
 * top. Unlit shapes in three pure colours are rendered once, then the camera's projection says
 * where to sample, so the projection and the actual pixels are checked against each other. The
 * window comes from the fixture shared by the "engine" collection, while the world is made anew by
 * NewWorld.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class AxisTests
{
    private readonly RenderWindowFixture _window;
    public AxisTests(RenderWindowFixture window) => _window = window;

    [Fact]
    public void PositiveXIsDrawnRightAndPositiveYUp()
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        Build.Mesh("right", PrimitiveType.Cube, new Vector3(3, 0, 0), "Unlit", Engine.Core.Color.red);
        Build.Mesh("up", PrimitiveType.Cube, new Vector3(0, 3, 0), "Unlit", Engine.Core.Color.green);
        Build.Mesh("centre", PrimitiveType.Sphere, Vector3.Zero, "Unlit", Engine.Core.Color.white);
        var shot = _window.Render(rt, "axes");

        var right = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 3, 0));
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // These limits check the projection on its own, before any pixel is read. With a view
        // reaching 3.25 units across in a 540 pixel wide picture, x = 3 lands near 519, well over
        // the limit of 324.
        Assert.True(right.X > shot.Width * 0.6f, $"+x should project right of centre, got x={right.X}");
        Assert.True(up.Y > shot.Height * 0.55f, $"+y should project above centre, got y={up.Y}");

        // Exact equality works because the cubes are unlit and the sample stays inside one flat
        // face.
        Assert.Equal(new Rgb(255, 0, 0), shot.Mean(right, 2));
        Assert.Equal(new Rgb(0, 255, 0), shot.Mean(up, 2));
        Assert.Equal(new Rgb(255, 255, 255), shot.Mean(centre, 2));

        // Mirror images of the two cubes must be empty background (compared with the same row's edge: the sky is a gradient).
        var mirrorX = new Vector3(shot.Width - right.X, right.Y, 0);
        var mirrorY = new Vector3(up.X, shot.Height - up.Y, 0);
        Assert.True(Build.IsBackground(shot.Mean(mirrorX, 2), shot.At(3, (int)mirrorX.Y)), $"something drawn at the mirror image of +x: {shot.Mean(mirrorX, 2)}");
        Assert.True(Build.IsBackground(shot.Mean(mirrorY, 2), shot.At(3, (int)mirrorY.Y)), $"something drawn at the mirror image of +y: {shot.Mean(mirrorY, 2)}");
    }
}
