using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Builds a car's visible model under a root object: a composed body (lower body, cabin glass, roof, bumpers),
/// lights, four wheels (tyre and rim) and, for the player's car, a boot, a bonnet and three doors on hinges
/// named the way the game finds them ("car_baggage", "car_bonnet", "car_FR_door", "car_BR_door",
/// "car_BL_door"). Every hinge rests at the local rotation (−90, 0, 0); each part's geometry sits on a child
/// turned back by +90° about x, so the part lies flat when closed and the open rotations (−24, 0, 0) for the
/// boot, (−142, 0, 0) for the bonnet and (−90, ∓70, 0) for the doors lift and swing it outwards.
/// Meshes and the common materials are made once per scene and shared by every car of the same style.
/// </summary>
public static class CarModelBuilder
{
    public const string BootName = "car_baggage";
    public const string BonnetName = "car_bonnet";
    public const string FrontRightDoorName = "car_FR_door";
    public const string BackRightDoorName = "car_BR_door";
    public const string BackLeftDoorName = "car_BL_door";
    public const string SpoilerMountName = "spoiler_mount";
    public const string TrimName = "car_trim";

    /// <summary>The rest rotation of every hinged part.</summary>
    public static readonly Vector3 ClosedHingeEuler = new(-90f, 0f, 0f);

    public static CarModel Build(GameObject root, CarLook look)
    {
        var kit = root.Scene.GetSystem<VehicleKit>();
        var parts = kit.Parts;
        var meshes = parts.MeshesFor(look.Shape);
        var d = meshes.Dimensions;
        var paint = look.BodyPaint ?? new Material("car_body", look.Paint);
        var glass = look.Glass ?? parts.Glass;

        var model = root.AddComponent(new CarModel { Shape = look.Shape, Dimensions = d });
        model.SetMaterials(paint, glass);
        model.BrakeLight = new Material("car_brake_light", new Color(0.85f, 0.05f, 0.05f)) { Emission = 0.1f };

        // Where the sun casts no shadows (low quality, indoors) a soft dark patch keeps the car on the road.
        root.AddComponent(new BlobShadow
        {
            Offset = new Vector3(0f, -0.1f - d.WheelRadius, 0f),
            Size = new Vector2(d.HalfWidth + 0.25f, (d.Length * 0.5f) + 0.2f),
            Darkness = 0.5f,
        });

        model.AddPaint(Part(root.Transform, "car_body", meshes.Body, paint));
        model.AddGlass(Part(root.Transform, "car_windows", meshes.Glass, glass));
        Part(root.Transform, TrimName, meshes.Trim, parts.Trim);
        // Lamps and rims sit inside the body's and the tyres' outline: their shadows could never be seen, only paid for.
        Part(root.Transform, "car_headlights", meshes.Headlights, parts.Headlight).CastShadows = false;
        Part(root.Transform, "car_brakelights", meshes.BrakeLights, model.BrakeLight).CastShadows = false;

        if (look.OpeningParts && look.Shape == CarShape.Sedan)
        {
            float side = d.HalfWidth + 0.03f;
            model.Bonnet = Hinge(model, root.Transform, BonnetName, new Vector3(0, d.BodyTop, d.CabinFront - 0.02f), meshes.Bonnet!, null, paint, glass);
            model.Boot = Hinge(model, root.Transform, BootName, new Vector3(0, d.BodyTop, d.CabinRear + 0.02f), meshes.Boot!, null, paint, glass);
            model.FrontRightDoor = Hinge(model, root.Transform, FrontRightDoorName, new Vector3(side, 0.12f, FrontDoorHinge(d)), meshes.FrontDoor!, meshes.FrontDoorGlass, paint, glass);
            model.BackRightDoor = Hinge(model, root.Transform, BackRightDoorName, new Vector3(side, 0.12f, BackDoorHinge(d)), meshes.BackDoor!, meshes.BackDoorGlass, paint, glass);
            model.BackLeftDoor = Hinge(model, root.Transform, BackLeftDoorName, new Vector3(-side, 0.12f, BackDoorHinge(d)), meshes.BackDoor!, meshes.BackDoorGlass, paint, glass);

            // The driver's door does not open in this game: it is a fixed panel in the same place.
            var driverDoor = Part(root.Transform, "car_FL_door", meshes.FrontDoor!, paint);
            driverDoor.Transform.LocalPosition = new Vector3(-side, 0.12f, FrontDoorHinge(d));
            model.AddPaint(driverDoor);
            var driverGlass = Part(driverDoor.Transform, "car_FL_door_glass", meshes.FrontDoorGlass!, glass);
            model.AddGlass(driverGlass);

            var mount = new GameObject(SpoilerMountName, root.Scene);
            mount.Transform.SetParent(model.Boot.GetChild(0), false);
            mount.Transform.LocalPosition = new Vector3(0, 0.03f, d.Rear - d.CabinRear + 0.25f);
            model.SpoilerMount = mount.Transform;
        }
        else
        {
            var mount = new GameObject(SpoilerMountName, root.Scene);
            mount.Transform.SetParent(root.Transform, false);
            mount.Transform.LocalPosition = new Vector3(0, look.Shape == CarShape.Sedan ? d.BodyTop + 0.03f : d.CabinTop, d.Rear + 0.25f);
            model.SpoilerMount = mount.Transform;
        }

        for (int i = 0; i < 4; i++)
        {
            bool right = i % 2 == 0;
            bool front = i < 2;
            var wheel = new GameObject(CarModel.WheelNames[i], root.Scene);
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(right ? d.Track : -d.Track, -0.1f, front ? d.Axle : -d.Axle);

            // The meshes are made along y; turned onto the axle (x) with the rim's face outwards.
            var tyre = Part(wheel.Transform, "tyre", meshes.Tyre, parts.Tyre);
            tyre.Lods = meshes.TyreLods;
            tyre.Transform.LocalRotation = MathX.Euler(0, 0, 90f);
            var rim = Part(wheel.Transform, "rim", meshes.Rim, parts.Rim);
            rim.CastShadows = false;
            rim.Lods = meshes.RimLods;
            rim.Transform.LocalRotation = MathX.Euler(0, 0, right ? -90f : 90f);
            model.SetWheel(i, wheel.Transform, rim);
        }

        return model;
    }

