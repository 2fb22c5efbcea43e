/*
 * Checks how an AudioVoiceGroup shares a limited number of voices among looping sources that all
 * stay playing. Each test places sources along the x axis of an AudioScene, assigns them to a
 * group and runs frames on the host, since voices are handed out as frames pass. The first test
 * ranks a fixed layout, the second changes the ranking by moving and stopping sources, and the
 * third churns forty sources while counting allocated bytes.
 */
using System.Numerics;
using Korvastad.Engine.Audio;

namespace Korvastad.Engine.Tests.Audio;

public sealed class VoiceGroupTests
{
    [Theory]
    [InlineData(3, new[] { 40f, 5f, 25f, 10f, 60f }, new[] { false, true, true, true, false })]
    [InlineData(1, new[] { 40f, 5f, 25f }, new[] { false, true, false })]
    [InlineData(4, new[] { 40f, 5f }, new[] { true, true })]
    [InlineData(0, new[] { 5f, 6f }, new[] { false, false })]
    public void Only_the_nearest_sources_of_a_group_are_heard(int capacity, float[] distances, bool[] heard)
    {
        using var run = new AudioScene();
        var group = new AudioVoiceGroup("engines", capacity);
        var sources = new AudioSource[distances.Length];
        for (int i = 0; i < distances.Length; i++)
        {
            // Odd indices go to negative x, so the first row lies at 40, -5, 25, -10 and 60, and
            // its three voices go to the smallest absolute values.
            sources[i] = run.Add(ClipSynth.EngineLoop, new Vector3(distances[i] * (i % 2 == 0 ? 1 : -1), 0, 0), play: true);
            sources[i].Loop = true;
            sources[i].SpatialBlend = 1f;
            // The rows go no further than 60, inside this 100, so distance takes nothing off the
            // volume and EffectiveVolume is 1 or 0 purely by who holds a voice.
            sources[i].MinDistance = 100f;
            sources[i].VoiceGroup = group;
        }

        run.Host.RunFrames(2);

        for (int i = 0; i < distances.Length; i++)
        {
            Assert.Equal(heard[i], sources[i].IsVoiced);
            Assert.Equal(heard[i] ? 1f : 0f, sources[i].EffectiveVolume, 0.001f);
            // Losing the voice silences a source but does not stop it, so it can be heard again
            // later without another Play.
            Assert.True(sources[i].IsPlaying);
        }

        Assert.Equal(Math.Min(capacity, distances.Length), group.AudibleCount);
    }

    [Fact]
    public void A_source_that_comes_near_takes_the_voice_of_one_that_went_away_and_a_stopped_one_frees_its_voice()
    {
        using var run = new AudioScene();
        var group = new AudioVoiceGroup("engines", 2);
        var near = run.Add(ClipSynth.EngineLoop, new Vector3(5, 0, 0), play: true);
        var middle = run.Add(ClipSynth.EngineLoop, new Vector3(10, 0, 0), play: true);
        var far = run.Add(ClipSynth.EngineLoop, new Vector3(50, 0, 0), play: true);
        foreach (var source in new[] { near, middle, far })
        {
            source.Loop = true;
            source.VoiceGroup = group;
        }

        run.Host.RunFrames(2);
        Assert.False(far.IsVoiced);

        // The distances are now far 1, near 5 and middle 10, so with two voices the middle one
        // drops out within a single frame.
        far.Transform.Position = new Vector3(1, 0, 0);
        run.Host.RunFrames(1);
        Assert.True(far.IsVoiced);
        Assert.True(near.IsVoiced);
        Assert.False(middle.IsVoiced);

        near.Stop();
        run.Host.RunFrames(1);
        Assert.True(middle.IsVoiced);

        // An ungrouped source is always heard, whatever the group's budget.
        var alone = run.Add(ClipSynth.EngineLoop, new Vector3(90, 0, 0), play: true);
        // Both voices are taken here, by far at 1 and middle at 10, so the newcomer at 90 could
        // not have won one.
        run.Host.RunFrames(1);
        Assert.True(alone.IsVoiced);
    }

    [Fact]
    public void Cars_coming_and_going_in_a_group_allocate_nothing()
    {
        using var run = new AudioScene();
        var group = new AudioVoiceGroup("engines", 4);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var source = run.Add(ClipSynth.EngineLoop, new Vector3(i * 3, 0, 0), play: true);
            source.Loop = true;
            source.VoiceGroup = group;
            sources.Add(source);
        }

        run.Host.RunFrames(10);
        // Read after ten frames, so that what the first frames allocate is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            // Frames 0 to 39 disable each source once, 40 to 79 enable and replay them, and 80 to
            // 99 disable the first twenty again.
            var source = sources[frame % sources.Count];
            source.Enabled = !source.Enabled;
            if (source.Enabled)
            {
                source.Play();
            }
            source.Transform.Position = new Vector3((frame * 7) % 100, 0, 0);
            run.Host.RunFrames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty sources are still enabled after the loop, more than enough to fill the four
        // voices.
        Assert.Equal(4, group.AudibleCount);
    }
}
