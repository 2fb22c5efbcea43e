/*
 * Stacks screens over one another in a running city (pause, settings, garage, ad card, loading
 * overlay, review sheet) and checks which one Screens.TopModal gives, whether game time stands
 * still and how Esc or a button leads back. Tests that need an ad card use a city with a short ad
 * load time, clear the start-up card with CloseFirstCard and then raise their screens. An
 * interstitial in play runs through a fixed order, overlay for half a second, card, overlay for
 * another second, and the short waits are chosen to land inside one of those steps.
 */
using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Services.Tests.Services;

/// <summary>Screens that can be up at once: which one is on top, where the input goes, and the way out.</summary>
public sealed class ScreenStackTests
{
    public enum PauseBy
    {
        Esc,
        FocusLoss,
    }

    /// <summary>
    /// The moment at which the pause strikes the overlay: during start-up, ahead of a card asked
    /// for in play, or just after that card was closed.
    /// </summary>
    public enum Phase
    {
        StartUp,
        BeforeCard,
        AfterCard,
    }

    [Theory]
    [InlineData(PauseBy.Esc, Phase.StartUp)]
    [InlineData(PauseBy.FocusLoss, Phase.StartUp)]
    [InlineData(PauseBy.Esc, Phase.BeforeCard)]
    [InlineData(PauseBy.FocusLoss, Phase.BeforeCard)]
    [InlineData(PauseBy.Esc, Phase.AfterCard)]
    [InlineData(PauseBy.FocusLoss, Phase.AfterCard)]
    public void A_pause_over_the_loading_overlay_is_on_top_the_overlay_never_shows_over_it_and_goes_soon_after(PauseBy by, Phase phase)
    {
        // A five second load keeps the start-up overlay up when the pause comes after one second.
        // The other phases need a card quickly, so they load in half a second.
        using var city = new AdCity(fill: 1f, loadSeconds: phase == Phase.StartUp ? 5f : 0.5f);
        if (phase == Phase.StartUp)
        {
            city.Run.RunSeconds(1);
        }
        else
        {
            CloseFirstCard(city);
            city.Adapter.ShowInterstitial();
            // 0.2 seconds falls inside the half second for which the overlay stands before the
            // card.
            city.Run.RunSeconds(0.2);
            if (phase == Phase.AfterCard)
            {
                city.UntilCard(1);
                // The card is left up for 5.1 seconds before it is closed, as in the other tests
                // that close one. The 0.2 seconds after the click then fall inside the overlay's
                // closing second.
                city.Run.RunSeconds(5.1);
                city.Run.Click("button_ad_close");
                city.Run.RunSeconds(0.2);
            }
        }

        Assert.True(LoadingShown(city), "the overlay is up before the pause");
        Pause(city, by);
        var pause = city.Run.Get<PauseMenu>(PauseOverlay.Name);
        Assert.True(pause.IsPaused);

        // Ten seconds paused: the pause stays on top with its buttons live, and nothing shows over it.
        for (int frame = 0; frame < 600; frame++)
        {
            city.Run.RunFrames(1);
            Assert.Same(Screens.Pause, Screens.TopModal(city.Run.Scene));
            Assert.False(LoadingShown(city), "the overlay shows over the pause");
            Assert.Null(city.Card.Showing);
        }

        // The focus-loss rows need the focus back before the click; for the Esc rows it was never
        // taken away, so this changes nothing.
        city.Run.Host.Input.HasFocus = true;
        city.Run.Click("button_pause_continue");
        Assert.False(pause.IsPaused);

        // After the pause the overlay is up for at most its own half second before a card or its second after.
        double shown = OverlaySecondsUntilGone(city, 3);
        // The upper bound is the closing second plus two frames of a sixtieth, about 1.033
        // seconds. Zero is allowed, because the overlay may already be gone or a card may end the
        // count at once.
        Assert.InRange(shown, 0, 1.0 + (2.0 / 60.0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_language_change_in_the_pauses_settings_raises_no_card_or_overlay_until_the_pause_is_left(int language)
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        CloseFirstCard(city);
        city.Run.RunSeconds(17);
        city.Run.Host.PressKey(Key.Escape);
        city.Run.Click("button_pause_settings");
        // The row sets the order of the two clicks: 0 ends in Russian and 1 in English. Whichever
        // language the city begins with, at least one of the clicks is a real change.
        city.Run.Click(language == 0 ? "button_language_en" : "button_language_ru");
        city.Run.Click(language == 0 ? "button_language_ru" : "button_language_en");
        // 300 frames are five seconds, well past the half second load and the overlay's half
        // second, so a card that did not wait for the pause would be caught here.
        for (int frame = 0; frame < 300; frame++)
        {
            city.Run.RunFrames(1);
            Assert.Same(Screens.Settings, Screens.TopModal(city.Run.Scene));
            Assert.False(LoadingShown(city));
            Assert.Null(city.Card.Showing);
        }

        // Esc backs out of the settings to the pause, then leaves the pause: the card waited for that.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.Same(Screens.Pause, Screens.TopModal(city.Run.Scene));
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.False(city.Run.Get<PauseMenu>(PauseOverlay.Name).IsPaused);
        // 0.6 seconds leaves just enough for the overlay's half second, so the card must have been
        // due as soon as the pause ended.
        city.UntilCard(0.6);
        Assert.Same(Screens.AdCard, Screens.TopModal(city.Run.Scene));
    }

    [Fact]
    public void Around_an_interstitial_in_play_game_time_stands_still_under_the_overlay_for_half_a_second_before_and_a_second_after()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        CloseFirstCard(city);
        // Two clocks are compared: scaled game time, which must not move, and unscaled time, which
        // measures how long the overlay and card really take.
        double before = Time.ElapsedPrecise;
        double realBefore = city.Run.Host.Runtime.Clock.UnscaledElapsedPrecise;
        city.Adapter.ShowInterstitial();
        city.UntilCard(1);
        double realToCard = city.Run.Host.Runtime.Clock.UnscaledElapsedPrecise - realBefore;
        // The card may come up to two frames late, at about 0.533 seconds, but not before the
        // overlay has stood for its half second.
        Assert.InRange(realToCard, 0.5, 0.5 + (2.0 / 60.0));
        Assert.Equal(before, Time.ElapsedPrecise, 1e-9);

        city.Run.RunSeconds(5.1);
        city.Run.Host.PressKey(Key.Escape);
        Assert.Null(city.Card.Showing);
        double closedAt = city.Run.Host.Runtime.Clock.UnscaledElapsedPrecise;
        Assert.True(city.Run.Host.RunUntil(() => !LoadingShown(city), 2));
        // Counted from the closing of the card, the overlay must last between 0.983 and 1.05
        // seconds: one frame short of a second at the least, three frames over at the most.
        Assert.InRange(city.Run.Host.Runtime.Clock.UnscaledElapsedPrecise - closedAt, 1.0 - (1.0 / 60.0), 1.0 + (3.0 / 60.0));
        Assert.Equal(before, Time.ElapsedPrecise, 1e-6);

        city.Run.RunSeconds(0.5);
        // Half a second of play should add about 0.5 to game time; asking for more than 0.4 leaves
        // slack for the first frames after the overlay.
        Assert.True(Time.ElapsedPrecise > before + 0.4, "game time runs again once the overlay is gone");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_card_raised_as_the_garage_fades_is_drawn_over_the_fade_takes_the_keys_and_the_fade_ends_after_it()
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        CloseFirstCard(city);
        var garage = city.Run.Get<Garage_controller>(CityGarage.ControllerName);
        city.Run.Click("button_garage_enter");
        city.Run.RunSeconds(1);
        city.Run.Click("button_garage_exit");
        // The card is asked for right after the exit click, so that the overlay and then the card
        // arrive while the garage fade is still running.
        city.Adapter.ShowInterstitial();
        city.Run.RunSeconds(0.2);
        var overlay = city.Run.Get<UiImage>(CityServices.LoadingName);
        // DrawnAfter finds rectangles by colour, and the fade's colour changes as it runs, so both
        // colours are read at the moment of the check and not kept from earlier.
        Assert.True(DrawnAfter(city, overlay.Color, garage.blackout_game!.Color), "the overlay is drawn under the fade");
        city.UntilCard(1);
        Assert.True(city.Shown("blackout_game"), "the fade is still going when the card comes");
        Assert.Same(Screens.AdCard, Screens.TopModal(city.Run.Scene));
        var card = city.Run.Get<UiImage>(CityServices.AdCardName);
        var fade = garage.blackout_game!.Color;
        // The fade must still be visibly there, with an alpha of at least 0.05; otherwise the
        // drawing order would prove nothing.
        Assert.InRange(fade.A, 0.05f, 1f);
        Assert.True(DrawnAfter(city, card.Color, fade), "the card is drawn under the fade");

        city.Run.RunSeconds(5.1);
        city.Run.Host.PressKey(Key.Escape);
        Assert.Null(city.Card.Showing);
        // The three seconds also have to cover the overlay's closing second, so the fade must
        // finish in what remains of them.
        Assert.True(city.Run.Host.RunUntil(() => !city.Shown("blackout_game"), 3), "the fade never ends");
    }

    [Fact]
    public void With_the_review_sheet_open_the_garage_key_does_nothing_and_the_sheets_own_way_out_works()
    {
        // The review sheet opens only when its request succeeds, so this test needs a server that
        // answers.
        using var server = new LocalWebServer(200, "ok");
        using var city = new AdCity(probeUrl: server.Url("/"), seed: store => store.SetString("playername_save", "Mira"));
        var garage = city.Run.Get<Garage_controller>(CityGarage.ControllerName);
        var sheet = city.Run.Get<ReviewSheetView>("Canvas_review");
        city.Run.RunSeconds(1.5);
        StandTerminalAhead(city, 4f);
        city.Run.RunSeconds(0.31);
        city.Run.Click("Button_rating");
        Assert.True(city.Run.Host.RunUntil(() => sheet.IsOpen, 2));
        city.Run.RunFrames(1);

        // G is the garage key, as the end of the test shows. After each key the garage must stay
        // shut, no fade may begin and the sheet must remain on top.
        foreach (var key in new[] { Key.G, Key.T, Key.E })
        {
            city.Run.Host.PressKey(key);
            city.Run.RunFrames(2);
            Assert.False(garage.garage_active);
            Assert.False(city.Shown("blackout_game"));
            Assert.Same(Screens.ReviewSheet, Screens.TopModal(city.Run.Scene));
        }

        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.False(sheet.IsOpen);
        city.Run.Host.PressKey(Key.G);
        // The same key opens the garage once the sheet is closed, which proves that the sheet was
        // what held it back before.
        Assert.True(garage.garage_active);
    }

    [Fact]
    public void The_terminals_buttons_take_no_click_or_key_while_the_garage_pages_are_up()
    {
        using var city = new AdCity(seed: store => store.SetString("playername_save", "Mira"));
        city.Run.RunSeconds(1.5);
        StandTerminalAhead(city, 4f);
        city.Run.RunSeconds(0.31);
        var dialog = city.Run.Get<UiText>("text_dialog");
        // Either button would replace the host's line if it took the input, so an unchanged
        // greeting shows that neither did.
        string greeting = dialog.Text;
        city.Run.Click("button_garage_enter");
        city.Run.RunSeconds(1);
        Assert.Same(Screens.Garage, Screens.TopModal(city.Run.Scene));

        foreach (var name in new[] { "Button_rating", "Button_no" })
        {
            var button = city.Run.Get<UiButton>(name);
            // A button that the garage has hidden offers nothing to click, so only one still
            // showing is tried. It gets a press and a release at its centre, a frame apart, and
            // then its shortcut key if it has one.
            if (button.IsShown)
            {
                city.Run.Host.Input.MousePosition = button.Rect.ScreenBounds.Center;
                city.Run.Host.Input.SetMouseButton(MouseButton.Left, true);
                city.Run.RunFrames(1);
                city.Run.Host.Input.SetMouseButton(MouseButton.Left, false);
                city.Run.RunFrames(1);
                if (button.Key != Key.None)
                {
                    city.Run.Host.PressKey(button.Key);
                }
            }
        }

        Assert.Equal(greeting, dialog.Text);
        Assert.True(city.Run.Get<Garage_controller>(CityGarage.ControllerName).garage_active);
    }

    public enum Up
    {
        Card,
        Garage,
        GarageSettings,
    }

    [Theory]
    [InlineData(Up.Card)]
    [InlineData(Up.Garage)]
    [InlineData(Up.GarageSettings)]
    public void Losing_focus_pauses_above_whatever_is_up_and_continuing_gives_it_back_with_its_way_out(Up up)
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        CloseFirstCard(city);
        var garage = city.Run.Get<Garage_controller>(CityGarage.ControllerName);
        ScreenDeclaration screen;
        if (up == Up.Card)
        {
            city.Adapter.ShowInterstitial();
            city.UntilCard(1);
            // Waits until the card can be closed, because the last Esc of this test has to close
            // it.
            city.Run.RunSeconds(5.1);
            screen = Screens.AdCard;
        }
        else
        {
            city.Run.Click("button_garage_enter");
            if (up == Up.GarageSettings)
            {
                city.Run.Click("button_setting_enter");
            }

            city.Run.RunSeconds(1);
            screen = up == Up.Garage ? Screens.Garage : Screens.Settings;
        }

        Assert.Same(screen, Screens.TopModal(city.Run.Scene));
        city.Run.Host.Input.HasFocus = false;
        city.Run.RunFrames(2);
        var pause = city.Run.Get<PauseMenu>(PauseOverlay.Name);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        city.Run.Host.Input.HasFocus = true;
        if (up == Up.GarageSettings)
        {
            // The pause takes the open settings for its own page: Esc backs out of them to the pause's buttons.
            Assert.Same(Screens.Settings, Screens.TopModal(city.Run.Scene));
            city.Run.Host.PressKey(Key.Escape);
            city.Run.RunFrames(1);
            Assert.True(pause.IsPaused);
            // The settings are closed by now, so the screen expected back after the pause is the
            // garage page beneath them.
            screen = Screens.Garage;
        }

        Assert.Same(Screens.Pause, Screens.TopModal(city.Run.Scene));

        // Nothing under the pause takes the key meanwhile: the card's close and the garage's back stay put.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.False(pause.IsPaused);
        // The first Esc was spent on the pause alone: the screen beneath is on top again and still
        // open. Only the second Esc, below, closes it.
        Assert.Same(screen, Screens.TopModal(city.Run.Scene));

        // The way out of what was under the pause is still there.
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        if (up == Up.Card)
        {
            Assert.Null(city.Card.Showing);
        }
        else
        {
            Assert.False(garage.garage_active);
            Assert.False(city.Shown("ui_settingpanel"));
        }
    }

