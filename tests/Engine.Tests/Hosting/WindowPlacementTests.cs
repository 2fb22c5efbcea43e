using Korvastad.Engine.Devices;
using Korvastad.Engine.Hosting;

namespace Korvastad.Engine.Tests.Hosting;

public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1366, 768, 1280, 720)]
    [InlineData(1920, 1080, 1536, 864)]
    [InlineData(2560, 1080, 1536, 864)]
    [InlineData(2560, 1440, 2048, 1152)]
    [InlineData(3840, 2160, 3072, 1728)]
    [InlineData(800, 600, 800, 450)]
    [InlineData(0, 0, 1280, 720)]
    [InlineData(1920, 0, 1280, 720)]
    public void A_first_window_is_16_by_9_at_most_four_fifths_of_the_screen_but_not_below_720p_where_it_fits(int screenWidth, int screenHeight, int width, int height)
    {
        var size = WindowHost.FirstWindowSize(screenWidth, screenHeight);

        Assert.Equal((width, height), size);
        Assert.Equal(size.Width * 9, size.Height * 16);
        if (screenWidth > 0 && screenHeight > 0)
        {
            Assert.True(size.Width <= screenWidth && size.Height <= screenHeight, $"{size} is larger than the screen.");
        }
    }

    [Theory]
    // Centred when no place is given.
    [InlineData(1536, 864, null, null, 0, 0, 1920, 1080, 192, 108, 1536, 864)]
    [InlineData(1024, 576, null, null, 0, 0, 1024, 768, 0, 96, 1024, 576)]
    // A remembered place that fits stays; one past the edge of a smaller screen comes back onto it.
    [InlineData(1280, 720, 300, 200, 0, 0, 1920, 1080, 300, 200, 1280, 720)]
    [InlineData(1536, 864, 1000, 600, 0, 0, 1920, 1080, 384, 216, 1536, 864)]
    [InlineData(1536, 864, 512, 108, 0, 0, 1024, 768, 0, 108, 1024, 576)]
    [InlineData(1280, 720, -400, -50, 0, 0, 1920, 1080, 0, 0, 1280, 720)]
    // A second monitor to the right keeps the window on it.
    [InlineData(1280, 720, 2200, 100, 1920, 0, 2560, 1440, 2200, 100, 1280, 720)]
    [InlineData(1280, 720, 4000, 100, 1920, 0, 2560, 1440, 3200, 100, 1280, 720)]
    // An unknown screen changes nothing.
    [InlineData(1280, 720, 50, 60, 0, 0, 0, 0, 50, 60, 1280, 720)]
    public void A_window_is_placed_wholly_on_its_screen(int width, int height, int? x, int? y, int screenX, int screenY, int screenWidth, int screenHeight, int placedX, int placedY, int placedWidth, int placedHeight)
    {
        var placed = WindowHost.PlaceOnScreen(width, height, x, y, DisplayMode.Fullscreen, new ScreenArea(screenX, screenY, screenWidth, screenHeight));

        Assert.Equal(new WindowPlacement(placedX, placedY, placedWidth, placedHeight, DisplayMode.Fullscreen), placed);
    }

    [Theory]
    [InlineData(100, 100, 0)]
    [InlineData(2200, 100, 1)]
    [InlineData(1500, 100, 1)] // its middle is on the second monitor
    [InlineData(6000, 100, 0)] // a monitor that is gone: back to the one it opened on
    public void A_remembered_window_belongs_on_the_monitor_holding_its_middle(int x, int y, int monitor)
    {
        var monitors = new[] { new ScreenArea(0, 0, 1920, 1080), new ScreenArea(1920, 0, 2560, 1440) };

        Assert.Equal(monitor, WindowHost.MonitorFor(new WindowPlacement(x, y, 1280, 720, DisplayMode.Windowed), monitors, fallback: 0));
    }

    [Theory]
    [InlineData(3840, 2160, "1280x720 1600x900 1920x1080 2560x1440 3840x2160")]
    [InlineData(2560, 1080, "1280x720 1600x900 1920x1080")]
    [InlineData(1920, 1080, "1280x720 1600x900 1920x1080")]
    [InlineData(1366, 768, "1280x720")]
    [InlineData(1024, 768, "1024x576")]
    [InlineData(0, 0, "1280x720")]
    public void The_settings_sizes_are_the_common_16_by_9_ones_that_fit_the_screen(int screenWidth, int screenHeight, string sizes)
    {
        var fitting = WindowSizes.Fitting(screenWidth, screenHeight);

        Assert.Equal(sizes, string.Join(' ', fitting.Select(s => $"{s.Width}x{s.Height}")));
    }
}
