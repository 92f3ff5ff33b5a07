/*
 * Checks that geometry reaches the screen with the right outline, for built-in primitives and for
 * a mesh loaded from a scene file. Each test renders once, projects chosen world points through
 * the camera and reads the pixel there, so it needs no stored reference picture. Points inside the
 * shape must show its colour and points outside must not. The second group catches shapes that are
 * too large, of the wrong kind or upside down.
 */
using System.Numerics;
using Frostbeam.Render.Tests.Support;
using Xunit;

namespace Frostbeam.Render.Tests.Drawing;

[Collection("engine")]
public sealed class MeshDrawingTests
{
    private readonly RenderWindowFixture _window;
    public MeshDrawingTests(RenderWindowFixture window) => _window = window;

    // Points on the object (in its own units) that must be covered, and points that must not be.
    public static TheoryData<PrimitiveType, Vector2[], Vector2[]> Silhouettes => new()
    {
        { PrimitiveType.Cube, new Vector2[] { new(0.45f, 0.45f), new(-0.45f, -0.45f) }, new Vector2[] { new(0.6f, 0f), new(0f, 0.6f) } },
        { PrimitiveType.Sphere, new Vector2[] { new(0.3f, 0.3f), new(0f, -0.45f) }, new Vector2[] { new(0.42f, 0.42f), new(0.6f, 0f) } },
        { PrimitiveType.Capsule, new Vector2[] { new(0f, 0.95f), new(0.45f, 0f), new(0f, -0.95f) }, new Vector2[] { new(0.44f, 0.94f), new(0.6f, 0f), new(0f, 1.1f) } },
        { PrimitiveType.Cylinder, new Vector2[] { new(0.44f, 0.9f), new(-0.44f, -0.9f) }, new Vector2[] { new(0.6f, 0f), new(0f, 1.15f) } },
        { PrimitiveType.Quad, new Vector2[] { new(0.45f, 0.45f), new(-0.45f, -0.45f) }, new Vector2[] { new(0.6f, 0f), new(0f, 0.6f) } },
    };

    /// <summary>
    /// The points near corners tell the shapes apart. For the sphere, (0.3, 0.3) is 0.42 from the
    /// centre and inside the radius of 0.5, while (0.42, 0.42) is 0.59 away and must be empty,
    /// although a cube would cover it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Silhouettes))]
    public void PrimitivesHaveTheirShapeOnScreen(PrimitiveType type, Vector2[] inside, Vector2[] outside)
    {
        var (rt, cam) = RenderWindowFixture.NewWorld();
        cam.transform.position = new Vector3(0, 0, -30); // far away: little perspective
        // At 30 units, half of a 12 degree view spans about 3.15 units, so even the farthest test
        // point, 1.15 times the scale of 2, or 2.3, stays in the picture.
        cam.fieldOfView = 12f;
        const float scale = 2f;
        Build.Mesh(type.ToString(), type, Vector3.Zero, "Unlit", new Engine.Core.Color(1f, 0.9f, 0.2f), scale);
        var shot = _window.Render(rt, "primitive-" + type);
        foreach (var p in inside)
        {
            // The points are in the object's own units, so they are scaled as the mesh was before
            // being projected.
            var px = shot.At(cam.WorldToScreenPoint(new Vector3(p * scale, 0)));
            Assert.True(px.R > 200 && px.B < 80, $"{type}: ({p.X}, {p.Y}) should be covered, got {px}");
        }
        foreach (var p in outside)
        {
            var px = shot.At(cam.WorldToScreenPoint(new Vector3(p * scale, 0)));
            Assert.True(px.R < 120, $"{type}: ({p.X}, {p.Y}) should be empty, got {px}");
        }
    }

    [Fact]
    public void MeshResourceFromASceneFileIsDrawn()
    {
        var rt = EngineRuntime.Reset();
        AssetSceneSource.Install(rt, Path.Combine(AppContext.BaseDirectory, "Fixtures", "Render", "assets"));
        rt.Scenes.LoadNow("custom-mesh");
        var cam = Camera.main!;
        var shot = _window.Render(rt, "custom-mesh");
        static bool Orange(Rgb p) => p.R > 230 && p.G is > 100 and < 160 && p.B < 30;
        Assert.True(Orange(shot.At(cam.WorldToScreenPoint(new Vector3(0, 0, 0)))), "triangle centre not drawn");
        Assert.True(Orange(shot.At(cam.WorldToScreenPoint(new Vector3(0, 1.3f, 0)))), "the apex at +y should be up");
        // The apex is tested at both +1.3 and -1.3, since a flipped triangle could still cover the
        // centre.
        Assert.False(Orange(shot.At(cam.WorldToScreenPoint(new Vector3(0, -1.3f, 0)))), "drawn upside down");
        Assert.False(Orange(shot.At(cam.WorldToScreenPoint(new Vector3(0.9f, 0.9f, 0)))), "drawn outside its edge");
    }
}