    public enum Open
    {
        Pause,
        PauseSettings,
        Card,
        LoadingInPlay,
        Garage,
        GarageSettings,
        ReviewSheet,
    }

    /// <summary>
    /// Each row names the screen expected on top. The settings appear twice with the same canvas,
    /// once over the pause and once over the garage, because the answer about time can depend on
    /// what lies beneath.
    /// </summary>
    [Theory]
    [InlineData(Open.Pause, "Canvas_pause")]
    [InlineData(Open.PauseSettings, "Canvas_settings")]
    [InlineData(Open.Card, "Canvas_ad")]
    [InlineData(Open.LoadingInPlay, "Canvas_loading")]
    [InlineData(Open.Garage, "ui_garage")]
    [InlineData(Open.GarageSettings, "Canvas_settings")]
    [InlineData(Open.ReviewSheet, "Canvas_review")]
    public void Game_time_stands_still_under_a_modal_exactly_when_its_declaration_or_the_pause_under_it_says_so(Open open, string top)
    {
        using var server = new LocalWebServer(200, "ok");
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f, probeUrl: server.Url("/"), seed: store => store.SetString("playername_save", "Mira"));
        CloseFirstCard(city);
        switch (open)
        {
            case Open.Pause:
            case Open.PauseSettings:
                city.Run.Host.PressKey(Key.Escape);
                if (open == Open.PauseSettings)
                {
                    city.Run.Click("button_pause_settings");
                }

                break;
            case Open.Card:
                city.Adapter.ShowInterstitial();
                city.UntilCard(1);
                break;
            case Open.LoadingInPlay:
                city.Adapter.ShowInterstitial();
                // Stops inside the overlay's half second, before the card replaces it.
                city.Run.RunSeconds(0.2);
                break;
            case Open.Garage:
            case Open.GarageSettings:
                city.Run.Click("button_garage_enter");
                if (open == Open.GarageSettings)
                {
                    city.Run.Click("button_setting_enter");
                }

                city.Run.RunSeconds(1);
                break;
            case Open.ReviewSheet:
                StandTerminalAhead(city, 4f);
                city.Run.RunSeconds(0.31);
                city.Run.Click("Button_rating");
                Assert.True(city.Run.Host.RunUntil(() => city.Run.Get<ReviewSheetView>("Canvas_review").IsOpen, 2));
                break;
        }

