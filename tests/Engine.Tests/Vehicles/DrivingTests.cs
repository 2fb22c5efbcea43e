using System.Numerics;
using Korvastad.Engine;
using Korvastad.Engine.Tests.Core;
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
        double reached = Drive.SecondsTo(test, car, limit - 3f, 60);
        Assert.False(double.IsNaN(reached), $"never came within 3 km/h of {limit}: {car.ForwardSpeedKmh:0.0}");

        float low = float.MaxValue;
        float high = float.MinValue;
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
        Assert.True(fast < slow * 0.7, $"power 185 took {fast:0.00} s against {slow:0.00} s");
    }
}
