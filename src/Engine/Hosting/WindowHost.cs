using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;

namespace Korvastad.Engine.Hosting;

/// <summary>How the game's window is opened and what it does besides running the game.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Korvastad";

    /// <summary>The picture the desktop shows for the window (title bar, task switcher); the system's own when null.</summary>
    public Rendering.RgbaImage? Icon { get; set; }

    /// <summary>Size of the window's drawing area at start, in pixels.</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>
    /// Replace <see cref="Width"/> × <see cref="Height"/> by the first-start size for the screen the window opens on
    /// (<see cref="WindowHost.FirstWindowSize"/>): for a player who neither asked for a size nor has one remembered.
    /// </summary>
    public bool SizeForScreen { get; set; }

    /// <summary>The drawing area's top-left corner on the desktop; centred on its monitor when either is null.</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    /// <summary>Open in a window or straight to fullscreen (the window's place and size stay what leaving it returns to).</summary>
    public DisplayMode Mode { get; set; } = DisplayMode.Windowed;

    /// <summary>
    /// Told where the window stands once it has opened and again whenever the player has moved or resized it or
    /// switched fullscreen (at most a few times a second while a window is dragged), and at close, so a game can
    /// remember it. While fullscreen the placement keeps the window's rectangle to go back to.
    /// </summary>
    public Action<WindowPlacement>? PlacementChanged { get; set; }

    /// <summary>The TTF font for every text; by default Assets/Fonts/DejaVuSans.ttf beside the program.</summary>
    public string? FontPath { get; set; }

    /// <summary>The build index of the scene loaded once the window is open (none when null).</summary>
    public int? StartScene { get; set; }

    /// <summary>Where to save a picture of the whole frame, interface included; the game then quits.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Seconds of game time before the screenshot is taken.</summary>
    public double ScreenshotAfterSeconds { get; set; } = 2.0;

    /// <summary>Wait for the display's refresh between frames (off to measure how fast frames can be).</summary>
    public bool VSync { get; set; } = true;

    /// <summary>
    /// Keep to the display's frame-rate limit. A scripted run turns it off: it counts game time per frame and
    /// measures how fast frames can be drawn.
    /// </summary>
    public bool FrameRateLimited { get; set; } = true;

    /// <summary>
    /// Game seconds per frame whatever the real frame took (0: real time). A scripted run uses it so the
    /// same steps give the same game on a fast or a slow machine.
    /// </summary>
    public double FixedFrameSeconds { get; set; }

    /// <summary>
    /// Draw moving bodies between their last two physics states, so motion is smooth at any frame rate (off: as
    /// the last step left them, which judders whenever frames and steps do not line up).
    /// </summary>
    public bool DrawBetweenSteps { get; set; } = true;

    /// <summary>Ask the display for 4× multisampled edges.</summary>
    public bool Antialiasing { get; set; }

    /// <summary>Play sound through the window backend's device; off runs silent.</summary>
    public bool Sound { get; set; }

    /// <summary>Called after every frame's game step (benchmarks count frames here).</summary>
    public Action<Runtime>? OnFrame { get; set; }

    /// <summary>Called every frame after the devices were read and before the frame runs: scripted input goes here.</summary>
    public Action<Runtime>? BeforeFrame { get; set; }

    /// <summary>The row of the game's controls table that switches fullscreen on and off (none when null).</summary>
    public Control? FullscreenControl { get; set; }

    /// <summary>The row that shows and hides the physics debug lines (none when null).</summary>
    public Control? DebugLinesControl { get; set; }

    /// <summary>Asked after every drawn frame; a file name saves that frame there.</summary>
    public Func<string?>? ScreenshotRequest { get; set; }
}

