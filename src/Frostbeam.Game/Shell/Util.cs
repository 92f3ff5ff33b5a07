using System.Globalization;
using System.Numerics;

namespace Frostbeam.Game.Shell;

/// <summary>Small shared helpers: time stamps, number formatting, vector and image tweaks, clip lengths.</summary>
public static class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The last result of <see cref="getCameraRect"/>.</summary>
    private static readonly WorldValue<Rect> s_rect = new();

    public static Rect rect { get => s_rect.Value; set => s_rect.Value = value; }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static int GetCurrentTimeUtc() => (int)EngineRuntime.Current.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The local date and time now, on the world's clock.</summary>
    public static DateTime LocalNow() => EngineRuntime.Current.Clock.GetLocalNow().DateTime;

    private static TimeSpan SinceLocalEpoch => LocalNow() - Epoch;

    /// <summary>Whole seconds from 1970-01-01 00:00 to the local wall-clock time (the zone offset included).</summary>
    public static int GetCurrentTime() => (int)SinceLocalEpoch.TotalSeconds;

    public static int GetCurrentTimeInDays() => (int)SinceLocalEpoch.TotalDays;

    public static long GetCurrentTimeInMills() => (long)SinceLocalEpoch.TotalMilliseconds;

    public static double GetCurrentTimeInDouble() => SinceLocalEpoch.TotalSeconds;

    /// <summary>9999 as is, 12345 as "12.3K", 1234567 as "1.2M" (tenths truncated).</summary>
    public static string formatValue(int value)
    {
        var inv = CultureInfo.InvariantCulture;
        if (value < 10000) return value.ToString(inv);
        if (value < 1000000) return string.Create(inv, $"{value / 1000}.{value / 100 % 10}K");
        return string.Create(inv, $"{value / 1000000}.{value / 100000 % 10}M");
    }

    /// <summary><see cref="formatValue(int)"/> of the parsed number; "" when the text is not an integer.</summary>
    public static string formatValue(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? formatValue(v) : "";

    /// <summary>value + 0.5 truncated toward zero (so -1.2 gives 0).</summary>
    public static int RoundToInt(float value) => (int)(value + 0.5f);

    public static float keep2Point(float value) => (int)(value * 100f + 0.5f) / 100f;

    public static void setImageAlpha(Image? image, float alpha)
    {
        if (image is null || !image) return;
        var c = image.color;
        c.a = alpha;
        image.color = c;
    }

    /// <summary>x and y turned counter-clockwise by <paramref name="angle"/> degrees; z becomes 0.</summary>
    public static Vector3 rotateVector(Vector3 vector, float angle)
    {
        float a = angle * Mathf.Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector3(vector.X * cos - vector.Y * sin, vector.Y * cos + vector.X * sin, 0f);
    }

    /// <summary>Adds the angle from <paramref name="fromDir"/> to <paramref name="toDir"/> to the object's local z rotation.</summary>
    public static void rotateObj(GameObject? obj, Vector3 fromDir, Vector3 toDir)
    {
        if (obj is null || !obj) return;
        float angle = Vec.Angle(fromDir, toDir);
        if (Vector3.Cross(fromDir, toDir).Z <= 0f) angle = -angle;
        var e = obj.transform.localEulerAngles;
        obj.transform.localEulerAngles = new Vector3(e.X, e.Y, e.Z + angle);
    }

    /// <summary>
    /// The world rectangle the main camera shows on the plane of play (z = 0), widened by the offsets on
    /// each side; stored in <see cref="rect"/>.
    /// </summary>
    public static Rect getCameraRect(float widthOffset, float heightOffset)
    {
        var cam = Camera.main;
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (cam is not null)
        {
            // Screen corners taken at the depth of the plane of play: at depth 0 both would be the camera itself.
            float depth = MathF.Abs(cam.transform.position.Z);
            min = cam.ScreenToWorldPoint(new Vector3(0f, 0f, depth));
            max = cam.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, depth));
        }
        rect = Rect.MinMaxRect(MathF.Min(min.X, max.X) - widthOffset, MathF.Min(min.Y, max.Y) - heightOffset,
            MathF.Max(min.X, max.X) + widthOffset, MathF.Max(min.Y, max.Y) + heightOffset);
        return rect;
    }

    /// <summary>Length of the first clip named <paramref name="clipName"/> in the animator's controller; 0 when there is none.</summary>
    public static float GetClipLength(Animator? animator, string? clipName)
    {
        if (animator is null || !animator || string.IsNullOrEmpty(clipName)) return 0f;
        var clips = animator.runtimeAnimatorController?.animationClips;
        if (clips is null) return 0f;
        foreach (var c in clips)
            if (c is not null && c.name == clipName) return c.length;
        return 0f;
    }
}