        city.Run.RunFrames(2);
        var shown = Screens.TopModal(city.Run.Scene);
        Assert.NotNull(shown);
        Assert.Equal(top, shown.Name);
        // The top screen's own declaration is not enough: settings opened from the pause must hold
        // time even if their declaration does not, since the pause under them is still on.
        bool paused = city.Run.Get<PauseMenu>(PauseOverlay.Name).IsPaused;
        double before = Time.ElapsedPrecise;
        city.Run.RunSeconds(0.5);
        // Exact equality is right here, since a stopped clock adds nothing at all in half a
        // second, while a running one would add about 0.5.
        bool stood = Time.ElapsedPrecise == before;
        Assert.Equal(shown.StopsTime || paused, stood);
        // The interface system's own answer must agree with what the clock was measured to do.
        Assert.Equal(stood, city.Run.Scene.GetSystem<UiSystem>().IsTimeStoppingModalUp());
    }

    public enum EscOver
    {
        CardOverGarage,
        SettingsOverGarage,
        TuningPage,
        SettingsOverPause,
        Pause,
        LoadingInPlay,
    }

    /// <summary>
    /// The second value is the screen on top after one Esc, with null for none. Closing the card
    /// gives the loading overlay, whose closing second comes next. Esc on the overlay itself does
    /// not dismiss it but brings up the pause.
    /// </summary>
    [Theory]
    [InlineData(EscOver.CardOverGarage, "Canvas_loading")]
    [InlineData(EscOver.SettingsOverGarage, "ui_garage")]
    [InlineData(EscOver.TuningPage, "ui_garage")]
    [InlineData(EscOver.SettingsOverPause, "Canvas_pause")]
    [InlineData(EscOver.Pause, null)]
    [InlineData(EscOver.LoadingInPlay, "Canvas_pause")]
    public void One_Esc_closes_or_backs_out_of_the_top_screen_only(EscOver over, string? topAfter)
    {
        using var city = new AdCity(fill: 1f, loadSeconds: 0.5f);
        CloseFirstCard(city);
        var garage = city.Run.Get<Garage_controller>(CityGarage.ControllerName);
        switch (over)
        {
            case EscOver.CardOverGarage:
                city.Run.Click("button_garage_enter");
                city.Run.RunSeconds(1);
                city.Adapter.ShowInterstitial();
                city.UntilCard(1);
                city.Run.RunSeconds(5.1);
                break;
            case EscOver.SettingsOverGarage:
                city.Run.Click("button_garage_enter");
                city.Run.Click("button_setting_enter");
                city.Run.RunSeconds(1);
                break;
            // Goes two pages deep into the garage, so that going back one page can be told apart
            // from leaving the garage altogether.
            case EscOver.TuningPage:
                city.Run.Click("button_garage_enter");
                city.Run.Click("button_upgrade_enter");
                city.Run.Click("button_tuning_enter");
                city.Run.RunSeconds(1);
                break;
            case EscOver.SettingsOverPause:
                city.Run.Host.PressKey(Key.Escape);
                city.Run.Click("button_pause_settings");
                break;
            case EscOver.Pause:
                city.Run.Host.PressKey(Key.Escape);
                break;
            case EscOver.LoadingInPlay:
                city.Adapter.ShowInterstitial();
                city.Run.RunSeconds(0.2);
                break;
        }

        city.Run.RunFrames(1);
        city.Run.Host.PressKey(Key.Escape);
        city.Run.RunFrames(1);
        Assert.Equal(topAfter, Screens.TopModal(city.Run.Scene)?.Name);
        // Checks what the top screen's name cannot show, such as the garage still being active
        // underneath. The plain pause needs no more, as a null top already says that nothing is
        // left.
        switch (over)
        {
            case EscOver.CardOverGarage:
                // The overlay's second after the card, then the garage page the card came over.
                Assert.Null(city.Card.Showing);
                // 1.1 seconds outlasts the overlay's closing second, so the garage page must be on
                // top again.
                city.Run.RunSeconds(1.1);
                Assert.Same(Screens.Garage, Screens.TopModal(city.Run.Scene));
                Assert.True(city.Shown("ui_mainpanel"));
                Assert.True(garage.garage_active);
                break;
            case EscOver.SettingsOverGarage:
                Assert.False(city.Shown("ui_settingpanel"));
                Assert.True(garage.garage_active);
                break;
            case EscOver.TuningPage:
                Assert.True(city.Shown("button_tuning_enter"), "Esc goes back one page, to the upgrades");
                break;
            case EscOver.SettingsOverPause:
                Assert.True(city.Run.Get<PauseMenu>(PauseOverlay.Name).IsPaused);
                Assert.True(city.Shown("button_pause_continue"));
                break;
            case EscOver.LoadingInPlay:
                Assert.True(city.Run.Get<PauseMenu>(PauseOverlay.Name).IsPaused);
                Assert.False(LoadingShown(city));
                break;
        }
    }

    /// <summary>
    /// Gets the start-up card out of the way, so that later cards are the ones a test asks for. It
    /// needs a city in which a card comes within three seconds. Closing the card brings the overlay
    /// back, so it waits for that to go and then leaves half a second of plain play.
    /// </summary>
    private static void CloseFirstCard(AdCity city)
    {
        city.UntilCard(3);
        city.Run.RunSeconds(5.1);
        city.Run.Click("button_ad_close");
        Assert.True(city.Run.Host.RunUntil(() => !LoadingShown(city), 2));
        city.Run.RunSeconds(0.5);
    }

    /// <summary>
    /// Losing focus is noticed only when a frame runs, so that branch steps one; the key press
    /// needs no extra frame. The focus is still off on return, and the caller has to give it back
    /// before clicking.
    /// </summary>
    private static void Pause(AdCity city, PauseBy by)
    {
        if (by == PauseBy.Esc)
        {
            city.Run.Host.PressKey(Key.Escape);
        }
        else
        {
            city.Run.Host.Input.HasFocus = false;
            city.Run.RunFrames(1);
        }
    }

    /// <summary>The overlay is drawn: its canvas showed something in the last interface pass.</summary>
    private static bool LoadingShown(AdCity city) => city.Run.Get<Canvas>(Screens.Loading.Name).IsShown;

    /// <summary>Real seconds the overlay stays drawn with nothing over it (a card ends the count), at most a limit.</summary>
    private static double OverlaySecondsUntilGone(AdCity city, double limit)
    {
        // Unscaled time is used because game time stands still under the overlay and would never
        // reach the limit. A result near the limit means that the overlay did not go away by
        // itself.
        var clock = city.Run.Host.Runtime.Clock;
        double start = clock.UnscaledElapsedPrecise;
        double shown = 0;
        while (clock.UnscaledElapsedPrecise - start < limit && LoadingShown(city) && city.Card.Showing == null)
        {
            city.Run.RunFrames(1);
            shown += clock.UnscaledDeltaTime;
        }

        return shown;
    }

    /// <summary>
    /// Tells whether one rectangle is painted over another by their places in the interface's
    /// command list, where later commands cover earlier ones. The last match of each colour counts:
    /// over at 12 and under at 7 gives true. A colour that is not found leaves its index at -1 and
    /// gives false. The two colours must differ, since equal ones would all be counted as the upper
    /// rectangle.
    /// </summary>
    private static bool DrawnAfter(AdCity city, Color over, Color under)
    {
        int overAt = -1;
        int underAt = -1;
        var commands = city.Run.Host.Runtime.Ui.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind == UiCommandKind.Rect && commands[i].Color == over)
            {
                overAt = i;
            }
            else if (commands[i].Kind == UiCommandKind.Rect && commands[i].Color == under)
            {
                underAt = i;
            }
        }

        return overAt >= 0 && underAt >= 0 && overAt > underAt;
    }

    /// <summary>
    /// Moves the terminal level with the camera and exactly this far ahead, so 4 units brings its
    /// buttons into reach. The camera must not look straight up or down, as the flattened direction
    /// would then have no length to normalise. Callers run a short wait afterwards so that the
    /// terminal can react.
    /// </summary>
    private static void StandTerminalAhead(AdCity city, float distance)
    {
        var camera = city.Run.Find("Main Camera").Transform;
        var forward = camera.Forward;
        forward.Y = 0f;
        var terminal = city.Run.Find(CityRatingTerminal.Name).Transform;
        terminal.Position = camera.Position + (Vector3.Normalize(forward) * distance);
    }
}