    /// <summary>Where the front doors hinge, along the car.</summary>
    internal static float FrontDoorHinge(CarDimensions d) => d.CabinFront - 0.05f;

    internal static float BackDoorHinge(CarDimensions d) => d.CabinFront - 1.1f;

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var part = new GameObject(name, parent.GameObject.Scene);
        part.Transform.SetParent(parent, false);
        return part.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
    }

    private static Transform Hinge(CarModel model, Transform root, string name, Vector3 at, Mesh panel, Mesh? window, Material paint, Material glass)
    {
        var hinge = new GameObject(name, root.GameObject.Scene);
        hinge.Transform.SetParent(root, false);
        hinge.Transform.LocalPosition = at;
        hinge.Transform.LocalEulerAngles = ClosedHingeEuler;
        var renderer = Part(hinge.Transform, name + "_panel", panel, paint);
        renderer.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        model.AddPaint(renderer);
        if (window != null)
        {
            model.AddGlass(Part(renderer.Transform, name + "_glass", window, glass));
        }

        return hinge.Transform;
    }
}

/// <summary>The meshes of one body style, made once per scene.</summary>
internal sealed class CarMeshes
{
    private readonly Mesh?[] _trimsWithout = new Mesh?[3];
    private readonly CarShape _shape;

    public CarMeshes(CarShape shape)
    {
        var d = CarDimensions.For(shape);
        Dimensions = d;
        float hw = d.HalfWidth;

        var body = new Mesh.Builder();
        var lowerMin = new Vector3(-hw, d.BodyBottom, d.Rear);
        var lowerMax = new Vector3(hw, d.BodyTop, d.Front);
        MeshParts.Solid(body, lowerMin, lowerMax, 0.04f, shape == CarShape.Van ? 0.02f : 0.12f, 0.05f);
        float roofFront = shape == CarShape.Van ? d.CabinFront - 0.15f : d.CabinFront - 0.45f;
        float roofRear = shape == CarShape.Sedan ? d.CabinRear + 0.3f : d.CabinRear + 0.05f;
        float roofBottom = d.CabinTop - 0.05f;
        MeshParts.Solid(body, new Vector3(-hw + 0.08f, roofBottom, roofRear), new Vector3(hw - 0.08f, d.CabinTop, roofFront), 0.02f, 0.02f, 0.02f);
        if (shape != CarShape.Sedan)
        {
            // Without opening parts the doors are only panel lines on the body.
            float z = d.CabinFront - 0.05f;
            MeshParts.Solid(body, new Vector3(-hw - 0.015f, 0.15f, z - 1.05f), new Vector3(-hw, d.BodyTop - 0.04f, z), 0f, 0f, 0f);
            MeshParts.Solid(body, new Vector3(hw, 0.15f, z - 1.05f), new Vector3(hw + 0.015f, d.BodyTop - 0.04f, z), 0f, 0f, 0f);
        }

        Body = body.Build("car_body_" + shape);

        var glass = new Mesh.Builder();
        float frontInset = shape == CarShape.Van ? 0.15f : 0.43f;
        float rearInset = shape == CarShape.Sedan ? 0.28f : 0.05f;
        MeshParts.Solid(glass, new Vector3(-hw + 0.06f, d.BodyTop, d.CabinRear), new Vector3(hw - 0.06f, roofBottom, d.CabinFront), 0.04f, frontInset, rearInset);
        Glass = glass.Build("car_glass_" + shape);

        _shape = shape;
        Trim = BuildTrim(d, frontBumper: true, rearBumper: true).Build("car_trim_" + shape);
        Bumper = Mesh.CreateBox(BumperSize(d));

        var head = new Mesh.Builder();
        MeshParts.Box(head, LampAt(shape, d, front: true, right: false), HeadlightSize);
        MeshParts.Box(head, LampAt(shape, d, front: true, right: true), HeadlightSize);
        Headlights = head.Build("car_headlights_" + shape);

        var brake = new Mesh.Builder();
        MeshParts.Box(brake, LampAt(shape, d, front: false, right: false), BrakeLightSize);
        MeshParts.Box(brake, LampAt(shape, d, front: false, right: true), BrakeLightSize);
        BrakeLights = brake.Build("car_brakelights_" + shape);

        Tyre = Mesh.CreateCylinder(d.WheelRadius, 0.22f, 18);
        var rim = new Mesh.Builder();
        rim.Append(Mesh.CreateCylinder(d.WheelRadius * 0.62f, 0.235f, 12), Matrix4x4.Identity);

        // Two spokes across the rim, so the wheel's spin can be seen.
        MeshParts.Box(rim, new Vector3(0, 0.005f, 0), new Vector3(d.WheelRadius * 1.3f, 0.235f, 0.06f));
        MeshParts.Box(rim, new Vector3(0, 0.005f, 0), new Vector3(0.06f, 0.235f, d.WheelRadius * 1.3f));
        Rim = rim.Build("car_rim");

        // A wheel a street away is a dozen pixels: fewer sides; farther, the tyre alone.
        TyreLods = [new MeshLod(25f, Mesh.CreateCylinder(d.WheelRadius, 0.22f, 8)), new MeshLod(70f, Mesh.CreateCylinder(d.WheelRadius, 0.22f, 6))];
        RimLods = [new MeshLod(25f, Mesh.CreateCylinder(d.WheelRadius * 0.62f, 0.235f, 6)), new MeshLod(70f, null)];

        if (shape == CarShape.Sedan)
        {
            // Panels in the hinge's compensated space: x across, y up, z along the car, from the hinge point.
            var bonnet = new Mesh.Builder();
            MeshParts.Solid(bonnet, new Vector3(-hw + 0.05f, 0f, 0f), new Vector3(hw - 0.05f, 0.03f, d.Front - d.CabinFront - 0.1f), 0f, 0f, 0f);
            Bonnet = bonnet.Build("car_bonnet_panel");
            var boot = new Mesh.Builder();
            MeshParts.Solid(boot, new Vector3(-hw + 0.05f, 0f, d.Rear - d.CabinRear + 0.08f), new Vector3(hw - 0.05f, 0.03f, 0f), 0f, 0f, 0f);
            Boot = boot.Build("car_boot_panel");
            FrontDoor = DoorPanel(1.05f, d.BodyTop - 0.16f);
            BackDoor = DoorPanel(0.95f, d.BodyTop - 0.16f);
            FrontDoorGlass = DoorGlass(1.05f, d.BodyTop - 0.12f, d.CabinTop - 0.1f - 0.12f);
            BackDoorGlass = BackGlass(CarModelBuilder.BackDoorHinge(d) - d.CabinRear, d.BodyTop - 0.12f, d.CabinTop - 0.1f - 0.12f);
        }
    }

