/*
 * Checks how distance, blend, listener volume and the listener's direction shape what a source
 * sounds like. The rolloff curve is tested as a plain function; the other tests place sources
 * around AudioScene's listener at the origin and read EffectiveVolume and Pan. Both values are
 * read right after a change, without running a frame between.
 */
using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Audio;

public sealed class SpatialSoundTests
{
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.2f)]
    [InlineData(AudioRolloffMode.Custom, 0f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 10f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 40f, 0f)]
    public void Rolloff_is_full_inside_the_minimum_distance_and_ends_at_the_maximum(AudioRolloffMode mode, float distance, float expected)
    {
        // Linear at 6 gives 1 - (6 - 2) / (10 - 2) = 0.5. Logarithmic is the minimum over the
        // distance, 2 / 8 = 0.25 at 8, and holds at 2 / 10 = 0.2 past the maximum instead of
        // falling to zero.
        Assert.Equal(expected, AudioSpatial.Attenuation(mode, distance, minDistance: 2f, maxDistance: 10f), 0.001f);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear)]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Custom)]
    public void A_3D_source_gets_quieter_as_it_moves_away(AudioRolloffMode mode)
    {
        using var run = new AudioScene();
        var source = run.Add(ClipSynth.EngineLoop, Vector3.Zero, play: true);
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = 3f;
        source.MaxDistance = 70f;

        float previous = source.EffectiveVolume;
        // The source sits on the listener, inside MinDistance, so each mode starts from full
        // volume.
        Assert.Equal(1f, previous, 0.001f);
        // The steps run from 5 to 65, between the minimum of 3 and the maximum of 70, where the
        // curve must fall strictly; outside that range it may be level.
        for (float z = 5f; z <= 65f; z += 10f)
        {
            source.Transform.Position = new Vector3(0, 0, z);
            float volume = source.EffectiveVolume;
            Assert.True(volume < previous, $"{mode}: {volume} at {z} is not below {previous}");
            previous = volume;
        }
    }

    [Fact]
    public void The_listener_volume_scales_every_source_and_a_flat_source_ignores_distance()
    {
        using var run = new AudioScene();
        // At 300 the sources are far past the MaxDistance of 100, so the linear rolloff is zero
        // and only the flat share is left: 0.5 at a blend of 0.5.
        var far = new Vector3(300, 0, 0);
        var flat = run.Add(ClipSynth.Click, far, play: true);
        flat.Volume = 0.8f;
        var spatial = run.Add(ClipSynth.Click, far, play: true);
        spatial.SpatialBlend = 1f;
        spatial.RolloffMode = AudioRolloffMode.Linear;
        spatial.MaxDistance = 100f;
        var half = run.Add(ClipSynth.Click, far, play: true);
        half.SpatialBlend = 0.5f;
        half.RolloffMode = AudioRolloffMode.Linear;
        half.MaxDistance = 100f;

        Assert.Equal(0.8f, flat.EffectiveVolume, 0.001f);
        Assert.Equal(0f, flat.Pan);
        Assert.Equal(0f, spatial.EffectiveVolume, 0.001f);
        Assert.Equal(0.5f, half.EffectiveVolume, 0.001f);

        AudioListener.Volume = 0.5f;
        // The listener's volume multiplies the source's result: 0.8 * 0.5 = 0.4 and 0.5 * 0.5 =
        // 0.25.
        Assert.Equal(0.4f, flat.EffectiveVolume, 0.001f);
        Assert.Equal(0.25f, half.EffectiveVolume, 0.001f);

        flat.Mute = true;
        Assert.Equal(0f, flat.EffectiveVolume);

        // Out-of-range volumes are clamped rather than refused, and the volume outlives a scene load.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0.3f;
        // Loading builds a new listener object, so a volume held by the old one would be lost
        // here.
        run.Host.LoadScene(0);
        Assert.Equal(0.3f, AudioListener.Volume);
    }

    [Fact]
    public void Pan_follows_the_listener_right_axis()
    {
        using var run = new AudioScene();
        var right = run.Add(ClipSynth.Horn, new Vector3(5, 0, 0), play: true);
        var left = run.Add(ClipSynth.Horn, new Vector3(-5, 0, 2), play: true);
        var ahead = run.Add(ClipSynth.Horn, new Vector3(0, 0, 8), play: true);
        var behindRight = run.Add(ClipSynth.Horn, new Vector3(0, 0, -8), play: true);
        foreach (var source in new[] { right, left, ahead, behindRight })
        {
            // A flat source has no pan, so without the full blend the expected sides would not
            // show.
            source.SpatialBlend = 1f;
        }

        Assert.Equal(1f, right.Pan, 0.001f);
        // The direction to (-5, 0, 2) has an x part of -5 / 5.39, about -0.93, so it is mostly but
        // not wholly left.
        Assert.True(left.Pan < -0.9f);
        Assert.Equal(0f, ahead.Pan, 0.001f);

        // Turned to face +x, the listener has -z on its right and +x straight ahead.
        run.Listener.Transform.Rotation = MathX.Euler(0, 90, 0);
        Assert.Equal(1f, behindRight.Pan, 0.001f);
        Assert.Equal(0f, right.Pan, 0.001f);

        // Pan is scaled by the blend as well: fully right at a blend of 0.5 gives 0.5 once the
        // listener faces +z again.
        right.SpatialBlend = 0.5f;
        run.Listener.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(0.5f, right.Pan, 0.001f);
    }
}
