/*
 * Checks which surface lies under given places in the city and under the parked car's wheels, and
 * then how each surface affects speed and turning. The first two tests load the city and ask the
 * physics world or the wheels for a surface name. The last one leaves the city: DriveOn builds a
 * flat scene of a single material, drives a car on it and returns its speed after 8 s and its
 * sideways acceleration. Each result for grip is judged as a share of asphalt's, measured the same
 * way.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Hosting;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Storage;
using Korvastad.Engine.Vehicles;
using Korvastad.Scenes;
using Korvastad.Scenes.City;
using Korvastad.Testing;
using Korvastad.Testing.Harness;
using Xunit.Abstractions;

namespace Korvastad.Game.Tests.Driving;

/// <summary>What the tyres meet in the city, and how each surface drives.</summary>
public sealed class SurfaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("asphalt", 850f, 21f, 775f)]
    [InlineData("kerb", 850f, 21f, 769.3f)]
    [InlineData("paving", 850f, 21f, 767.5f)]
    [InlineData("grass", 990f, 21f, 1003f)]
    [InlineData("hall floor", 1040f, 11f, 825f)]
    public void A_wheel_in_the_city_knows_the_surface_under_it(string surface, float x, float y, float z)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var world = run.Scene.GetSystem<PhysicsWorld>();

        // Looks 3 m straight down, so a start at y = 21 finds ground no lower than 18.
        Assert.True(world.Raycast(new Vector3(x, y, z), -Vector3.UnitY, 3f, out var hit), $"nothing under ({x}, {z})");
        // The city's own lookup by collider and point comes first, so one collider can carry
        // several surfaces. Where it gives null, the collider's material decides.
        var found = world.WheelSurfaces!(hit.Collider, hit.Point) ?? hit.Collider.Material;
        Assert.Equal(surface, found?.Name);
    }

    [Fact]
    public void The_cars_wheels_on_the_road_report_asphalt()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunSeconds(1);
        var car = run.Find(CityActors.CarName).GetComponent<VehicleController>()!;
        var body = car.Body!;
        body.Position = new Vector3(850f, 20.6f, 772.25f);
        body.Rotation = MathX.Euler(0f, 90f, 0f);
        // The wheels need some time on the road after the move before their surfaces are read.
        run.RunSeconds(1);
        Assert.All(new[] { car.FrontLeft!, car.FrontRight!, car.BackLeft!, car.BackRight! }, w => Assert.Equal("asphalt", w.Surface?.Name));
    }

    /// <summary>
    /// Full throttle for 8 s from a standstill on a flat of one surface, then full lock at a held 40 km/h: grass
    /// is much slower and holds the car in a turn far less; kerb and paving a little less than asphalt.
    /// </summary>
    [Theory]
    [InlineData("grass", 35f, 50f, 0.5f, 0.75f)]
    [InlineData("kerb", 58f, 66f, 0.8f, 0.92f)]
    [InlineData("paving", 66f, 70f, 0.9f, 0.99f)]
    [InlineData("hall floor", 69f, 73f, 0.65f, 0.85f)]
    [InlineData("asphalt", 68f, 72f, 1f, 1f)]
    public void Each_surface_pulls_and_grips_its_own_way(string name, float leastKmh, float mostKmh, float leastGrip, float mostGrip)
    {
        var (kmh, grip) = DriveOn(Surface(name));
        var (asphaltKmh, asphaltGrip) = DriveOn(CitySurfaces.Asphalt);
        float share = grip / asphaltGrip;
        output.WriteLine($"{name}: {kmh:0.0} km/h after 8 s (asphalt {asphaltKmh:0.0}); {grip:0.00} m/s² across in a full-lock turn at 40 km/h, {share:0.00} of asphalt's");
        Assert.InRange(kmh, leastKmh, mostKmh);
        // The bounds on grip are widened by 0.02 at each end, so grass may lie between 0.48 and
        // 0.77, and asphalt against itself between 0.98 and 1.02.
        Assert.InRange(share, leastGrip - 0.02f, mostGrip + 0.02f);
    }

    /// <summary>
    /// Asphalt has no case of its own and comes from the default, as would a misspelt name.
    /// </summary>
    private static PhysicsMaterial Surface(string name) => name switch
    {
        "grass" => CitySurfaces.Grass,
        "kerb" => CitySurfaces.Kerb,
        "paving" => CitySurfaces.Paving,
        "hall floor" => CitySurfaces.HallFloor,
        _ => CitySurfaces.Asphalt,
    };

    private static (float Kmh, float Slip) DriveOn(PhysicsMaterial surface)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = TestSeed.Pick(1), OpenStore = _ => new MemoryPrefStore() });
        VehicleController? car = null;
        // The callback builds the scene and fills in car, which is therefore null until LoadScene
        // has run.
        host.Runtime.Scenes.Register(0, "flat", _ =>
        {
            var ground = new GameObject("ground");
            // The ground box is 1 m thick, so a centre at -0.5 puts its top at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f), Material = surface });
            car = CarFactory.CreateTrafficCar("car", new Vector3(0f, 0.5f, -400f), 0f, new CarLook());
        });
        host.LoadScene(0);
        host.RunSeconds(1);
        var input = new VehicleInputState { Throttle = 1f };
        // The car must read this same object, because the throttle and steering are changed on it
        // below without being assigned again.
        car!.Input = input;
        host.RunSeconds(8);
        float kmh = car.ForwardSpeedKmh;

        // Full lock at a held 40 km/h asks more than any tyre gives, so how hard the car turns is the grip.
        input.Throttle = 0f;
        // Rolls down to 40 km/h without throttle. A surface too slow to have reached that skips
        // the loop.
        while (car.ForwardSpeedKmh > 40f)
        {
            host.RunFrames(1);
        }

        input.Steer = 1f;
        float across = 0f;
        int frames = 0;
        for (int i = 0; i < 180; i++)
        {
            // Throttle grows with the shortfall: 38 km/h gives 2 × 0.3 = 0.6, full throttle comes
            // a little over 3 km/h short, and at 40 or more there is none.
            input.Throttle = Math.Clamp((40f - car.ForwardSpeedKmh) * 0.3f, 0f, 1f);
            host.RunFrames(1);
            // The first 90 frames let the turn settle; only the last 90 enter the average.
            if (i >= 90)
            {
                // Acceleration across the car is yaw rate times speed in m/s: 0.5 rad/s at 40
                // km/h, or 11.1 m/s, gives about 5.6 m/s².
                across += MathF.Abs(car.Body!.AngularVelocity.Y) * car.SpeedKmh / 3.6f;
                frames++;
            }
        }

        return (kmh, across / frames);
    }
}
