/*
 * Drives traffic cars through small simulated scenes and measures what they do. The scene callback
 * builds the ground, the cars and the lane network and hands the objects out through captured
 * variables; the test then runs the host for some frames or seconds and checks positions and
 * speeds. The first two tests follow a single driver, round a turn and up to an obstacle. The
 * third lets TrafficSpawner and TrafficManager keep ten cars round a player and checks each
 * creation against the distance and view limits.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Traffic;
using Korvastad.Engine.Vehicles;
using Xunit.Abstractions;

namespace Korvastad.Engine.Tests.Traffic;

public sealed class TrafficTests(ITestOutputHelper output)
{
    /// <summary>
    /// Distance from the road's centre line to the middle of a lane, with traffic on the right.
    /// </summary>
    private const float Offset = 2.75f;
    /// <summary>
    /// Lanes stop this far short of a junction's centre, which leaves room for the link's curve.
    /// </summary>
    private const float HalfRoad = 5.5f;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_car_keeps_to_its_lane_at_cruise_speed_and_turns_at_the_junction_onto_the_linked_lane(float side)
    {
        // A northbound lane ending at a junction at z 100; its only way on turns right (side 1) or left (side −1).
        float laneZ = 100f - (side * Offset);
        // For a right turn laneZ is 97.25 and lane 2 runs from x 5.5 to 150; for a left turn it is
        // 102.75 and x runs from -5.5 to -150. Each way, the lane lies on the right of its road.
        var lanes = new[]
        {
            new TrafficLaneData(1, [new(Offset, 0f, 0f), new(Offset, 0f, 100f - HalfRoad)]),
            new TrafficLaneData(2, [new(side * HalfRoad, 0f, laneZ), new(side * 150f, 0f, laneZ)]),
        };
        var links = new[] { new TrafficLinkData(1, 2, Curve(lanes[0].Points[^1], lanes[1].Points[0], new Vector3(Offset, 0f, laneZ))) };
        var network = new TrafficNetwork(lanes, links);
        TrafficDriver? driver = null;
        using var test = new TestScene(_ =>
        {
            Ground();
            var car = CarFactory.CreateTrafficCar("car", new Vector3(Offset, 0.5f, 2f), 0f, new CarLook());
            driver = car.GameObject.AddComponent(new TrafficDriver { Network = network, CruiseSpeedKmh = 40f });
        });

        float topSpeed = 0f;
        float worstOnStraight = 0f;
        float worstAnywhere = 0f;
        // Ends once the car is 100 m out on the side road, or after 1800 frames. At 40 km/h, about
        // 11 m/s, the path of some 190 m takes around 17 seconds.
        for (int frame = 0; frame < 60 * 30 && driver!.Transform.Position.X * side < 100f; frame++)
        {
            test.Host.RunFrames(1);
            var at = driver!.Transform.Position;

            // Along the straight, short of where the car starts to line up for the turn.
            if (driver.Lane!.Id == 1 && !driver.OnLink && at.Z > 15f && at.Z < 75f)
            {
                worstOnStraight = MathF.Max(worstOnStraight, MathF.Abs(at.X - Offset));
                topSpeed = MathF.Max(topSpeed, driver.Car!.SpeedKmh);
            }

            // Taken on every frame, the turn included, so its limit below is wider than the one
            // for the straight.
            worstAnywhere = MathF.Max(worstAnywhere, driver.PathOffset);
        }

        var end = driver!.Transform.Position;
        output.WriteLine($"top {topSpeed:0.0} km/h, straight off {worstOnStraight:0.00}, worst {worstAnywhere:0.00}, end {end}");
        Assert.InRange(topSpeed, 35f, 45f);
        Assert.InRange(worstOnStraight, 0f, 0.3f);
        Assert.InRange(worstAnywhere, 0f, 2f);
        Assert.Equal(2, driver.Lane!.Id);
        Assert.InRange(MathF.Abs(end.Z - laneZ), 0f, 0.5f);
        // Tells a car that arrived from one that ran out of frames. Lane 2 goes on to 150 m, so
        // the car has not come to the end of its road, and it must not have been removed.
        Assert.True(end.X * side > 99f, $"only reached {end}");
        Assert.False(driver.IsRemoved);
    }

    [Theory]
    [InlineData("Vehicle")]
    [InlineData("Human")]
    [InlineData("Player")]
    public void A_car_stops_a_few_metres_behind_what_stands_in_its_lane_and_goes_on_when_it_leaves(string tag)
    {
        // A single lane without links, long enough that the car does not reach its end in the 35
        // seconds the test runs.
        var network = new TrafficNetwork([new TrafficLaneData(7, [new(Offset, 0f, 0f), new(Offset, 0f, 600f)])], []);
        TrafficDriver? driver = null;
        GameObject? obstacle = null;
        float obstacleRear = 0f;
        using var test = new TestScene(_ =>
        {
            Ground();
            var car = CarFactory.CreateTrafficCar("car", new Vector3(Offset, 0.5f, 2f), 0f, new CarLook());
            driver = car.GameObject.AddComponent(new TrafficDriver { Network = network });
            if (tag == "Vehicle")
            {
                // A parked car: no one drives it, so its brakes hold it.
                obstacle = CarFactory.CreateTrafficCar("parked", new Vector3(Offset, 0.5f, 120f), 0f, new CarLook { Shape = CarShape.Van }).GameObject;
                obstacleRear = 120f - (CarDimensions.For(CarShape.Van).Length * 0.5f);
            }
            else
            {
                obstacle = new GameObject("standing") { Tag = tag };
                // Stands 0.4 m off the lane's middle, so the driver must also notice what is not
                // exactly ahead.
                obstacle.Transform.Position = new Vector3(Offset + 0.4f, 0f, 120f);
                obstacle.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
                obstacle.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
                obstacleRear = 120f - 0.3f;
            }
        });

        test.Host.RunSeconds(25);
        var car = driver!.Car!;
        // Position is the car's middle, so half a length gives the bumper. The look above names no
        // shape; the length used here must be that of the default one.
        float front = car.Transform.Position.Z + (CarDimensions.For(CarShape.Sedan).Length * 0.5f);
        float gap = obstacleRear - front;
        output.WriteLine($"{tag}: stopped at {car.Transform.Position.Z:0.00}, gap {gap:0.00} m, {car.SpeedKmh:0.0} km/h");
        Assert.InRange(gap, 2f, 6f);
        Assert.InRange(car.SpeedKmh, 0f, 1f);

        Component.Destroy(obstacle);
        float stoppedAt = car.Transform.Position.Z;
        test.Host.RunSeconds(10);
        output.WriteLine($"after it left: {car.Transform.Position.Z:0.0}, {car.SpeedKmh:0.0} km/h");
        // A car that only crept forward would fail: 40 m in 10 seconds from a standstill needs an
        // average of 4 m/s.
        Assert.True(car.Transform.Position.Z > stoppedAt + 40f, $"only reached {car.Transform.Position.Z}");
        Assert.InRange(car.SpeedKmh, 30f, 46f);
    }

    [Fact]
    public void The_spawner_keeps_its_count_creating_cars_only_out_of_view_and_60_to_150_away_and_counts_each()
    {
        // A ring of lanes round the player, and a road straight through where the player stands.
        var network = Ring(100f);
        var creations = new List<(Vector3 At, Vector3 Player)>();
        TrafficManager? manager = null;
        TrafficSpawner? spawner = null;
        GameObject? player = null;
        Camera? camera = null;
        using var test = new TestScene(_ =>
        {
            Ground();
            player = new GameObject("player");
            var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
            eye.Transform.Position = new Vector3(0f, 2f, -3f);
            camera = eye.AddComponent<Camera>();
            var keeper = new GameObject("traffic");
            manager = keeper.AddComponent(new TrafficManager { Player = player.Transform });
            spawner = keeper.AddComponent(new TrafficSpawner { Network = network, TargetCount = 10 });
            // The player's position is stored with each car because the player moves later, and
            // distances must be measured from where it stood at that moment.
            spawner.Created += d => creations.Add((d.Transform.Position, player.Transform.Position));
        });

        test.Host.RunSeconds(20);
        Assert.Equal(10, manager!.Cars.Count);
        Assert.Equal(10, manager.TrafficCarCount);

        // Cars lost to something else are made good, and every new one counts.
        var lost = manager.Cars[0];
        manager.Remove(lost);
        // The first removal shifts the list, so index 0 is now another car. No frame runs before
        // the count of 8 is checked, so the spawner cannot have refilled it yet.
        manager.Remove(manager.Cars[0]);
        Assert.Equal(8, manager.TrafficCarCount);
        Assert.False(lost.GameObject.ActiveInHierarchy);
        test.Host.RunSeconds(3);
        Assert.Equal(10, manager.Cars.Count);
        Assert.Equal(10, manager.TrafficCarCount);

        // A removed car is parked and brought back onto a lane, not built again.
        Assert.False(lost.IsDestroyed);
        Assert.True(lost.GameObject.ActiveInHierarchy);
        Assert.Contains(lost, manager.Cars);

        // The player walks far off: the cars left behind go, new ones come round the new place.
        player!.Transform.Position = new Vector3(0f, 0f, 600f);
        camera!.Transform.Position = new Vector3(0f, 2f, 597f);
        // The ring ends at z 100, some 500 m from the player's new place, so the old cars are out
        // of range. The checks below compare the counters with one another and expect no fixed
        // number of cars.
        test.Host.RunSeconds(3);
        Assert.True(spawner!.CarsRemoved > 0);
        Assert.Equal(manager.Cars.Count, manager.TrafficCarCount);
        // The 2 are the cars the test removed through the manager, which the spawner does not
        // count as its own removals. A car brought back counts as created: ten at first and two
        // made good give 12 - 0 - 2 = 10 before the move.
        Assert.Equal(spawner.CarsCreated - spawner.CarsRemoved - 2, manager.TrafficCarCount);
        Assert.Equal(creations.Count, spawner.CarsCreated);

        float nearest = float.MaxValue;
        float farthest = 0f;
        float narrowest = float.MaxValue;
        foreach (var (at, from) in creations)
        {
            float distance = Vector3.Distance(at, from);
            nearest = MathF.Min(nearest, distance);
            farthest = MathF.Max(farthest, distance);

            // The camera looks along +z with a 60° vertical view at 16:9: its half-width is about 46°.
            var flat = new Vector2(at.X, at.Z - (from.Z - 3f));
            // The vector runs from the camera, 3 m behind the player, to the car, with z in Y, so
            // Y over the length is the cosine of the angle off the view's axis. A car level with
            // the camera gives 90°, one as far ahead as aside 45°. The half-width comes from tan
            // 30° times 16/9, about 1.03.
            narrowest = MathF.Min(narrowest, MathF.Acos(flat.Y / flat.Length()) * MathX.Rad2Deg);
        }

        output.WriteLine($"{creations.Count} created, {nearest:0.0} to {farthest:0.0} away, nearest to the view {narrowest:0.0}°");
        // If no car had been created, nearest would still be float.MaxValue and fail here.
        Assert.InRange(nearest, 60f, 150f);
        Assert.InRange(farthest, 60f, 150f);
        Assert.True(narrowest > 46f, $"a car appeared {narrowest:0.0}° off the camera's axis");
    }

    private static void Ground()
    {
        var ground = new GameObject("ground");
        // The box is 1 m thick, so its top lies at y 0. It reaches from z -500 to 900, which
        // covers the 600 m lane and the player's second place.
        ground.Transform.Position = new Vector3(0f, -0.5f, 200f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(1200f, 1f, 1400f) });
    }

    /// <summary>A quadratic curve from one lane's end to the next lane's start, bent towards where their centre lines meet.</summary>
    private static Vector3[] Curve(Vector3 a, Vector3 b, Vector3 corner)
    {
        var points = new Vector3[7];
        for (int k = 0; k < points.Length; k++)
        {
            float t = k / (points.Length - 1f);
            float u = 1f - t;
            // The weights add up to 1 and leave only a at t 0 and only b at t 1, so the curve
            // meets both lanes exactly. The corner merely pulls: for the right turn the middle
            // point is x 3.44, z 96.56, while the corner is at 2.75, 97.25.
            points[k] = (a * (u * u)) + (corner * (2f * u * t)) + (b * (t * t));
        }

        return points;
    }

    /// <summary>A one-way ring of four lanes round the origin, joined by right turns, plus a lane through the origin onto it.</summary>
    private static TrafficNetwork Ring(float half)
    {
        // With half at 100 the lanes end at 94.5, short of the corners that the links bridge.
        float inner = half - HalfRoad;
        var lanes = new[]
        {
            new TrafficLaneData(0, [new(-inner, 0f, half), new(inner, 0f, half)]),
            new TrafficLaneData(1, [new(half, 0f, inner), new(half, 0f, -inner)]),
            new TrafficLaneData(2, [new(inner, 0f, -half), new(-inner, 0f, -half)]),
            new TrafficLaneData(3, [new(-half, 0f, -inner), new(-half, 0f, inner)]),
            new TrafficLaneData(4, [new(0f, 0f, -inner), new(0f, 0f, inner)]),
        };
        var links = new TrafficLinkData[5];
        for (int i = 0; i < 4; i++)
        {
            var a = lanes[i].Points[^1];
            var b = lanes[(i + 1) % 4].Points[0];
            // The remainder joins lane 3 back to lane 0. The corner takes the outer x and the
            // outer z of the two ends: (94.5, 100) and (100, 94.5) give (100, 100).
            links[i] = new TrafficLinkData(i, (i + 1) % 4, Curve(a, b, new Vector3(Math.Abs(a.X) > Math.Abs(b.X) ? a.X : b.X, 0f, Math.Abs(a.Z) > Math.Abs(b.Z) ? a.Z : b.Z)));
        }

        // A straight piece from z 94.5 to 100 that meets lane 0 halfway along, not at its first
        // point.
        links[4] = new TrafficLinkData(4, 0, [lanes[4].Points[^1], new(0f, 0f, half)]);
        return new TrafficNetwork(lanes, links);
    }
}
