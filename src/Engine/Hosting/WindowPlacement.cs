using Korvastad.Engine.Devices;

namespace Korvastad.Engine.Hosting;

/// <summary>
/// Where the game's window stands on the desktop and how it shows the game: the windowed drawing area's top-left
/// corner and size in desktop pixels (kept while fullscreen, so leaving fullscreen goes back to it) and the mode.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, DisplayMode Mode);

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The common 16:9 window sizes a settings page offers.</summary>
public static class WindowSizes
{
    /// <summary>The sizes offered, smallest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> Common { get; } =
    [
        (1280, 720),
        (1600, 900),
        (1920, 1080),
        (2560, 1440),
        (3840, 2160),
    ];

    /// <summary>
    /// The common sizes whose drawing area fits a screen of the given size, smallest first. A screen smaller than
    /// all of them gets the one 16:9 size that fills it, so a list is never empty; an unknown screen size (0 or
    /// less) gets the smallest common size alone, the one every desktop screen is expected to hold.
    /// </summary>
    public static IReadOnlyList<(int Width, int Height)> Fitting(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return [Common[0]];
        }

        var fitting = new List<(int Width, int Height)>(Common.Count);
        foreach (var size in Common)
        {
            if (size.Width <= screenWidth && size.Height <= screenHeight)
            {
                fitting.Add(size);
            }
        }

        if (fitting.Count == 0)
        {
            fitting.Add(WindowHost.FitToScreen(Common[0].Width, Common[0].Height, screenWidth, screenHeight));
        }

        return fitting;
    }
}
