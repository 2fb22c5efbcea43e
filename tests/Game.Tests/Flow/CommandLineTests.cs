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
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1024X768", 1024, 768)]
    [InlineData("320x240", 320, 240)]
    public void The_window_size_is_read_as_width_by_height(string text, int width, int height)
    {
        var options = CommandLine.Parse(["--window", text], out _);
        Assert.NotNull(options);
        Assert.Equal((width, height), options.WindowSize);
    }

    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("x1080")]
    [InlineData("1920x1080x2")]
    [InlineData("-1920x1080")]
    [InlineData("1920 x 1080")]
    [InlineData("319x240")]
    [InlineData("320x239")]
    [InlineData("0x0")]
    [InlineData("20000x1080")]
    [InlineData("99999999999x1080")]
    [InlineData("1e3x1080")]
    public void A_window_size_that_is_not_one_is_refused_naming_the_form(string text)
    {
        Assert.Null(CommandLine.Parse(["--window", text], out string error));
        Assert.Contains("--window needs a size WIDTHxHEIGHT", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_option_without_a_size_is_refused()
    {
        Assert.Null(CommandLine.Parse(["--window"], out string error));
        Assert.StartsWith("--window", error, StringComparison.Ordinal);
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

    [Fact]
    public void Set_pref_is_repeatable_and_writes_each_kind_as_prefs_prints_it()
    {
        var options = CommandLine.Parse(["--set-pref", "moneys_save", "int", "4000", "--set-pref", "language", "float", "1", "--set-pref", "playername_save", "string", "Ann Lee"], out string error);
        Assert.True(options != null, error);
        Assert.Equal(3, options.SetPrefs.Count);

        using var store = new Korvastad.Engine.Storage.MemoryPrefStore();
        foreach (var setting in options.SetPrefs)
        {
            setting.WriteTo(store);
        }

        var printed = new StringWriter();
        PrefsDump.Print(store, printed);
        Assert.Equal(["language float 1", "moneys_save int 4000", "playername_save string \"Ann Lee\""], printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("--set-pref", "moneys_save", "long", "1")]
    [InlineData("--set-pref", "moneys_save", "int", "4000.5")]
    [InlineData("--set-pref", "moneys_save", "int", "99999999999")]
    [InlineData("--set-pref", "language", "float", "NaN")]
    [InlineData("--set-pref", "language", "float", "one")]
    [InlineData("--set-pref", "moneys_save", "int")]
    [InlineData("--set-pref", "", "int", "1")]
    public void A_bad_set_pref_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string error));
        Assert.StartsWith("--set-pref", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--ads", "off" }, false)]
    [InlineData(new[] { "--ads", "on" }, true)]
    public void Ads_are_on_unless_turned_off(string[] args, bool ads) => Assert.Equal(ads, CommandLine.Parse(args, out _)!.Ads);
}
