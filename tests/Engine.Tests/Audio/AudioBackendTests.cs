/*
 * Tests the audio backend and the stereo gains around the engine's mixer. One test counts the
 * bytes allocated while many sources play, one takes the raylib backend through its life with or
 * without a sound device, and one checks how a pan is split between the ears. The first two run a
 * headless AudioScene, where sound advances only as frames are run.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Backend;

namespace Korvastad.Engine.Tests.Audio;

public sealed class AudioBackendTests
{
    [Fact]
    public void Stepping_many_playing_sources_allocates_nothing_per_frame()
    {
        using var run = new AudioScene();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 60; i++)
        {
            var source = run.Add(i % 2 == 0 ? ClipSynth.EngineLoop : ClipSynth.Horn2, new Vector3(i, 0, i % 7), play: true);
            source.Loop = i % 3 != 0;
            source.SpatialBlend = i % 4 == 0 ? 0f : 1f;
            source.RolloffMode = (AudioRolloffMode)(i % 3);
            sources.Add(source);
        }

        // Lets work done only in the first frames finish before the count begins.
        run.Host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        float heard = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            run.Host.RunFrames(1);
            for (int i = 0; i < sources.Count; i++)
            {
                heard += sources[i].EffectiveVolume + sources[i].Pan;
                // Each source fires a click every 30 frames: source 7 at frames 7, 37, 67 and 97,
                // together with source 37.
                if (frame % 30 == i % 30)
                {
                    sources[i].PlayOneShot(ClipSynth.Click);
                }
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against a zero that merely comes from sources that never sounded.
        Assert.True(heard > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_raylib_backend_without_a_sound_device_runs_silent_and_never_throws()
    {
        using var run = new AudioScene();
        var source = run.Add(ClipSynth.Horn, new Vector3(3, 0, 0), play: true);
        source.Loop = true;
        source.PlayOneShot(ClipSynth.Click);

        var backend = new RaylibAudioBackend();
        // The machine decides which branch runs, so a change to the backend needs checking both
        // with and without a sound device.
        if (backend.IsAvailable)
        {
            // A machine with a sound device: the same calls must still simply work.
            // The device listens to the mix from its first update on: the next frame's block holds both playbacks.
            backend.Update(run.Host.Runtime);
            run.Host.RunFrames(1);
            backend.Update(run.Host.Runtime);
            Assert.Equal(2, backend.VoiceCount);
            source.Stop();
            run.Host.RunFrames(1);
            backend.Update(run.Host.Runtime);
            Assert.Equal(0, backend.VoiceCount);
        }
        else
        {
            Assert.Single(run.Host.Log.Messages, m => m == "No sound device: the game runs silent.");
            Assert.False(run.Host.Runtime.Audio.IsRunning);
            backend.Update(run.Host.Runtime);
            run.Host.RunFrames(3);
            backend.Update(run.Host.Runtime);
            Assert.Equal(0, backend.VoiceCount);
        }

        // A second Dispose and an Update after it must both do nothing harmful.
        backend.Dispose();
        backend.Dispose();
        backend.Update(run.Host.Runtime);
        Assert.False(backend.IsAvailable);
    }

    [Theory]
    [InlineData(-1f, 1f, AudioMixer.FarEar)]
    [InlineData(-0.5f, 1f, 0.6f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, AudioMixer.FarEar, 1f)]
    public void Engine_pan_maps_onto_the_ears_with_the_near_ear_at_full_volume(float pan, float left, float right)
    {
        AudioMixer.StereoGains(0.5f, pan, out float l, out float r);
        // The volume of 0.5 scales both ears: at pan -0.5 the left gets 0.5 and the right 0.5 ×
        // 0.6 = 0.3.
        Assert.Equal(0.5f * left, l, 0.0001f);
        Assert.Equal(0.5f * right, r, 0.0001f);
    }
}
