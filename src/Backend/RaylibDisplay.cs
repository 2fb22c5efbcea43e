using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;
using Raylib_cs;

namespace Korvastad.Backend;

/// <summary>
/// The window's side of <see cref="DisplayState"/>: places the window when it opens, carries out the game's
/// requests (fullscreen, a window size) before each frame, reports the monitor and the mode, and tells the host
/// where the window stands whenever that settles somewhere new.
/// </summary>
internal sealed class RaylibDisplay
{
    /// <summary>Asking the desktop where the window is costs a round trip to the display server: not every frame.</summary>
    private const double CheckSeconds = 0.25;

    private readonly WindowHostOptions _options;
    private ScreenArea _screen;

    // The windowed rectangle, also while fullscreen: what leaving fullscreen goes back to and what is remembered.
    private WindowPlacement _windowed;
    private WindowPlacement? _told;
    private (int Width, int Height)? _sizeAfterFullscreen;
    private double _nextCheck;

    public RaylibDisplay(WindowHostOptions options)
    {
        _options = options;
    }

    /// <summary>Puts the just-opened window where it belongs; only an open window can ask for its monitors.</summary>
    public void Open(DisplayState display, double now)
    {
        var monitors = Monitors();
        int monitor = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        int width = Math.Max(1, _options.Width);
        int height = Math.Max(1, _options.Height);
        if (_options.X is int rememberedX && _options.Y is int rememberedY)
        {
            monitor = WindowHost.MonitorFor(new WindowPlacement(rememberedX, rememberedY, width, height, _options.Mode), monitors, monitor);
        }

        _screen = monitors.Count > 0 ? monitors[monitor] : default;
        if (_options.SizeForScreen)
        {
            (width, height) = WindowHost.FirstWindowSize(_screen.Width, _screen.Height);
        }

        var placed = WindowHost.PlaceOnScreen(width, height, _options.X, _options.Y, DisplayMode.Windowed, _screen);
        if (placed.Width != width || placed.Height != height)
        {
            string what = _options.X != null ? "The window's remembered size" : "The window asked for";
            Log.Info($"{what} ({width}x{height}) is larger than the screen ({_screen.Width}x{_screen.Height}); it opens at {placed.Width}x{placed.Height}, the same shape.");
        }
        else if (_options.X is int x && _options.Y is int y && (placed.X != x || placed.Y != y))
        {
            Log.Info($"The window's remembered place ({x},{y}) is off the screen now; it opens at ({placed.X},{placed.Y}).");
        }

        if (placed.Width != Raylib.GetScreenWidth() || placed.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(placed.Width, placed.Height);
        }

        Raylib.SetWindowPosition(placed.X, placed.Y);
        _windowed = placed;
        if (_options.Mode == DisplayMode.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Check(display, now, force: true);
    }

    /// <summary>Before each frame: the game's requests of the last frame carried out, then the monitor and mode reported.</summary>
    public void BeforeFrame(DisplayState display, double now)
    {
        bool changed = Raylib.IsWindowResized();
        if (display.RequestedMode is DisplayMode mode && mode != CurrentMode())
        {
            SwitchMode(mode);
            changed = true;
        }

        if (display.RequestedWindowSize is (int width, int height))
        {
            if (CurrentMode() == DisplayMode.Fullscreen)
            {
                // Fullscreen is the screen's size; the asked size is the window's when fullscreen is left.
                _sizeAfterFullscreen = (width, height);
                _windowed = _windowed with { Width = width, Height = height };
            }
            else
            {
                Resize(width, height);
            }

            changed = true;
        }

        display.ClearRequests();
        Check(display, now, changed);
    }

    /// <summary>At close: where the window stands is told once more if it moved since the last check.</summary>
    public void Close(DisplayState display, double now) => Check(display, now, force: true);

    private static DisplayMode CurrentMode() =>
        Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? DisplayMode.Fullscreen : DisplayMode.Windowed;

    private void SwitchMode(DisplayMode mode)
    {
        if (mode == DisplayMode.Fullscreen)
        {
            ReadWindowed();
        }

        // Borderless at the monitor's own size: no video-mode switch, other windows stay where they were, and
        // raylib keeps the window's rectangle to go back to. It also works on a bare X server with no window manager.
        Raylib.ToggleBorderlessWindowed();
        if (mode == DisplayMode.Windowed && _sizeAfterFullscreen is (int width, int height))
        {
            _sizeAfterFullscreen = null;
            Resize(width, height);
        }
    }

    private void Resize(int width, int height)
    {
        _screen = ScreenOf(Raylib.GetCurrentMonitor());
        var position = Raylib.GetWindowPosition();
        var placed = WindowHost.PlaceOnScreen(width, height, (int)position.X, (int)position.Y, DisplayMode.Windowed, _screen);
        Raylib.SetWindowSize(placed.Width, placed.Height);
        Raylib.SetWindowPosition(placed.X, placed.Y);
        _windowed = placed;
    }

    private void ReadWindowed()
    {
        var position = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DisplayMode.Windowed);
    }

    private void Check(DisplayState display, double now, bool force)
    {
        var mode = CurrentMode();
        if (force || now >= _nextCheck)
        {
            _nextCheck = now + CheckSeconds;
            _screen = ScreenOf(Raylib.GetCurrentMonitor());
            // A minimised window's place and size are the desktop's bookkeeping (far off screen on some), not the player's.
            if (mode == DisplayMode.Windowed && !Raylib.IsWindowMinimized())
            {
                ReadWindowed();
            }

            var placement = _windowed with { Mode = mode };
            if (_told != placement)
            {
                _told = placement;
                _options.PlacementChanged?.Invoke(placement);
            }
        }

        display.Report(_screen.Width, _screen.Height, mode);
    }

    private static ScreenArea ScreenOf(int monitor)
    {
        if (monitor < 0 || monitor >= Raylib.GetMonitorCount())
        {
            return default;
        }

        var corner = Raylib.GetMonitorPosition(monitor);
        return new ScreenArea((int)corner.X, (int)corner.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static List<ScreenArea> Monitors()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new List<ScreenArea>(Math.Max(0, count));
        for (int i = 0; i < count; i++)
        {
            monitors.Add(ScreenOf(i));
        }

        return monitors;
    }
}
