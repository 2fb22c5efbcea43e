/*
 * Follows the frame-rate limit from the settings page and from the saved game to the value the
 * window's display state holds. OpenDisplayPage starts a run with a seeded language and clicks
 * through to the display page; the restart test seeds the stored number instead and loads the
 * start menu. The limit is saved as the numeric value of FrameCapMode, so changing those numbers
 * would change the meaning of existing saves.
 */
using Korvastad.Engine.Devices;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Desktop;

/// <summary>The display page's frame-rate limit: chosen, saved, labelled in both languages, and handed to the window.</summary>
public sealed class FrameCapTests
{
    [Theory]
    [InlineData("button_frame_cap_30", FrameCapMode.Fps30, 30)]
    [InlineData("button_frame_cap_60", FrameCapMode.Fps60, 60)]
    [InlineData("button_frame_cap_120", FrameCapMode.Fps120, 120)]
    [InlineData("button_frame_cap_unlimited", FrameCapMode.Unlimited, DisplayState.NoFrameRateLimit)]
    public void A_limit_chosen_on_the_display_page_is_saved_shown_selected_and_kept_by_the_window(string button, FrameCapMode mode, int limit)
    {
        using var run = OpenDisplayPage(0f);
        // Nothing was seeded for the limit, so matching the display is the default.
        Assert.True(run.Get<UiButton>("button_frame_cap_display").Selected);
        Assert.Equal(DisplayState.MatchRefreshRate, run.Host.Runtime.Display.FrameRateLimit);

        run.Click(button);
        run.RunFrames(1);

        Assert.True(run.Get<UiButton>(button).Selected);
        Assert.False(run.Get<UiButton>("button_frame_cap_display").Selected);
        Assert.Equal((int)mode, run.Store.GetIntOrZero(SavedKeys.frame_cap));
        Assert.Equal(limit, run.Host.Runtime.Display.FrameRateLimit);

        // Choosing the default again must overwrite the saved number and the window's limit, and
        // both are read without running a frame.
        run.Click("button_frame_cap_display");
        Assert.Equal((int)FrameCapMode.MatchDisplay, run.Store.GetIntOrZero(SavedKeys.frame_cap));
        Assert.Equal(DisplayState.MatchRefreshRate, run.Host.Runtime.Display.FrameRateLimit);
    }

    /// <summary>
    /// Stored 1 gives 30 and stored 3 gives 120; 99 and -1 lie beyond either end and match the
    /// refresh rate.
    /// </summary>
    [Theory]
    [InlineData(3, 120)]
    [InlineData(1, 30)]
    [InlineData(99, DisplayState.MatchRefreshRate)]
    [InlineData(-1, DisplayState.MatchRefreshRate)]
    public void The_saved_limit_holds_from_the_start_and_a_value_out_of_range_falls_back_to_the_display(int stored, int limit)
    {
        using var run = new GameRun(seedStore: store => store.SetInt(SavedKeys.frame_cap, stored));
        run.Load(GameScenes.StartMenu);
        run.RunFrames(2);
        // Called for its effect alone; the returned settings are not needed.
        DesktopSettings.For(run.Host.Runtime);
        Assert.Equal(limit, run.Host.Runtime.Display.FrameRateLimit);
    }

    /// <summary>
    /// The language is stored as a float: 0 for English, 1 for Russian. The number 120 reads the
    /// same in both.
    /// </summary>
    [Theory]
    [InlineData(0f, "frame rate limit", "display", "unlimited")]
    [InlineData(1f, "предел кадров", "как экран", "без предела")]
    public void The_row_is_labelled_in_the_chosen_language(float language, string label, string display, string unlimited)
    {
        using var run = OpenDisplayPage(language);
        Assert.Equal(label, run.Get<UiText>("text_frame_cap").Text);
        Assert.Equal(display, run.Get<UiButton>("button_frame_cap_display").Label!.Text);
        Assert.Equal("120", run.Get<UiButton>("button_frame_cap_120").Label!.Text);
        Assert.Equal(unlimited, run.Get<UiButton>("button_frame_cap_unlimited").Label!.Text);
        Assert.Empty(run.Host.Log.Errors);
    }

    /// <summary>
    /// The language goes into the store before the scene loads, so the labels are built with it.
    /// The clicks must keep this order, as each opens the place where the next button is. The
    /// caller disposes the run.
    /// </summary>
    private static GameRun OpenDisplayPage(float language)
    {
        var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Load(GameScenes.City);
        run.RunFrames(2);
        run.Click("button_garage_enter");
        run.Click("button_setting_enter");
        run.Click("button_settings_tab_display");
        run.RunFrames(1);
        return run;
    }
}
