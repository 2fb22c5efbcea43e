/*
 * Drives a four-wheeled car through small physics scenes to check how it settles, accelerates,
 * brakes, steers and moves between places, and that physics steps allocate no memory. The tests
 * build ground and car in the TestScene callback, which fills the captured car variable, then run
 * the host for a second or more so the car rests on its wheels before they act and measure.
 * TestCar assembles the bodywork, rigidbody and wheels from one position and one suspension
 * distance. The allocation tests leave the host aside while they count and work on the physics
 * world directly.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Tests.Core;

namespace Korvastad.Engine.Tests.Physics;

public sealed class WheelTests
{
    /// <summary>
    /// Shared by the wheels TestCar builds and by the expected heights and wheel speeds, so a
    /// change here moves both together.
    /// </summary>
    private const float WheelRadius = 0.35f;

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.22f)]
    [InlineData(0.44f)]
    public void The_test_car_settles_on_its_suspension_without_jitter_at_a_height_set_by_the_suspension_distance(float suspension)
    {
        TestCar? car = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground();
            car = new TestCar(new Vector3(0, 1.2f, 0), suspension);
        });

        test.Host.RunSeconds(3);
        // The bounds start inverted, so the first sampled frame sets both; after 60 frames their
        // difference is the full bobbing range.
        float low = float.MaxValue;
        float high = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            test.Host.RunFrames(1);
            low = MathF.Min(low, car!.Body.Position.Y);
            high = MathF.Max(high, car.Body.Position.Y);
        }

        Assert.True(high - low < 0.002f, $"the body bobs by {high - low} m");
        Assert.All(car!.Wheels, w => Assert.True(w.IsGrounded));

        // Loaded, each wheel sits about halfway along its travel, so a longer travel lifts the car.
        float expected = WheelRadius + (suspension * 0.5f);
        // For the distances 0.1, 0.22 and 0.44 the expected heights are 0.40, 0.46 and 0.57.
        Assert.InRange(car.Body.Position.Y, expected - 0.04f, expected + 0.04f);
        // The longer travel lifts the body, not the wheels: a wheel's centre stays one radius
        // above the ground for each suspension distance.
        foreach (var wheel in car.Wheels)
        {
            wheel.GetWorldPose(out var center, out _);
            Assert.InRange(center.Y, WheelRadius - 0.02f, WheelRadius + 0.02f);
            Assert.InRange(wheel.Compression, 0f, suspension);
        }

        Assert.True(MathX.Angle(car.Body.Rotation, Quaternion.Identity) < 1f, "the car leans");
    }

    [Fact]
    public void The_test_car_rolls_under_torque_and_brakes_to_a_stop()
    {
        TestCar? car = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground(size: 400f);
            car = new TestCar(new Vector3(0, 0.5f, 0), 0.22f);
        });
        test.Host.RunSeconds(2);
        // The torque below is therefore applied to a sleeping body, and has to set it moving again
        // without any other push.
        Assert.True(car!.Body.IsSleeping, "a parked car comes to rest");

        car.RearLeft.MotorTorque = 400f;
        car.RearRight.MotorTorque = 400f;
        test.Host.RunSeconds(3);

        var velocity = car.Body.Velocity;
        Assert.InRange(velocity.Z, 3f, 9f);
        Assert.InRange(MathF.Abs(velocity.X), 0f, 0.1f);
        // Metres per second over the radius gives radians per second, then turns per minute: 6 m/s
        // / 0.35 is about 17.1 rad/s, or 164 rpm.
        float rolling = velocity.Z / WheelRadius * 60f / MathF.Tau;
        // The front wheels get no motor torque, so their speed can only come from rolling over the
        // ground; 5% either way is allowed.
        Assert.InRange(car.FrontLeft.Rpm, rolling * 0.95f, rolling * 1.05f);
        // The rear wheel is never steered, so a pose that differs from the body's rotation shows
        // the spin.
        car.RearLeft.GetWorldPose(out _, out var spun);
        Assert.NotEqual(car.Body.Rotation, spun);

        // The motors are cut before braking, or they would go on pushing against the brakes.
        car.RearLeft.MotorTorque = 0f;
        car.RearRight.MotorTorque = 0f;
        foreach (var wheel in car.Wheels)
        {
            wheel.BrakeTorque = 3000f;
        }

        test.Host.RunSeconds(2);
        Assert.True(car.Body.Velocity.Length() < 0.05f, $"still moving at {car.Body.Velocity}");
        Assert.True(MathF.Abs(car.FrontLeft.Rpm) < 1f);
    }

    [Fact]
    public void The_test_car_turns_right_for_a_positive_steering_angle_and_its_front_wheels_show_it()
    {
        TestCar? car = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground(size: 400f);
            car = new TestCar(new Vector3(0, 0.5f, 0), 0.22f);
        });
        test.Host.RunSeconds(1);
        // The car has to be rolling before it is steered, since turned front wheels change the
        // heading only of a moving car.
        car!.RearLeft.MotorTorque = 300f;
        car.RearRight.MotorTorque = 300f;
        test.Host.RunSeconds(2);

        car.FrontLeft.SteerAngle = 20f;
        car.FrontRight.SteerAngle = 20f;
        test.Host.RunSeconds(2);

        float yaw = MathX.Wrap180(car.Body.Transform.EulerAngles.Y);
        // The wrapped yaw makes a left turn negative, so it fails here; the upper limit keeps the
        // heading clear of the jump at 180.
        Assert.InRange(yaw, 20f, 170f);
        Assert.True(car.Body.Position.X > 1f, "the car went right");
        car.FrontLeft.GetWorldPose(out _, out var front);

        // The axle does not turn with the spin, so it shows the steering alone.
        var axle = Vector3.Transform(Vector3.UnitX, front);
        var carRight = car.Body.Transform.Right;
        // The cross product along the car's up gives the sine and the dot product the cosine, so
        // Atan2 returns a signed angle: 0.342 and 0.940 give +20 degrees.
        float steer = MathF.Atan2(Vector3.Dot(Vector3.Cross(carRight, axle), car.Body.Transform.Up), Vector3.Dot(carRight, axle)) * MathX.Rad2Deg;
        // Precision 0 compares whole degrees, so 19.6 would pass.
        Assert.Equal(20f, steer, 0);
    }

    /// <summary>A 1200 kg car, 4.2 m × 1.8 m, on four wheels the way the vehicle kit builds one.</summary>
    [Fact]
    public void Wheel_rays_allocate_nothing_when_bodies_spread_over_the_map_crowd_into_one_spot()
    {
        // Traffic bunching up at a crossing: every body lands in the cells the car's wheels look at.
        var boxes = new List<Rigidbody>();
        TestCar? car = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground(size: 800f);
            car = new TestCar(new Vector3(0, 0.5f, 0), 0.22f);
            for (int i = 0; i < 40; i++)
            {
                boxes.Add(Build.Box("box" + i, new Vector3(-300f + (i * 15f), 0.25f, 200f), new Vector3(0.5f, 0.5f, 0.5f)));
            }
        });
        test.Host.RunSeconds(1);
        var world = test.Scene.GetSystem<PhysicsWorld>();

        // This counter covers the current thread only, which is why the steps below are called
        // straight from the test. The second already simulated keeps start-up allocations out of
        // the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < boxes.Count; i++)
        {
            // Integer division makes rows of eight, 0.7 m apart: box 9 lands at x 3.2, z 2.2.
            boxes[i].Position = new Vector3(2.5f + (i % 8 * 0.7f), 0.25f, 1.5f + (i / 8 * 0.7f));
        }

        for (int i = 0; i < 20; i++)
        {
            world.FixedStep(0.02f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(car!.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void A_car_parked_and_put_back_somewhere_new_never_stops_over_as_static_and_allocates_nothing()
    {
        TestCar? car = null;
        using var test = new TestScene(_ =>
        {
            Build.Ground(size: 2000f);
            car = new TestCar(new Vector3(0, 0.5f, 0), 0.22f);
        });
        test.Host.RunSeconds(1);
        var world = test.Scene.GetSystem<PhysicsWorld>();
        int statics = world.StaticColliderCount;
        int moving = world.MovingColliderCount;
        // One round of switching off and on comes before the count, so what only the first round
        // allocates is left out.
        car!.Body.GameObject.SetActive(false);
        car.Body.GameObject.SetActive(true);

        int changed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 20; i++)
        {
            // Each time on ground the static grid has never had anything moving in.
            car.Body.GameObject.SetActive(false);
            // Each stop is 50 m from the last, and the twentieth is at (800, 0.5, -600).
            car.Body.Position = new Vector3(i * 40f, 0.5f, -i * 30f);
            car.Body.GameObject.SetActive(true);
            // The whole "or" expression is the condition, so a round adds at most 1. The counts
            // are read right after reactivation, with no step between, to catch even a brief stay
            // among the statics; asserting only after the loop keeps the assertions' own
            // allocations out.
            changed += world.StaticColliderCount != statics || world.MovingColliderCount != moving ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, changed);
        test.Host.RunSeconds(1);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.InRange(car.Body.Position.Y, 0.3f, 0.6f);
    }

    private sealed class TestCar
    {
        /// <summary>
        /// Forward is +z, with the wheels 1.6 m apart across and 2.8 m along. The lower box's
        /// underside is 0.05 m above the root's origin, so a settled car stands on its wheels and
        /// not on its bodywork.
        /// </summary>
        public TestCar(Vector3 position, float suspension)
        {
            var root = new GameObject("car") { Tag = "Vehicle" };
            root.Transform.Position = position;
            root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.3f, 0), Size = new Vector3(1.8f, 0.5f, 4.2f) });
            var cabin = new GameObject("cabin");
            cabin.Transform.SetParent(root.Transform, false);
            cabin.Transform.LocalPosition = new Vector3(0, 0.8f, -0.3f);
            cabin.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.5f, 2.2f) });
            Body = root.AddComponent(new Rigidbody { Mass = 1200f });
            FrontLeft = AddWheel(root, "wheel_FLWheelCollider", new Vector3(-0.8f, 0, 1.4f), suspension);
            FrontRight = AddWheel(root, "wheel_FRWheelCollider", new Vector3(0.8f, 0, 1.4f), suspension);
            RearLeft = AddWheel(root, "wheel_BLWheelCollider", new Vector3(-0.8f, 0, -1.4f), suspension);
            RearRight = AddWheel(root, "wheel_BRWheelCollider", new Vector3(0.8f, 0, -1.4f), suspension);
            // Holds the same instances as the four named properties, so braking through this array
            // acts on those wheels too.
            Wheels = [FrontLeft, FrontRight, RearLeft, RearRight];
        }

        public Rigidbody Body { get; }

        public WheelCollider FrontLeft { get; }

        public WheelCollider FrontRight { get; }

        public WheelCollider RearLeft { get; }

        public WheelCollider RearRight { get; }

        public WheelCollider[] Wheels { get; }

        /// <summary>
        /// The wheel is parented first and placed by its local position afterwards, so the offset
        /// is read in the car's space wherever the car stands.
        /// </summary>
        private static WheelCollider AddWheel(GameObject root, string name, Vector3 at, float suspension)
        {
            var wheel = new GameObject(name);
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = at;
            return wheel.AddComponent(new WheelCollider { Radius = WheelRadius, SuspensionDistance = suspension });
        }
    }
}
