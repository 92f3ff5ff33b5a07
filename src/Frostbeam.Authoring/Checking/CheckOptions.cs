namespace Frostbeam.Authoring.Checking;

/// <summary>A window size the levels are checked at, in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Reads "WxH"; false for anything else or a side outside 16..8192.</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 16 || h < 16 || w > 8192 || h > 8192) return false;
        size = new WindowSize(w, h);
        return true;
    }
}

/// <summary>What the level checker plays and how strictly it looks.</summary>
public sealed class CheckOptions
{
    /// <summary>The game's own portrait window, a phone, a tablet and a landscape desktop window.</summary>
    public static readonly IReadOnlyList<WindowSize> DefaultWindows = new WindowSize[]
    {
        new(540, 960), new(1080, 1920), new(768, 1024), new(1280, 720),
    };

    /// <summary>The assets folder (with Scenes/ and Resources/).</summary>
    public required string AssetsDirectory { get; init; }

    public IReadOnlyList<WindowSize> Windows { get; init; } = DefaultWindows;

    /// <summary>Share of the window's smaller side that must stay clear at every edge.</summary>
    public float MarginFraction { get; init; } = 0.04f;

    /// <summary>Count the banner advert's strip at the bottom as interface, as when the banner is on.</summary>
    public bool BannerOn { get; init; }

    /// <summary>Frames the bot may take to finish a level (60 per second).</summary>
    public int BotFrameLimit { get; init; } = 60 * 150;

    /// <summary>Frames a level is left running with start pressed and nobody aiming.</summary>
    public int IdleFrameLimit { get; init; } = 60 * 60;
}
