/*
 * Listens to what the engine's mixer really puts out and checks panning, distance, buses, pausing,
 * recording, fades and allocation. A test sets up sources in a headless AudioScene, attaches a
 * sink to the mixer and runs the host for a set time, during which the mixer writes interleaved
 * stereo samples to the sink. The sink is an AudioMeter for levels, a WavRecorder for a file, or
 * one of the two small sinks at the end. Nothing is mixed while no sink is attached, so a sink
 * must be added before the sound it should hear.
 */
using System.Buffers.Binary;
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Audio;

public sealed class MixTests
{
    /// <summary>
    /// The meter hears only what is mixed after this call; anything run earlier is missing from its
    /// levels and its seconds.
    /// </summary>
    private static AudioMeter Listen(AudioScene run)
    {
        var meter = new AudioMeter();
        run.Host.Runtime.Audio.AddSink(meter);
        return meter;
    }

    [Theory]
    [InlineData(-8f, 0f, -1)]
    [InlineData(8f, 0f, 1)]
    [InlineData(0f, 8f, 0)]
    [InlineData(0f, -8f, 0)]
    public void A_positional_source_is_heard_on_the_side_it_stands(float x, float z, int side)
    {
        using var run = new AudioScene();
        var source = run.Add(ClipSynth.EngineLoop, new Vector3(x, 0, z), play: true);
        source.Loop = true;
        source.SpatialBlend = 1f;
        // The source stands 8 away, inside this distance, which keeps falloff out of a test about
        // sides.
        source.MinDistance = 10f;
        var meter = Listen(run);

        run.Host.RunSeconds(0.5);
        meter.Loudness(out float left, out float right);

        Assert.True(MathF.Max(left, right) > 0.05f, $"the engine is barely heard ({left}, {right})");
        // A difference in decibels is a ratio of levels: 10 dB means the near ear gets about 3.2
        // times the amplitude of the far one. Sources ahead and behind must both come out even.
        float ratio = AudioMeter.Dbfs(right) - AudioMeter.Dbfs(left);
        switch (side)
        {
            case < 0:
                Assert.True(ratio < -10f, $"left {left} right {right}");
                break;
            case > 0:
                Assert.True(ratio > 10f, $"left {left} right {right}");
                break;
            default:
                Assert.Equal(0f, ratio, 0.5f);
                break;
        }
    }

    [Fact]
    public void A_flat_sound_is_centred_wherever_it_stands_and_a_far_3d_one_is_quieter()
    {
        using var run = new AudioScene();
        var flat = run.Add(ClipSynth.EngineLoop, new Vector3(-40, 0, 0), play: true);
        flat.Loop = true;
        var meter = Listen(run);
        run.Host.RunSeconds(0.5);
        meter.Loudness(out float left, out float right);
        Assert.True(left > 0.05f);
        Assert.Equal(left, right, 0.001f);
        float flatLevel = left;

        flat.SpatialBlend = 1f;
        flat.RolloffMode = AudioRolloffMode.Linear;
        flat.MinDistance = 1f;
        flat.MaxDistance = 80f;
        run.Host.RunSeconds(0.1);
        // Clearing after a short run drops the flat sound and the change to 3D from the
        // measurement, leaving only the settled level.
        meter.Clear();
        run.Host.RunSeconds(0.5);
        meter.Loudness(out left, out right);
        // The source is 40 away. A straight fall from full at 1 to nothing at 80 would leave about
        // 0.51 of the level, below the 0.6 allowed, and since it stands on the left the right ear
        // gets less than half of the left.
        Assert.True(left < flatLevel * 0.6f, $"{left} against {flatLevel}");
        Assert.True(right < left * 0.5f);
    }

    [Theory]
    [InlineData(0f, 1f, false, true)]
    [InlineData(1f, 0f, true, false)]
    [InlineData(0f, 0f, false, false)]
    public void The_effects_volume_and_the_music_volume_each_scale_their_own_bus(float effects, float music, bool effectsHeard, bool musicHeard)
    {
        using var run = new AudioScene();
        run.Host.Runtime.ListenerVolume = effects;
        run.Host.Runtime.MusicVolume = music;
        var effect = run.Add(ClipSynth.EngineLoop, play: true);
        effect.Loop = true;
        var meter = Listen(run);
        run.Host.RunSeconds(0.3);
        Assert.Equal(effectsHeard, meter.Rms > 0.01f);

        // The same source changes bus while it plays, so the other volume must take over without a
        // restart.
        effect.Bus = AudioBus.Music;
        run.Host.RunSeconds(0.1);
        meter.Clear();
        run.Host.RunSeconds(0.3);
        Assert.Equal(musicHeard, meter.Rms > 0.01f);
    }

