/*
 * Listens to the start menu's music through an AudioMeter attached to the runtime's audio, and
 * inspects the generated clips directly. The listening tests open the menu through OpenMenu, let
 * game time pass, and clear the meter whenever a new stretch is to be measured. Saved volumes have
 * to be in the store before the menu is opened.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.Storage;
using Korvastad.Flow;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Flow;

public sealed class MusicTests
{
    /// <summary>
    /// The sink is added before the scene loads, so the meter hears the music from its first
    /// sample.
    /// </summary>
    private static AudioMeter OpenMenu(GameRun run)
    {
        var meter = new AudioMeter();
        run.Host.Runtime.Audio.AddSink(meter);
        run.Load(GameScenes.StartMenu);
        return meter;
    }

    [Fact]
    public void The_start_menu_plays_its_music_fading_in_from_silence()
    {
        using var run = new GameRun();
        var meter = OpenMenu(run);
        run.RunSeconds(0.25);
        float start = meter.Rms;

        meter.Clear();
        run.RunSeconds(MusicPlayer.FadeInSeconds);
        // Drops what was heard during the fade, so the four seconds that follow hold only music at
        // full level.
        meter.Clear();
        run.RunSeconds(4);

        Assert.True(AudioMeter.Dbfs(meter.Rms) > -32f, $"the menu's music is at {AudioMeter.Dbfs(meter.Rms):0.0} dBFS");
        Assert.True(start < meter.Rms * 0.3f, $"the music starts at {start}, against {meter.Rms} once faded in");

        // Music, not a held tone: the level moves with the notes, and both ears hear it alike.
        float quietest = float.MaxValue;
        float loudest = 0;
        foreach (var level in meter.Levels)
        {
            quietest = MathF.Min(quietest, level.Rms);
            loudest = MathF.Max(loudest, level.Rms);
            Assert.Equal(level.RmsLeft, level.RmsRight, 0.0005f);
        }

        // A steady tone would give nearly equal levels; a factor of two is a swing of about 6 dB.
        Assert.True(loudest > quietest * 2f, $"levels from {quietest} to {loudest}");
    }

    [Theory]
    [InlineData(0f, null, true)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 0.3f, true)]
    public void The_menu_music_answers_to_the_music_volume_not_the_sound_volume(float soundVolume, float? musicVolume, bool heard)
    {
        using var run = new GameRun();
        if (musicVolume is float music)
        {
            run.Store.SetFloat(SavedKeys.music_volume, music);
        }

        // Set to 0 in two cases where music must still be heard, and to 1 in the case where it
        // must be silent, so the two volumes cannot be mistaken for each other.
        run.Host.Runtime.ListenerVolume = soundVolume;
        var meter = OpenMenu(run);
        run.RunSeconds(MusicPlayer.FadeInSeconds + 0.5);
        meter.Clear();
        run.RunSeconds(2);

        Assert.Equal(heard, meter.Rms > 0.005f);
        // With nothing saved, the expected volume is the default in the key's definition.
        Assert.Equal(musicVolume ?? PrefKeys.music_volume.Default, AudioListener.MusicVolume, 4);
    }

    /// <summary>
    /// 4 and -2 are pulled to the nearest end of 0 to 1. NaN would pass through an ordinary clamp
    /// unchanged, so it needs an answer of its own, 0.6.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.6f)]
    [InlineData(4f, 1f)]
    [InlineData(-2f, 0f)]
    public void A_saved_music_volume_out_of_range_is_heard_within_it(float stored, float heard)
    {
        using var run = new GameRun();
        run.Store.SetFloat(SavedKeys.music_volume, stored);
        OpenMenu(run);
        run.RunFrames(2);
        Assert.Equal(heard, AudioListener.MusicVolume, 4);
    }

    [Fact]
    public void The_menu_music_loops_without_a_jump_at_its_join_and_is_made_the_same_every_time()
    {
        foreach (var clip in ClipSynth.Music)
        {
            var samples = clip.Samples;
            Assert.InRange(clip.Length, 8f, 40f);
            // In a loop the first sample follows the last, so a large difference between them
            // would be heard as a click.
            Assert.True(MathF.Abs(samples[0] - samples[^1]) < 0.03f, $"{clip.Name} jumps at its loop point");
            // The samples are compared exactly, so any unseeded randomness in the synthesis fails
            // here.
            Assert.True(samples.SequenceEqual(ClipSynth.GenerateMusic(clip.Name)!.Samples), $"{clip.Name} differs between two makings");
            float peak = 0;
            foreach (float s in samples)
            {
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            Assert.InRange(peak, 0.3f, 0.9f);
        }
    }
}
