using Korvastad.Engine.Hosting;

namespace Korvastad.Engine.Tests.Hosting;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(2560, 1080, 1280, 720, 1280, 540)]
    [InlineData(1024, 768, 1280, 720, 960, 720)]
    [InlineData(3840, 2160, 1920, 1200, 1920, 1080)]
    [InlineData(1000, 2000, 1920, 1080, 540, 1080)]
    [InlineData(2560, 1440, 0, 0, 2560, 1440)]
    public void A_window_larger_than_the_screen_is_made_smaller_keeping_its_shape(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), WindowHost.FitToScreen(width, height, screenWidth, screenHeight));
    }
}
