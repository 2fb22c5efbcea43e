/*
 * Checks the wording of the city's labels in both languages, 1 being Russian and 0 English in the
 * saved setting. The first test starts a Russian game, uses Bring to put the player in one
 * situation, compares the labels listed for it, and then sweeps the visible texts for stray Latin
 * words. The second test changes the language during play through the garage controller and checks
 * when labels are rewritten and when they are left alone.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Garage;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.UI;

public sealed class CityLabelsTests
{
    /// <summary>
    /// Where the player is put to be far from his car, so that the prompt to call it appears.
    /// </summary>
    private static readonly Vector3 MarketSquare = new(1000f, 20.4f, 910f);

    /// <summary>
    /// Bring turns a situation into a state of the scene. OnFoot has no case there, because a
    /// freshly loaded city is already in it.
    /// </summary>
    public enum Situation
    {
        OnFoot,
        AtTheBoot,
        AtTheDriversDoor,
        Driving,
        FarFromTheCar,
        Paused,
    }

    /// <summary>
    /// The arrays alternate between a label's object name and the text expected in it, so their
    /// length must stay even: the test reads them two at a time.
    /// </summary>
    public static TheoryData<Situation, string[]> RussianLabels => new()
    {
        { Situation.OnFoot, ["button_jump_text", "прыжок"] },
        { Situation.AtTheBoot, ["button_open_carElements_text", "открыть багажник"] },
        { Situation.AtTheDriversDoor, ["getInVehicle_text", "за руль"] },
        {
            Situation.Driving,
            [
                "button_gas_text", "газ",
                "button_brake_text", "тормоз",
                "button_handbrake_text", "ручник",
                "button_shift_text", "турбо",
                "button_camera_text", "камера",
                "button_horn_text", "гудок",
                "button_get_out_text", "выйти",
                "speedometer_text", "0 км/ч",
            ]
        },
        { Situation.FarFromTheCar, ["button_find_teleport_car_text", "вызвать машину"] },
        { Situation.Paused, ["pause_title", "Пауза", "button_pause_continue_text", "продолжить", "button_pause_quit_text", "выйти из игры"] },
    };

    [Theory]
    [MemberData(nameof(RussianLabels))]
    public void In_a_Russian_game_every_shown_label_of_the_city_is_Russian(Situation situation, string[] labels)
    {
        // The language is put in the store before the city loads, so the labels are tested as
        // first written, without a switch during play.
        using var run = new GameRun(seedStore: store => store.SetFloat("language", 1f));
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        Bring(run, situation);

        for (int i = 0; i < labels.Length; i += 2)
        {
            var label = run.Get<UiText>(labels[i]);
            // A hidden label could hold the right text unseen, so being shown is checked first.
            Assert.True(label.GameObject.ActiveInHierarchy, $"'{labels[i]}' is not shown {situation}");
            Assert.Equal(labels[i + 1], label.Text);
        }

        // A key is named as its keycap reads in either language ("E", "Space"), so a prompt naming a key of the
        // controls table is still Russian; any other Latin word is English.
        var keyNames = GameControls.For(run.Host.Runtime).Table.Controls.Select(control => control.Hint).Where(hint => hint.Length > 0).ToHashSet();
        var english = new List<string>();
        var texts = new List<UiText>();
        run.Scene.FindComponents(texts);
        foreach (var text in texts)
        {
            // Splitting lets a key name be matched without its punctuation: "(E)" yields "E" and
            // empty strings. The slash does not split, so "0 км/ч" gives "0" and "км/ч", neither
            // with a Latin letter.
            var words = text.Text.Split(' ', '\n', ',', '.', '!', '?', ':', ';', '«', '»', '"', '(', ')');
            // Inactive and fully transparent texts are passed over, as the player cannot see them.
            // One Latin letter in a word is enough to report the text, unless the whole word is a
            // key name.
            if (text.GameObject.ActiveInHierarchy && text.Color.A > 0f && words.Any(word => word.Any(char.IsAsciiLetter) && !keyNames.Contains(word)))
            {
                // Offenders are gathered rather than asserted one by one, so a failure names them
                // together.
                english.Add($"{text.GameObject.Name}: \"{text.Text}\"");
            }
        }

        Assert.True(english.Count == 0, $"{situation}, shown in English: " + string.Join(", ", english));
    }

    [Fact]
    public void Choosing_a_language_rewrites_the_city_labels_at_once_and_nothing_rewrites_them_every_frame()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat("language", 0f));
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var garage = run.Get<Garage_controller>(CityGarage.ControllerName);
        var jump = run.Get<UiText>("button_jump_text");
        var speed = run.Get<UiText>("speedometer_text");
        Assert.Equal("jump", jump.Text);
        Assert.Equal("0 km/h", speed.Text);

        garage.button_language(1);
        // No frame is run between the call and these checks, so the rewriting has to happen inside
        // button_language itself.
        Assert.Equal("прыжок", jump.Text);
        Assert.Equal("0 км/ч", speed.Text);
        Assert.Equal(1f, garage.language_nomber);
        // The choice must reach the saved settings as well as the controller's own field.
        Assert.Equal(1f, PrefStore.GetFloat("language"));

        // A label that nobody polls keeps whatever it was last given until the language changes again.
        jump.Text = "?";
        // Half a second of frames would overwrite the marker if anything set this label regularly.
        run.RunSeconds(0.5);
        Assert.Equal("?", jump.Text);
        // The marker gives way to the proper word as soon as the language changes, which shows
        // that the label is still managed.
        garage.button_language(0);
        Assert.Equal("jump", jump.Text);

        // The driving controls have not been shown yet: they take the language chosen before they appear.
        garage.button_language(1);
        Bring(run, Situation.Driving);
        Assert.Equal("газ", run.Get<UiText>("button_gas_text").Text);
        Assert.Equal("гудок", run.Get<UiText>("button_horn_text").Text);
    }

    /// <summary>
    /// Moves the player, then runs enough time for the prompts of the new place to appear. The
    /// caller must have loaded the city already.
    /// </summary>
    private static void Bring(GameRun run, Situation situation)
    {
        switch (situation)
        {
            case Situation.AtTheBoot:
                StandAt(run, run.Find("open_baggage_trigger").Transform.Position);
                run.RunSeconds(2.6);
                break;
            case Situation.AtTheDriversDoor:
                StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
                run.RunSeconds(2.6);
                break;
            case Situation.Driving:
                StandAt(run, run.Find("carpoint_player_spawn").Transform.Position);
                run.RunSeconds(0.5);
                // Gets in by calling the controller directly, after half a second at the door; the
                // wait that follows lets the driving controls come up.
                run.Get<GameControl>("GameControl").GetInVehicle();
                run.RunSeconds(1.5);
                break;
            case Situation.FarFromTheCar:
                run.PlaceBody(CityActors.ManName, MarketSquare);
                run.RunSeconds(2.6);
                break;
            case Situation.Paused:
                run.Host.PressKey(Key.Escape);
                break;
        }
    }

    /// <summary>
    /// Uses only the X and Z of the place and sets its own height near the ground, since a
    /// trigger's centre may lie higher: (10, 21.3, 40) becomes (10, 20.05, 40).
    /// </summary>
    private static void StandAt(GameRun run, Vector3 place) => run.PlaceBody(CityActors.ManName, new Vector3(place.X, 20.05f, place.Z));
}
