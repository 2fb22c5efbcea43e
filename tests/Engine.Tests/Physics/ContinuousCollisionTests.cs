/*
 * Drives a very fast car at a thin wall or a parked car and checks that it never tunnels through,
 * at two frame rates. The local parked stays null in the wall case, and that null selects both the
 * per-frame check and the final assertions.
 */
using System.Numerics;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class ContinuousCollisionTests
{
    /// <summary>
    /// 250 km/h in metres per second, about 69.4. At 60 frames per second the car covers about 1.16
    /// m per frame, nearly four times the wall's thickness of 0.3 m.
    /// </summary>
    private const float CarSpeed = 250f / 3.6f;
    private static readonly Vector3 CarSize = new(1.8f, 1.4f, 4.2f);

    [Theory]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(false, 1f / 30f)]
    public void A_car_at_250_kmh_stops_at_a_thin_wall_or_shoves_a_parked_car_instead_of_passing_through(bool parkedCar, float frameSeconds)
    {
        Rigidbody? car = null;
        Rigidbody? parked = null;
        using var test = new TestScene(
            _ =>
            {
                Build.Ground(size: 1000f);
                if (parkedCar)
                {
                    parked = Build.Box("parked", new Vector3(0, 0.7f, 40f), CarSize, mass: 1200f);
                }
                else
                {
                    Build.StaticBox("wall", new Vector3(0, 2f, 40f), new Vector3(10f, 4f, 0.3f));
                }

                car = Build.Box("car", new Vector3(0, 0.7f, 0), CarSize, mass: 1200f);
                car.Velocity = new Vector3(0, 0, CarSpeed);
            },
            frameSeconds);

        // Check every frame: a car that went through and bounced back would look fine at the end.
        float furthest = float.MinValue;
        // 1.5 s is about 90 or 45 frames, and the car reaches the wall after roughly 0.54 s, so
        // the aftermath is watched too.
        for (int frame = 0; frame < (int)(1.5f / frameSeconds); frame++)
        {
            test.Host.RunFrames(1);
            furthest = MathF.Max(furthest, car!.Position.Z);
            if (parked != null)
            {
                // Two cars touching nose to tail have centres 4.2 m apart, so up to 5 cm of
                // overlap is tolerated.
                Assert.True(parked.Position.Z - car.Position.Z > CarSize.Z - 0.05f, $"the cars overlap at frame {frame}");
            }
        }

        if (parked == null)
        {
            // Wall centre less half its thickness less half the car's length gives 37.75 for the
            // car's centre at contact. It may stop up to 0.5 m short but sink in only 3 cm.
            Assert.InRange(furthest, 40f - 0.15f - 2.1f - 0.5f, 40f - 0.15f - 2.1f + 0.03f);
            // There is no lower bound, so bouncing backwards is accepted.
            Assert.True(car!.Velocity.Z < 1f, "the car kept going");
        }
        else
        {
            Assert.True(parked.Velocity.Z > 10f, "the parked car was not pushed");
        }
    }
}
