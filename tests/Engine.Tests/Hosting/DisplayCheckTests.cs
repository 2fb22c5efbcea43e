using Korvastad.Engine.Hosting;

namespace Korvastad.Engine.Tests.Hosting;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "connected", "no DISPLAY or WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", "connected", "WAYLAND_DISPLAY=wayland-0")]
    [InlineData(":0", "wayland-0", "connected", null)]
    [InlineData(":0", null, "connected", null)]
    [InlineData(":5", null, "nothing listening", "nothing answers on DISPLAY=:5")]
    [InlineData("10.0.0.9:1", null, "refused", "refused the connection")]
    [InlineData(":0", null, "no library", "libX11")]
    public void Each_unusable_display_gets_a_line_that_says_what_to_do(string? display, string? wayland, string connects, string? said)
    {
        bool asked = false;
        string? line = DisplayCheck.Problem(display, wayland, () =>
        {
            asked = true;
            return connects switch
            {
                "connected" => DisplayCheck.ConnectResult.Connected,
                "nothing listening" => DisplayCheck.ConnectResult.NothingListening,
                "refused" => DisplayCheck.ConnectResult.Refused,
                _ => DisplayCheck.ConnectResult.NoLibrary,
            };
        });

        if (said == null)
        {
            Assert.Null(line);
        }
        else
        {
            Assert.NotNull(line);
            Assert.StartsWith("Korvastad needs a graphical display", line, StringComparison.Ordinal);
            Assert.Contains(said, line, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', line);
            Assert.Contains(';', line);
        }

        // Without a DISPLAY there is no X server to ask.
        Assert.Equal(!string.IsNullOrEmpty(display), asked);
    }
}
