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
}
