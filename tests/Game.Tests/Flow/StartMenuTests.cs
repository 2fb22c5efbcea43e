/*
 * Plays the start menu through a GameRun: the language of a first start, continue and new game,
 * the choice of character and name, advice, the idle camera and the way into the city. Whatever a
 * test prepares (saved values, system language, geolocation address) is in place before OpenMenu
 * loads the scene. The test then clicks objects by name, lets game time pass and checks scene,
 * store, texts and camera. Saved values are written and dumped through run.Store but mostly read
 * back through PrefStore, so the tests count on both showing the same store.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Devices;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class StartMenuTests
{
    /// <summary>
    /// Both greys are compared with the label's colour without a tolerance, so a change of shade in
    /// the menu has to be made here as well.
    /// </summary>
    private static readonly Color LightGrey = new(0.783f, 0.783f, 0.783f, 1f);
    private static readonly Color DarkGrey = new(0.245f, 0.245f, 0.245f, 1f);

    [Theory]
    [InlineData(SystemLanguage.Ukrainian, 1f, "продолжить")]
    [InlineData(SystemLanguage.Belarusian, 1f, "продолжить")]
    [InlineData(SystemLanguage.Romanian, 1f, "продолжить")]
    [InlineData(SystemLanguage.Russian, 1f, "продолжить")]
    [InlineData(SystemLanguage.German, 0f, "continue")]
    [InlineData(SystemLanguage.English, 0f, "continue")]
    public void The_first_start_detects_the_language_stores_it_and_labels_the_menu(SystemLanguage system, float stored, string continueLabel)
    {
        using var run = new GameRun();
        // The language has to be set before the menu opens, since the menu detects and stores it
        // while starting.
        run.Device.SystemLanguage = system;
        var menu = OpenMenu(run);

        Assert.Equal(stored, PrefStore.GetFloat(SavedKeys.language));
        // The kind is checked apart from the value: a 1 stored as an integer would fail here.
        Assert.Equal(PrefKind.Float, Kind(run, SavedKeys.language));
        Assert.Equal(continueLabel, menu.text_button_continue!.Text);
        // Any line from the advice list of the detected language passes, as the test does not fix
        // which one is shown.
        Assert.Contains(menu.text_advice!.Text, stored == 1f ? Advices.Russian : Advices.English);
        Assert.Equal("Korvastad", menu.text_game_name!.Text);
    }

    [Fact]
    public void A_stored_language_wins_over_the_system_language()
    {
        using var run = new GameRun();
        // A stored 0 means English, while a Russian system would be detected as 1. The English
        // label can therefore come only from the stored value.
        run.Store.SetFloat(SavedKeys.language, 0f);
        run.Device.SystemLanguage = SystemLanguage.Russian;
        Assert.Equal("new game", OpenMenu(run).text_button_newgame!.Text);
    }

    [Fact]
    public void Continue_is_dark_and_does_nothing_on_a_fresh_store_and_light_once_a_character_was_chosen()
    {
        // The block disposes the first run before the second is created, so the two are not alive
        // together.
        using (var fresh = new GameRun())
        {
            var menu = OpenMenu(fresh);
            Assert.Equal(DarkGrey, menu.text_button_continue!.Color);
            fresh.Click("button_continue");
            // The short wait gives a scene change or a sound set off by the click time to show
            // before both are ruled out.
            fresh.RunSeconds(0.2);
            Assert.Equal("start_menu", fresh.Scene.Name);
            Assert.Equal(0, fresh.Get<AudioSource>("Start_game").OneShotCount);
        }

        using var used = new GameRun();
        // Writing the flag by hand replaces the walk through the character page, which stores the
        // same key when a character is chosen.
        used.Store.SetInt(SavedKeys.continue_save, 1);
        var again = OpenMenu(used);
        Assert.Equal(LightGrey, again.text_button_continue!.Color);
        used.Click("button_continue");
        Assert.Equal("city", used.Scene.Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_new_game_keeps_only_the_rating_flag_and_the_regional_flag(bool hadNoRating, bool philippines)
    {
        using var server = new LocalWebServer(200, philippines ? """{"countryCode":"PH"}""" : """{"countryCode":"DE"}""");
        using var run = new GameRun();
        // The lookup must point at the local server before the menu opens; its answer decides
        // whether the regional flag is stored.
        run.Config.GeolocationUrl = server.Url("/api/json");
        foreach (var key in new[] { SavedKeys.moneys_save, SavedKeys.continue_save, SavedKeys.playername_save, SavedKeys.GameQuality, SavedKeys.my_wheels_save })
        {
            // The value 5 has no meaning of its own here: what counts is that these keys exist
            // beforehand and are gone afterwards.
            run.Store.SetInt(key, 5);
        }

        if (hadNoRating)
        {
            run.Store.SetInt(SavedKeys.no_rating_save, 1);
        }

        OpenMenu(run);
        run.Click("button_newgame");

        // The expected keys are added in ordinal order because they are compared, in sequence,
        // with the sorted keys of the store. With no earlier rating flag and a PH answer, for
        // example, the list is just the regional flag.
        var expected = new List<string>();
        if (philippines)
        {
            expected.Add(SavedKeys.ads_ph_region);
        }

        if (hadNoRating)
        {
            expected.Add(SavedKeys.no_rating_save);
        }

        // The whole store is compared, so any further key left behind fails the test, including
        // the language that the menu stored when it opened.
        Assert.Equal(expected, run.Store.Dump().Select(e => e.Key).Order(StringComparer.Ordinal));
        Assert.True(run.Find("UI_choose_character").ActiveInHierarchy);
        Assert.False(run.Find("UI_main_start").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("😀", false)]
    [InlineData("😀!", true)]
    [InlineData("Юля", true)]
    public void A_name_needs_more_than_two_utf16_code_units(string name, bool accepted)
    {
        // The length is that of a .NET string. The single emoji is a surrogate pair of length 2
        // and is refused, while with "!" it has length 3 and passes. "Юля" also has length 3,
        // however many bytes it takes in UTF-8.
        using var run = new GameRun();
        var menu = OpenMenu(run);
        run.Click("button_newgame");
        run.Click("button_choose_woman");
        // The field already holds a suggested name of sufficient length, so it must be overwritten
        // for the case under test to reach the check.
        Assert.Equal("Isabella", menu.name_field!.Text);
        menu.name_field.Text = name;
        run.Click("button_name_select");

        Assert.Equal(accepted, PrefStore.HasKey(SavedKeys.playername_save));
        Assert.Equal(accepted ? "city" : "start_menu", run.Scene.Name);
        if (accepted)
        {
            Assert.Equal(name, PrefStore.GetString(SavedKeys.playername_save));
        }
        else
        {
            // A refused name leaves the player in the menu with the error shown and nothing stored
            // under the name key.
            Assert.True(run.Find("input_error_text").ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_error_message_holds_for_a_tenth_of_a_second_then_fades_at_point_six_per_second()
    {
        using var run = new GameRun();
        run.Device.SystemLanguage = SystemLanguage.Russian;
        var menu = OpenMenu(run);
        run.Click("button_newgame");
        run.Click("button_choose_man");
        // Two characters are one too few, which is what raises the error message.
        menu.name_field!.Text = "Al";
        run.Click("button_name_select");

        Assert.Equal("введите имя", menu.text_error_name!.Text);
        run.RunSeconds(0.05);
        // At 0.05 s the message is still within its 0.1 s hold, so it must be fully opaque.
        Assert.Equal(1f, menu.text_error_name.Color.A, 3);
        run.RunSeconds(0.9);
        // By now 0.95 s have passed, 0.85 s of them fading: 1 - 0.85 * 0.6 = 0.49. The range
        // leaves room for the few frames that may have run besides.
        Assert.InRange(menu.text_error_name.Color.A, 0.4f, 0.5f);
        Assert.True(run.Find("input_error_text").ActiveInHierarchy);
        run.RunSeconds(0.9);
        // After 1.85 s the fade would have taken 1.75 * 0.6 = 1.05, more than the full opacity, so
        // the message must be switched off and its flag cleared.
        Assert.False(run.Find("input_error_text").ActiveInHierarchy);
        Assert.False(menu.input_error);
    }

    [Fact]
    public void Choosing_a_character_saves_the_choice_flies_the_camera_and_the_default_name_starts_the_city()
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        run.Click("button_newgame");
        // Pressing new game is not enough to make continue available; the key appears with the
        // choice of a character.
        Assert.False(PrefStore.HasKey(SavedKeys.continue_save));
        run.Click("button_choose_man");
        // The man is stored as 1 and the woman as 2.
        Assert.Equal(1, PrefStore.GetInt(SavedKeys.sexual_character));
        Assert.True(PrefStore.HasKey(SavedKeys.continue_save));
        Assert.True(run.Find("UI_choose_character_name").ActiveInHierarchy);

        run.RunSeconds(1);
        var camera = run.Find("Main Camera").Transform.Position;
        // One second is enough for the flight to end, so the camera must rest within a centimetre
        // of the man's point, not merely be on its way.
        Assert.True(Vector3.Distance(camera, menu.camera_man_point!.Position) < 0.01f, $"camera at {camera}");

        run.Click("button_name_select");
        Assert.Equal("city", run.Scene.Name);
        Assert.Equal("Thomas", PrefStore.GetString(SavedKeys.playername_save));
    }

    // The suggested name is selected on the name page, so the player's own name replaces it at the first key.
    [Theory]
    [InlineData("button_choose_woman", "Olga", "Olga")]
    [InlineData("button_choose_man", "Юрий", "Юрий")]
    [InlineData("button_choose_man", "", "Thomas")]
    public void Typing_on_the_name_page_replaces_the_suggested_name(string choose, string typed, string saved)
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        run.Click("button_newgame");
        run.Click(choose);
        run.RunSeconds(1);
        // Typing reaches the field without a click on it, so it must have the focus by itself once
        // the page is open.
        Assert.True(menu.name_field!.IsFocused);
        run.Host.Input.Type(typed);
        // The typed text is given a frame to arrive in the field before the name is confirmed. An
        // empty string types nothing, which leaves the suggested Thomas to be saved.
        run.RunFrames(1);
        run.Click("button_name_select");

        Assert.Equal("city", run.Scene.Name);
        Assert.Equal(saved, PrefStore.GetString(SavedKeys.playername_save));
    }

    [Theory]
    [InlineData("button_choose_man", "button_choose_woman", 2)]
    [InlineData("button_choose_woman", "button_choose_man", 1)]
    public void Both_characters_chosen_in_one_frame_the_camera_flies_to_the_stored_one(string first, string second, int stored)
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        run.Click("button_newgame");
        // The two clicks follow each other with no frame run between them, so both choices are
        // made before the camera can move. The second one is stored: man then woman gives 2, and
        // the camera must end at the woman's point.
        Assert.True(run.Get<UiButton>(first).TryClick());
        Assert.True(run.Get<UiButton>(second).TryClick());
        run.RunSeconds(1);

        Assert.Equal(stored, PrefStore.GetInt("sexual_character"));
        var target = stored == 2 ? menu.camera_woman_point! : menu.camera_man_point!;
        var camera = run.Find("Main Camera").Transform.Position;
        Assert.True(Vector3.Distance(camera, target.Position) < 0.01f, $"camera at {camera}, the stored character at {target.Position}");
    }

    [Fact]
    public void With_a_single_advice_the_next_advice_button_never_changes_the_line()
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        menu.en_advices = ["the only advice"];
        // The index has to match the line put on the label, because the choice of the next advice
        // depends on which one was shown last.
        menu.last_advice_nomber = 0;
        menu.text_advice!.Text = "the only advice";
        for (int i = 0; i < 20; i++)
        {
            // Twenty clicks give a wrong pick many chances to show, and they also prove that the
            // button copes with having no other line to choose.
            run.Click("button_advice");
        }

        Assert.Equal("the only advice", menu.text_advice.Text);

        // Index 0 is still the last one shown, so of the two lines only "two" is a change. That
        // makes the result certain after one click.
        menu.en_advices = ["one", "two"];
        run.Click("button_advice");
        Assert.Equal("two", menu.text_advice.Text);
    }

    [Fact]
    public void The_idle_camera_drifts_to_the_far_point_for_25_seconds_then_back()
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        var camera = run.Find("Main Camera").Transform;
        var p0 = menu.camera_default_point0!.Position;
        var p1 = menu.camera_default_point1!.Position;
        // The drift must start at the first point, or the distances below would not measure
        // progress along the path.
        Assert.True(Vector3.Distance(camera.Position, p0) < 0.01f);

        run.RunSeconds(24.9);
        float towardOne = Vector3.Distance(camera.Position, p1);
        // Just before the turn at 25 s at least 30 percent of the way must be covered; arrival at
        // the far point is not demanded.
        Assert.True(towardOne < Vector3.Distance(p0, p1) * 0.7f);
        run.RunSeconds(0.5);
        // This is taken at 25.4 s, shortly after the turn, and serves as the mark that the way
        // back must improve on.
        float atTurn = Vector3.Distance(camera.Position, p0);
        run.RunSeconds(24);
        Assert.True(Vector3.Distance(camera.Position, p0) < atTurn);
        // The timer stands at about 24.9 + 0.5 + 24 = 49.4 s, near the end of a 50 s round.
        Assert.InRange(menu.cam_move_timer, 49f, 50f);
        run.RunSeconds(1.2);
        // Another 1.2 s make about 50.6 s, so the timer must have started again from zero and read
        // about 0.6.
        Assert.InRange(menu.cam_move_timer, 0f, 1.2f);
    }

    [Fact]
    public void Other_games_opens_the_developer_page_with_a_click()
    {
        using var run = new GameRun();
        OpenMenu(run);
        run.Click("button_othergames");
        // Comparing the whole list also rules out a second page opened by the same click.
        Assert.Equal([run.Config.DeveloperPageUrl], run.Device.OpenedUrls);
        Assert.Equal(1, run.Get<AudioSource>("Start_game").OneShotCount);
    }

    [Fact]
    public void The_splash_asks_for_the_start_menu_and_the_curtain_lifts()
    {
        using var run = new GameRun();
        run.Load(GameScenes.Splash);
        // The extra tenth of a second lets the scene change asked for at LoadAt take place before
        // the name is checked.
        run.RunSeconds(SplashScene.LoadAt + 0.1);
        Assert.Equal("start_menu", run.Scene.Name);
        var curtain = run.Get<UiImage>("blackout_display");
        run.RunSeconds(1);
        // About half the opacity is gone after one second, so the curtain needs about two seconds
        // in all. After 2.1 s its object must have left the scene, not just be transparent.
        Assert.InRange(curtain.Color.A, 0.35f, 0.55f);
        run.RunSeconds(1.1);
        Assert.Null(run.Scene.Find("blackout_display"));
    }

    [Theory]
    [InlineData("MainCharacter_man")]
    [InlineData("MainCharacter_woman")]
    public void Each_character_stands_in_a_pool_of_light_under_a_stage_lamp(string character)
    {
        using var run = new GameRun();
        OpenMenu(run);
        var figure = run.Scene.Find(character)!.Transform.Position;
        var renderers = new List<MeshRenderer>();
        run.Scene.FindComponents(renderers);
        // The lens is matched to the figure along X and must hang more than 2.5 above it; its Z is
        // left free.
        Assert.Contains(renderers, r => r.GameObject.Name == "stage_lamp_lens" && r.GameObject.ActiveInHierarchy
            && r.SharedMaterial!.Emission >= 0.9f && MathF.Abs(r.Transform.Position.X - figure.X) < 0.3f && r.Transform.Position.Y > figure.Y + 2.5f);
        // The pool lies on the floor, so its distance from the figure is measured in the X and Z
        // plane and the height is ignored.
        Assert.Contains(renderers, r => r.GameObject.Name == "stage_light_pool" && r.GameObject.ActiveInHierarchy
            && r.SharedMaterial!.Emission > 0f && Vector2.Distance(new Vector2(r.Transform.Position.X, r.Transform.Position.Z), new Vector2(figure.X, figure.Z)) < 0.3f
            && r.Transform.LossyScale.X > 1.2f);
    }

    [Fact]
    public void The_title_sits_on_a_plate_drawn_behind_it_and_keeps_its_name()
    {
        using var run = new GameRun();
        var menu = OpenMenu(run);
        var title = menu.text_game_name!;
        var plate = run.Scene.Find("title_plate")!;
        Assert.True(plate.ActiveInHierarchy);
        // Child indices can be compared only under one parent, so this check has to hold for the
        // next one to mean anything.
        Assert.Same(title.Transform.Parent, plate.Transform.Parent);
        // The plate must come earlier among the children for the title to be drawn over it.
        Assert.True(ChildIndex(plate.Transform) < ChildIndex(title.Transform));
        Assert.Equal("Korvastad", title.Text);
    }

    /// <summary>
    /// Finds the position of a transform among its siblings by walking the parent's children. The
    /// transform must have a parent; -1 means that the parent does not list it.
    /// </summary>
    private static int ChildIndex(Transform child)
    {
        var parent = child.Parent!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == child)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Loads the menu and runs two frames so that its start-up work is done before the test looks
    /// at it. Call it after preparing the store and the device.
    /// </summary>
    private static Start_game OpenMenu(GameRun run)
    {
        run.Load(GameScenes.StartMenu);
        run.RunFrames(2);
        return run.Get<Start_game>("Start_game");
    }

    /// <summary>
    /// Throws when the key is not in the store, so a missing value fails the test instead of
    /// passing as some default kind.
    /// </summary>
    private static PrefKind Kind(GameRun run, string key) => run.Store.Dump().First(e => e.Key == key).Kind;
}
