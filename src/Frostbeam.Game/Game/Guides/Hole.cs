using System.Numerics;

namespace Frostbeam.Game.Game.Guides;

/// <summary>
/// The see-through part of a hint overlay: touches inside its rectangle fall through the overlay to
/// whatever lies behind it. Paired with <see cref="HoleImage"/> below it, which draws only outside.
/// </summary>
public class Hole : Mask
{
    public override bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(transform, sp, eventCamera);
    }
}
