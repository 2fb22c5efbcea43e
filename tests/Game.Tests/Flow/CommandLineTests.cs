using Korvastad.App;

namespace Korvastad.Game.Tests.Flow;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var options = CommandLine.Parse(["--data-dir", "/tmp/k", "--seed", "7", "--screenshot", "a.png", "--scene", "city", "--after", "2.5"], out _);
        Assert.NotNull(options);
        Assert.Equal("/tmp/k", options.DataDir);
        Assert.Equal(7, options.Seed);
        Assert.Equal("a.png", options.ScreenshotPath);
        Assert.Equal("city", options.Scene);
        Assert.Equal(2.5, options.ScreenshotAfter);
    }

    [Theory]
    [InlineData("--seed", "x")]
    [InlineData("--bench", "0")]
    [InlineData("--bench", "-3")]
    [InlineData("--data-dir")]
    [InlineData("--frobnicate")]
    [InlineData("--ads")]
    [InlineData("--ads", "maybe")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--ads", "off" }, false)]
    [InlineData(new[] { "--ads", "on" }, true)]
    public void Ads_are_on_unless_turned_off(string[] args, bool ads) => Assert.Equal(ads, CommandLine.Parse(args, out _)!.Ads);
}
