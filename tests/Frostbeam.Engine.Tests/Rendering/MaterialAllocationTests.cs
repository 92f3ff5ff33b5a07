/*
 * Checks that setting a material's texture scales in a per-frame pattern allocates nothing on the
 * calling thread, and that the last values written can be read back.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Rendering;

[Collection("allocation")]
[Trait("Category", "unit")]
public class MaterialAllocationTests
{
    [Fact]
    public void Setting_texture_scales_every_frame_allocates_nothing_and_reads_back_under_the_shader_names()
    {
        var m = new Material("LaserDoor");
        // The first write to both names happens before measuring, so one-time storage for them
        // isn't counted.
        m.SetTextureScale("_MainTex", new Vector2(1, 1));
        m.SetTextureScale("_Noise", new Vector2(1, 1));
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 60; i++)
        {
            m.SetTextureScale("_MainTex", new Vector2(9f * i / 60f, 1f));
            m.SetTextureScale("_Noise", new Vector2(4f * i / 60f, 1f));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, allocated);
        // The last pass has i = 60, so the scale ends at 9 * 60 / 60 = 9.
        Assert.Equal(new Vector2(9f, 1f), m.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(4f, 1f), m.GetVector("_Noise_ST")); // the name the shader reads
        Assert.Equal(Vector2.One, m.GetTextureScale("_Other"));
    }
}
