/*
 * Drives the rating terminal in a running city and checks what the player reads, what is saved and
 * whether the terminal is there after a reload. Terminal builds the city from a seeded store and
 * stands the terminal in front of the camera; the tests then click buttons by name, let time run
 * and read texts and panels through the helpers at the end. The saved key no_rating_save links the
 * cases: where it has been stored, the next city load has no terminal.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Services;
using Korvastad.Testing.Harness;

namespace Korvastad.Services.Tests.Services;

/// <summary>The rating terminal: its host's lines, its panels and buttons, its distances, the probe and the review flow.</summary>
public sealed class RatingTerminalTests
{
    /// <summary>
    /// The expected sentences in the tests spell this name out, so changing it means changing them
    /// too.
    /// </summary>
    private const string Name = "Mira";

    /// <summary>
    /// Language 0 gives English and 1 Russian, while sex 1 or 2 selects the form of address. The
    /// last row uses a sex outside those two: the host's line becomes dots, but the display and
    /// buttons keep their texts.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, "Hello handsome Mira! In this terminal you can rate the game", "Rate game on Google Play", "Rate", "Not", "Go to Google Play")]
    [InlineData(0f, 2, "Hello beauty Mira! In this terminal you can rate the game", "Rate game on Google Play", "Rate", "Not", "Go to Google Play")]
    [InlineData(1f, 1, "Привет красавчик Mira! В этом терминале ты можешь оценить игру", "Поставить оценку в Google Play", "Оценить", "Нет", "Перейти в Google Play")]
    [InlineData(1f, 2, "Привет красавица Mira! В этом терминале ты можешь оценить игру", "Поставить оценку в Google Play", "Оценить", "Нет", "Перейти в Google Play")]
    [InlineData(0f, 3, "...", "Rate game on Google Play", "Rate", "Not", "Go to Google Play")]
    public void The_host_greets_the_player_by_name_in_the_game_language(float language, int sex, string line, string display, string rate, string no, string store)
    {
        using var city = Terminal(language, sex);
        Assert.Equal(line, Text(city, "text_dialog"));
        Assert.Equal(display, Text(city, "text_term_display"));
        Assert.Equal(rate, Text(city, "Button_rating_text"));
        Assert.Equal(no, Text(city, "Button_no_text"));
        Assert.Equal(store, Text(city, "button_to_gp_text"));
        AssertShown(city, rating: true, changeMind: false, no: true, delete: false, display: true, success: false);
    }

    [Theory]
    [InlineData(0f, "Mira! I'm so sorry... Find me again if you change your mind...", "Change mind", "Remove", "Goodbye Mira! It's your choice, we'll never meet again...")]
    [InlineData(1f, "Mira! Мне так жаль... Найди меня снова, если ты передумаешь...", "Передумать", "Убрать", "Прощай Mira! Это твой выбор, больше мы с тобой не увидимся...")]
    public void Declining_offers_a_change_of_mind_and_removing_says_goodbye_and_takes_the_terminal_away_for_good(float language, string declined, string changeMind, string remove, string goodbye)
    {
        using var city = Terminal(language, 1);
        city.Run.Click("Button_no");
        Assert.Equal(declined, Text(city, "text_dialog"));
        Assert.Equal(changeMind, Text(city, "Button_changemind_text"));
        Assert.Equal(remove, Text(city, "Button_delete_text"));
        AssertShown(city, rating: false, changeMind: true, no: false, delete: true, display: true, success: false);
        Assert.True(Host(city).Animator_human.GetBool("dialog_next_pose"));

        city.Run.Click("Button_delete");
        Assert.Equal(goodbye, Text(city, "text_dialog"));
        AssertShown(city, rating: false, changeMind: false, no: false, delete: false, display: false, success: false);
        // The key is stored while the goodbye is still on screen, so the choice does not depend on
        // the terminal's departure a few seconds later.
        Assert.True(city.Run.Store.HasKey("no_rating_save"));
        // These two waits bracket the departure: the terminal is still there after 5.8 seconds and
        // gone after 6.1, which leaves the goodbye readable for about six seconds.
        city.Run.RunSeconds(5.8);
        Assert.NotNull(city.Run.Scene.Find(CityRatingTerminal.Name));
        city.Run.RunSeconds(0.3);
        Assert.Null(city.Run.Scene.Find(CityRatingTerminal.Name));

        // Not even a new game brings it back.
        city.Run.Load(GameScenes.StartMenu);
        city.Run.RunFrames(2);
        city.Run.Click("button_newgame");
        city.Run.Click("button_choose_man");
        city.Run.Click("button_name_select");
        city.Run.RunSeconds(1);
        Assert.Null(city.Run.Scene.Find(CityRatingTerminal.Name));
        Assert.True(city.Run.Store.HasKey("no_rating_save"));
    }

    /// <summary>
    /// The rows sit 0.1 either side of the limit. Both are beyond the 6.5 units at which the dark
    /// effect gives way, so the effect is expected in both.
    /// </summary>
    [Theory]
    [InlineData(21.9f, true)]
    [InlineData(22.1f, false)]
    public void The_interface_shows_within_22_units_of_the_camera(float distance, bool shown)
    {
        using var city = Terminal(0f, 1, distance);
        Assert.Equal(shown, city.Shown("UI_rating_terminal"));
        Assert.Equal(shown, Host(city).CheckConnection);
        Assert.True(city.Shown(CityServices.DarkEffectName));
    }

    [Theory]
    [InlineData(6.4f, false)]
    [InlineData(6.6f, true)]
    public void The_dark_effect_gives_way_within_6_and_a_half_units_and_comes_back_further_off(float distance, bool effect)
    {
        using var city = Terminal(0f, 1, distance);
        Assert.Equal(effect, city.Shown(CityServices.DarkEffectName));
        // At 30 units the terminal is past both the 6.5 and the 22 unit limits, so the effect must
        // be back and the interface gone, whichever row was run.
        Place(city, 30f);
        city.Run.RunSeconds(0.31);
        Assert.True(city.Shown(CityServices.DarkEffectName));
        Assert.False(city.Shown("UI_rating_terminal"));
    }

    [Fact]
    public void Offline_the_no_connection_panel_replaces_the_display_and_online_it_goes_again()
    {
        // The server answers from the start, but the city is built without its address and so
        // begins offline. Setting the probe address on the running city further down is what
        // brings it online, without a reload.
        using var server = new LocalWebServer(200, "ok");
        using var city = Terminal(1f, 1);
        city.Run.RunSeconds(3.5);
        Assert.True(city.Shown("UI_display_no_connection"));
        Assert.False(city.Shown("UI_terminal_display"));
        Assert.Equal("НЕТ ИНТЕРНЕТ СОЕДИНЕНИЯ", Text(city, "text_no_connect"));
        Assert.Contains("no connection", city.Run.Host.Log.Messages);

        // Declining while offline keeps the offline panel alone in the display's place.
        city.Run.Click("Button_no");
        Assert.True(city.Shown("UI_display_no_connection"));
        Assert.False(city.Shown("UI_terminal_display"));

        city.Run.Config.ConnectivityProbeUrl = server.Url("/");
        city.Run.RunSeconds(3.5);
        Assert.False(city.Shown("UI_display_no_connection"));
        Assert.True(city.Shown("UI_terminal_display"));
        Assert.Contains("connection", city.Run.Host.Log.Messages);
    }

    [Fact]
    public void Rating_online_thanks_the_player_opens_the_review_sheet_and_keeps_the_terminal_away_afterwards()
    {
        using var server = new LocalWebServer(200, "ok");
        using var city = Terminal(0f, 2, probeUrl: server.Url("/"));
        city.Run.Click("Button_rating");
        Assert.Equal("Thanks Mira! Your opinion is very important to us.", Text(city, "text_dialog"));
        AssertShown(city, rating: false, changeMind: false, no: false, delete: false, display: false, success: true);
        Assert.True(Host(city).Animator_human.GetBool("dialog_success_pose"));

        var sheet = city.Run.Get<ReviewSheetView>("Canvas_review");
        // The sheet opens only some time after the click, once the review request has been
        // answered, so the test polls for up to two seconds.
        Assert.True(city.Run.Host.RunUntil(() => sheet.IsOpen, 2));
        // The key is already stored when the sheet opens, before a star is chosen, so keeping the
        // terminal away does not hinge on sending a review.
        Assert.True(city.Run.Store.HasKey("no_rating_save"));
        Assert.Equal("Rate Korvastad", Text(city, "text_review_title"));
        city.Run.Click("button_star_4");
        city.Run.Click("button_review_send");
        Assert.False(sheet.IsOpen);
        Assert.Equal(4, PrefStore.GetInt("review_stars_save", 0));
        // This is the message that the failing request logs in the next test, so its absence shows
        // that the request went through.
        Assert.DoesNotContain("Ошибка подключения", city.Run.Host.Log.Messages);

        city.Run.Load(GameScenes.City);
        city.Run.RunFrames(2);
        Assert.Null(city.Run.Scene.Find(CityRatingTerminal.Name));
    }

    [Fact]
    public void Rating_while_the_review_request_fails_still_thanks_the_player_but_stores_nothing()
    {
        using var city = Terminal(0f, 1);
        // Takes the longer way round: declining and then changing one's mind must lead to the same
        // thanks as the rating button. With no probe address given, the review request behind it
        // fails.
        city.Run.Click("Button_no");
        city.Run.Click("Button_changemind");
        city.Run.RunSeconds(1);
        Assert.Equal("Thanks Mira! Your opinion is very important to us.", Text(city, "text_dialog"));
        Assert.Contains("Ошибка подключения", city.Run.Host.Log.Messages);
        // Without the key the reload below brings the terminal back, so the player can try again.
        Assert.False(city.Run.Store.HasKey("no_rating_save"));
        Assert.False(city.Run.Get<ReviewSheetView>("Canvas_review").IsOpen);

        city.Run.Load(GameScenes.City);
        city.Run.RunFrames(2);
        Assert.NotNull(city.Run.Scene.Find(CityRatingTerminal.Name));
    }

    [Fact]
    public void The_store_page_opens_the_market_link_and_the_terminal_stays_for_this_visit_only()
    {
        using var city = Terminal(0f, 1);
        city.Run.Click("button_to_gp");
        Assert.Equal(["market://details?id=com.korvastad.city"], city.Run.Device.OpenedUrls);
        Assert.True(city.Run.Store.HasKey("no_rating_save"));
        // Going to the store page is no answer to the host, so the dialog stays at its first
        // stage.
        Assert.Equal(0, Host(city).DialogStage);
        // Ten seconds outlasts the six or so that a removed terminal takes to leave. The key alone
        // therefore does not remove a terminal already standing; it takes effect at the next load.
        city.Run.RunSeconds(10);
        Assert.NotNull(city.Run.Scene.Find(CityRatingTerminal.Name));

        city.Run.Load(GameScenes.City);
        city.Run.RunFrames(2);
        Assert.Null(city.Run.Scene.Find(CityRatingTerminal.Name));
    }

    [Fact]
    public void With_no_rating_save_no_terminal_exists_and_the_dark_effect_keeps_its_state()
    {
        // The key is put in the store by the seed, before the city runs, so the terminal is
        // missing from the first visit and never gets to switch the dark effect off.
        using var city = new AdCity(seed: store => store.SetInt("no_rating_save", 1));
        city.Run.RunSeconds(2);
        Assert.Null(city.Run.Scene.Find(CityRatingTerminal.Name));
        Assert.True(city.Shown(CityServices.DarkEffectName));
    }

    [Fact]
    public void Near_the_terminal_the_cursor_is_free_for_its_answers_and_captured_again_away_from_it()
    {
        using var city = Terminal(0f, 1);
        city.Run.RunSeconds(0.6);
        Assert.True(city.Shown("Button_rating"));
        Assert.False(city.Run.Host.Input.CursorCaptureWanted);

        // 60 units is far outside the 22 unit range, so the buttons that needed a free cursor are
        // hidden and play can capture it again.
        Place(city, 60f);
        city.Run.RunSeconds(1);
        Assert.False(city.Shown("UI_rating_terminal"));
        Assert.True(city.Run.Host.Input.CursorCaptureWanted);
    }

    /// <summary>
    /// Returns a running city that the caller must dispose. The store is seeded before the scene
    /// reads it, and the first wait lets the city settle before the terminal is moved. The second
    /// wait lets the terminal react to its new distance. The default of 4 units is inside both
    /// limits, so the interface shows and the dark effect is off.
    /// </summary>
    private static AdCity Terminal(float language, int sex, float distance = 4f, string? probeUrl = null)
    {
        var city = new AdCity(probeUrl: probeUrl, seed: store =>
        {
            store.SetFloat("language", language);
            store.SetInt("sexual_character", sex);
            store.SetString("playername_save", Name);
        });
        city.Run.RunSeconds(1.5);
        Place(city, distance);
        city.Run.RunSeconds(0.31);
        return city;
    }

    /// <summary>Stands the terminal this far in front of the camera, level with it.</summary>
    private static void Place(AdCity city, float distance)
    {
        // Dropping the height and normalising again makes the distance exact however the camera is
        // tilted. A forward of (0.6, -0.8, 0) flattens to (0.6, 0, 0) and normalises to (1, 0, 0),
        // so 22.1 stays 22.1; unnormalised it would shrink to 13.26 and fall inside the range.
        var camera = city.Run.Find("Main Camera").Transform;
        var forward = camera.Forward;
        forward.Y = 0f;
        var terminal = city.Run.Find(CityRatingTerminal.Name).Transform;
        terminal.Position = camera.Position + (Vector3.Normalize(forward) * distance);
    }

    private static Rating_terminal Host(AdCity city) => city.Run.Get<Rating_terminal>(CityRatingTerminal.Name);

    private static string Text(AdCity city, string name) => city.Run.Get<UiText>(name).Text;

    private static void AssertShown(AdCity city, bool rating, bool changeMind, bool no, bool delete, bool display, bool success)
    {
        // Comparing one tuple reports the whole set of six in a single failure. The buttons are
        // checked as shown on screen, the two panels only by their own active flag.
        Assert.Equal(
            (rating, changeMind, no, delete, display, success),
            (city.Shown("Button_rating"), city.Shown("Button_changemind"), city.Shown("Button_no"), city.Shown("Button_delete"), Active(city, "UI_terminal_display"), Active(city, "UI_display_success")));
    }

    // The display panel's own state: offline it gives way to the no-connection panel.
    private static bool Active(AdCity city, string name) => city.Run.Find(name).ActiveSelf;
}
