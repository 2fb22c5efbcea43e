/*
 * Checks that the prompt window takes its title and body from the text table in the game's
 * language, with the names of the bound keys filled in. A prompt is requested through the static
 * prompt_active and prompt_nomber of UIGame_promt, or by standing far from the car, and appears
 * about a second later. Quiet starts a city without the welcome, so that it does not hold the
 * window while a test waits.
 */
using System.Numerics;
using System.Reflection;
using Korvastad.Engine.Controls;
using Korvastad.Flow;
using Korvastad.Platform;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Korvastad.UI;

namespace Korvastad.Game.Tests.UI;

public sealed class PromptTextsTests
{
    /// <summary>Far from the car, in the middle of the market square: the lost-car prompt comes here.</summary>
    private static readonly Vector3 MarketSquare = new(1000f, 20.4f, 910f);

    /// <summary>Each prompt number with the rows of its title and its body.</summary>
    public static TheoryData<int, TextId, TextId, float> EveryPrompt()
    {
        // Seven prompts in two languages give fourteen rows. Numbers 3, 4 and 5 share one title
        // and differ only in the body.
        var rows = new TheoryData<int, TextId, TextId, float>();
        (int Number, TextId Name, TextId Content)[] prompts =
        [
            (0, TextId.PromptStartName, TextId.PromptStartContent),
            (1, TextId.PromptNearCarName, TextId.PromptNearCarContent),
            (2, TextId.PromptHouseOfferName, TextId.PromptHouseOfferContent),
            (3, TextId.PromptPurchasedHouseName, TextId.PromptPurchasedHouse1Content),
            (4, TextId.PromptPurchasedHouseName, TextId.PromptPurchasedHouse2Content),
            (5, TextId.PromptPurchasedHouseName, TextId.PromptPurchasedHouse3Content),
            (6, TextId.PromptLostCarName, TextId.PromptLostCarContent),
        ];
        foreach (float language in new[] { Languages.English, Languages.Russian })
        {
            foreach (var (number, name, content) in prompts)
            {
                rows.Add(number, name, content, language);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryPrompt))]
    public void Every_prompt_shows_its_rows_of_the_text_table_in_the_language_of_the_game(int number, TextId name, TextId content, float language)
    {
        using var run = Quiet(language);
        var keys = GameControls.For(run.Host.Runtime).Table;
        UIGame_promt.prompt_active = true;
        UIGame_promt.prompt_nomber = number;
        // Just over the one second that a request waits before its window appears.
        run.RunSeconds(1.1);

        Assert.True(run.Find("prompt_window").ActiveInHierarchy);
        // Without these two checks, a missing text could pass as an empty string equal to another
        // empty string.
        Assert.NotEqual("", Title(run));
        Assert.NotEqual("", Body(run));
        Assert.Equal(Texts.Get(name, language), Title(run));
        Assert.Equal(PromptTexts.WithKeys(Texts.Get(content, language), keys), Body(run));
        // The expected body went through WithKeys as well, so a placeholder left unfilled would be
        // equal on both sides. Only this check catches it.
        Assert.DoesNotContain("{", Body(run), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_text_field_of_the_prompt_is_written_when_the_city_is_built()
    {
        using var run = new GameRun(seedStore: store => store.SetFloat(SavedKeys.language, Languages.English));
        run.Load(GameScenes.City);
        // Read straight after the load with no frame run, so the texts must already be written by
        // then.
        var prompt = run.Get<UIGame_promt>("UIGame_promt");
        // Reflection brings a newly added public string field into the test without a change here.
        var fields = typeof(UIGame_promt).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).ToList();

        // A row has two fields, a title and a body. A row without its fields, or an unrelated
        // public string field, breaks the count.
        Assert.Equal(PromptTexts.Rows.Count * 2, fields.Count);
        foreach (var field in fields)
        {
            Assert.False(string.IsNullOrEmpty((string?)field.GetValue(prompt)), $"{field.Name} is empty");
        }
    }

    /// <summary>
    /// The sentences are written out in full instead of being built with WithKeys, so they check
    /// the finished text. Without the rebinding, the same sentence names T.
    /// </summary>
    [Theory]
    [InlineData(0f, "Your car is far away. Press F or the \"bring my car\" button, and it will wait for you on a street nearby.")]
    [InlineData(1f, "Твоя машина далеко. Нажми F или кнопку «вызвать машину», и она будет ждать тебя на улице неподалёку.")]
    public void A_key_rebound_during_play_is_the_key_the_next_prompt_names(float language, string body)
    {
        using var run = Quiet(language);
        run.RunSeconds(1);
        var keys = GameControls.For(run.Host.Runtime);
        // The city has already run for a second, so a key name fixed when the scene was built
        // would be out of date here.
        keys.Table.Rebind(keys.FindCar, new ControlBinding { Key = Key.F });
        run.RunFrames(1);

        run.PlaceBody(CityActors.ManName, MarketSquare);
        // Covers both the time until the distance to the car raises the request and the second
        // that the request then waits.
        run.RunSeconds(2.5);
        Assert.True(run.Find("prompt_window").ActiveInHierarchy);
        Assert.Equal(body, Body(run));
    }

    /// <summary>A city where the welcome was seen in an earlier run, so only the test's own requests show.</summary>
    private static GameRun Quiet(float language)
    {
        var run = new GameRun(seedStore: store =>
        {
            store.SetFloat(SavedKeys.language, language);
            // Must be stored before the load: the welcome's volume looks for this key when the
            // city starts and removes itself if it is there.
            store.SetInt(SavedKeys.startPrompt_save, 1);
        });
        run.Load(GameScenes.City);
        run.RunFrames(1);
        return run;
    }

    private static string Title(GameRun run) => run.Get<Korvastad.Engine.UI.UiText>("prompt_name_text").Text;

    private static string Body(GameRun run) => run.Get<Korvastad.Engine.UI.UiText>("prompt_content_text").Text;
}
