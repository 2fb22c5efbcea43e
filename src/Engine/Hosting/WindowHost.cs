using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Hosting;

/// <summary>How the game's window is opened and what it does besides running the game.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Korvastad";

    /// <summary>Size of the window's drawing area at start, in pixels.</summary>
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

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
    /// Game seconds per frame whatever the real frame took (0: real time). A scripted run uses it so the
    /// same steps give the same game on a fast or a slow machine.
    /// </summary>
    public double FixedFrameSeconds { get; set; }

    /// <summary>Ask the display for 4× multisampled edges.</summary>
    public bool Antialiasing { get; set; }

    /// <summary>Play sound through the window backend's device; off runs silent.</summary>
    public bool Sound { get; set; }

    /// <summary>Called after every frame's game step (benchmarks count frames here).</summary>
    public Action<Runtime>? OnFrame { get; set; }

    /// <summary>Called every frame after the devices were read and before the frame runs: scripted input goes here.</summary>
    public Action<Runtime>? BeforeFrame { get; set; }

    /// <summary>The row of the game's controls table that switches borderless fullscreen on and off (none when null).</summary>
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

    /// <summary>Why no window can be opened here, or null when a display is there and accepts a connection.</summary>
    public static string? MissingDisplay() => DisplayCheck.Problem();
}