    public CarDimensions Dimensions { get; }

    public Mesh Body { get; }

    public Mesh Glass { get; }

    public Mesh Trim { get; }

    /// <summary>One bumper on its own, centred on its middle (a torn-off one hangs from the car as this).</summary>
    public Mesh Bumper { get; }

    public Mesh Headlights { get; }

    public Mesh BrakeLights { get; }

    public static readonly Vector3 HeadlightSize = new(0.3f, 0.1f, 0.03f);

    public static readonly Vector3 BrakeLightSize = new(0.28f, 0.1f, 0.03f);

    /// <summary>The middle of one lamp: a headlight at the front, a brake light at the back.</summary>
    public static Vector3 LampAt(CarShape shape, CarDimensions d, bool front, bool right)
    {
        float side = right ? 1f : -1f;
        if (front)
        {
            return new Vector3(side * (d.HalfWidth - 0.25f), 0.44f, d.Front + 0.005f);
        }

        return new Vector3(side * (d.HalfWidth - 0.2f), shape == CarShape.Van ? 0.6f : 0.47f, d.Rear - 0.005f);
    }

    /// <summary>Where the bumpers sit on the car, at their middles.</summary>
    public static Vector3 FrontBumperAt(CarDimensions d) => new(0, 0.14f, d.Front + 0.05f);

