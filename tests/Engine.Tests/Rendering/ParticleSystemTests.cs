/*
 * Checks how many particles a system holds over time and how they move. The tests run the host for
 * set times and compare the count with rate, lifetime, limit and duration, choosing lifetimes that
 * make the expected number easy to work out.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Two seconds at 30 per second give 60; at 1000 per second the limit of 50 decides. Low
    /// quality halves either result, to 30 and 25.
    /// </summary>
    [Theory]
    [InlineData(Quality.High, 30f, 200, 60)]
    [InlineData(Quality.Low, 30f, 200, 30)]
    [InlineData(Quality.High, 1000f, 50, 50)]
    [InlineData(Quality.Low, 1000f, 50, 25)]
    public void Emission_follows_the_rate_within_the_quality_levels_limit(int quality, float rate, int max, int expected)
    {
        ParticleSystem? system = null;
        using var test = new TestScene(_ =>
        {
            // A lifetime of 10 s outlasts the run, so no particle dies and the count equals what
            // was emitted.
            system = new GameObject("fountain").AddComponent(new ParticleSystem { EmissionRate = rate, Lifetime = 10f, MaxParticles = max });
        });
        test.Host.Runtime.QualityLevel = quality;
        test.Host.RunSeconds(2.0);

        Assert.InRange(system!.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void Stopped_particles_live_out_their_lives_and_fly_under_gravity()
    {
        ParticleSystem? system = null;
        using var test = new TestScene(_ =>
        {
            var emitter = new GameObject("fountain");
            emitter.Transform.Position = new Vector3(0, 1, 0);
            // A pitch of -90 points the emitter's forward direction straight up, and zero spread
            // keeps the particles on that line.
            emitter.Transform.EulerAngles = new Vector3(-90, 0, 0);
            system = emitter.AddComponent(new ParticleSystem { EmissionRate = 50f, Lifetime = 1f, StartSpeed = 5f, Spread = 0f, GravityModifier = 1f });
        });
        test.Host.RunSeconds(0.5);
        Assert.True(system!.IsPlaying);
        var flying = system.Particles.ToArray();
        Assert.All(flying, p => Assert.True(p.Position.Y >= 1f && MathF.Abs(p.Position.X) < 0.01f));

        // Half a second at 5 m/s straight up would reach 3.5 without gravity; gravity keeps the oldest near 2.3.
        Assert.InRange(flying.Max(p => p.Position.Y), 2f, 2.6f);

        system.Stop();
        int inAir = system.ParticleCount;
        // At 1.2 s the particles born in the first 0.2 s have outlived their second, while later
        // ones still fly. By 1.6 s even those born just before the stop at 0.5 s are gone.
        test.Host.RunSeconds(0.7);
        Assert.False(system.IsPlaying);
        Assert.InRange(system.ParticleCount, 1, inAir - 1);

        test.Host.RunSeconds(0.4);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration()
    {
        ParticleSystem? system = null;
        using var test = new TestScene(_ =>
        {
            // One second at 20 per second gives about 20 particles, and their 5 s lifetime keeps
            // them alive until the count at 3 s.
            system = new GameObject("puff").AddComponent(new ParticleSystem { EmissionRate = 20f, Lifetime = 5f, Looping = false, Duration = 1f });
        });
        test.Host.RunSeconds(3.0);

        Assert.False(system!.IsPlaying);
        Assert.InRange(system.ParticleCount, 19, 21);
    }
}
