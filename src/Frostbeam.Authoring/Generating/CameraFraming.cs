namespace Frostbeam.Authoring.Generating;

/// <summary>A rectangle on the plane of play, relative to a point's foot (x from the point, y from its ground).</summary>
public readonly record struct Box(double XMin, double YMin, double XMax, double YMax)
{
    public static Box Around(double x, double y, double halfWidth, double height) => new(x - halfWidth, y, x + halfWidth, y + height);
    public Box Union(Box o) => new(Math.Min(XMin, o.XMin), Math.Min(YMin, o.YMin), Math.Max(XMax, o.XMax), Math.Max(YMax, o.YMax));
}

/// <summary>The camera settings of a point that needs the player.</summary>
public readonly record struct PointCamera(double XOffset, double WidthOffset, double YOffset);

/// <summary>
/// The follow camera's framing at a point, worked out the way the camera settles (and the way it stands
/// when the hero arrives), held to the checker's rules: every box inside the strictest windows' views,
/// clear of the margins and below the level screen's top bar. Picks the point's camera settings.
/// </summary>
public static class CameraFraming
{
    /// <summary>The hero standing at the point: what the camera must always show.</summary>
    public static readonly Box Hero = Box.Around(-PlayRules.StopBehindPoint, 0, PlayRules.HeroHalfWidth, PlayRules.HeroHeight);

    /// <summary>
    /// How far past a standing point the widest (landscape) window shows, with the camera shifted as far
    /// as a stop shifts it: what lies beyond is out of sight from that point.
    /// </summary>
    public static double WidestSight =>
        -PlayRules.StopBehindPoint + PlayRules.LeftXOffset + MaxXOffset + HalfHeight(PlayRules.FieldOfView + MaxWidthOffset) * PlayRules.LandscapeAspect;

    /// <summary>The largest camera settings a stop uses.</summary>
    public const double MaxXOffset = 2.5, MaxWidthOffset = 8;

    private static double HalfHeight(double fov) => PlayRules.CameraDepth * Math.Tan(fov * 0.5 * Math.PI / 180);

    /// <summary>The part of the view a target may use, for a camera centred at (x, y) with field of view fov.</summary>
    public static Box Usable(double x, double y, double fov)
    {
        double h = HalfHeight(fov);
        double w = h * PlayRules.NarrowestAspect;
        double side = PlayRules.MarginFraction * 2 * h * PlayRules.NarrowestAspect; // portrait: margin of the width
        double vertical = PlayRules.MarginFraction * 2 * h;                           // landscape: margin of the height
        double top = Math.Max(vertical, PlayRules.TopBarFraction * 2 * h);
        return new Box(x - w + side, y - h + vertical, x + w - side, y + h - top);
    }

    private static bool Inside(Box view, Box b) => b.XMin >= view.XMin && b.XMax <= view.XMax && b.YMin >= view.YMin && b.YMax <= view.YMax;

    /// <summary>
    /// The camera's height above the point's ground before the point's own offset: half way between the
    /// hero and the framed heights (enemies' feet, else the water's surface), at most 2 above the lowest.
    /// </summary>
    public static double BaseHeight(IReadOnlyList<double> framedHeights)
    {
        double lo = 0, hi = 0;
        foreach (var y in framedHeights) { lo = Math.Min(lo, y); hi = Math.Max(hi, y); }
        double mid = (lo + hi) / 2;
        if (mid - lo > 2) mid = lo + 2;
        return mid + PlayRules.CameraHeight;
    }

    /// <summary>
    /// Camera settings that frame the hero and every target, from the frame he arrives (camera still
    /// trailing him at walking pace, base field of view) until it settles; null when no setting does.
    /// <paramref name="framedHeights"/> are what the camera frames vertically; <paramref name="preferredY"/>
    /// the designer's wish for the vertical offset.
    /// </summary>
    public static PointCamera? Fit(IReadOnlyList<Box> targets, IReadOnlyList<double> framedHeights, double preferredY = 0.5)
    {
        var all = Hero;
        foreach (var t in targets) all = all.Union(t);
        double heroX = -PlayRules.StopBehindPoint;
        double baseY = BaseHeight(framedHeights);
        for (int widen = 0; widen <= MaxWidthOffset; widen++)
        {
            double fov = PlayRules.FieldOfView + widen;
            // Horizontal: centre on the targets, then keep within what the camera reaches.
            var probe = Usable(0, 0, fov);
            double half = (probe.XMax - probe.XMin) / 2;
            if (all.XMax - all.XMin > 2 * half) continue;
            double centre = (all.XMin + all.XMax) / 2;
            // The hero stands left of centre while the player acts: the camera never shifts back past him.
            double xOffset = Math.Max(0, Math.Round(centre - heroX - PlayRules.LeftXOffset, 1));
            // Vertical: as near the wish as the targets allow.
            var v = Usable(0, 0, fov);
            double lowest = all.YMax - v.YMax, highest = all.YMin - v.YMin;
            if (lowest > highest) continue;
            double camY = Math.Clamp(baseY + preferredY, lowest, highest);
            double yOffset = Math.Round(camY - baseY, 1);
            var cam = new PointCamera(xOffset, widen, yOffset);
            if (xOffset <= MaxXOffset && Holds(cam, targets, framedHeights, standing: true)) return cam;
        }
        return null;
    }

    /// <summary>
    /// Whether these settings frame the hero and the targets when he arrives and, at a standing point,
    /// once the camera has settled. At a running point the camera travels with him, so only his arrival counts.
    /// </summary>
    public static bool Holds(PointCamera cam, IReadOnlyList<Box> targets, IReadOnlyList<double> framedHeights, bool standing)
    {
        var all = Hero;
        foreach (var t in targets) all = all.Union(t);
        double heroX = -PlayRules.StopBehindPoint;
        double arrivalX = heroX + PlayRules.CenterXOffset - PlayRules.RunSpeed / PlayRules.SpeedX;
        double baseY = BaseHeight(framedHeights);
        var arrival = Usable(arrivalX, baseY + (framedHeights.Count > 0 ? cam.YOffset : 0), PlayRules.FieldOfView);
        if (!Inside(arrival, all)) return false;
        if (!standing) return true;
        var settled = Usable(heroX + PlayRules.LeftXOffset + cam.XOffset, baseY + cam.YOffset, PlayRules.FieldOfView + cam.WidthOffset);
        return Inside(settled, all);
    }
}
