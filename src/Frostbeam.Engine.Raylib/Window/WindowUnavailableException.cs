namespace Frostbeam.Engine.Raylib.Window;

/// <summary>The game window cannot be opened here (no display, or the window system refused it).</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
