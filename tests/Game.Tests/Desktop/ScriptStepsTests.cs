using Korvastad.App;
using Korvastad.Engine.Controls;
using Korvastad.Game.Tests.Harness;
using Korvastad.Scenes;

namespace Korvastad.Game.Tests.Desktop;

public sealed class ScriptStepsTests
{
    [Fact]
    public void Hold_keeps_keys_down_together_until_each_is_released_and_a_timed_key_does_not_let_a_held_one_go()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var script = Load("hold W\nwait 0.5\nhold D\nwait 0.5\nkey W 0.2\nwait 0.2\nrelease D\nwait 0.2\nrelease W\nwait 0.2\n");
        var input = run.Host.Input;
        var seen = new List<string>();
        string last = "";
        for (int frame = 0; frame < 200 && !script.Finished; frame++)
        {
            script.Advance(run.Host.Runtime);
            run.RunFrames(1);
            string now = (input.IsKeyDown(Key.W) ? "W" : "") + (input.IsKeyDown(Key.D) ? "D" : "");
            if (now != last)
            {
                seen.Add(now);
                last = now;
            }
        }

        Assert.True(script.Finished);
        Assert.Null(script.Failure);
        Assert.Equal(["W", "WD", "W", ""], seen);
    }

    [Theory]
    [InlineData("hold", "line 1: 'hold' needs a key name")]
    [InlineData("release NoSuchKey", "line 1: 'release' needs a key name")]
    [InlineData("buttons now", "line 1: unknown or incomplete step")]
    public void A_hold_or_release_without_a_key_is_refused_with_its_line(string text, string expected)
    {
        Assert.Null(ScriptPlayer.Load(text, _ => null, _ => { }, out string error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait 1e308", "line 1: unknown or incomplete step")]
    [InlineData("wait 86400.5", "line 1: unknown or incomplete step")]
    [InlineData("key W 1e308", "line 1: 'key' needs a key name and seconds")]
    [InlineData("monkey 1e9", "line 1: unknown or incomplete step")]
    public void A_step_longer_than_a_day_is_refused_with_its_line(string text, string expected)
    {
        Assert.Null(ScriptPlayer.Load(text, _ => null, _ => { }, out string error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait 86400")]
    [InlineData("key W 86400")]
    [InlineData("wait 0")]
    public void A_step_of_up_to_a_day_is_taken(string text) =>
        Assert.NotNull(ScriptPlayer.Load(text, _ => null, _ => { }, out _));

    [Fact]
    public void Buttons_lists_each_shown_button_with_its_object_name_and_label()
    {
        using var run = new GameRun();
        run.Load(GameScenes.StartMenu);
        run.RunSeconds(1);
        string listing = ScriptClicks.Describe(run.Host.Runtime);
        Assert.StartsWith("buttons: ", listing, StringComparison.Ordinal);
        Assert.Contains("button button_newgame label '", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("button_choose_man", listing, StringComparison.Ordinal);
    }

    private static ScriptPlayer Load(string text) =>
        ScriptPlayer.Load(text, _ => null, _ => { }, out string error) ?? throw new InvalidOperationException(error);
}
