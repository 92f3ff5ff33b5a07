/*
 * Checks the outlines computed for partly filled images and the rectangle chosen when a sprite
 * keeps its aspect ratio. The fill tests ask ImageGeometry for an outline, then judge it by its
 * area and by which points it covers, so they do not depend on the exact vertices. The aspect test
 * compares the resulting rectangle directly.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.UI;

[Trait("Category", "unit")]
public class ImageGeometryTests
{
    /// <summary>
    /// Centred on the origin with an area of 10000, so a linear fill amount times 10000 is the
    /// expected area and the sign of a coordinate tells its quadrant.
    /// </summary>
    private static readonly Rect R = new(-50, -50, 100, 100);

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.625f)]   // area is linear in the angle at whole octants
    [InlineData(Image.FillMethod.Radial360, 2, 0.875f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.4f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.7f)]
    public void Filled_area_grows_with_the_fill_amount(Image.FillMethod method, int origin, float amount)
    {
        var img = new Image { type = Image.Type.Filled, fillMethod = method, fillOrigin = origin, fillAmount = amount };
        var outline = new List<Vector2>();
        // The returned flag says how the points are to be read and has to be handed on to Area
        // with them.
        bool fan = ImageGeometry.Outline(img, R, outline);
        // For Radial90 the covered part is a triangle with one full side of 100 and the other 100
        // * tan(angle). An amount of 0.3 is 27 degrees, giving about 2548 instead of 3000. The
        // formula holds up to an amount of 0.5, where the edge reaches the opposite corner.
        float area = ImageGeometry.Area(outline, fan);
        // Radial 90 sweeps a quarter disc around a corner: its area is not linear in the amount.
        float expected = method == Image.FillMethod.Radial90 ? 0.5f * 100f * 100f * MathF.Tan(amount * MathF.PI / 2f) : amount * 10000f;
        Assert.Equal(expected, area, 0);
        Assert.All(outline, p => Assert.True(R.Contains(p), $"{p} outside the rectangle"));
    }

    [Theory]
    [InlineData(true, -20f, -20f, true)]   // clockwise from the bottom: the lower-left quadrant fills first
    [InlineData(true, 20f, -20f, false)]
    [InlineData(false, 20f, -20f, true)]   // counter-clockwise: the lower-right one
    [InlineData(false, -20f, 20f, false)]
    public void Radial_fill_sweeps_from_its_origin_in_its_direction(bool clockwise, float x, float y, bool covered)
    {
        // A quarter of a full turn from the bottom covers exactly one quadrant, and the probe
        // points lie well inside quadrants, away from the edges.
        var img = new Image { type = Image.Type.Filled, fillMethod = Image.FillMethod.Radial360, fillOrigin = 0, fillClockwise = clockwise, fillAmount = 0.25f };
        var outline = new List<Vector2>();
        ImageGeometry.Outline(img, R, outline);
        Assert.Equal(covered, InFan(outline, new Vector2(x, y)));
    }

    /// <summary>
    /// Tests each triangle made of the first point and two neighbouring ones. It solves q = s*a +
    /// t*b with cross products; p is inside when s and t are not negative and add up to at most 1.
    /// </summary>
    private static bool InFan(List<Vector2> fan, Vector2 p)
    {
        var c = fan[0];
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            var a = fan[i] - c; var b = fan[i + 1] - c; var q = p - c;
            // Dividing by the signed d makes the test work for either winding. A flat triangle has
            // d = 0, and the resulting infinity or NaN fails the comparison.
            float d = a.X * b.Y - a.Y * b.X;
            float s = (q.X * b.Y - q.Y * b.X) / d, t = (a.X * q.Y - a.Y * q.X) / d;
            if (s >= 0 && t >= 0 && s + t <= 1) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(200f, 100f, 0f, 25f, 100f, 50f)]   // wide sprite in a square: letterboxed
    [InlineData(50f, 100f, 25f, 0f, 50f, 100f)]    // tall sprite: pillarboxed
    public void Preserved_aspect_fits_the_sprite_inside(float sw, float sh, float x, float y, float w, float h)
    {
        var tex = new Texture2D("t", (int)sw, (int)sh, null);
        var img = new Image { sprite = new Sprite("s", tex), preserveAspect = true };
        // The smaller of the two ratios wins: 200x100 scales by 0.5 to 100x50, and the spare 50 is
        // split into 25 above and below.
        var r = ImageGeometry.DrawRect(img, new Rect(0, 0, 100, 100));
        Assert.Equal(new Rect(x, y, w, h), r);
    }
}
