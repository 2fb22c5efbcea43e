/*
 * Runs the city scene through simulated time and asserts on levels read from an AudioMeter, which
 * Listen adds as a sink to the run's audio. A test first brings the scene to the state it needs,
 * through PassingCar or SeatedDriver where a car is involved, and attaches the meter only then. It
 * compares readings from two moments of one run, clearing the meter between them so that the
 * earlier sound does not count in the later reading. The margins are differences in decibels, so
 * they hold whatever the overall volume. Peak serves for short sounds, Rms for lasting ones, and
 * Onsets for counting separate bursts.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Garage;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Sound;

/// <summary>The city's sounds measured in the mix, as the player hears them over everything else.</summary>
public sealed class CityMixTests(ITestOutputHelper output)
{
    [Fact]
    public void Steps_stand_out_of_the_street_while_walking_and_nothing_does_while_standing()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(0.5);
        run.PlaceBody(CityActors.ManName, new Vector3(850f, Scenes.City.CityLayout.PavementHeight + 0.05f, 767.5f));
        // The man is set down slightly above the pavement, so he gets time to settle before the
        // meter is attached and his landing stays out of the standing peak.
        run.RunSeconds(3);
        var meter = Listen(run);
        run.RunSeconds(2);
        float standing = meter.Peak;
        int standingOnsets = Onsets(meter, standing * 2f);

        meter.Clear();
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(2);
        run.Host.Input.SetKey(Key.W, false);
        float walking = meter.Peak;
        // The bar for a step is twice the standing peak, about 6 dB above it, so street noise at
        // its loudest does not count as one.
        int steps = Onsets(meter, standing * 2f);
        output.WriteLine($"standing peak {AudioMeter.Dbfs(standing):0.0} dBFS, walking peak {AudioMeter.Dbfs(walking):0.0} dBFS, {steps} steps heard");

        Assert.True(AudioMeter.Dbfs(walking) - AudioMeter.Dbfs(standing) > 6f);
        Assert.Equal(0, standingOnsets);
        // At roughly three steps a second, two seconds give about six; the range leaves room for
        // starting off and for a step cut by the end.
        Assert.InRange(steps, 4, 8);
    }

    [Fact]
    public void A_traffic_car_passing_grows_louder_and_crosses_from_one_ear_to_the_other()
    {
        // Traffic exists only with life switched on, and PassingCar.Arrange picks its car from the
        // traffic manager.
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(3);
        var chosen = PassingCar.Arrange(run);
        // Muting comes after Arrange because the engine to spare is known only once a car is
        // chosen. The camera's own sources stay audible too.
        PassingCar.HearOnly(run, chosen.GetComponent<CarSounds>()!.Engine!);
        var meter = Listen(run);
        var man = run.Find(CityActors.ManName).Transform;
        float first = 0f;
        float nearest = float.MaxValue;
        float atNearest = 0f;
        float mostLeft = 0f;
        float mostRight = 0f;
        // Listens in quarter-second windows for 10 seconds at most. Clearing at the start of a
        // window ties its loudness to the car's distance at its end.
        for (int i = 0; i < 40; i++)
        {
            meter.Clear();
            run.RunSeconds(0.25);
            meter.Loudness(out float left, out float right);
            // Positive means the left ear is louder: -20 dBFS left and -26 dBFS right give +6.
            float balance = AudioMeter.Dbfs(left) - AudioMeter.Dbfs(right);
            float distance = Vector3.Distance(chosen.Transform.Position, man.Position);
            // Stops once the car is well past its closest point: after a nearest distance of 7 m,
            // anything beyond 19 m ends the loop. In the first window nearest is still
            // float.MaxValue, so the loop cannot end there.
            if (distance > nearest + 12f)
            {
                break;
            }

            if (i == 0)
            {
                first = meter.Rms;
            }

            if (distance < nearest)
            {
                nearest = distance;
                atNearest = meter.Rms;
            }

            // Both extremes start at 0, so a car that stays on one side leaves the other extreme
            // at 0 and fails the crossing check below.
            mostLeft = MathF.Max(mostLeft, balance);
            mostRight = MathF.Min(mostRight, balance);
        }

        output.WriteLine($"at 45 m {AudioMeter.Dbfs(first):0.0} dBFS, at {nearest:0.0} m {AudioMeter.Dbfs(atNearest):0.0} dBFS; left ear up to {mostLeft:0.0} dB over the right, right up to {-mostRight:0.0} dB over the left");
        Assert.True(nearest < 12f, "the car never came near");
        Assert.True(AudioMeter.Dbfs(atNearest) - AudioMeter.Dbfs(first) > 6f);
        Assert.True(mostLeft > 4f && mostRight < -4f, "the car was not heard to cross from one side to the other");
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.Space)]
    public void A_hard_brake_is_heard_as_a_skid_over_the_cruise(Key brake)
    {
        using var run = SeatedDriver.InCar();
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;

        // The engine's own hum would be heard in both: the skid is what is measured.
        car.EngineAudio!.Mute = true;
        SeatedDriver.Place(run, new Vector3(850f, 20.6f, 772.25f), 90f, 60f);
        // The throttle is held through the cruise so that the car does not coast down before the
        // reading.
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(0.5);
        var meter = Listen(run);
        run.RunSeconds(0.6);
        float cruise = meter.Rms;
        run.Host.Input.SetKey(Key.W, false);
        // Cleared before the brake key goes down, so the reading covers the braking second and
        // none of the cruise.
        meter.Clear();
        run.Host.Input.SetKey(brake, true);
        run.RunSeconds(1);
        run.Host.Input.SetKey(brake, false);
        float braking = meter.Rms;
        output.WriteLine($"{brake}: cruise {AudioMeter.Dbfs(cruise):0.0} dBFS, braking {AudioMeter.Dbfs(braking):0.0} dBFS");
        // 10 dB in Rms is a little over three times the amplitude.
        Assert.True(AudioMeter.Dbfs(braking) - AudioMeter.Dbfs(cruise) > 10f);
    }

    [Fact]
    public void A_crash_at_50_kmh_peaks_above_a_click_in_the_mix()
    {
        using var run = SeatedDriver.InCar();
        var impacts = run.Find(CityActors.CarName).GetComponent<VehicleImpacts>()!;
        SeatedDriver.Place(run, new Vector3(1030f, 20.6f, 776f), 0f, 50f);
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(0.2);
        // A crash is brief, so the meter must already be listening when the car hits.
        var meter = Listen(run);
        Assert.True(run.Host.RunUntil(() => impacts.CrashSounds > 0, 3), "never crashed");
        run.RunSeconds(0.5);
        float crash = meter.Peak;
        run.Host.Input.SetKey(Key.W, false);
        // Lets the crash die away before the meter is cleared, or its tail could raise the peak
        // read for the click.
        run.RunSeconds(2);
        meter.Clear();
        run.Find("Garage_controller").GetComponent<AudioSource>()!.PlayOneShot(ClipSynth.Click);
        run.RunSeconds(0.3);
        float click = meter.Peak;
        output.WriteLine($"crash {AudioMeter.Dbfs(crash):0.0} dBFS, click {AudioMeter.Dbfs(click):0.0} dBFS");
        Assert.True(AudioMeter.Dbfs(crash) - AudioMeter.Dbfs(click) > 2f);
    }

    [Fact]
    public void A_slide_along_a_wall_is_heard_for_as_long_as_it_lasts()
    {
        using var run = SeatedDriver.InCar();
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        var impacts = car.GetComponent<VehicleImpacts>()!;
        car.EngineAudio!.Mute = true;
        SeatedDriver.Place(run, new Vector3(1020f, 20.6f, 780f), 70f, 50f);
        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => impacts.Count > 0, 3), "never reached the wall");
        // Skips the first half second after contact, so the slide is measured without the crash
        // that opens it.
        run.RunSeconds(0.5);
        var meter = Listen(run);
        run.RunSeconds(0.5);
        float sliding = meter.Rms;
        run.Host.Input.SetKey(Key.W, false);
        // Brakes to a stop, then lets go and waits another second, so the closing reading is of a
        // car at rest.
        run.Host.Input.SetKey(Key.S, true);
        run.RunSeconds(2);
        run.Host.Input.SetKey(Key.S, false);
        run.RunSeconds(1);
        meter.Clear();
        run.RunSeconds(0.5);
        float after = meter.Rms;
        output.WriteLine($"sliding {AudioMeter.Dbfs(sliding):0.0} dBFS, stopped {AudioMeter.Dbfs(after):0.0} dBFS, {impacts.CrashSounds} crash");
        // Counted over the whole run: contact that goes on along the wall must not be heard as a
        // string of new crashes.
        Assert.Equal(1, impacts.CrashSounds);
        Assert.True(AudioMeter.Dbfs(sliding) - AudioMeter.Dbfs(after) > 10f);
    }

    /// <summary>
    /// The meter hears only what is played after this call, so callers attach it once the scene has
    /// settled. It stays attached for the rest of the run, and callers reuse it through Clear.
    /// </summary>
    private static AudioMeter Listen(GameRun run)
    {
        var meter = new AudioMeter();
        run.Host.Runtime.Audio.AddSink(meter);
        return meter;
    }

    /// <summary>How many times the mix's 10 ms peaks rose above a level after being below it for at least 50 ms.</summary>
    private static int Onsets(AudioMeter meter, float level)
    {
        int onsets = 0;
        // Starts as if 50 ms of quiet had already passed, so a burst in the very first window
        // counts.
        int below = 5;
        foreach (var window in meter.Levels)
        {
            if (window.Peak > level)
            {
                // Only a rise after five quiet windows is a new burst. Loud, loud, three quiet,
                // loud gives 1, since the gap is too short; with five quiet windows in the middle
                // it gives 2.
                onsets += below >= 5 ? 1 : 0;
                below = 0;
            }
            else
            {
                below++;
            }
        }

        return onsets;
    }
}
