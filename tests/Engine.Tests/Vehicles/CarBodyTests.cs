/*
 * Builds cars on a road in a test scene and inspects the meshes, materials and lamp states they
 * end up with. The body checks measure vertices in thin slices along the car's length (Z, front
 * positive) and compare them with the car's own dimensions. The lamp checks drive a car through
 * its throttle and read the rear lamps at rest, under way and after letting go. Helpers at the end
 * find a part by name and search its vertices, tints and glows.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Tests.Core;
using Korvastad.Engine.Vehicles;

namespace Korvastad.Engine.Tests.Vehicles;

public sealed class CarBodyTests
{
    public static readonly TheoryData<CarShape> Styles = [CarShape.Sedan, CarShape.Hatch, CarShape.Van, CarShape.Taxi];

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_is_built_with_its_own_body_arches_over_its_wheels_plates_and_lamps_shared_by_every_car_of_the_style(CarShape shape)
    {
        CarModel? first = null;
        CarModel? second = null;
        CarModel? other = null;
        // Picks a style that differs from the one under test: the hatch is compared with the van,
        // and the rest with the hatch.
        var otherShape = shape == CarShape.Hatch ? CarShape.Van : CarShape.Hatch;
        using var test = new TestScene(_ =>
        {
            Road.Build();
            first = CarFactory.CreateTrafficCar("a", Road.CarAt(-10, 0), 0f, new CarLook { Shape = shape, Paint = Color.Red }).GetComponent<CarModel>();
            second = CarFactory.CreateTrafficCar("b", Road.CarAt(0, 0), 0f, new CarLook { Shape = shape, Paint = Color.Blue }).GetComponent<CarModel>();
            other = CarFactory.CreateTrafficCar("c", Road.CarAt(10, 0), 0f, new CarLook { Shape = otherShape }).GetComponent<CarModel>();
        });
        var body = Renderer(first!, "car_body");
        // Compares references, not shapes: two cars of one style must share the very same mesh
        // object, so changing one car's body mesh in place would change the other's.
        Assert.Same(body.Mesh, Renderer(second!, "car_body").Mesh);
        Assert.NotSame(body.Mesh, Renderer(other!, "car_body").Mesh);
        Assert.Same(Renderer(first!, CarModelBuilder.TrimName).Mesh, Renderer(second!, CarModelBuilder.TrimName).Mesh);

        // Each car keeps its own paint on its own material.
        Assert.NotSame(first!.BodyPaint, second!.BodyPaint);
        Assert.Equal(Color.Red, first.BodyPaint.Color);
        Assert.Equal(Color.Blue, second.BodyPaint.Color);

        // Over each axle the body is cut away up to the arch; where the arches end it comes down to the sills.
        var d = first.Dimensions;
        // The top of the arch is the height of its centre plus its radius. A slice over either
        // axle must have its lowest vertex there, while a slice one radius towards the middle of
        // the car must reach down to BodyBottom.
        float archTop = CarDimensions.ArchCentreHeight + d.ArchRadius;
        Assert.InRange(LowestAt(body.Mesh!, d.Axle, 0.04f), archTop - 0.02f, archTop + 0.01f);
        Assert.InRange(LowestAt(body.Mesh!, -d.Axle, 0.04f), archTop - 0.02f, archTop + 0.01f);
        Assert.InRange(LowestAt(body.Mesh!, d.Axle - d.ArchRadius, 0.02f), d.BodyBottom - 0.01f, d.BodyBottom + 0.01f);
        Assert.InRange(LowestAt(body.Mesh!, -d.Axle + d.ArchRadius, 0.02f), d.BodyBottom - 0.01f, d.BodyBottom + 0.01f);
        Assert.True(archTop > CarDimensions.ArchCentreHeight + d.WheelRadius, "the tyre fits under its arch");

        // A white plate at each end of the trim, dark lettering on it.
        var trim = Renderer(first, CarModelBuilder.TrimName).Mesh!;
        Assert.Equal(Color.White, Renderer(first, CarModelBuilder.TrimName).SharedMaterial!.Color);
        Assert.True(HasBrightVertexAt(trim, d.Front + 0.1f, 0.05f), "a plate at the front");
        Assert.True(HasBrightVertexAt(trim, d.Rear, 0.03f), "a plate at the back");

        // Only the taxi carries a lit sign, on its roof.
        bool sign = HasGlowAbove(trim, d.CabinTop);
        Assert.Equal(shape == CarShape.Taxi, sign);
    }

    [Theory]
    [InlineData(0.8f, 0f, false, false)]
    [InlineData(-0.6f, 0f, false, true)]
    [InlineData(0.8f, -1f, true, false)]
    public void The_rear_lamps_show_what_the_driver_does_brighter_when_braking_and_white_lamps_lit_only_in_reverse(float first, float then, bool braking, bool reversing)
    {
        VehicleController? car = null;
        // The car is given this object once, and later writes to its Throttle steer the car
        // through the shared reference.
        var input = new VehicleInputState();
        using var test = new TestScene(_ =>
        {
            Road.Build();
            car = CarFactory.CreateTrafficCar("car", Road.CarAt(0, 0), 0f, new CarLook { Shape = CarShape.Hatch });
        });
        test.Host.RunSeconds(1);
        var model = car!.GetComponent<CarModel>()!;
        var lamps = Renderer(model, CarModelBuilder.RearLampsName);
        // Read before any input as the baseline: braking has to raise the emission to more than
        // four times this value, and without braking it must stay at or below that.
        float restGlow = lamps.SharedMaterial!.Emission;
        Assert.False(MeshGlows(lamps.Mesh!), "no reversing lamp is lit on a parked car");

        car.Input = input;
        input.Throttle = first;
        test.Host.RunSeconds(2);
        if (then != 0f)
        {
            // After two seconds forward the car is still rolling 0.2 s later, so a throttle of -1
            // counts as braking and lights no reversing lamp. From a standstill, -0.6 drives it
            // backwards and does.
            input.Throttle = then;
            test.Host.RunSeconds(0.2);
        }

        Assert.Equal(braking, model.BrakeLightsOn);
        Assert.Equal(braking, lamps.SharedMaterial!.Emission > restGlow * 4f);
        Assert.Equal(reversing, model.ReversingLightsOn);
        Assert.Equal(reversing, MeshGlows(lamps.Mesh!));

        // Let go and everything goes back to its rest.
        input.Throttle = 0f;
        test.Host.RunSeconds(0.3);
        Assert.False(model.ReversingLightsOn);
        Assert.False(MeshGlows(lamps.Mesh!));
    }

    [Fact]
    public void The_player_cars_spoiler_mount_lies_on_its_boot_lid_and_every_window_mirrors_the_sky_whatever_its_tint()
    {
        var tint = new Material("car_glass", new Color(0, 0, 0, 0.55f)) { Transparent = true };
        CarModel? model = null;
        using var test = new TestScene(_ =>
        {
            Road.Build();
            model = CarFactory.CreatePlayerCar("car", Road.CarAt(0, 0), 0f, new CarLook { Glass = tint }).GetComponent<CarModel>();
        });
        var d = model!.Dimensions;
        // Taken into the car's own space, so the heights and lengths compared below do not depend
        // on where the car stands on the road.
        var mount = model.Transform.InverseTransformPoint(model.SpoilerMount!.Position);
        Assert.InRange(mount.Z, d.Rear, d.CabinRear);
        // The first child of the boot carries the lid mesh. Its vertices go from lid space to
        // world and then into car space, the same space as the mount, before the highest is taken.
        var lid = Renderer(model.Boot!.GetChild(0).GameObject);
        float lidTop = float.MinValue;
        foreach (var v in lid.Mesh!.Vertices)
        {
            lidTop = MathF.Max(lidTop, model.Transform.InverseTransformPoint(lid.Transform.TransformPoint(v)).Y);
        }

        Assert.InRange(mount.Y, lidTop - 0.01f, lidTop + 0.05f);
        // The factory gives the passed material a sheen but must leave its colour and opacity as
        // they were.
        Assert.Equal(new Color(0, 0, 0, 0.55f), tint.Color);
        Assert.True(tint.Sheen > 0f, "a tinted window still mirrors the sky");
        var fresh = new Material("car_glass", new Color(0, 0, 0, 0.3f)) { Transparent = true };
        // Assigning Glass on a finished car has to treat the new material in the same way as the
        // one given at creation.
        model.Glass = fresh;
        Assert.True(fresh.Sheen > 0f, "a window material swapped in later mirrors it too");
    }

    /// <summary>
    /// A part name that is missing from the car makes Find give null, so the test stops here with
    /// an exception and not at a later check.
    /// </summary>
    private static MeshRenderer Renderer(CarModel model, string name) => Renderer(model.Transform.Find(name)!.GameObject);

    private static MeshRenderer Renderer(GameObject part) => part.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Lowest vertex within the given distance of z. If the slice holds no vertex the result is
    /// float.MaxValue, which fails the range checks instead of passing by accident.
    /// </summary>
    private static float LowestAt(Mesh mesh, float z, float within)
    {
        float lowest = float.MaxValue;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var v = mesh.Vertices[i];
            if (MathF.Abs(v.Z - z) <= within)
            {
                lowest = MathF.Min(lowest, v.Y);
            }
        }

        return lowest;
    }

    /// <summary>
    /// Looks for a near-white vertex in the slice, less than 0.3 from the car's centre line so that
    /// bright trim out at the sides does not count. Tints runs parallel to Vertices and must be
    /// present.
    /// </summary>
    private static bool HasBrightVertexAt(Mesh mesh, float z, float within)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var tint = mesh.Tints![i];
            if (MathF.Abs(mesh.Vertices[i].Z - z) <= within && tint.R > 0.8f && tint.G > 0.8f && tint.B > 0.8f && MathF.Abs(mesh.Vertices[i].X) < 0.3f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Glows is matched to Vertices by index; a mesh without it counts as unlit.
    /// </summary>
    private static bool HasGlowAbove(Mesh mesh, float height)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            if (mesh.Vertices[i].Y > height && mesh.Glows != null && mesh.Glows[i] > 0.2f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// One vertex above 0.5 is enough to call the mesh lit, and a mesh with no glow data is dark.
    /// </summary>
    private static bool MeshGlows(Mesh mesh)
    {
        if (mesh.Glows == null)
        {
            return false;
        }

        foreach (float glow in mesh.Glows)
        {
            if (glow > 0.5f)
            {
                return true;
            }
        }

        return false;
    }
}
