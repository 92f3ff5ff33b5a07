namespace Frostbeam.Engine.Raylib.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title = "Frostbeam";
    /// <summary>Size used when no remembered size exists.</summary>
    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    public bool Resizable = true;
    /// <summary>An invisible window (still needs a display): for tests and off-screen captures.</summary>
    public bool Hidden;
    /// <summary>Where the window remembers its size between runs (a small JSON file); null: not remembered.</summary>
    public string? WindowStatePath;
    /// <summary>Step the world by this many seconds per frame instead of the real frame time (reproducible captures).</summary>
    public float? FixedDelta;
    /// <summary>
    /// Put the current world's interface pictures up the moment the window opens, before the slow set-up,
    /// so the player never sees a black window while the first frame waits (tests draw their worlds themselves).
    /// </summary>
    public bool FirstPicture;
}