    [Fact]
    public void A_one_shot_is_heard_once_for_its_length_and_the_pause_silences_everything()
    {
        using var run = new AudioScene();
        // With no clip of its own the source is silent, so whatever the meter hears later comes
        // from the one-shot.
        var source = run.Add(null);
        var meter = Listen(run);
        run.Host.RunSeconds(0.2);
        Assert.Equal(0f, meter.Peak);

        source.PlayOneShot(ClipSynth.Crash);
        run.Host.RunSeconds(ClipSynth.Crash.Length + 0.1);
        Assert.True(meter.Peak > 0.2f, $"peak {meter.Peak}");
        int loud = 0;
        foreach (var level in meter.Levels)
        {
            loud += level.Peak > 0.01f ? 1 : 0;
        }

        // Each level covers 0.01 s, so the count times 0.01 is the time heard. The lower bound is
        // half the clip because a crash dies away below the threshold before it ends; the upper
        // one leaves three levels to spare.
        Assert.InRange(loud * 0.01, ClipSynth.Crash.Length * 0.5, ClipSynth.Crash.Length + 0.03);

        var loop = run.Add(ClipSynth.EngineLoop, play: true);
        loop.Loop = true;
        // The loop has not been mixed yet when the pause begins, so it has no tail to fade and the
        // peak must be exactly 0.
        AudioListener.Pause = true;
        meter.Clear();
        run.Host.RunSeconds(0.3);
        Assert.Equal(0f, meter.Peak);
        // Pause is set on the type and not on this run, so it is put back for whatever runs next.
        AudioListener.Pause = false;
    }

    [Fact]
    public void The_mix_lasts_as_long_as_the_game_ran_and_nothing_is_mixed_with_nobody_listening()
    {
        using var run = new AudioScene();
        var source = run.Add(ClipSynth.EngineLoop, play: true);
        source.Loop = true;
        var mixer = run.Host.Runtime.Audio;
        run.Host.RunSeconds(1.0);
        Assert.Equal(0, mixer.FramesMixed);

        var meter = Listen(run);
        run.Host.RunSeconds(2.0);
        // The meter holds 2 seconds, not 3: the second that ran before it was attached was never
        // mixed.
        Assert.Equal(2.0, meter.Seconds, 0.001);
        Assert.Equal(1, mixer.VoiceCount);
        mixer.RemoveSink(meter);
    }

    [Fact]
    public void Mixing_many_sources_allocates_nothing_per_frame()
    {
        using var run = new AudioScene();
        var sink = new CountingSink();
        run.Host.Runtime.Audio.AddSink(sink);
        var group = new AudioVoiceGroup("cars", 6);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 40; i++)
        {
            var source = run.Add(i % 2 == 0 ? ClipSynth.EngineLoop : ClipSynth.Horn2, new Vector3(i, 0, i % 7), play: true);
            source.Loop = i % 3 != 0;
            source.SpatialBlend = i % 4 == 0 ? 0f : 1f;
            source.VoiceGroup = i % 5 == 0 ? group : null;
            sources.Add(source);
        }

