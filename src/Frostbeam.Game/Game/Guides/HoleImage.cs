
namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// An image that draws only outside the mask around it: the dimmed part of a hint overlay. The stock
/// image tests the stencil for "equal" and draws inside; this one tests "not equal".
/// </summary>
public class HoleImage : Image
{
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (shouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(transform);
            stencilValue = maskable ? MaskUtilities.GetStencilDepth(transform, root) : 0;
            shouldRecalculateStencil = false;
        }

        var ownMask = GetComponent<Mask>();
        if (ownMask is not null && ownMask.MaskEnabled()) return baseMaterial;

        int bits = (1 << stencilValue) - 1;
        var variant = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, bits, 0);
        StencilMaterial.Remove(maskMaterial);
        maskMaterial = variant;
        return variant;
    }
}
