/*
 * Tests the small script language that plays the game: which lines load, how held keys behave, and
 * how expectations and an early end are reported. A script is parsed in full by ScriptPlayer.Load,
 * which returns null and an error naming the line if a step is malformed. A loaded script is then
 * driven by calling Advance before each frame until Finished, and Failure stays null unless a step
 * did not hold. The Play helper does this with real button clicks, while Load serves the tests
 * that step the frames themselves.
 */
using Korvastad.App;
using Korvastad.Engine.Controls;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Desktop;

public sealed class ScriptStepsTests
{
    [Fact]
    public void Hold_keeps_keys_down_together_until_each_is_released_and_a_timed_key_does_not_let_a_held_one_go()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        // The timed press of W falls while W is already held, so its end must not release the
        // hold.
        var script = Load("hold W\nwait 0.5\nhold D\nwait 0.5\nkey W 0.2\nwait 0.2\nrelease D\nwait 0.2\nrelease W\nwait 0.2\n");
        var input = run.Host.Input;
        var seen = new List<string>();
        string last = "";
        // The frame limit turns a script that never ends into a failed assertion below instead of
        // a hang.
        for (int frame = 0; frame < 200 && !script.Finished; frame++)
        {
            script.Advance(run.Host.Runtime);
            run.RunFrames(1);
            string now = (input.IsKeyDown(Key.W) ? "W" : "") + (input.IsKeyDown(Key.D) ? "D" : "");
            // Records changes only. The list starts after the first key goes down, and its last
            // entry is the empty state once W is released. Had the timed key let W go, a lone "D"
            // would appear in between.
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

    /// <summary>
    /// The rows cover a missing key name, an unknown one and a word too many. The error is compared
    /// by its beginning, so more detail may follow.
    /// </summary>
    [Theory]
    [InlineData("hold", "line 1: 'hold' needs a key name")]
    [InlineData("release NoSuchKey", "line 1: 'release' needs a key name")]
    [InlineData("buttons now", "line 1: unknown or incomplete step")]
    public void A_hold_or_release_without_a_key_is_refused_with_its_line(string text, string expected)
    {
        Assert.Null(ScriptPlayer.Load(text, _ => null, _ => { }, out string error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is 86400 seconds. A value of 86400.5 is just over it, and 1e308 is still a finite
    /// number, so a check for infinity alone would let it through.
    /// </summary>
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

    /// <summary>
    /// Both ends of the range are accepted, zero and exactly 86400. The scripts are only loaded
    /// here, not played.
    /// </summary>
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
        // The check stops after the opening quote, so it does not depend on the label's wording.
        Assert.Contains("button button_newgame label '", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("button_choose_man", listing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Refusal comes at loading, before a step is played. The rows include a missing or unknown
    /// operator, a missing or negative radius, a "no" where it is not allowed and a trailing word.
    /// The second row shows that lines are counted from the start of the script.
    /// </summary>
    [Theory]
    [InlineData("expect", "line 1: 'expect' takes one of")]
    [InlineData("wait 1\nexpect label button_newgame", "line 2: 'expect' takes one of")]
    [InlineData("expect pref moneys_save 5", "line 1: 'expect' takes one of")]
    [InlineData("expect pref moneys_save ~ 5", "line 1: 'expect' takes one of")]
    [InlineData("expect near 1012 759", "line 1: 'expect' takes one of")]
    [InlineData("expect near 1012 759 -1", "line 1: 'expect' takes one of")]
    [InlineData("expect no scene city", "line 1: 'expect' takes one of")]
    [InlineData("expect no pref moneys_save = 1", "line 1: 'expect' takes one of")]
    [InlineData("expect driving now", "line 1: 'expect' takes one of")]
    public void A_malformed_expectation_is_refused_with_its_line(string text, string expected)
    {
        Assert.Null(ScriptPlayer.Load(text, _ => null, _ => { }, out string error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null failure means that the whole script must hold. A scene can be given by name or
    /// number, and a saved value is compared as a number or as text.
    /// </summary>
    [Theory]
    [InlineData("expect button button_newgame", null)]
    [InlineData("expect button button_nothing", "line 1: expected a shown button named or labelled 'button_nothing', but the shown buttons are: ")]
    [InlineData("expect no button button_choose_man", null)]
    [InlineData("expect no button button_newgame", "line 1: expected no shown button named or labelled 'button_newgame', but one is shown.")]
    [InlineData("expect scene start_menu\nexpect scene 1", null)]
    [InlineData("expect scene city", "line 1: expected the scene 'city', but the scene is 'start_menu' (1).")]
    [InlineData("expect pref moneys_save = 250\nexpect pref moneys_save >= 250\nexpect pref moneys_save < 251\nexpect pref player_name = Ann", null)]
    [InlineData("expect pref moneys_save > 250", "line 1: expected moneys_save > 250, but it is 250.")]
    [InlineData("expect pref player_name != Ann", "line 1: expected player_name != Ann, but it is Ann.")]
    [InlineData("expect pref no_such_key = 1", "line 1: expected no_such_key = 1, but the saved game has no such key.")]
    [InlineData("expect no pref no_such_key", null)]
    [InlineData("expect no pref moneys_save", "line 1: expected no saved moneys_save, but it holds 250.")]
    [InlineData("click button_newgame\nwait 0.2\nexpect button button_newgame", "line 3: expected a shown button named or labelled 'button_newgame', but the shown buttons are: ")]
    public void An_expectation_on_the_start_menu_holds_or_stops_the_run_saying_what_was_seen(string text, string? failure)
    {
        // The values are stored before the game starts: 250 meets both = and >= and is below 251,
        // but fails the strict > 250.
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt("moneys_save", 250);
            store.SetString("player_name", "Ann");
        });
        run.Load(GameScenes.StartMenu);
        run.RunSeconds(1);
        string? seen = Play(run, text);
        if (failure == null)
        {
            Assert.Null(seen);
        }
        else
        {
            Assert.NotNull(seen);
            // Only the beginning is compared, because some messages go on with the list of buttons
            // then shown.
            Assert.StartsWith(failure, seen, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The player starts at (1012, 759), so the point (1030, 759) is 18 m away and outside a radius
    /// of 5. In the last row, walking for 1.5 seconds leaves the half-metre circle; the message is
    /// cut before the position, which is not fixed here.
    /// </summary>
    [Theory]
    [InlineData("expect walking\nexpect near 1012 759 1.5\nexpect scene city", null)]
    [InlineData("expect driving", "line 1: expected the player driving, but the player is on foot.")]
    [InlineData("expect near 1030 759 5", "line 1: expected the player within 5 m of (1030, 759), but the player is at (1012, 759), 18 m away.")]
    [InlineData("key W 1.5\nexpect near 1012 759 0.5", "line 2: expected the player within 0.5 m of (1012, 759), but the player is at (")]
    public void An_expectation_in_the_city_reads_where_the_player_is(string text, string? failure)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        string? seen = Play(run, text);
        if (failure == null)
        {
            Assert.Null(seen);
        }
        else
        {
            Assert.NotNull(seen);
            Assert.StartsWith(failure, seen, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_label_is_read_by_its_object_name_or_its_button()
    {
        using var run = new GameRun();
        run.Load(GameScenes.StartMenu);
        run.RunSeconds(1);
        // The label is read from the running game, so the test does not depend on its wording.
        // Trimming keeps stray spaces out of the script lines built from it.
        string label = run.Get<Korvastad.Engine.UI.UiButton>("button_newgame").Label!.Text.Trim();
        // "is" needs the full text and "has" only a part: for a label "Play", label[1..] gives
        // "lay".
        Assert.Null(Play(run, $"expect label button_newgame is {label}\nexpect label button_newgame has {label[1..]}\nexpect text {label}"));
        string? seen = Play(run, "expect label button_newgame is something else");
        Assert.Equal($"line 1: expected the label 'button_newgame' to read 'something else', but it reads '{label}'.", seen);
    }

    [Fact]
    public void A_game_that_ends_before_the_last_step_fails_the_script_at_that_step()
    {
        using var run = new GameRun();
        run.Load(GameScenes.StartMenu);
        var script = Load("wait 0.1\nexpect scene start_menu\nwait 5\nexpect scene city");
        for (int frame = 0; frame < 30; frame++)
        {
            script.Advance(run.Host.Runtime);
            run.RunFrames(1);
        }

        script.GameEnded();
        Assert.Equal("line 3: the game ended before this step was played.", script.Failure);

        var done = Load("wait 0.1");
        for (int frame = 0; frame < 30; frame++)
        {
            done.Advance(run.Host.Runtime);
            run.RunFrames(1);
        }

        // A script that has already played its last step is not failed by the end of the game.
        done.GameEnded();
        Assert.Null(done.Failure);
    }

    /// <summary>Plays a script to its end or first failure, as the window does: its steps, then a frame.</summary>
    private static string? Play(GameRun run, string text)
    {
        // Click steps go to the buttons of this run. A script that does not load throws with the
        // parser's message, so a typing error in a test is not taken for a failed expectation.
        var script = ScriptPlayer.Load(text, name => ScriptClicks.Click(run.Host.Runtime, name), _ => { }, out string error) ?? throw new InvalidOperationException(error);
        for (int frame = 0; frame < 600 && !script.Finished; frame++)
        {
            script.Advance(run.Host.Runtime);
            run.RunFrames(1);
        }

        // Finished is also true after a failed step, so this catches only a script that ran out of
        // its 600 frames.
        Assert.True(script.Finished);
        return script.Failure;
    }

    /// <summary>
    /// The click callback does nothing here, so this helper suits scripts without click steps.
    /// </summary>
    private static ScriptPlayer Load(string text) =>
        ScriptPlayer.Load(text, _ => null, _ => { }, out string error) ?? throw new InvalidOperationException(error);
}