/// <summary>
/// Runs the game in a native window: reads the keyboard, mouse and gamepad into the run's input, steps the
/// frame loop in real time, draws the cameras and the interface, and quits cleanly when the window closes.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when there is no display to open a window on.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>Exit code when the window or its drawing could not be set up.</summary>
    public const int WindowFailedExitCode = 3;

    /// <summary>The exit code of a game whose display went away under it (the X server ended); it saved first.</summary>
    public const int DisplayLostExitCode = 5;

    /// <summary>
    /// Opens the window with the backend the factory makes and runs until it closes or the game quits;
    /// returns the process exit code. The backend is made only once a display is known to be there.
    /// </summary>
    public static int Run(Runtime runtime, WindowHostOptions options, Func<IWindowBackend> backendFactory)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backendFactory);
        var missing = MissingDisplay();
        if (missing != null)
        {
            // The graphics library crashes the process when it cannot open the display, so ask first and say why.
            Console.Error.WriteLine(missing);
            return NoDisplayExitCode;
        }

        runtime.DrawsBetweenSteps = options.DrawBetweenSteps;
        try
        {
            return backendFactory().Run(runtime, options);
        }
        finally
        {
            DisplayCheck.Release();
        }
    }

    /// <summary>
    /// The size a window asked for at <paramref name="width"/> × <paramref name="height"/> opens at on a screen of
    /// the given size: unchanged when it fits, otherwise made smaller with its width-to-height ratio kept, since
    /// the interface lays itself out by that ratio. An unknown screen size (0 or less) changes nothing.
    /// </summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
        {
            return (width, height);
        }

        double scale = Math.Min((double)screenWidth / width, (double)screenHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    /// <summary>The share of the screen's width and height a first window may take.</summary>
    public const double FirstWindowShare = 0.8;

    /// <summary>The 16:9 size a window is given when nothing was asked for or remembered.</summary>
    public static (int Width, int Height) DefaultWindowSize => (1280, 720);

    /// <summary>
    /// The drawing area of a first window on a screen of the given size: 16:9 like the interface's own layout, as
    /// large as <see cref="FirstWindowShare"/> of the screen allows, but not smaller than 1280 × 720 where the screen
    /// holds that (a 1366 × 768 laptop gets 1280 × 720, not a postcard), and never larger than the screen (a
    /// 1024 × 768 one gets 1024 × 576). Sizes are whole multiples of 16 × 9, so the shape is exact. An unknown
    /// screen size (0 or less) gets 1280 × 720.
    /// </summary>
    public static (int Width, int Height) FirstWindowSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return DefaultWindowSize;
        }

        int shared = (int)Math.Min(screenWidth * FirstWindowShare / 16, screenHeight * FirstWindowShare / 9);
        int whole = Math.Min(screenWidth / 16, screenHeight / 9);
        int least = Math.Min(DefaultWindowSize.Width / 16, whole);
        int step = Math.Max(1, Math.Max(shared, least));
        return (16 * step, 9 * step);
    }

    /// <summary>
    /// A window placed on a monitor: its size fitted to the monitor (<see cref="FitToScreen"/>) and its corner moved
    /// so that the whole drawing area lies on it. Null <paramref name="x"/>/<paramref name="y"/> centre it. An unknown
    /// monitor (size 0 or less) leaves a given position as it is and puts an unplaced window at the desktop's corner.
    /// </summary>
    public static WindowPlacement PlaceOnScreen(int width, int height, int? x, int? y, DisplayMode mode, ScreenArea screen)
    {
        var (fitWidth, fitHeight) = FitToScreen(width, height, screen.Width, screen.Height);
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return new WindowPlacement(x ?? screen.X, y ?? screen.Y, fitWidth, fitHeight, mode);
        }

        int left = x ?? screen.X + ((screen.Width - fitWidth) / 2);
        int top = y ?? screen.Y + ((screen.Height - fitHeight) / 2);
        left = Math.Clamp(left, screen.X, screen.X + screen.Width - fitWidth);
        top = Math.Clamp(top, screen.Y, screen.Y + screen.Height - fitHeight);
        return new WindowPlacement(left, top, fitWidth, fitHeight, mode);
    }

    /// <summary>
    /// The monitor a remembered window belongs on: the one holding the middle of its drawing area, else (that monitor
    /// is gone, or the desktop shrank) the fallback, the one the window opened on.
    /// </summary>
    public static int MonitorFor(WindowPlacement placement, IReadOnlyList<ScreenArea> monitors, int fallback)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        int middleX = placement.X + (placement.Width / 2);
        int middleY = placement.Y + (placement.Height / 2);
        for (int i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Width > 0 && monitors[i].Height > 0 && monitors[i].Contains(middleX, middleY))
            {
                return i;
            }
        }

        return fallback;
    }

    /// <summary>Why no window can be opened here, or null when a display is there and accepts a connection.</summary>
    public static string? MissingDisplay() => DisplayCheck.Problem();
}
