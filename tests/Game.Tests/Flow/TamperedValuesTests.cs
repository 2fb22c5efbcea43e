/*
 * Starts the city from a store holding values outside the range of ordinary play, then checks what
 * the game made of them. The seedStore callback writes the values, so they are there before the
 * scene loads. After some seconds of game time the tests look both at the live state (positions,
 * drawn text, volume) and, where a value must be mended, at what the store holds.
 */
using Korvastad.Engine.Audio;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

/// <summary>Values written into the store by hand or by another program, which the game must mend rather than carry.</summary>
public sealed class TamperedValuesTests
{
    [Theory]
    [InlineData(SavedKeys.player_posY, -100000f)]
    [InlineData(SavedKeys.player_posY, 100000f)]
    [InlineData(SavedKeys.player_posX, 1e9f)]
    [InlineData(SavedKeys.maincar_posY, -100000f)]
    [InlineData(SavedKeys.maincar_posY, 50000f)]
    [InlineData(SavedKeys.maincar_posZ, -1e7f)]
    public void A_saved_place_out_of_the_world_starts_on_the_ground_of_the_city_and_is_never_saved_again(string key, float value)
    {
        // A character is stored along with the bad coordinate, and 1 is the man, whom the test
        // looks up below. The other coordinates are left unset.
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetFloat(key, value);
        });
        run.Load(GameScenes.City);
        run.RunSeconds(6);

        // The key's prefix tells whose place was tampered with, and so which body must have come
        // back to the city.
        bool car = key.StartsWith("maincar", StringComparison.Ordinal);
        var now = run.Find(car ? CityActors.CarName : CityActors.ManName).Transform.Position;
        Assert.InRange(now.Y, 15f, 30f);
        Assert.InRange(now.X, 500f, 1500f);
        Assert.InRange(now.Z, 500f, 1500f);
        // The tampered values all lie outside this range, so one of them still in the store after
        // six seconds fails here.
        Assert.InRange(run.Store.GetFloatOrZero(key), -1000f, 2000f);
    }

    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, int.MinValue)]
    [InlineData(-999_999_999, int.MaxValue)]
    public void The_wallet_draws_its_extremes_whole(int money, int gold)
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetInt(SavedKeys.moneys_save, money);
            store.SetInt(SavedKeys.goldparts_save, gold);
        });
        // Real glyph widths are needed to tell whether a number fits its box. The font is read
        // from beside the test binaries, and the measurer and screen size are set before the city
        // loads.
        var measurer = Korvastad.Engine.UI.TrueTypeTextMeasurer.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf"));
        Assert.NotNull(measurer);
        run.Host.Runtime.TextMeasurer = measurer;
        run.Host.Runtime.ScreenWidth = 1280;
        run.Host.Runtime.ScreenHeight = 720;
        run.Load(GameScenes.City);
        run.RunSeconds(1);

        foreach (var (name, value) in new[] { ("text_money_ingame", money), ("text_gold_parts_ingame", gold) })
        {
            var text = run.Get<Korvastad.Engine.UI.UiText>(name);
            // The longest value, int.MinValue, is 11 characters with its sign and must appear
            // complete, on one line and within the box.
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Concat(text.DrawnLines));
            Assert.Single(text.DrawnLines);
            Assert.False(text.Overflows, $"{name} drawn {text.DrawnBounds.Width:0} wide in {text.Rect.ScreenBounds.Width:0}");
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_sound_volume_that_is_not_a_number_is_mended_to_its_default_with_one_line(float stored)
    {
        using var run = new GameRun(seedStore: store =>
        {
            store.SetInt(SavedKeys.sexual_character, 1);
            store.SetFloat(SavedKeys.GameSoundVolume, stored);
        });
        run.Load(GameScenes.City);
        run.RunSeconds(3);

        Assert.Equal(0.7f, run.Store.GetFloatOrZero(SavedKeys.GameSoundVolume));
        Assert.Equal(0.7f, AudioListener.Volume, 3);
        // A line counts once even if it holds both the key and NaN. A single match after three
        // seconds shows that the mending is reported once and not on every frame.
        var lines = run.Host.Log.Messages.Where(line => line.Contains(SavedKeys.GameSoundVolume, StringComparison.Ordinal) || line.Contains("NaN", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
    }
}
