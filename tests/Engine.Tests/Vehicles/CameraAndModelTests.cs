/*
 * Checks the vehicle camera's views and the built car model in small simulated scenes. The camera
 * test drives a car and records the camera's place in the car's own space for one view after
 * another. The model tests turn hinged parts and measure where their panels end up, or count which
 * renderers carry a given material. The builder passed to the scene assigns the captured
 * variables, so they are usable once the scene has been constructed.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Tests.Vehicles;

public sealed class CameraAndModelTests
{
    [Fact]
    public void The_vehicle_camera_trails_the_driven_car_and_each_switch_view_looks_from_its_own_place_wrapping_after_the_last()
    {
        VehicleController? car = null;
        VehicleCamera? camera = null;
        using var test = new TestScene(_ =>
        {
            Road.Build();
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook());
            var eye = new GameObject("Main Camera");
            eye.AddComponent<Camera>();
            camera = eye.AddComponent<VehicleCamera>();
        });
        camera!.Target = car;
        car!.Input = new VehicleInputState { Throttle = 0.6f };
        test.Host.RunSeconds(4);
        Assert.Equal(car.SpeedKmh, camera.TargetSpeedKmh);

        var seen = new List<int>();
        var places = new List<Vector3>();
        // Five rounds over four views, so the last round lands on view 0 again and proves the
        // wrap.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(camera.ViewIndex);
            test.Host.RunSeconds(2);
            // Car space removes the distance driven from the result: negative Z is behind the car,
            // and X near 0 is on its centre line.
            places.Add(car.Transform.InverseTransformPoint(camera.Transform.Position));
            camera.Switch();
        }

        Assert.Equal([0, 1, 2, 3, 0], seen);
        var d = car.GetComponent<CarModel>()!.Dimensions;
        Assert.InRange(places[0].Z, -8.5f, -4f);
        Assert.InRange(places[0].Y, 1f, 4f);
        Assert.True(places[1].Z < places[0].Z - 3f, "the far chase view is farther back");
        Assert.InRange(places[2].Z, 0f, d.Front);
        Assert.InRange(MathF.Abs(places[2].X), 0f, 0.1f);
        Assert.True(places[3].Y > 10f, "the top view looks down from high above");
        Assert.InRange(places[4].Z, -8.5f, -4f);

        // No frame has run since the loop's fifth switch. A dot product above 0.9 lets the
        // camera's forward axis stray about 25.8 degrees from the line to the car.
        var toCar = Vector3.Normalize(car.Transform.Position - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toCar) > 0.9f, "the chase view looks at the car");
    }

    /// <summary>
    /// The x and y values are the open Euler angles, and closed is (-90, 0, 0). The boot at -24 has
    /// thus turned 66 degrees one way and the bonnet at -142 has turned 52 degrees the other, while
    /// doors keep -90 and swing 70 degrees about y.
    /// </summary>
    [Theory]
    [InlineData(CarModelBuilder.BootName, -24f, 0f, "up")]
    [InlineData(CarModelBuilder.BonnetName, -142f, 0f, "up")]
    [InlineData(CarModelBuilder.FrontRightDoorName, -90f, -70f, "right")]
    [InlineData(CarModelBuilder.BackRightDoorName, -90f, -70f, "right")]
    [InlineData(CarModelBuilder.BackLeftDoorName, -90f, 70f, "left")]
    public void A_hinged_part_lies_on_the_body_at_its_closed_rotation_and_opens_outwards_at_its_open_rotation(string name, float x, float y, string way)
    {
        CarModel? model = null;
        using var test = new TestScene(_ => model = CarFactory.CreatePlayerCar("car", Road.CarAt(0, 0), 0f).GetComponent<CarModel>());
        var hinge = model!.Transform.Find(name)!;
        // Multiplying by the inverse of the closed rotation leaves the identity when the hinge is
        // closed. The product is normalised because the comparer's dot product needs unit
        // quaternions.
        Assert.Equal(Quaternion.Identity, Quaternion.Normalize(hinge.LocalRotation * Quaternion.Inverse(MathX.Euler(-90f, 0f, 0f))), new QuaternionNear());
        var d = model.Dimensions;
        // Measured before the hinge is turned, since the open position is judged against it.
        var closed = FarCorner(hinge, model.Transform);
        Assert.InRange(closed.Y, d.BodyBottom, d.CabinTop);
        Assert.InRange(MathF.Abs(closed.X), 0f, d.HalfWidth + 0.1f);
        Assert.InRange(closed.Z, d.Rear - 0.05f, d.Front + 0.05f);

        hinge.LocalEulerAngles = new Vector3(x, y, 0f);
        var open = FarCorner(hinge, model.Transform);
        switch (way)
        {
            case "up":
                Assert.True(open.Y > closed.Y + 0.5f, $"{name} lifts from {closed} to {open}");
                break;
            case "right":
                Assert.True(open.X > d.HalfWidth + 0.5f, $"{name} swings to {open}");
                break;
            default:
                // Left is negative X, so the corner must pass the body's left side by more than
                // 0.5.
                Assert.True(open.X < -d.HalfWidth - 0.5f, $"{name} swings to {open}");
                break;
        }
    }

    [Fact]
    public void Every_painted_panel_and_window_of_the_car_shares_the_looks_materials_so_a_new_paint_or_tint_shows_everywhere()
    {
        var paint = new Material("car_body", new Color(0.1f, 0.3f, 0.8f));
        var glass = new Material("car_glass", new Color(0, 0, 0, 0.3f)) { Transparent = true };
        CarModel? model = null;
        using var test = new TestScene(_ =>
            model = CarFactory.CreatePlayerCar("car", Road.CarAt(0, 0), 0f, new CarLook { BodyPaint = paint, Glass = glass }).GetComponent<CarModel>());
        var renderers = new List<MeshRenderer>();
        model!.GameObject.GetComponentsInChildren(renderers, true);
        int painted = renderers.Count(r => r.SharedMaterial == paint);
        // A fixed count makes the test fail when a painted panel is added, or when one gets a
        // material of its own.
        Assert.Equal(6 + 1, painted);
        Assert.True(renderers.Count(r => r.SharedMaterial == glass) >= 5);
        foreach (var part in new[] { CarModelBuilder.BootName, CarModelBuilder.BonnetName, CarModelBuilder.FrontRightDoorName })
        {
            // The hinge itself has no mesh; its first child is the panel that carries the
            // renderer.
            Assert.Same(paint, model.Transform.Find(part)!.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        }

        var repaint = new Material("car_body", Color.Yellow);
        // The renderer list was gathered before this line, so the counts below show that the
        // existing renderers were switched to the new material. The new one has the same name, so
        // a match by name would not tell them apart.
        model.BodyPaint = repaint;
        Assert.Equal(0, renderers.Count(r => r.SharedMaterial == paint));
        Assert.Equal(painted, renderers.Count(r => r.SharedMaterial == repaint));
    }

    /// <summary>The panel's vertex farthest from its hinge, in the car's space.</summary>
    private static Vector3 FarCorner(Transform hinge, Transform car)
    {
        var panel = hinge.GetChild(0);
        var mesh = panel.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        // Lengths are taken in the panel's own space, so they are distances from the hinge as long
        // as the panel's origin lies on it.
        var best = Vector3.Zero;
        // Starting below zero lets the first vertex win even if it sits at the origin. On a tie
        // the earlier vertex stays.
        float far = -1f;
        foreach (var v in mesh.Vertices)
        {
            if (v.Length() > far)
            {
                far = v.Length();
                best = v;
            }
        }

        // Goes from panel space to world space and then to car space, so the hinge's current
        // rotation is included.
        return car.InverseTransformPoint(panel.TransformPoint(best));
    }

    /// <summary>
    /// Treats two unit quaternions as equal when they describe nearly the same rotation. The
    /// absolute value is needed because q and -q are the same rotation. The dot product is the
    /// cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
    /// </summary>
    private sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

        /// <summary>
        /// Quaternions that count as equal may differ in their bits, so a constant is the simple
        /// way to give equal values equal hashes.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }
}
