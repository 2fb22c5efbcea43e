/*
 * Follows a source through play, pause, loop, stop and one-shots, measured in game time. The tests
 * use silent clips of exact length from AudioScene and advance the host's clock, so positions can
 * be worked out by hand. Time is compared within 0.02 while running, but exactly with zero after a
 * stop, an end or a restart.
 */
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    [Theory]
    [InlineData(1.0f, 0.45, 0.55)]
    [InlineData(2.0f, 0.2, 0.3)]
    [InlineData(0.5f, 0.95, 1.05)]
    public void A_source_plays_for_the_clip_length_divided_by_its_pitch_in_game_time(float pitch, double stillPlaying, double over)
    {
        using var run = new AudioScene();
        var source = run.Add(AudioScene.Clip(0.5));
        source.Pitch = pitch;
        source.Play();

        run.Host.RunSeconds(stillPlaying);
        Assert.True(source.IsPlaying);
        // At pitch 2 the 0.5 second clip lasts 0.25 seconds: after 0.2 its position is 0.4, and by
        // 0.3 it is over.
        Assert.Equal(stillPlaying * pitch, source.Time, 0.02);

        // The clock already stands at stillPlaying, so only the rest is run.
        run.Host.RunSeconds(over - stillPlaying);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_wraps_its_position_and_plays_until_stopped()
    {
        using var run = new AudioScene();
        var source = run.Add(AudioScene.Clip(0.5));
        source.Loop = true;
        source.Play();

        run.Host.RunSeconds(1.3);
        Assert.True(source.IsPlaying);
        // 1.3 seconds are two whole passes of 0.5 and 0.3 into the third.
        Assert.Equal(0.3, source.Time, 0.02);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Loop is still set here, so this shows that looping does not bring a stopped source back.
        run.Host.RunSeconds(0.5);
        Assert.False(source.IsPlaying);

        // Playing again starts from the beginning, and a restart while playing does too.
        source.Play();
        run.Host.RunSeconds(0.2);
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_paused_source_keeps_its_position_and_goes_on_from_there()
    {
        using var run = new AudioScene();
        var source = run.Add(AudioScene.Clip(0.5), play: true);
        run.Host.RunSeconds(0.2);
        source.Pause();
        // The pause lasts twice the clip's length, so a position that kept moving could not still
        // read 0.2.
        run.Host.RunSeconds(1.0);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2, source.Time, 0.02);

        source.UnPause();
        run.Host.RunSeconds(0.2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4, source.Time, 0.02);
        // 0.4 plus 0.15 passes the end at 0.5, so the resumed clip ends on its own.
        run.Host.RunSeconds(0.15);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Sources_play_on_awake_when_asked_and_stop_when_their_object_goes_away()
    {
        using var run = new AudioScene();
        var clip = AudioScene.Clip(5);
        // PlayOnAwake is left at its default here, and the source is expected to start without a
        // call to Play.
        var eager = new GameObject("eager", run.Host.Scene!).AddComponent(new AudioSource { Clip = clip });
        var quiet = new GameObject("quiet", run.Host.Scene!).AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false });
        var doomed = run.Add(clip, play: true);
        run.Host.RunFrames(1);
        Assert.True(eager.IsPlaying);
        Assert.False(quiet.IsPlaying);

        // Deactivating and destroying are separate ways to go; both must silence the source, and
        // the deactivated one must also leave the AudioWorld's list.
        eager.GameObject.SetActive(false);
        Component.Destroy(doomed.GameObject);
        run.Host.RunFrames(1);
        Assert.False(eager.IsPlaying);
        Assert.False(doomed.IsPlaying);
        Assert.DoesNotContain(eager, run.Host.Scene!.GetSystem<AudioWorld>().Sources);

        // A disabled source refuses to play rather than pretending to.
        eager.Play();
        Assert.False(eager.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_without_changing_it_and_end_after_their_length()
    {
        using var run = new AudioScene();
        var source = run.Add(AudioScene.Clip(2), play: true);
        source.PlayOneShot(AudioScene.Clip(0.3));
        source.PlayOneShot(AudioScene.Clip(0.6));
        Assert.Equal(2, source.OneShotCount);

        // At 0.45 seconds the 0.3 shot is over and the 0.6 one is not; at 0.75 both are, while the
        // 2 second clip plays on.
        run.Host.RunSeconds(0.45);
        Assert.Equal(1, source.OneShotCount);
        run.Host.RunSeconds(0.3);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(AudioScene.Clip(1));
        // Stop drops running one-shots along with the clip, although this one had its full second
        // left.
        source.Stop();
        Assert.Equal(0, source.OneShotCount);
    }
}
