/*
 * Drives the player's car or watches traffic in the running city and checks the sounds through
 * counters and source levels. The driving tests seat a driver, place the car with a heading and a
 * speed, hold keys and sample frame by frame, because skids and scrapes are too short to catch
 * with one reading at the end. Keys stay down until released, so a test lets go of the throttle
 * before it brakes or corners. The traffic tests start the run with life switched on and let the
 * cars drive themselves.
 */
using System.Numerics;
using Korvastad.Driving;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Sound;

/// <summary>The cars as they are heard: tyres that skid and scrub, one crash and a scrape along a wall, traffic engines.</summary>
public sealed class CarSoundTests(ITestOutputHelper output)
{
    /// <summary>Heading east down Mill Street's asphalt, a long straight with nothing in the way.</summary>
    private static readonly Vector3 StraightRoad = new(850f, 20.6f, 772.25f);

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.Space)]
    public void Cruising_straight_is_quiet_and_a_hard_brake_skids(Key brake)
    {
        using var run = SeatedDriver.InCar();
        var car = run.Find(CityActors.CarName);
        var sounds = car.GetComponent<CarSounds>()!;
        SeatedDriver.Place(run, StraightRoad, 90f, 60f);

        // Put down at speed the wheels must first spin up to the road; from then on it is a cruise.
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(0.5);
        // Read after the wheels have spun up, so that a skid from being put down at speed is not
        // counted against the brake.
        int before = sounds.SkidStarts;
        float cruising = 0f;
        for (int i = 0; i < 40; i++)
        {
            run.RunFrames(1);
            // Skid and scrub are added and the highest sum is kept, so a single frame of either
            // one breaks the silence required below.
            cruising = MathF.Max(cruising, Heard(sounds.Skid!) + Heard(sounds.Scrub!));
        }

        run.Host.Input.SetKey(Key.W, false);
        Assert.Equal(0f, cruising);

        run.Host.Input.SetKey(brake, true);
        float skid = 0f;
        for (int i = 0; i < 90; i++)
        {
            run.RunFrames(1);
            // The peak over 90 frames is kept because the skid ends when the car stops, which may
            // be well before the last frame.
            skid = MathF.Max(skid, Heard(sounds.Skid!));
        }

        run.Host.Input.SetKey(brake, false);
        var controller = car.GetComponent<VehicleController>()!;
        output.WriteLine($"{brake}: skid heard at {skid:0.00}, {sounds.SkidStarts} start(s), now {controller.SpeedKmh:0} km/h");
        Assert.True(skid > 0.15f, $"the skid was heard at {skid:0.00}");
        // A second start is allowed, as the tyres may grip for a moment and break loose again
        // during one stop.
        Assert.InRange(sounds.SkidStarts - before, 1, 2);

        // Stopped, the tyres fall silent.
        run.RunSeconds(2);
        Assert.False(sounds.Skid!.IsPlaying);
    }

    /// <summary>
    /// Heading east along Mill Street's pavement at an angle to the mall's south wall: a glancing blow that slides
    /// along it, and a fast one steered in that ploughs through the pavement's props before it meets the wall.
    /// </summary>
    [Theory]
    [InlineData(70f, 50f, false)]
    [InlineData(80f, 80f, true)]
    public void A_blow_along_a_wall_crashes_once_then_scrapes_instead_of_crashing_again(float yaw, float kmh, bool steerIn)
    {
        using var run = SeatedDriver.InCar();
        var car = run.Find(CityActors.CarName);
        var impacts = car.GetComponent<VehicleImpacts>()!;
        SeatedDriver.Place(run, new Vector3(1020f, 20.6f, 780f), yaw, kmh);
        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => impacts.Count > 0, 3), "never reached the wall");
        // In the steered case the key goes down only after the first contact, which presses the
        // car towards the wall from then on. With false the key simply stays up.
        run.Host.Input.SetKey(Key.A, steerIn);
        int scraping = 0;
        for (int i = 0; i < 90; i++)
        {
            run.RunFrames(1);
            // Counts the frames in which the scrape is playing, to tell a lasting slide from a
            // brief touch.
            scraping += impacts.ScrapeSound!.IsPlaying ? 1 : 0;
        }

        output.WriteLine($"contacts {impacts.Count}, crash sounds {impacts.CrashSounds}, knocks {impacts.KnockSounds}, scrapes {impacts.ScrapeStarts}, scraping {scraping} of 90 frames");
        // The number of contacts is left open, since sliding along a wall can make many; just one
        // of them may sound as a crash.
        Assert.Equal(1, impacts.CrashSounds);
        Assert.Equal(1, impacts.ScrapeStarts);
        Assert.True(scraping > 10, $"scraped for only {scraping} frames");
    }

    [Fact]
    public void A_crash_at_50_kmh_is_heard_louder_than_a_button_click()
    {
        using var run = SeatedDriver.InCar();
        var car = run.Find(CityActors.CarName);
        var impacts = car.GetComponent<VehicleImpacts>()!;
        // A yaw of 0 heads straight for the wall, where 90 would run east along it, so the whole
        // speed goes into the blow.
        SeatedDriver.Place(run, new Vector3(1030f, 20.6f, 776f), 0f, 50f);
        run.Host.Input.SetKey(Key.W, true);
        Assert.True(run.Host.RunUntil(() => impacts.CrashSounds > 0, 3), "never crashed");
        // Both sounds are compared at their loudest sample. The crash multiplies its source's
        // level, the volume of this blow and the clip's peak; the click has just the listener's
        // volume and its clip's peak. The crash must win by 30 percent.
        float crash = impacts.Sound!.EffectiveVolume * impacts.LastCrashVolume * Peak(ClipSynth.Crash);
        float click = AudioListener.Volume * Peak(ClipSynth.Click);
        output.WriteLine($"crash peak {crash:0.00} against a click's {click:0.00}, blow {impacts.LastImpulse:0} N·s");
        Assert.True(crash > 1.3f * click, $"crash {crash:0.00}, click {click:0.00}");
        Assert.Equal(1, impacts.CrashSounds);
    }

    [Fact]
    public void A_traffic_engine_grows_louder_as_its_car_comes_towards_the_player()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(3);
        // Picks the traffic car to follow; the man's position stands for the player in the
        // distances below.
        var chosen = PassingCar.Arrange(run);
        var engine = chosen.GetComponent<CarSounds>()!.Engine!;
        var man = run.Find(CityActors.ManName).Transform;
        var volumes = new List<(float Distance, float Volume)>();
        // Forty samples a quarter of a second apart cover ten seconds of the approach.
        for (int i = 0; i < 40; i++)
        {
            run.RunSeconds(0.25);
            volumes.Add((Vector3.Distance(chosen.Transform.Position, man.Position), Heard(engine)));
        }

        foreach (var (distance, volume) in volumes)
        {
            output.WriteLine($"{distance:0.0} m: {volume:0.000}");
        }

        var far = volumes[0];
        // The nearest sample is searched for instead of taking the last, because the car may have
        // passed the man and be driving away again by then.
        var near = volumes.MinBy(v => v.Distance);
        // Without a real approach of more than 15 m, comparing the two volumes would prove
        // nothing.
        Assert.True(near.Distance < far.Distance - 15f, "the car did not come nearer");
        Assert.True(engine.IsPlaying);
        Assert.True(near.Volume > 2f * far.Volume, $"{far.Volume:0.000} at {far.Distance:0} m, {near.Volume:0.000} at {near.Distance:0} m");
    }

    [Fact]
    public void Only_the_nearest_traffic_engines_are_heard()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(5);
        var manager = run.Find(CityTraffic.ManagerName).GetComponent<TrafficManager>()!;
        int playing = 0;
        int heard = 0;
        foreach (var driver in manager.Cars)
        {
            var engine = driver.GetComponent<CarSounds>()!.Engine!;
            playing += engine.IsPlaying ? 1 : 0;
            // An engine may be playing without being voiced, and only one that is both counts as
            // heard.
            heard += engine.IsVoiced && engine.IsPlaying ? 1 : 0;
        }

        output.WriteLine($"{manager.Cars.Count} cars, {playing} engines running, {heard} heard");
        // More engines must run than may be heard, or the exact count below could be met without
        // any selection taking place.
        Assert.True(playing > CityTraffic.EnginesHeard, $"only {playing} engines run");
        Assert.Equal(CityTraffic.EnginesHeard, heard);
    }

    [Fact]
    public void A_fast_corner_scrubs_the_tyres_without_a_skid()
    {
        using var run = SeatedDriver.InCar();
        var sounds = run.Find(CityActors.CarName).GetComponent<CarSounds>()!;
        SeatedDriver.Place(run, StraightRoad, 90f, 70f);
        run.Host.Input.SetKey(Key.W, true);
        run.RunSeconds(0.5);
        // The throttle is released before turning, so the scrub comes from cornering and not from
        // driven wheels.
        run.Host.Input.SetKey(Key.W, false);
        // Skids from being put down at speed are already in this count; the corner must not add
        // another.
        int skids = sounds.SkidStarts;
        run.Host.Input.SetKey(Key.D, true);
        float scrub = 0f;
        for (int i = 0; i < 40; i++)
        {
            run.RunFrames(1);
            scrub = MathF.Max(scrub, Heard(sounds.Scrub!));
        }

        run.Host.Input.SetKey(Key.D, false);
        output.WriteLine($"scrub heard at {scrub:0.00}, {sounds.ScrubStarts} start(s)");
        Assert.True(scrub > 0.1f, $"the scrub was heard at {scrub:0.00}");
        Assert.Equal(skids, sounds.SkidStarts);
    }

    /// <summary>Traffic pulls away from junctions and stops behind other cars all the time: that must not squeal.</summary>
    [Fact]
    public void Traffic_driving_about_the_city_seldom_skids()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        run.RunSeconds(10);
        // The counters run from the start of the scene, so those of the first ten seconds are
        // taken off and just the next thirty are judged.
        int before = TrafficSkids(run);
        run.RunSeconds(30);
        int skids = TrafficSkids(run) - before;
        output.WriteLine($"{skids} traffic skids in 30 s");
        // A real lock now and then (a stop for someone in the road) is heard; every launch squealing was about seventy.
        Assert.InRange(skids, 0, 20);
    }

    /// <summary>
    /// Adds up the skid starts of the cars in the scene that have an engine source; a CarSounds
    /// without one adds nothing. The result is a running total, so callers compare two readings.
    /// </summary>
    private static int TrafficSkids(GameRun run)
    {
        var all = new List<CarSounds>();
        run.Scene.FindComponents(all);
        int skids = 0;
        foreach (var sounds in all)
        {
            skids += sounds.Engine != null ? sounds.SkidStarts : 0;
        }

        return skids;
    }

    /// <summary>What the player hears of a source's own clip now: nothing unless it plays.</summary>
    private static float Heard(AudioSource source) => source.IsPlaying ? source.EffectiveVolume : 0f;

    /// <summary>
    /// The largest swing in either direction, so samples of 0.2 and -0.9 give 0.9. A clip without
    /// samples gives 0.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        float peak = 0f;
        foreach (float s in clip.Samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        return peak;
    }
}
