/*
 * Drives cars on a flat slab in headless scenes and checks top speed, acceleration, handbrake,
 * steering, reversing, a full-speed crash and parking. A typical test builds the road and car
 * inside the TestScene callback, runs a second so that the car settles on its wheels, and only
 * then hands it an input. Several tests go on changing that same input object while the scene
 * runs, so they rely on the car reading it live. Drive.SecondsTo brings a car up to speed and
 * gives NaN when time runs out.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;
using Xunit.Abstractions;

namespace Korvastad.Engine.Tests.Vehicles;

public sealed class DrivingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(73f, 110f)]
    [InlineData(185f, 250f)]
    public void Full_throttle_on_a_straight_road_settles_at_the_forward_speed_limit(float power, float limit)
    {
        VehicleController? car = null;
        var input = new VehicleInputState { Throttle = 1f };
        using var test = new TestScene(_ =>
        {
            Road.Build();
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
            car.EnginePower = power;
            car.MaxForwardSpeedKmh = limit;
        });
        test.Host.RunSeconds(1);
        car!.Input = input;
        // The target is 3 km/h under the limit because speed creeps up to a limit ever more
        // slowly; the same 3 km/h is the band allowed afterwards.
        double reached = Drive.SecondsTo(test, car, limit - 3f, 60);
        Assert.False(double.IsNaN(reached), $"never came within 3 km/h of {limit}: {car.ForwardSpeedKmh:0.0}");

        float low = float.MaxValue;
        float high = float.MinValue;
        // Lowest and highest are gathered frame by frame, so a brief surge over the limit or a
        // hunting engine shows up, which a single reading at the end could miss.
        for (int i = 0; i < 300; i++)
        {
            test.Host.RunFrames(1);
            low = MathF.Min(low, car.ForwardSpeedKmh);
            high = MathF.Max(high, car.ForwardSpeedKmh);
        }

        output.WriteLine($"power {power}: {limit - 3f} km/h after {reached:0.00} s; then {low:0.0} to {high:0.0} km/h");
        Assert.InRange(low, limit - 3f, limit + 3f);
        Assert.InRange(high, limit - 3f, limit + 3f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.5f);
    }

    [Fact]
    public void More_engine_power_reaches_100_kmh_clearly_sooner()
    {
        // Each power gets a scene of its own, so the two runs differ in nothing but the engine.
        // The 200 km/h limit is well clear of the 100 km/h being timed.
        double Time(float power)
        {
            VehicleController? car = null;
            using var test = new TestScene(_ =>
            {
                Road.Build();
                car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
                car.EnginePower = power;
                car.MaxForwardSpeedKmh = 200f;
            });
            test.Host.RunSeconds(1);
            car!.Input = new VehicleInputState { Throttle = 1f };
            return Drive.SecondsTo(test, car, 100f, 40);
        }

        double slow = Time(73f);
        double fast = Time(185f);
        output.WriteLine($"0 to 100 km/h: power 73 {slow:0.00} s, power 185 {fast:0.00} s");
        Assert.InRange(slow, 4.0, 20.0);
        // With a slow run of 10 s the fast one must take under 7 s. NaN fails here too, since a
        // comparison with NaN is false.
        Assert.True(fast < slow * 0.7, $"power 185 took {fast:0.00} s against {slow:0.00} s");
    }

    [Fact]
    public void The_handbrake_locks_the_rear_wheels_and_stops_a_car_that_would_otherwise_roll_on_and_lights_its_brake_lights()
    {
        VehicleController? braked = null;
        VehicleController? coasting = null;
        var brakeInput = new VehicleInputState { Throttle = 1f };
        var coastInput = new VehicleInputState { Throttle = 1f };
        using var test = new TestScene(_ =>
        {
            Road.Build();
            // The cars stand 16 m apart on the same road, so neither gets in the other's way and
            // both see the same frames.
            braked = CarFactory.CreateTrafficCar("braked", Road.CarAt(-8, 0), 0f, new CarLook());
            coasting = CarFactory.CreateTrafficCar("coasting", Road.CarAt(8, 0), 0f, new CarLook());
        });
        test.Host.RunSeconds(1);
        braked!.Input = brakeInput;
        coasting!.Input = coastInput;
        // Only the braked car is timed; the other has had the same throttle for as long, so both
        // start the second half at much the same speed.
        Assert.False(double.IsNaN(Drive.SecondsTo(test, braked, 70f, 30)));
        Assert.False(braked.GetComponent<CarModel>()!.BrakeLightsOn);

        brakeInput.Throttle = 0f;
        brakeInput.Handbrake = true;
        coastInput.Throttle = 0f;
        test.Host.RunSeconds(0.5);
        Assert.True(braked.GetComponent<CarModel>()!.BrakeLightsOn);
        // Half a second in, the rear wheels must have stopped while the front ones still turn: the
        // handbrake works on the rear axle alone.
        Assert.InRange(MathF.Abs(braked.BackLeft!.Rpm), 0f, 1f);
        Assert.True(braked.FrontLeft!.Rpm > 100f, "the front wheels still roll");

        test.Host.RunSeconds(7);
        Assert.InRange(braked.SpeedKmh, 0f, 1f);
        Assert.True(coasting.SpeedKmh > 30f, $"the coasting car is down to {coasting.SpeedKmh:0.0} km/h");
        // Locked rear wheels can swing the tail round. Wrap180 turns a yaw of 350 into -10, so a
        // small swing to the left counts as small.
        Assert.InRange(MathF.Abs(MathX.Wrap180(braked.Transform.EulerAngles.Y)), 0f, 15f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_car_its_way_without_tipping_and_the_front_wheels_show_it(float steer)
    {
        VehicleController? car = null;
        var input = new VehicleInputState { Throttle = 1f };
        using var test = new TestScene(_ =>
        {
            // Far wider than the default 60 m, so the turning car stays on the slab.
            Road.Build(width: 400f);
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
        });
        test.Host.RunSeconds(1);
        car!.Input = input;
        Drive.SecondsTo(test, car, 50f, 20);
        input.Throttle = 0.4f;
        input.Steer = steer;
        test.Host.RunSeconds(0.1);
        // A tenth of a second after full steer the wheel must be on its way but not there yet, so
        // a jump straight to the lock fails.
        Assert.InRange(MathF.Abs(car.CurrentSteer), 0.1f, 0.9f);

        float worstRoll = 0f;
        for (int i = 0; i < 90; i++)
        {
            test.Host.RunFrames(1);
            worstRoll = MathF.Max(worstRoll, MathF.Abs(MathX.Wrap180(car.Transform.EulerAngles.Z)));
        }

        float yaw = MathX.Wrap180(car.Transform.EulerAngles.Y);
        // Multiplying by the steer folds both rows into one check: a yaw of -50 with steer -1
        // gives 50, while a turn the wrong way comes out negative.
        Assert.InRange(yaw * steer, 30f, 180f);
        Assert.True(worstRoll < 8f, $"the car rolled {worstRoll:0.0} degrees");
        Assert.All(new[] { car.FrontLeft!, car.FrontRight!, car.BackLeft!, car.BackRight! }, w => Assert.True(w.IsGrounded));

        var model = car.GetComponent<CarModel>()!;
        var wheel = model.GetWheel(1)!;
        // The drawn wheel's yaw less the body's leaves the steering angle alone, as the whole car
        // has turned by now.
        float wheelYaw = MathX.DeltaAngle(car.Transform.EulerAngles.Y, wheel.EulerAngles.Y);
        Assert.InRange(wheelYaw * steer, 5f, car.MaxSteerAngle + 1f);
        // A wheel standing on the road has its centre one radius above it; 5 cm either way is
        // allowed.
        Assert.InRange(wheel.Position.Y, Road.Top + car.FrontLeft!.Radius - 0.05f, Road.Top + car.FrontLeft.Radius + 0.05f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(90f)]
    public void A_key_winds_the_wheel_in_with_less_lock_the_faster_the_car_goes_while_a_stick_steers_directly(float kmh)
    {
        VehicleController? car = null;
        var input = new VehicleInputState { Throttle = 1f };
        using var test = new TestScene(_ =>
        {
            Road.Build(width: 400f);
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
        });
        test.Host.RunSeconds(1);
        car!.Input = input;
        Drive.SecondsTo(test, car, kmh, 30);
        input.Throttle = 0.3f;

        // A stick pushed fully over: the wheel follows at its usual rate to the usual lock.
        input.Steer = 1f;
        test.Host.RunSeconds(0.4);
        float stickAngle = car.FrontLeft!.SteerAngle;
        // The lock depends on speed, so it is worked out in the same frame as the angle is read,
        // from a speed turned into m/s.
        float stickLock = car.SteerLock(MathF.Abs(car.ForwardSpeedKmh) / 3.6f, digital: false);
        input.Steer = 0f;
        // Back to the centre first, so that the key's wind-in below starts from a straight wheel.
        test.Host.RunSeconds(0.5);

        // A key: eased in, less lock at speed, back to the centre within the set time once let go.
        input.SteerIsDigital = true;
        input.Steer = 1f;
        test.Host.RunSeconds(0.05);
        float keyStep = car.CurrentSteer;
        test.Host.RunSeconds(0.25);
        float keyAngle = car.FrontLeft.SteerAngle;
        float keyLock = car.SteerLock(MathF.Abs(car.ForwardSpeedKmh) / 3.6f, digital: true);
        input.Steer = 0f;
        // Rounded up, with one frame to spare: a centring time of 0.25 s gives 15 + 1 = 16 frames.
        // After that the steer must be exactly 0, not just close to it.
        test.Host.RunFrames((int)MathF.Ceiling(car.DigitalSteerCentreSeconds * 60f) + 1);

        output.WriteLine($"{kmh} km/h: stick {stickAngle:0.0}°, key {keyAngle:0.0}°");
        Assert.Equal(stickLock, stickAngle, 1f);
        Assert.InRange(keyStep, 0.01f, 0.5f);
        Assert.Equal(keyLock, keyAngle, 1f);
        // Less lock at speed is asked for only in the 60 and 90 km/h rows; at 20 km/h the first
        // half is true and the angles are not compared.
        Assert.True(kmh < 30f || keyAngle < stickAngle * 0.5f, $"{keyAngle:0.0}° against {stickAngle:0.0}°");
        Assert.Equal(0f, car.CurrentSteer);
    }

    [Fact]
    public void Throttle_against_the_motion_brakes_the_car_then_reverses_it_up_to_the_reverse_limit()
    {
        VehicleController? car = null;
        var input = new VehicleInputState { Throttle = 1f };
        using var test = new TestScene(_ =>
        {
            Road.Build();
            // The slab begins at z = -100, so starting at 200 leaves ample road behind; ten
            // seconds at 25 km/h takes about 70 m.
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 200), 0f, new CarLook());
            car.MaxReverseSpeedKmh = 25f;
        });
        test.Host.RunSeconds(1);
        car!.Input = input;
        Drive.SecondsTo(test, car, 60f, 20);
        input.Throttle = -1f;
        test.Host.RunSeconds(0.3);
        Assert.True(car.IsBraking);
        Assert.True(test.Host.RunUntil(() => car.ForwardSpeedKmh < 1f, 5), "the car did not brake to a stop within 5 s");
        test.Host.RunSeconds(10);
        Assert.InRange(car.ForwardSpeedKmh, -27f, -22f);
        // The throttle is still -1, but the car now moves the way it asks, so the same input
        // counts as driving and no longer as braking.
        Assert.False(car.IsBraking);
    }

    [Theory]
    [InlineData(73f, 110f)]
    [InlineData(185f, 250f)]
    public void A_car_at_full_speed_into_a_building_stops_at_its_wall(float power, float limit)
    {
        const float WallFace = 1200f;
        VehicleController? car = null;
        using var test = new TestScene(_ =>
        {
            Road.Build();
            var building = new GameObject("building");
            building.Transform.Position = new Vector3(0, 6f, WallFace + 10f);
            building.AddComponent(new BoxCollider { Size = new Vector3(40f, 12f, 20f) });
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
            car.EnginePower = power;
            car.MaxForwardSpeedKmh = limit;
        });
        test.Host.RunSeconds(1);
        car!.Input = new VehicleInputState { Throttle = 1f };
        float fastest = 0f;
        // Ends by place, not time, as the two rows take different times to get there. Stopping 60
        // m short keeps the crash out of the top speed measured.
        while (car.Transform.Position.Z < WallFace - 60f)
        {
            test.Host.RunFrames(1);
            fastest = MathF.Max(fastest, car.SpeedKmh);
        }

        Assert.True(fastest > limit - 5f, $"only {fastest:0} km/h before the wall");
        test.Host.RunSeconds(6);
        float front = car.Transform.Position.Z + car.GetComponent<CarModel>()!.Dimensions.Front;
        // The car may bounce back up to 15 m, but its nose may be no more than 0.3 m inside the
        // wall. The height check below catches one that sank through the road or was flung up.
        Assert.InRange(front, WallFace - 15f, WallFace + 0.3f);
        Assert.InRange(car.SpeedKmh, 0f, 3f);
        Assert.InRange(car.Transform.Position.Y, Road.Top - 0.5f, Road.Top + 3f);
    }

    [Fact]
    public void A_car_nobody_drives_stands_braked_and_falls_asleep()
    {
        VehicleController? car = null;
        using var test = new TestScene(_ =>
        {
            Road.Build();
            // No input is ever given to this car, which is what makes it one that nobody drives.
            car = CarFactory.CreatePlayerCar("car", Road.CarAt(0, 0), 30f);
        });
        test.Host.RunSeconds(3);
        Assert.True(car!.Body!.IsSleeping, "a parked car keeps the physics busy");
        Assert.False(car.GetComponent<CarModel>()!.BrakeLightsOn);
        Assert.False(car.EngineAudio!.IsPlaying);
    }
}
