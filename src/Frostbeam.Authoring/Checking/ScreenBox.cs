namespace Frostbeam.Authoring.Checking;

/// <summary>A rectangle in screen pixels, origin at the bottom left.</summary>
internal readonly record struct ScreenBox(float XMin, float YMin, float XMax, float YMax)
{
    public static readonly ScreenBox Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => XMin > XMax || YMin > YMax;
    public float Area => IsEmpty ? 0f : (XMax - XMin) * (YMax - YMin);

    public ScreenBox Include(float x, float y) => new(MathF.Min(XMin, x), MathF.Min(YMin, y), MathF.Max(XMax, x), MathF.Max(YMax, y));

    /// <summary>How far the two overlap along the narrower of the two axes; 0 or less when they do not.</summary>
    public float Overlap(ScreenBox o) =>
        MathF.Min(MathF.Min(XMax, o.XMax) - MathF.Max(XMin, o.XMin), MathF.Min(YMax, o.YMax) - MathF.Max(YMin, o.YMin));
}
