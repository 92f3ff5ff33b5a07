using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Rendering;

/// <summary>How much of the plane of play the camera shows at each window shape.</summary>
[Trait("Category", "unit")]
public class CameraViewTests
{
    /// <summary>The visible width and height of the plane z = 0 for a camera at z = -10.</summary>
    private static (float w, float h) View(int width, int height, float narrowest)
    {
        using var host = new HeadlessHost(null, width, height);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.narrowestAspect = narrowest;
        Vector3 At(float sx, float sy)
        {
            var r = cam.ScreenPointToRay(new Vector3(sx, sy, 0f));
            return r.origin + r.direction * (-r.origin.Z / r.direction.Z);
        }
        var bl = At(0f, 0f);
        var tr = At(width, height);
        // The projection back to the screen agrees with the ray.
        var back = cam.WorldToScreenPoint(tr);
        Assert.Equal(width, back.X, 1);
        Assert.Equal(height, back.Y, 1);
        return (tr.X - bl.X, tr.Y - bl.Y);
    }

    [Theory]
    [InlineData(400, 1200)]
    [InlineData(300, 1000)]
    public void A_window_narrower_than_the_narrowest_shape_keeps_its_width_and_shows_more_height(int width, int height)
    {
        var reference = View(540, 960, 0.5625f);
        var narrow = View(width, height, 0.5625f);
        Assert.Equal(reference.w, narrow.w, 3);
        Assert.True(narrow.h > reference.h, $"{narrow.h} should be taller than {reference.h}");
        // Without the setting the same window shows less across.
        Assert.True(View(width, height, 0f).w < reference.w - 1f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void Wider_windows_keep_the_vertical_field_of_view(int width, int height)
    {
        var plain = View(width, height, 0f);
        var limited = View(width, height, 0.5625f);
        Assert.Equal(plain.h, limited.h, 3);
        Assert.Equal(2f * 10f * MathF.Tan(30f * Mathf.Deg2Rad), limited.h, 3);
    }
}
