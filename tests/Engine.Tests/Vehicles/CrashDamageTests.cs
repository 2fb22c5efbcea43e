/*
 * Throws a car at a box wall in a headless scene and checks that the sparks, bits, dents, cracked
 * lamps and loose bumpers fit the speed and the side that struck. The Crash fixture does the
 * driving in its constructor: it lets the car settle, sets it just short of the wall, gives it a
 * velocity and runs on past the first impact. The tests then read the car's VehicleImpacts and
 * CarDamage components and compare the trim with the undamaged mesh. Each test disposes its
 * fixture, which owns the scene.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;
using Xunit.Abstractions;

namespace Korvastad.Engine.Tests.Vehicles;

/// <summary>The player's car thrown at a wall at a set speed, nose, tail or side first.</summary>
public sealed class CrashDamageTests(ITestOutputHelper output)
{
    /// <summary>
    /// Crash turns this into the car's yaw and its reach towards the wall; the test turns it into
    /// the lamp and bumper numbers to look at.
    /// </summary>
    public enum Side
    {
        Nose,
        Tail,
        Flank,
    }

    [Theory]
    [InlineData(8f, Side.Nose, false, false, false, 4, 0)]
    [InlineData(16f, Side.Nose, true, false, false, 10, 1)]
    [InlineData(22f, Side.Nose, true, true, false, 14, 3)]
    [InlineData(32f, Side.Nose, true, true, true, 22, 5)]
    [InlineData(60f, Side.Nose, true, true, true, 45, 12)]
    [InlineData(60f, Side.Tail, true, true, true, 45, 12)]
    [InlineData(45f, Side.Flank, true, false, false, 20, 5)]
    public void A_crash_throws_sparks_and_bits_by_its_force_and_marks_the_car_where_it_struck(
        float kmh, Side side, bool dented, bool lampCracked, bool bumperLoose, int leastSparks, int leastPieces)
    {
        using var crash = new Crash(kmh, side);
        var impacts = crash.Car.GetComponent<VehicleImpacts>()!;
        var damage = crash.Car.GetComponent<CarDamage>()!;
        output.WriteLine($"{kmh} km/h {side}: closing {impacts.LastClosingSpeed:0.0} m/s, {impacts.LastImpulse:0} N·s, {impacts.LastSparks} sparks, {impacts.LastPieces} bits, {damage.DentCount} dents");

        Assert.True(impacts.Count >= 1, "no crash was heard");
        Assert.InRange(impacts.LastSparks, leastSparks, 150);
        // A least of 0 closes the range to 0..0, so the 8 km/h bump must throw no bits at all.
        Assert.InRange(impacts.LastPieces, leastPieces, leastPieces == 0 ? 0 : 40);
        Assert.Equal(impacts.LastSparks, crash.SparksAtImpact);
        Assert.Equal(dented, damage.DentCount >= 1);

        // Every dent is on the side that struck the wall.
        var d = crash.Car.GetComponent<CarModel>()!.Dimensions;
        foreach (var dent in Dents(crash.Car))
        {
            var at = dent.LocalPosition;
            switch (side)
            {
                case Side.Nose:
                    // Front lies on the positive z side of the car's root and Rear on the negative
                    // side, so the two checks point opposite ways, each with 5 cm of slack.
                    Assert.True(at.Z > d.Front - 0.05f, $"a dent at {at} is not on the nose");
                    break;
                case Side.Tail:
                    Assert.True(at.Z < d.Rear + 0.05f, $"a dent at {at} is not on the tail");
                    break;
                default:
                    Assert.True(at.X > d.HalfWidth - 0.05f, $"a dent at {at} is not on the right flank");
                    break;
            }
        }

        // Lamps 0 and 1 belong to the nose and 2 and 3 to the tail; bumper 0 is the front one and
        // 1 the rear. A flank hit looks at the nose's numbers and expects them whole.
        int lamps = side == Side.Tail ? 2 : 0;
        int bumper = side == Side.Tail ? 1 : 0;
        Assert.Equal(lampCracked, damage.IsLampCracked(lamps) || damage.IsLampCracked(lamps + 1));
        Assert.Equal(bumperLoose, damage.IsBumperLoose(bumper));
        Assert.False(damage.IsBumperLoose(1 - bumper));
        if (bumperLoose)
        {
            // Torn at one end: its two ends hang at clearly different heights, below where it was.
            var loose = damage.LooseBumper(bumper)!;
            var ends = loose.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            // Half the mesh's width gives the two ends in the bumper's own space; taking both to
            // world space shows the tilt as a difference in height.
            float half = (ends.BoundsMax.X - ends.BoundsMin.X) * 0.5f;
            float left = loose.TransformPoint(new Vector3(-half, 0f, 0f)).Y;
            float right = loose.TransformPoint(new Vector3(half, 0f, 0f)).Y;
            Assert.True(MathF.Abs(left - right) > 0.25f, $"the loose bumper's ends at {left:0.00} and {right:0.00}");
            Assert.True(crash.Trim.Mesh != crash.FullTrim, "the trim still draws the bumper that hangs loose");
        }
    }

    [Fact]
    public void Repair_takes_every_mark_away_and_the_next_crash_marks_the_car_again()
    {
        // At 60 km/h nose first a lamp cracks and the bumper tears loose as well as the dents, so
        // Repair has each kind of mark to undo.
        using var crash = new Crash(60f, Side.Nose);
        var damage = crash.Car.GetComponent<CarDamage>()!;
        Assert.True(damage.IsDamaged);

        damage.Repair();
        crash.Test.Host.RunFrames(1);
        Assert.False(damage.IsDamaged);
        Assert.Equal(0, damage.DentCount);
        Assert.Same(crash.FullTrim, crash.Trim.Mesh);
        Assert.All(Dents(crash.Car), d => Assert.False(d.GameObject.ActiveSelf));
        Assert.False(crash.Car.Transform.Find("car_front_bumper_loose")!.GameObject.ActiveSelf);

        var nose = crash.Car.GetComponent<CarModel>()!.Dimensions.Front;
        // A hit handed straight to the damage code, 5 cm ahead of the nose and right of centre,
        // given in world space. It cracks lamp 1 but leaves the bumper on, and a count of exactly
        // 1 shows that the old dents are forgotten.
        damage.Take(crash.Car.Transform.TransformPoint(new Vector3(0.5f, 0.4f, nose + 0.05f)), crash.Car.Transform.Forward, 6f);
        Assert.Equal(1, damage.DentCount);
        Assert.True(damage.IsLampCracked(1));
        Assert.False(damage.IsBumperLoose(0));
    }

    private static List<Transform> Dents(VehicleController car)
    {
        var dents = new List<Transform>();
        for (int i = 0; i < CarDamage.MaxDents; i++)
        {
            var dent = car.Transform.Find("car_dent_" + i);
            if (dent != null && dent.GameObject.ActiveSelf)
            {
                dents.Add(dent);
            }
        }

        return dents;
    }

    private sealed class Crash : IDisposable
    {
        /// <summary>
        /// World z of the wall's near face: the box is centred 5 m further on and is 10 m deep, so
        /// it spans 40 to 50.
        /// </summary>
        private const float WallFace = 40f;

        public Crash(float kmh, Side side)
        {
            VehicleController? car = null;
            Test = new TestScene(_ =>
            {
                Road.Build();
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector3(0, 3f, WallFace + 5f);
                wall.AddComponent(new BoxCollider { Size = new Vector3(60f, 6f, 10f) });

                // Nose first the car faces the wall; tail first it faces away; flank first it stands across.
                float yaw = side switch { Side.Nose => 0f, Side.Tail => 180f, _ => -90f };
                car = CarFactory.CreatePlayerCar("car", Road.CarAt(0, 0), yaw);
            });
            // The car is created above the road, so it needs time to drop onto its wheels; its
            // height after that is kept when it is moved to the wall.
            Test.Host.RunSeconds(1.5);
            Car = car!;

            // Half a metre short of the wall, rolling at the speed with no pedal pressed.
            var d = Car.GetComponent<CarModel>()!.Dimensions;
            // Distance from the car's root to the face that leads. Rear is negative, hence the
            // sign change.
            float reach = side switch { Side.Nose => d.Front, Side.Tail => -d.Rear, _ => d.HalfWidth };
            var body = Car.Body!;
            body.Position = new Vector3(0f, body.Position.Y, WallFace - reach - 0.5f);
            Car.Input = new VehicleInputState();
            // The velocity is along world +z whichever way the car faces, so a tail-first car
            // rolls backwards. 60 km/h is 16.7 m/s, which covers the gap in about 0.03 s and
            // leaves little time to slow down.
            body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
            var impacts = Car.GetComponent<VehicleImpacts>()!;
            var sparks = Car.Transform.Find("crash_sparks")!.GameObject.GetComponent<ParticleSystem>()!;
            Test.Host.RunUntil(() => impacts.Count > 0, 1);
            // Must be read before the next half second runs, as the particle count changes while
            // the sparks fly and die.
            SparksAtImpact = sparks.ParticleCount;
            Test.Host.RunSeconds(0.5);
            Trim = Car.Transform.Find("car_trim")!.GameObject.GetComponent<MeshRenderer>()!;
            FullTrim = Test.Scene.GetSystem<VehicleKit>().Parts.MeshesFor(CarShape.Sedan).Trim;
        }

        public TestScene Test { get; }

        public VehicleController Car { get; }

        /// <summary>Sparks in the air in the frame the crash was heard.</summary>
        public int SparksAtImpact { get; }

        public MeshRenderer Trim { get; }

        public Mesh FullTrim { get; }

        public void Dispose() => Test.Dispose();
    }
}