        // Frames run before the count let first-time allocations happen outside it.
        run.Host.RunFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 120; frame++)
        {
            for (int i = 0; i < sources.Count; i++)
            {
                if (frame % 30 == i % 30)
                {
                    sources[i].PlayOneShot(ClipSynth.Click);
                }
            }

            run.Host.RunFrames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the mixer was really at work, so the zero above is not that of an idle one.
        Assert.True(sink.Peak > 0.1f);
    }

    [Fact]
    public void A_recording_is_a_stereo_wav_of_the_mix_as_long_as_the_run()
    {
        string path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            // The inner block closes the recorder, and then the run, before the file is read back.
            using (var run = new AudioScene())
            {
                var source = run.Add(ClipSynth.EngineLoop, new Vector3(5, 0, 0), play: true);
                source.Loop = true;
                source.SpatialBlend = 1f;
                using var recorder = WavRecorder.Open(path)!;
                run.Host.Runtime.Audio.AddSink(recorder);
                run.Host.RunSeconds(1.5);
                run.Host.Runtime.Audio.RemoveSink(recorder);
            }

            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In a WAV file with a plain 44-byte header the channel count is at byte 22, the
            // sample rate at 24 and the length of the data at 40.
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(AudioMixer.SampleRate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            int data = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
            Assert.Equal(bytes.Length - 44, data);
            // A stereo frame of 16-bit samples takes 4 bytes, so bytes / 4 / rate gives seconds.
            Assert.Equal(1.5, data / 4.0 / AudioMixer.SampleRate, 0.001);

            double left = 0;
            double right = 0;
            for (int i = 44; i + 3 < bytes.Length; i += 4)
            {
                // Widened to int first, because Math.Abs throws on the lowest short, -32768, which
                // has no positive counterpart.
                left += Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i)));
                right += Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i + 2)));
            }

            Assert.True(right > left * 3, $"left {left} right {right}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The ways a sounding loop can be cut off. After Stop, Disable and Pause the source must fall
    /// silent, while OtherClip and Restart are not held to that.
    /// </summary>
    public enum Ending
    {
        Stop,
        Disable,
        Pause,
        OtherClip,
        Restart,
    }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Pause)]
    [InlineData(Ending.OtherClip)]
    [InlineData(Ending.Restart)]
    public void A_loud_loop_that_stops_fades_out_in_a_few_milliseconds_instead_of_clicking(Ending ending)
    {
        using var run = new AudioScene();
        var tone = new float[ClipSynth.SampleRate];
        for (int i = 0; i < tone.Length; i++)
        {
            // One second at 220 Hz is 220 whole waves, so the clip's end meets its start smoothly
            // and looping adds no jump of its own.
            tone[i] = 0.8f * MathF.Sin(2f * MathF.PI * 220f * i / ClipSynth.SampleRate);
        }

        var clip = new AudioClip("tone", ClipSynth.SampleRate, tone);
        var source = run.Add(clip, play: true);
        source.Loop = true;
        var tape = new TapeSink();
        run.Host.Runtime.Audio.AddSink(tape);

        // Stopped at an odd moment, so the cut would fall mid-wave.
        run.Host.RunSeconds(0.3137);
        switch (ending)
        {
            case Ending.Stop:
                source.Stop();
                break;
            case Ending.Disable:
                source.GameObject.SetActive(false);
                break;
            case Ending.Pause:
                source.Pause();
                break;
            case Ending.OtherClip:
                source.Clip = ClipSynth.Click;
                break;
            default:
                source.Play();
                break;
        }

        // The tape holds left and right in turn, so half its count is the number of frames.
        int stoppedAt = tape.Samples.Count / 2;
        run.Host.RunSeconds(0.3);

        // A 220 Hz wave at 0.8 moves by at most 0.025 from one sample to the next; a cut jumps by up to 0.8.
        float largest = 0;
        for (int i = 2; i < tape.Samples.Count; i += 2)
        {
            // Compares samples two apart, which are neighbours in the left channel; adjacent
            // entries would compare left with right.
            largest = MathF.Max(largest, MathF.Abs(tape.Samples[i] - tape.Samples[i - 2]));
        }

        Assert.True(largest < 0.05f, $"a step of {largest} in the left channel");
        // Makes sure the tape ran on for more than a tenth of a second after the ending, so a
        // mixer that simply stopped writing could not pass.
        Assert.True(tape.Samples.Count / 2 > stoppedAt + (AudioMixer.SampleRate / 10));
        if (ending != Ending.Restart && ending != Ending.OtherClip)
        {
            // Silent within a frame and a bit: the fade is short.
            float after = 0;
            // Starts 2000 frames after the ending, doubled to skip both channels; from there on
            // the samples must be exactly 0, not merely quiet.
            for (int i = (stoppedAt + 2000) * 2; i < tape.Samples.Count; i++)
            {
                after = MathF.Max(after, MathF.Abs(tape.Samples[i]));
            }

            Assert.Equal(0f, after);
        }
    }

    /// <summary>
    /// Keeps every sample for checks between neighbours. The values are copied out because a span
    /// cannot be stored beyond the call.
    /// </summary>
    private sealed class TapeSink : IAudioSink
    {
        public List<float> Samples { get; } = [];

        public void Write(ReadOnlySpan<float> stereo)
        {
            foreach (float s in stereo)
            {
                Samples.Add(s);
            }
        }
    }

    /// <summary>
    /// Keeps a single number and no samples, so the sink itself adds nothing to the allocations
    /// being counted.
    /// </summary>
    private sealed class CountingSink : IAudioSink
    {
        public float Peak { get; private set; }

        public void Write(ReadOnlySpan<float> stereo)
        {
            for (int i = 0; i < stereo.Length; i++)
            {
                Peak = MathF.Max(Peak, MathF.Abs(stereo[i]));
            }
        }
    }
}
