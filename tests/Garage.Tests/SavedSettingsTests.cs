/*
 * Checks that a setting chosen on the garage's settings page is saved and applied at once, and
 * that the volume is not forced back on later frames. Each test builds a GarageCity from a seeded
 * store, acts through the scene's controls or the garage's methods, then reads the static listener
 * or quality level, the garage's own fields and the store's dump.
 */
using Korvastad.Driving;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Storage;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Testing.Harness;

namespace Korvastad.Garage.Tests;

public sealed class SavedSettingsTests
{
    public enum Setting
    {
        Volume,
        MusicVolume,
        Quality,
        Language,
    }

    [Theory]
    [InlineData(Setting.Volume, "0.25")]
    [InlineData(Setting.MusicVolume, "0.25")]
    [InlineData(Setting.Quality, "2")]
    [InlineData(Setting.Language, "1")]
    public void A_choice_is_saved_and_reaches_what_it_drives_before_the_next_frame(Setting setting, string saved)
    {
        using var city = new GarageCity(store => store.SetFloat(SavedKeys.language, Languages.English));
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_setting_enter");
        var getIn = city.Run.Scene.FindComponent<GameControl>()!.button_incar_text!;
        // Baseline for the language row: the label starts in English, so the Russian text later
        // can only come from the choice.
        Assert.Equal("drive", getIn.Text);

        switch (setting)
        {
            case Setting.Volume:
                // No frame is run between this assignment and the checks, so the slider's change
                // has to take effect within the call.
                city.Run.Get<UiSlider>("ui_settings_sound_slider").Value = 0.25f;
                Assert.Equal(0.25f, AudioListener.Volume, 4);
                Assert.Equal(0.25f, city.Garage.sound_volume);
                // The other channel must keep its unset level, which shows that the two sliders
                // are not crossed.
                Assert.Equal(PrefKeys.music_volume.Default, AudioListener.MusicVolume, 4);
                break;
            case Setting.MusicVolume:
                city.Run.Get<UiSlider>("ui_settings_music_slider").Value = 0.25f;
                Assert.Equal(0.25f, AudioListener.MusicVolume, 4);
                Assert.Equal(0.25f, city.Garage.MusicVolume);
                Assert.Equal(0.7f, AudioListener.Volume, 4);
                break;
            case Setting.Quality:
                city.Garage.button_quality(GraphicsQuality.StoredLow);
                Assert.Equal(Quality.Low, Quality.Level);
                Assert.Equal(GraphicsQuality.StoredLow, Korvastad.Garage.Garage_controller.game_quality);
                break;
            default:
                city.Garage.button_language(1);
                Assert.Equal("за руль", getIn.Text);
                Assert.Equal(Languages.Russian, city.Garage.language_nomber);
                break;
        }

        string key = setting switch { Setting.Volume => SavedKeys.GameSoundVolume, Setting.MusicVolume => SavedKeys.music_volume, Setting.Quality => SavedKeys.GameQuality, _ => SavedKeys.language };
        // Dump gives values as text, so a float of 0.25 and an integer of 2 can both be compared
        // with the row's string.
        Assert.Contains(city.Store.Dump(), entry => entry.Key == key && entry.Value == saved);
    }

    [Fact]
    public void The_volume_is_given_to_the_listener_when_it_changes_not_pushed_every_frame()
    {
        using var city = new GarageCity(store => store.SetFloat(SavedKeys.GameSoundVolume, 0.4f));
        // The saved level has already reached the listener here, so 0.4 is what a push on every
        // frame would bring back after the 0.9 below.
        Assert.Equal(0.4f, AudioListener.Volume, 4);

        // Whatever else sets the listener is not undone by the garage's next frames.
        AudioListener.Volume = 0.9f;
        city.Run.RunFrames(3);
        Assert.Equal(0.9f, AudioListener.Volume, 4);
    }
}
