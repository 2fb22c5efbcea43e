using Korvastad.Engine.Core;

namespace Korvastad.Engine.Devices;

/// <summary>How the game's picture is shown: in a window of some size, or filling the screen.</summary>
public enum DisplayMode
{
    Windowed = 0,
    Fullscreen = 1,
}

/// <summary>
/// The screen the game's window is on and how the window shows the game. The window backend writes what the
/// desktop reports before each frame and carries out the requests the game made during the last one; a
/// headless run keeps the values it was given, so settings pages and tests read what a window would report.
/// The window's drawing area itself is <see cref="Runtime.ScreenWidth"/> × <see cref="Runtime.ScreenHeight"/>.
/// </summary>
public sealed class DisplayState
{
    /// <summary>The size of the screen the window is on (a headless run pretends to a 1920 × 1080 one).</summary>
    public int ScreenWidth { get; private set; } = 1920;

    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>Windowed or fullscreen; raised when the window changes it, whoever asked.</summary>
    public Bindable<DisplayMode> Mode { get; } = new(DisplayMode.Windowed);

    /// <summary>A <see cref="FrameRateLimit"/>: as many frames a second as the screen shows.</summary>
    public const int MatchRefreshRate = -1;

    /// <summary>A <see cref="FrameRateLimit"/>: as many frames as the machine can draw.</summary>
    public const int NoFrameRateLimit = 0;

    /// <summary>
    /// The most frames a second the window draws (or <see cref="MatchRefreshRate"/>, <see cref="NoFrameRateLimit"/>);
    /// a game ahead of it sleeps until its next frame is due.
    /// </summary>
    public int FrameRateLimit { get; set; } = MatchRefreshRate;

    /// <summary>A mode the game asked for and the backend has not carried out yet.</summary>
    public DisplayMode? RequestedMode { get; private set; }

    /// <summary>A windowed drawing-area size the game asked for and the backend has not carried out yet.</summary>
    public (int Width, int Height)? RequestedWindowSize { get; private set; }

    /// <summary>Asks for fullscreen or a window; carried out before the next frame.</summary>
    public void Request(DisplayMode mode) => RequestedMode = mode;

    /// <summary>Asks for a windowed drawing area of this size; carried out before the next frame.</summary>
    public void RequestWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A window needs a positive size, not {width} × {height}.");
        }

        RequestedWindowSize = (width, height);
    }

    /// <summary>The backend took the requests: cleared so that each is carried out once.</summary>
    public void ClearRequests()
    {
        RequestedMode = null;
        RequestedWindowSize = null;
    }

    /// <summary>What the desktop reports now: called by the backend before each frame, and by tests.</summary>
    public void Report(int screenWidth, int screenHeight, DisplayMode mode)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Mode.Value = mode;
    }
}

/// <summary>The running game's display, as components read it.</summary>
public static class Display
{
    public static DisplayState State => Runtime.Current.Display;
}
