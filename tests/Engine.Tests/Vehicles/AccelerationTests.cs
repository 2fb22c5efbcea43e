using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;
using Xunit.Abstractions;

namespace Korvastad.Engine.Tests.Vehicles;

public sealed class AccelerationTests(ITestOutputHelper output)
{
    /// <summary>
    /// The pull fades as the car nears its top speed, so the last few km/h come slowly instead of the car
    /// running into a wall of a limit; the base car still takes about 11 to 12 s to 100 km/h.
    /// </summary>
    [Theory]
    [InlineData(73f, 110f, 11.0, 12.5)]
    [InlineData(185f, 250f, 3.0, 6.0)]
    public void Full_throttle_pulls_hard_low_down_and_eases_into_the_top_speed(float power, float limit, double least100, double most100)
    {
        VehicleController? car = null;
        using var test = new TestScene(_ =>
        {
            Road.Build(length: 6000f);
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
            car.EnginePower = power;
            car.MaxForwardSpeedKmh = limit;
        });
        test.Host.RunSeconds(1);
        car!.Input = new VehicleInputState { Throttle = 1f };

        double to50 = double.NaN;
        double to100 = double.NaN;
        double lowStart = double.NaN;
        double lowEnd = double.NaN;
        double highStart = double.NaN;
        double highEnd = double.NaN;
        float top = 0f;
        double dt = test.Host.FrameSeconds;
        for (int i = 0; i < (int)(60 / dt); i++)
        {
            test.Host.RunFrames(1);
            float v = car.ForwardSpeedKmh;
            double t = (i + 1) * dt;
            top = MathF.Max(top, v);
            to50 = double.IsNaN(to50) && v >= 50f ? t : to50;
            to100 = double.IsNaN(to100) && v >= 100f ? t : to100;
            lowStart = double.IsNaN(lowStart) && v >= 20f ? t : lowStart;
            lowEnd = double.IsNaN(lowEnd) && v >= 30f ? t : lowEnd;
            highStart = double.IsNaN(highStart) && v >= limit - 6f ? t : highStart;
            highEnd = double.IsNaN(highEnd) && v >= limit - 2f ? t : highEnd;
        }

        // km/h per second from 20 to 30 against the last stretch below the limit.
        double low = 10.0 / (lowEnd - lowStart);
        double high = 4.0 / (highEnd - highStart);
        output.WriteLine($"power {power}, limit {limit}: 0-50 {to50:0.00} s, 0-100 {to100:0.00} s, top {top:0.0} km/h ({car.ForwardSpeedKmh:0.0} after 60 s); {low:0.0} km/h/s at 20-30, {high:0.0} at {limit - 6f}-{limit - 2f}");
        Assert.InRange(to100, least100, most100);
        Assert.InRange(top, limit - 3f, limit + 1f);
        Assert.True(high < low / 3, $"{low:0.0} km/h/s low down, still {high:0.0} km/h/s just below the limit");
    }
}