    public static Vector3 RearBumperAt(CarDimensions d) => new(0, 0.14f, d.Rear - 0.05f);

    public static Vector3 BumperSize(CarDimensions d) => new(d.Width - 0.04f, 0.22f, 0.12f);

    /// <summary>The trim with one or both bumpers left off, made the first time a car loses one.</summary>
    public Mesh TrimWithout(bool front, bool rear)
    {
        int index = (front ? 1 : 0) + (rear ? 2 : 0);
        if (index == 0)
        {
            return Trim;
        }

        return _trimsWithout[index - 1] ??= BuildTrim(Dimensions, !front, !rear).Build("car_trim_" + _shape + "_without_" + index);
    }

    private static Mesh.Builder BuildTrim(CarDimensions d, bool frontBumper, bool rearBumper)
    {
        float hw = d.HalfWidth;
        var trim = new Mesh.Builder();
        if (frontBumper)
        {
            MeshParts.Box(trim, FrontBumperAt(d), BumperSize(d));
        }

        if (rearBumper)
        {
            MeshParts.Box(trim, RearBumperAt(d), BumperSize(d));
        }

        MeshParts.Box(trim, new Vector3(0, 0.4f, d.Front + 0.005f), new Vector3(0.7f, 0.14f, 0.02f));
        MeshParts.Box(trim, new Vector3(-hw - 0.01f, d.BodyBottom + 0.05f, 0), new Vector3(0.04f, 0.1f, d.Length - 1.6f));
        MeshParts.Box(trim, new Vector3(hw + 0.01f, d.BodyBottom + 0.05f, 0), new Vector3(0.04f, 0.1f, d.Length - 1.6f));
        MeshParts.Box(trim, new Vector3(-hw - 0.08f, d.BodyTop + 0.08f, d.CabinFront - 0.35f), new Vector3(0.14f, 0.1f, 0.06f));
        MeshParts.Box(trim, new Vector3(hw + 0.08f, d.BodyTop + 0.08f, d.CabinFront - 0.35f), new Vector3(0.14f, 0.1f, 0.06f));
        return trim;
    }

    public Mesh Tyre { get; }

    public Mesh Rim { get; }

    public MeshLod[] TyreLods { get; }

    public MeshLod[] RimLods { get; }

    public Mesh? Bonnet { get; }

    public Mesh? Boot { get; }

    public Mesh? FrontDoor { get; }

    public Mesh? BackDoor { get; }

    public Mesh? FrontDoorGlass { get; }

    public Mesh? BackDoorGlass { get; }

    private static Mesh DoorPanel(float length, float height)
    {
        var b = new Mesh.Builder();
        MeshParts.Solid(b, new Vector3(-0.02f, 0f, -length), new Vector3(0.02f, height, 0f), 0f, 0f, 0f);
        return b.Build("car_door_panel");
    }

