using Korvastad.Engine.Audio;

namespace Korvastad.Engine.Tests.Audio;

public sealed class ClipSynthTests
{
    public static TheoryData<string> ClipNames()
    {
        var names = new TheoryData<string>();
        foreach (var clip in ClipSynth.All)
        {
            // Names stand in for the clips as test data, so each case looks its clip up again and
            // a failure shows which one it was.
            names.Add(clip.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_never_clips_and_comes_out_the_same_every_time(string name)
    {
        var cached = ClipSynth.All.Single(c => c.Name == name);
        // The fresh clip is compared sample by sample, whereas All must keep handing out the very
        // same object.
        var fresh = ClipSynth.Generate(name)!;

        Assert.Equal(ClipSynth.SampleRate, cached.SampleRate);
        Assert.InRange(cached.Length, 0.02f, 3f);
        Assert.True(cached.Samples.SequenceEqual(fresh.Samples), $"{name} differs between two generations");
        Assert.Same(cached, ClipSynth.All.Single(c => c.Name == name));

        double sum = 0;
        foreach (float s in cached.Samples)
        {
            Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f, $"{name} has a sample of {s}");
            sum += s * s;
        }

        // RMS measures the level over the whole clip, so one loud sample cannot hide silence: a
        // steady sine peaking at 0.03 has about 0.021 and just passes.
        double rms = Math.Sqrt(sum / cached.SampleCount);
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:0.0000})");
    }

    [Theory]
    [InlineData("Horn")]
    [InlineData("EngineLoop")]
    [InlineData("VoiceBabble")]
    [InlineData("Scrape")]
    [InlineData("DistantTraffic")]
    [InlineData("Wind")]
    [InlineData("Birds")]
    [InlineData("FountainWater")]
    [InlineData("RoomTone")]
    public void Loops_join_their_end_to_their_start_without_a_jump(string name)
    {
        var samples = ClipSynth.Generate(name)!.Samples;

        // A step this big where the end runs into the start is heard as a tick at every repeat.
        float join = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(join < 0.06f, $"{name}: the loop point jumps by {join}");
    }

    /// <summary>
    /// A bright loop (a squeal, a hiss) moves a lot from one sample to the next anyway: its join must be no bigger a
    /// step than the clip's own ordinary steps, or it ticks at every repeat.
    /// </summary>
    [Theory]
    [InlineData("Horn")]
    [InlineData("EngineLoop")]
    [InlineData("TyreSkid")]
    [InlineData("TyreScrub")]
    [InlineData("Scrape")]
    [InlineData("DistantTraffic")]
    [InlineData("Wind")]
    [InlineData("FountainWater")]
    [InlineData("RoomTone")]
    public void A_loop_joins_with_a_step_no_bigger_than_its_own_steps(string name)
    {
        var samples = ClipSynth.Generate(name)!.Samples;
        var steps = new float[samples.Length - 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = MathF.Abs(samples[i + 1] - samples[i]);
        }

        Array.Sort(steps);
        float usual = steps[(int)(steps.Length * 0.999)];
        float join = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(join <= usual * 1.5f, $"{name}: the join steps {join:0.0000}, the clip's own steps reach {usual:0.0000}");
    }
}
