/*
 * Follows prompts in the city from request to disappearance: a request waits one second, then its
 * window stays for ten. Requests come from two trigger volumes, from the distance to the car, or
 * from a test writing the static fields of UIGame_promt. Those fields hold one request at a time,
 * and prompt_stopactive lets it replace the prompt on screen instead of waiting for it. Keys in
 * the store keep the automatic prompts to once a game, so tests seed them to silence a prompt.
 * Most timings step to just before and just after a limit.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class PromptsTests
{
    private const string StartTrigger = "prompt_trigger_startgame";
    private const string NearCarTrigger = "prompt_trigger_nearcar";

    /// <summary>Far from both prompt volumes and from the car, in the middle of the market square.</summary>
    private static readonly Vector3 MarketSquare = new(1000f, 20.4f, 910f);

    /// <summary>
    /// Inside the volume beside the car: standing here stores nearcarPrompt_save and asks for the
    /// car prompt.
    /// </summary>
    private static readonly Vector3 NearCarStanding = new(996.5f, 20.4f, 757f);

    /// <summary>
    /// Times are counted from the moment the key is stored, not from the load, so the time the
    /// player needs to be noticed does not blur the limits.
    /// </summary>
    [Fact]
    public void The_welcome_shows_a_second_after_the_player_first_stands_at_the_start_with_its_sound_for_ten_seconds_and_never_again()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.English));
        run.Load(GameScenes.City);
        Assert.True(run.Host.RunUntil(() => run.Store.HasKey(SavedKeys.startPrompt_save), 1.0), "the new player never stood in the welcome's volume");
        Assert.Equal(1, run.Store.GetIntOrZero(SavedKeys.startPrompt_save));
        var audio = run.Get<AudioSource>("UIGame_promt");

        // 0.95 s is just short of the one-second wait, and the 0.1 s that follows passes it.
        run.RunSeconds(0.95);
        Assert.False(WindowShown(run));
        Assert.False(audio.IsPlaying);
        run.RunSeconds(0.1);
        Assert.True(WindowShown(run));
        Assert.True(audio.IsPlaying);
        Assert.Same(ClipSynth.Notification, audio.Clip);
        Assert.Equal("Welcome to Korvastad!", Title(run));
        Assert.StartsWith("Walk with W A S D", Body(run), StringComparison.Ordinal);
        Assert.Contains("press E", Body(run), StringComparison.Ordinal);

        // 1.05 + 9.8 = 10.85 s is still inside the second of waiting plus ten on screen; another
        // 0.3 s makes 11.15 s, past the end at 11.
        run.RunSeconds(9.8);
        Assert.True(WindowShown(run));
        run.RunSeconds(0.3);
        Assert.False(WindowShown(run));
        Assert.Null(run.Scene.Find(StartTrigger));

        // The next start of the game: the volume removes itself before the player can stand in it.
        run.Load(GameScenes.City);
        // One frame is enough for the volume to find its key and go. The one near the car stays,
        // as its own key was never stored.
        run.RunFrames(1);
        Assert.Null(run.Scene.Find(StartTrigger));
        Assert.NotNull(run.Scene.Find(NearCarTrigger));
        run.RunSeconds(3);
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void The_welcome_names_the_keys_of_the_controls_table_as_they_are_bound()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.Russian));
        // The controls belong to the runtime and not to the scene, so keys bound before the load
        // are still bound in the city.
        var keys = GameControls.For(run.Host.Runtime);
        keys.Table.Rebind(keys.GetInOut, new ControlBinding { Key = Key.F });
        keys.Table.Rebind(keys.Garage, new ControlBinding { Key = Key.K });
        run.Load(GameScenes.City);
        run.RunSeconds(1.2);

        Assert.True(WindowShown(run));
        Assert.Equal("Добро пожаловать в Корвастад!", Title(run));
        Assert.Contains("нажми F.", Body(run), StringComparison.Ordinal);
        Assert.Contains("K открывает гараж", Body(run), StringComparison.Ordinal);
        Assert.DoesNotContain("{", Body(run), StringComparison.Ordinal);
    }

    /// <summary>
    /// The car prompt does not queue behind the welcome: the welcome has been up for only about
    /// half a second of its ten when the player moves.
    /// </summary>
    [Fact]
    public void Reaching_the_car_hides_the_welcome_at_once_and_shows_the_car_prompt_a_second_later()
    {
        using var run = City(Languages.English);
        run.RunSeconds(1.5);
        Assert.Equal("Welcome to Korvastad!", Title(run));

        Stand(run, NearCarStanding);
        // A few frames for the volume to notice the player, far too short for the welcome to end
        // by itself.
        run.RunFrames(3);
        Assert.True(run.Store.HasKey(SavedKeys.nearcarPrompt_save));
        Assert.False(WindowShown(run));
        run.RunSeconds(1.0);
        Assert.True(WindowShown(run));
        Assert.Equal("Your car", Title(run));
        Assert.StartsWith("Press E at the driver's door", Body(run), StringComparison.Ordinal);
        Assert.Null(run.Scene.Find(NearCarTrigger));

        // A full ten seconds from when it appeared.
        run.RunSeconds(9.8);
        Assert.True(WindowShown(run));
        run.RunSeconds(0.3);
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void A_plain_request_waits_for_the_prompt_on_screen_and_is_shown_a_second_after_it_goes()
    {
        using var run = City(Languages.English);
        run.RunSeconds(1.5);
        Assert.Equal("Welcome to Korvastad!", Title(run));

        // prompt_stopactive is left alone here, which is what makes this request wait its turn.
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_nomber = 2;
        // Ends about 9.5 s after the start, while the welcome still has over a second to go.
        run.RunSeconds(8);
        Assert.Equal("Welcome to Korvastad!", Title(run));
        // The flag stays set as long as the request is waiting and is cleared once it is served,
        // as the last line checks.
        Assert.True(UIGame_promt.prompt_active);

        // The welcome went about 11 s after the start; the waiting request is shown one second later.
        Assert.True(run.Host.RunUntil(() => !WindowShown(run), 3));
        // The wait of one second begins when the old window goes: nothing at 0.9 s, the new prompt
        // at 1.1 s.
        run.RunSeconds(0.9);
        Assert.False(WindowShown(run));
        run.RunSeconds(0.2);
        Assert.True(WindowShown(run));
        Assert.Equal("Houses for sale", Title(run));
        Assert.False(UIGame_promt.prompt_active);
    }

    /// <summary>
    /// Number 2 is left out because the test writes it first, and a row with it could not show
    /// which of the two writes won.
    /// </summary>
    public static TheoryData<int, string, string> ShownByNumber => new()
    {
        { 3, "Housewarming!", "The two-floor house among the cottages of East Road is yours." },
        { 4, "Housewarming!", "Apartment No. 5 on Cathedral Street, facing the square, is yours." },
        { 5, "Housewarming!", "Room No. 13 in the dormitory on Mill Street is yours." },
        { 6, "Where is my car?", "Your car is far away. Press T or the \"bring my car\" button" },
    };

    [Theory]
    [MemberData(nameof(ShownByNumber))]
    public void Two_requests_in_one_frame_show_one_prompt_the_number_written_last(int last, string title, string body)
    {
        using var run = Quiet(Languages.English);
        // No frame runs between the two requests, so the second overwrites the number of the first
        // before anything reads it.
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_stopactive = true;
        UIGame_promt.prompt_nomber = 2;
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_nomber = last;
        run.RunSeconds(1.1);
        Assert.Equal(title, Title(run));
        Assert.StartsWith(body, Body(run), StringComparison.Ordinal);

        // 11.1 s after the request the prompt has had its ten seconds. The further 2 s would bring
        // up a second prompt if one had been queued.
        run.RunSeconds(10);
        Assert.False(WindowShown(run));
        run.RunSeconds(2);
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void A_number_changed_during_the_wait_shows_the_texts_of_the_new_number()
    {
        using var run = Quiet(Languages.English);
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_nomber = 2;
        run.RunSeconds(0.5);
        Assert.False(WindowShown(run));
        // Changed halfway through the wait. The 0.6 s that follows completes the first second, so
        // the number is read at its end and the change does not start the wait again.
        UIGame_promt.prompt_nomber = 6;
        run.RunSeconds(0.6);
        Assert.True(WindowShown(run));
        Assert.Equal("Where is my car?", Title(run));
    }

    [Fact]
    public void A_language_change_leaves_the_prompt_on_screen_as_it_is_and_the_next_one_follows_it()
    {
        using var run = City(Languages.English);
        run.RunSeconds(1.5);
        Assert.Equal("Welcome to Korvastad!", Title(run));
        string body = Body(run);

        // Switches the saved game language to Russian while the English welcome is on screen.
        run.Get<Garage_controller>(CityGarage.ControllerName).button_language(1);
        run.RunSeconds(1);
        Assert.Equal("Welcome to Korvastad!", Title(run));
        Assert.Equal(body, Body(run));

        // Standing by the car replaces the welcome with a new prompt, the first to be filled in
        // after the change.
        Stand(run, NearCarStanding);
        run.RunSeconds(1.2);
        Assert.Equal("Твоя машина", Title(run));
        Assert.StartsWith("Нажми E у водительской двери", Body(run), StringComparison.Ordinal);
    }

    [Fact]
    public void A_number_outside_the_table_shows_the_window_with_the_texts_it_had()
    {
        using var run = Quiet(Languages.English);
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_nomber = 6;
        run.RunSeconds(1.1);
        UIGame_promt.prompt_active = true;
        // Prompt 6 has most of its ten seconds left, so without this the new request would still
        // be waiting at the check.
        UIGame_promt.prompt_stopactive = true;
        // The table ends at 6, so 7 is the first number past it. The window still opens, with the
        // title left by prompt 6.
        UIGame_promt.prompt_nomber = 7;
        run.RunSeconds(1.1);
        Assert.True(WindowShown(run));
        Assert.Equal("Where is my car?", Title(run));
    }

    [Fact]
    public void Only_the_player_fires_a_prompt_volume()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.English));
        run.Load(GameScenes.City);
        // The volumes know the player by tag. Both characters are retagged before the first frame,
        // so neither is taken for the player while standing at the start.
        run.Find(CityActors.ManName).Tag = "Human";
        run.Find(CityActors.WomanName).Tag = "Human";
        run.RunSeconds(3);

        Assert.False(run.Store.HasKey(SavedKeys.startPrompt_save));
        Assert.NotNull(run.Scene.Find(StartTrigger));
        Assert.False(WindowShown(run));
        Assert.False(UIGame_promt.prompt_active);
    }

    /// <summary>
    /// Covers zero, a negative number and one above the range. The keys are tried both ways because
    /// a volume numbered 1 or 2 would ask for its prompt without its key and remove itself with it.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(-1, true)]
    public void A_volume_numbered_neither_1_nor_2_never_asks_for_a_prompt_and_never_removes_itself(int number, bool keysPresent)
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.language, Languages.English);
            if (keysPresent)
            {
                store.SetInt(SavedKeys.startPrompt_save, 1);
                store.SetInt(SavedKeys.nearcarPrompt_save, 1);
            }
        });
        run.Load(GameScenes.City);
        // Set before the first frame, so the volume never acts on the number the scene gave it.
        // This is the volume's own field, not the static prompt_nomber of UIGame_promt.
        run.Get<Prompts_trigger_controller>(StartTrigger).prompt_nomber = number;
        run.RunSeconds(2);

        Assert.NotNull(run.Scene.Find(StartTrigger));
        // The key must be just as it was seeded: present only if the test stored it, so the volume
        // has written nothing.
        Assert.Equal(keysPresent, run.Store.HasKey(SavedKeys.startPrompt_save));
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void With_the_lost_car_key_present_only_the_find_car_button_shows_far_from_the_car()
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.language, Languages.English);
            store.SetInt(SavedKeys.startPrompt_save, 1);
            // The presence of this key holds back the prompt alone; the button depends on the
            // distance and still appears.
            store.SetInt(SavedKeys.lostMyCarPrompt_save, 1);
        });
        run.Load(GameScenes.City);
        run.RunFrames(1);
        Stand(run, MarketSquare);
        // Well beyond the 2.5 s within which the prompt shows when the key is missing.
        run.RunSeconds(6);

        Assert.True(run.Find("button_find_teleport_car").ActiveSelf);
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void Walking_far_from_the_car_shows_the_lost_car_prompt_once_a_game()
    {
        using var run = Quiet(Languages.Russian);
        Stand(run, MarketSquare);
        run.RunSeconds(2.5);
        Assert.True(WindowShown(run));
        Assert.Equal("Где моя машина?", Title(run));
        Assert.Equal("Твоя машина далеко. Нажми T или кнопку «вызвать машину», и она будет ждать тебя на улице неподалёку.", Body(run));
        Assert.Equal(1, run.Store.GetIntOrZero(SavedKeys.lostMyCarPrompt_save));

        // Outlasts the ten seconds on screen with the player still far from the car, so a prompt
        // that repeated itself would be seen.
        run.RunSeconds(15);
        Assert.False(WindowShown(run));
        // The store outlives the scene, so the key written above also silences the prompt after a
        // new load.
        run.Load(GameScenes.City);
        run.RunFrames(1);
        Stand(run, MarketSquare);
        run.RunSeconds(5);
        Assert.False(WindowShown(run));
    }

    [Fact]
    public void The_volumes_under_their_group_report_nothing_while_it_is_switched_off()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.English));
        run.Load(GameScenes.City);
        var group = run.Find(CityLayout.PromptTriggersName);
        // Switching off the group reaches the volumes only as long as both are its children.
        Assert.Same(group.Transform, run.Find(StartTrigger).Transform.Parent);
        Assert.Same(group.Transform, run.Find(NearCarTrigger).Transform.Parent);
        group.SetActive(false);
        // Ends just before the loading screen would switch the group back on at about one second.
        run.RunSeconds(0.9);
        Assert.False(run.Store.HasKey(SavedKeys.startPrompt_save));
        Assert.False(WindowShown(run));

        // The end of the loading screen switches the group back on, a second after the city starts when there is
        // no ad network; the player standing at the start is then seen, and the welcome follows a second later.
        run.RunSeconds(1.4);
        Assert.True(group.ActiveSelf);
        Assert.True(run.Store.HasKey(SavedKeys.startPrompt_save));
        Assert.True(WindowShown(run));
    }

    /// <summary>
    /// The sizes run from 4:3 to very wide, since the city scales and moves its panels and the
    /// prompt by the window's ratio.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_window_keeps_clear_of_the_speedometer_the_minimap_the_wallet_and_the_find_car_button(int width, int height)
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.Russian));
        run.Host.Runtime.ScreenWidth = width;
        run.Host.Runtime.ScreenHeight = height;
        run.Load(GameScenes.City);
        run.RunSeconds(1.2);
        Stand(run, MarketSquare);
        // The welcome is on screen when the player is moved and would last until about 11 s. The
        // lost-car title after only 2.5 s means that this prompt replaces it instead of waiting.
        run.RunSeconds(2.5);
        Assert.Equal("Где моя машина?", Title(run));

        var window = run.Find("prompt_window").GetComponent<UiRect>()!.CalculateScreenBounds();
        // A window without width would cover nothing, and the checks below could pass without
        // proving anything.
        Assert.True(window.Width > 0f);
        foreach (var other in new[] { "speedometer", "minimap_frame", "wallet_ingame", "button_garage_enter", "button_find_teleport_car", "button_camera" })
        {
            var bounds = run.Find(other).GetComponent<UiRect>()!.CalculateScreenBounds();
            Assert.False(Overlap(window, bounds), $"at {width} x {height} the prompt window {window} covers {other} {bounds}");
        }

        // Only the left and right edges are checked against the screen.
        Assert.True(window.X >= 0f && window.X + window.Width <= width, $"the window leaves the screen at {width} x {height}: {window}");
    }

    /// <summary>
    /// Two rectangles overlap when they do so on both axes. The comparisons are strict, so touching
    /// edges do not count: one from 0 to 100 and another starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(UiBounds a, UiBounds b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A new game in the city with the welcome about to come.</summary>
    private static GameRun City(float language)
    {
        // Returned before any frame has run, so the welcome's second is still ahead and the test's
        // own timing starts at zero.
        var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, language));
        run.Load(GameScenes.City);
        return run;
    }

    /// <summary>A city where the welcome was seen in an earlier run, so only the test's own requests show.</summary>
    private static GameRun Quiet(float language)
    {
        var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.language, language);
            store.SetInt(SavedKeys.startPrompt_save, 1);
        });
        run.Load(GameScenes.City);
        // Lets the welcome's volume find its key and remove itself before the test makes a
        // request.
        run.RunFrames(1);
        return run;
    }

    /// <summary>
    /// Moves the man, who is the player here. The volumes and the distance to the car react in the
    /// frames that follow, so callers must run some before checking.
    /// </summary>
    private static void Stand(GameRun run, Vector3 place) => run.PlaceBody(CityActors.ManName, place);

    /// <summary>
    /// Also false when a parent of the window is switched off, not only the window itself.
    /// </summary>
    private static bool WindowShown(GameRun run) => run.Find("prompt_window").ActiveInHierarchy;

    private static string Title(GameRun run) => run.Get<UiText>("prompt_name_text").Text;

    private static string Body(GameRun run) => run.Get<UiText>("prompt_content_text").Text;
}