    /// <summary>
    /// The back door's window ends where the cabin does and leans in with the rear window, so the door's
    /// longer panel below it never shows glass standing out behind the roof.
    /// </summary>
    private static Mesh BackGlass(float toCabinRear, float bottom, float top)
    {
        var b = new Mesh.Builder();
        MeshParts.Solid(b, new Vector3(-0.012f, bottom, -toCabinRear + 0.05f), new Vector3(0.012f, top, -0.1f), 0f, 0f, 0.25f);
        return b.Build("car_back_door_glass");
    }

    private static Mesh DoorGlass(float length, float bottom, float top)
    {
        var b = new Mesh.Builder();
        MeshParts.Solid(b, new Vector3(-0.012f, bottom, -length + 0.05f), new Vector3(0.012f, top, -0.1f), 0f, 0.25f, 0f);
        return b.Build("car_door_glass");
    }
}

/// <summary>The kit's common car materials and the meshes of each style, for one scene.</summary>
internal sealed class CarParts
{
    private readonly CarMeshes?[] _meshes = new CarMeshes?[3];

    public Material Trim { get; } = new("car_trim", new Color(0.12f, 0.12f, 0.13f));

    public Material Tyre { get; } = new("car_tyre", new Color(0.06f, 0.06f, 0.06f));

    public Material Rim { get; } = new("car_rim", new Color(0.7f, 0.72f, 0.75f));

    public Material Headlight { get; } = new("car_headlight", new Color(1f, 0.97f, 0.85f)) { Emission = 1.2f };

    public Material Glass { get; } = new("car_glass", new Color(0.05f, 0.07f, 0.09f, 0.45f)) { Transparent = true };

    /// <summary>Metal scraped bare where a dent creased the paint.</summary>
    public Material DentMetal { get; } = new("car_dent_metal", new Color(0.62f, 0.63f, 0.66f));

    /// <summary>A lamp's cover broken: dark, its light gone.</summary>
    public Material CrackedLamp { get; } = new("car_cracked_lamp", new Color(0.16f, 0.16f, 0.17f));

    /// <summary>The lines of a cracked cover, catching the light.</summary>
    public Material Crack { get; } = new("car_crack", new Color(0.85f, 0.86f, 0.88f)) { Emission = 0.2f };

    public CarMeshes MeshesFor(CarShape shape)
    {
        int index = Math.Clamp((int)shape, 0, _meshes.Length - 1);
        return _meshes[index] ??= new CarMeshes((CarShape)index);
    }
}

/// <summary>Flat-shaded solids for composing car bodies.</summary>
internal static class MeshParts
{
    public static void Box(Mesh.Builder b, Vector3 center, Vector3 size) =>
        Solid(b, center - (size * 0.5f), center + (size * 0.5f), 0f, 0f, 0f);

    /// <summary>A block whose top is drawn in from the sides, the front (+z) and the rear (−z): a tapered bonnet, a raked windscreen.</summary>
    public static void Solid(Mesh.Builder b, Vector3 min, Vector3 max, float sideInset, float frontInset, float rearInset)
    {
        Span<Vector3> c =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X + sideInset, max.Y, min.Z + rearInset), new(max.X - sideInset, max.Y, min.Z + rearInset),
            new(max.X - sideInset, max.Y, max.Z - frontInset), new(min.X + sideInset, max.Y, max.Z - frontInset),
        ];
        var middle = (min + max) * 0.5f;
        Face(b, c[0], c[1], c[2], c[3], middle);
        Face(b, c[4], c[5], c[6], c[7], middle);
        Face(b, c[0], c[1], c[5], c[4], middle);
        Face(b, c[1], c[2], c[6], c[5], middle);
        Face(b, c[2], c[3], c[7], c[6], middle);
        Face(b, c[3], c[0], c[4], c[7], middle);
    }

    private static void Face(Mesh.Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 middle)
    {
        var normal = Vector3.Cross(p1 - p0, p2 - p0);
        if (normal.LengthSquared() < 1e-12f)
        {
            normal = Vector3.Cross(p2 - p0, p3 - p0);
        }

        normal = Vector3.Normalize(normal);
        var centre = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(normal, centre - middle) < 0f)
        {
            normal = -normal;
        }

        int start = b.Count;
        b.Add(p0, normal, new Vector2(0, 0));
        b.Add(p1, normal, new Vector2(1, 0));
        b.Add(p2, normal, new Vector2(1, 1));
        b.Add(p3, normal, new Vector2(0, 1));
        b.Quad(start, start + 1, start + 2, start + 3, normal);
    }
}
