/*
 * Runs the city and judges its audio by what reaches an AudioMeter attached as a sink, besides the
 * sources' own state. The usual order is to change something, let the fade or volume settle, clear
 * the meter and then run the stretch to be measured. The listener tests place a door sound beside
 * a camera and compare left and right loudness.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.UI;
using Korvastad.Flow;
using Korvastad.Testing.Harness;

namespace Korvastad.Garage.Tests;

public sealed class GarageMusicTests
{
    [Fact]
    public void The_garage_plays_its_music_while_it_is_open_and_stops_it_when_the_player_leaves()
    {
        using var city = new GarageCity();
        // Found while the garage is still closed, so one source is followed from silence through
        // play and back to silence.
        var music = city.Run.Find("garage_camera").GetComponent<AudioSource>()!;
        city.Run.RunSeconds(1);
        Assert.False(music.IsPlaying);

        city.Run.Click("button_garage_enter");
        var meter = new AudioMeter();
        city.Run.Host.Runtime.Audio.AddSink(meter);
        city.Run.RunSeconds(MusicPlayer.FadeInSeconds + 0.5);
        Assert.True(music.IsPlaying);
        Assert.Same(ClipSynth.GarageMusic, music.Clip);
        // Drops what was metered during the fade-in, so the reading covers the three seconds after
        // it.
        meter.Clear();
        city.Run.RunSeconds(3);
        float open = meter.Rms;
        // -35 dBFS is an RMS of about 0.018 of full scale (10^(-35/20)).
        Assert.True(AudioMeter.Dbfs(open) > -35f, $"the garage's music is at {AudioMeter.Dbfs(open):0.0} dBFS");

        city.Run.Click("button_garage_exit");
        city.Run.RunSeconds(0.5);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void The_sound_volume_at_zero_silences_the_effects_but_not_the_music_and_the_music_volume_the_music()
    {
        using var city = new GarageCity();
        city.Run.Click("button_garage_enter");
        city.Run.Click("button_setting_enter");
        var meter = new AudioMeter();
        city.Run.Host.Runtime.Audio.AddSink(meter);
        city.Run.RunSeconds(MusicPlayer.FadeInSeconds + 0.5);
        meter.Clear();
        city.Run.RunSeconds(2);
        float before = meter.Rms;

        // The effects to nothing: the music plays on as loud as it was.
        city.Run.Get<UiSlider>("ui_settings_sound_slider").Value = 0f;
        city.Run.RunSeconds(0.2);
        meter.Clear();
        city.Run.RunSeconds(2);
        // Without this floor two silent stretches would compare equal. The tolerance below is a
        // quarter of the first reading: 0.04 before allows 0.03 to 0.05 after.
        Assert.True(before > 0.01f);
        Assert.Equal(before, meter.Rms, before * 0.25f);

        // The music to nothing as well: a button's click is silent now, and so is everything else.
        city.Run.Get<UiSlider>("ui_settings_music_slider").Value = 0f;
        city.Run.RunSeconds(0.2);
        meter.Clear();
        city.Run.Click("button_quality_low");
        city.Run.RunSeconds(1);
        // A peak, unlike an average, shows up a single stray sample, so exact zero is asked for
        // right through the click.
        Assert.Equal(0f, meter.Peak);
        Assert.Equal(0f, city.Store.GetFloatOrZero(SavedKeys.music_volume));
        Assert.Equal(0f, AudioListener.MusicVolume);

        // The effects back: the click is heard over the silent music.
        city.Run.Get<UiSlider>("ui_settings_sound_slider").Value = 0.7f;
        // The music slider stays at zero, so a peak in this stretch can be put down to the click.
        meter.Clear();
        city.Run.Click("button_quality_high");
        city.Run.RunSeconds(0.5);
        Assert.True(meter.Peak > 0.05f, $"the click peaks at {meter.Peak}");
    }
}

public sealed class CityListenerTests
{
    [Theory]
    [InlineData(false, -1)]
    [InlineData(false, 1)]
    [InlineData(true, -1)]
    [InlineData(true, 1)]
    public void A_sound_beside_the_camera_the_player_sees_through_is_heard_on_that_side(bool inGarage, int side)
    {
        using var city = new GarageCity();
        if (inGarage)
        {
            city.Run.Click("button_garage_enter");
        }

        // Past the welcome prompt's chime, which is centred and would hide the side.
        city.Run.RunSeconds(3);
        AudioListener.MusicVolume = 0f;

        // So are the beds of the city's ambience, which go with the main camera.
        var beds = new List<AudioSource>();
        city.Run.Find("Main Camera").GetComponents(beds);
        foreach (var bed in beds)
        {
            bed.Mute = true;
        }

        var camera = city.Run.Find(inGarage ? "garage_camera" : "Main Camera").Transform;
        var door = city.Run.Get<AudioSource>("door_open_sound");
        // Four to the side and one ahead puts the door about 76 degrees off the view direction;
        // side -1 flips it to the camera's left.
        door.Transform.Position = camera.Position + (camera.Right * (4f * side)) + (camera.Forward * 1f);
        // Looped, so the door sounds through the whole 0.6 s however short its clip is.
        door.Loop = true;
        door.Play();

        var meter = new AudioMeter();
        city.Run.Host.Runtime.Audio.AddSink(meter);
        city.Run.RunSeconds(0.6);

        meter.Loudness(out float left, out float right);
        float near = side < 0 ? left : right;
        float far = side < 0 ? right : left;
        Assert.True(near > 0.02f, $"the door is barely heard ({left}, {right})");
        // A threefold ratio is about 9.5 dB: a near side at 0.09 needs the far side under 0.03.
        Assert.True(near > far * 3f, $"left {left}, right {right} for a door on the {(side < 0 ? "left" : "right")}");
    }
}
