using Microsoft.Extensions.Time.Testing;

namespace Frostbeam.Game.Tests;

/// <summary>
/// Fake clocks for test worlds: a host given one moves it by one frame time per frame and only then, so
/// time-outs and delays fall on exact frames and no test waits for them in real time.
/// </summary>
public static class TestClock
{
    /// <summary>Where a test clock starts unless the test says: a Tuesday morning, outside every play window.</summary>
    public static readonly DateTimeOffset Start = new(2024, 3, 12, 10, 0, 0, TimeSpan.Zero);

    /// <summary>A fake clock at <paramref name="utc"/> (or <see cref="Start"/>), in a local zone of <paramref name="zoneOffset"/> (UTC when not given).</summary>
    public static FakeTimeProvider New(DateTimeOffset? utc = null, TimeSpan? zoneOffset = null)
    {
        // The fake clock reads its start as UTC whatever offset it carries.
        var clock = new FakeTimeProvider((utc ?? Start).ToUniversalTime());
        if (zoneOffset is { } z && z != TimeSpan.Zero) clock.SetLocalTimeZone(Zone(z));
        return clock;
    }

    /// <summary>A fake clock whose local date and time is <paramref name="local"/>.</summary>
    public static FakeTimeProvider AtLocal(DateTime local, TimeSpan? zoneOffset = null)
    {
        var clock = New(zoneOffset: zoneOffset);
        clock.SetLocal(local);
        return clock;
    }

    /// <summary>Puts the clock at the local date and time <paramref name="local"/>, forward or back (a player may set the device's clock back).</summary>
    public static void SetLocal(this FakeTimeProvider clock, DateTime local)
    {
        var offset = clock.LocalTimeZone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));
        clock.AdjustTime(new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset).ToUniversalTime());
    }

    /// <summary>A headless host on <paramref name="clock"/>: one frame time per frame.</summary>
    public static Engine.Hosting.HeadlessHost Host(FakeTimeProvider clock, Engine.Scenes.ISceneSource? scenes = null, int width = 540, int height = 960) =>
        new(scenes, width, height, clock, clock.Advance);

    private static TimeZoneInfo Zone(TimeSpan offset) =>
        TimeZoneInfo.CreateCustomTimeZone($"test{offset:hh\\:mm}", offset, $"test {offset}", $"test {offset}");
}
