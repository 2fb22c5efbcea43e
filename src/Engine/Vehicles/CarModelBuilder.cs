using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Builds a car's visible model under a root object: a composed body (a lower body cut by wheel arches and
/// curving down to the nose and the tail, pillars and a roof, cabin glass that mirrors the sky, bumpers, plates,
/// mirrors), lamp clusters, four wheels (tyre and rim) and, for the player's car, a boot, a bonnet and three doors on hinges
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
    public const string RearLampsName = "car_brakelights";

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
        CarModel.GiveSheen(glass);

        var model = root.AddComponent(new CarModel { Shape = look.Shape, Dimensions = d, Livery = look.Shape == CarShape.Taxi ? look.Paint : null });
        model.SetMaterials(paint, glass);

        // White: the lamp cluster's vertices carry the red of the brake lamps and the white of the reversing lamps.
        model.BrakeLight = new Material("car_brake_light", Color.White) { Emission = CarModel.BrakeLightDim };

        // Where the sun casts no shadows (low quality, indoors) a soft dark patch keeps the car on the road.
        root.AddComponent(new BlobShadow
        {
            Offset = new Vector3(0f, -0.1f - d.WheelRadius, 0f),
            Size = new Vector2(d.HalfWidth + 0.25f, (d.Length * 0.5f) + 0.2f),
            Darkness = 0.5f,
        });

        var body = Part(root.Transform, "car_body", meshes.Body, paint);
        body.Lods = meshes.BodyLods;
        model.AddPaint(body);
        model.AddGlass(Part(root.Transform, "car_windows", meshes.Glass, glass));
        // Lamps, rims and the trim sit inside (or a hand's width beyond) the body's and the tyres' outline: their
        // shadows could hardly be seen, only paid for.
        var trim = Part(root.Transform, TrimName, meshes.Trim, parts.Trim);
        trim.Lods = meshes.TrimLods;
        trim.CastShadows = false;
        Part(root.Transform, "car_headlights", meshes.Headlights, parts.Headlight).CastShadows = false;
        var rearLamps = Part(root.Transform, RearLampsName, meshes.BrakeLights, model.BrakeLight);
        rearLamps.CastShadows = false;
        model.SetRearLamps(rearLamps, meshes.BrakeLights, meshes.ReversingLights);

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
            mount.Transform.LocalPosition = new Vector3(0, look.Shape is CarShape.Sedan or CarShape.Taxi ? d.BodyTop + 0.03f : d.CabinTop, d.Rear + 0.25f);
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
    /// <summary>Beyond this distance, in metres, a car is drawn as its plain far body and no trim.</summary>
    public const float FarDistance = 40f;

    private const float ArchCentreY = CarDimensions.ArchCentreHeight;

    // The trim's material is white and every trim vertex carries its own colour, so the plastics, the plates,
    // the chrome and the unlit lenses of a style are all one mesh in one draw.
    internal static readonly Color Plastic = new(0.12f, 0.12f, 0.13f);
    // Dark enough that the noon sun alone leaves the lamps short of full red, so braking shows as brighter.
    internal static readonly Color BrakeRed = new(0.6f, 0.06f, 0.05f);
    private static readonly Color Chrome = new(0.72f, 0.74f, 0.78f);
    private static readonly Color Bezel = new(0.3f, 0.31f, 0.33f);
    private static readonly Color PlateWhite = new(0.9f, 0.9f, 0.86f);
    private static readonly Color Lettering = new(0.06f, 0.06f, 0.08f);
    private static readonly Color Lens = new(0.5f, 0.51f, 0.53f);
    private static readonly Color ReversingWhite = new(1f, 1f, 0.94f);
    private static readonly Color SignYellow = new(1f, 0.8f, 0.22f);
    private static readonly Color ChequerWhite = new(0.92f, 0.92f, 0.9f);

    // The paint is each car's own material: the arches' insides darken it through their vertices' tint.
    private static readonly Color ArchShade = new(0.16f, 0.16f, 0.16f);

    private static readonly Vector3 ReversingLampSize = new(0.1f, 0.08f, 0.03f);
    private static readonly Vector3 PlateSize = new(0.52f, 0.12f, 0.015f);

    private readonly Mesh?[] _trimsWithout = new Mesh?[3];
    private readonly CarShape _shape;

    public CarMeshes(CarShape shape)
    {
        var d = CarDimensions.For(shape);
        Dimensions = d;
        _shape = shape;
        float hw = d.HalfWidth;
        bool van = shape == CarShape.Van;
        bool saloon = shape is CarShape.Sedan or CarShape.Taxi;
        float roofFront = van ? d.CabinFront - 0.15f : d.CabinFront - 0.45f;
        float roofRear = saloon ? d.CabinRear + 0.3f : d.CabinRear + 0.05f;
        float roofBottom = d.CabinTop - 0.05f;
        float frontInset = van ? 0.15f : 0.43f;
        float rearInset = saloon ? 0.28f : 0.05f;

        var body = new Mesh.Builder();
        LowerBody(body, d, shape);

        // The roof's edges are drawn in so it reads as a curved panel, and it sits on the pillars, not on the glass.
        MeshParts.Solid(body, new Vector3(-hw + 0.08f, roofBottom - 0.01f, roofRear), new Vector3(hw - 0.08f, d.CabinTop, roofFront), 0.05f, 0.06f, 0.06f);
        for (int s = -1; s <= 1; s += 2)
        {
            var frontFoot = new Vector3(s * (hw - 0.065f), d.BodyTop - 0.02f, d.CabinFront - 0.02f);
            var frontHead = new Vector3(s * (hw - 0.105f), roofBottom, d.CabinFront - frontInset + 0.02f);
            MeshParts.Beam(body, frontFoot, frontHead, 0.07f);
            var rearFoot = new Vector3(s * (hw - 0.065f), d.BodyTop - 0.02f, d.CabinRear + (saloon ? 0.06f : 0.04f));
            var rearHead = new Vector3(s * (hw - 0.105f), roofBottom, d.CabinRear + rearInset + (saloon ? 0.02f : 0.04f));
            MeshParts.Beam(body, rearFoot, rearHead, saloon ? 0.14f : 0.1f);
            float middle = CarModelBuilder.BackDoorHinge(d) + 0.02f;
            MeshParts.Beam(body, new Vector3(s * (hw - 0.065f), d.BodyTop - 0.02f, middle), new Vector3(s * (hw - 0.1f), roofBottom, middle), 0.08f);
        }

        if (shape != CarShape.Sedan)
        {
            // Without opening parts the doors are only panel lines on the body.
            float z = d.CabinFront - 0.05f;
            MeshParts.Solid(body, new Vector3(-hw - 0.015f, 0.15f, z - 1.05f), new Vector3(-hw, d.BodyTop - 0.04f, z), 0f, 0f, 0f);
            MeshParts.Solid(body, new Vector3(hw, 0.15f, z - 1.05f), new Vector3(hw + 0.015f, d.BodyTop - 0.04f, z), 0f, 0f, 0f);
        }

        Body = body.Build("car_body_" + shape);

        // Far off, the arches, pillars and trim are a few pixels: a plain body with its dark bumpers stands in.
        var far = new Mesh.Builder();
        MeshParts.Solid(far, new Vector3(-hw, d.BodyBottom, d.Rear), new Vector3(hw, d.BodyTop, d.Front), 0.04f, van ? 0.02f : 0.12f, 0.05f);
        MeshParts.Solid(far, new Vector3(-hw + 0.08f, roofBottom, roofRear), new Vector3(hw - 0.08f, d.CabinTop, roofFront), 0.02f, 0.02f, 0.02f);
        far.Tint = Plastic;
        MeshParts.Box(far, FrontBumperAt(d), BumperSize(d));
        MeshParts.Box(far, RearBumperAt(d), BumperSize(d));
        BodyLods = [new MeshLod(FarDistance, far.Build("car_body_far_" + shape))];
        TrimLods = [new MeshLod(FarDistance, null)];

        var glass = new Mesh.Builder();
        MeshParts.Solid(glass, new Vector3(-hw + 0.06f, d.BodyTop, d.CabinRear), new Vector3(hw - 0.06f, roofBottom, d.CabinFront), 0.04f, frontInset, rearInset);
        Glass = glass.Build("car_glass_" + shape);

        Trim = BuildTrim(d, shape, frontBumper: true, rearBumper: true).Build("car_trim_" + shape);
        var bumper = new Mesh.Builder { Tint = Plastic };
        MeshParts.Box(bumper, Vector3.Zero, BumperSize(d));
        Bumper = bumper.Build("car_bumper_" + shape);

        var head = new Mesh.Builder();
        MeshParts.Box(head, LampAt(shape, d, front: true, right: false), HeadlightSize);
        MeshParts.Box(head, LampAt(shape, d, front: true, right: true), HeadlightSize);
        Headlights = head.Build("car_headlights_" + shape);

        var rear = new Mesh.Builder { Tint = BrakeRed };
        MeshParts.Box(rear, LampAt(shape, d, front: false, right: false), BrakeLightSize);
        MeshParts.Box(rear, LampAt(shape, d, front: false, right: true), BrakeLightSize);
        BrakeLights = rear.Build("car_brakelights_" + shape);

        // In reverse the lamp cluster is the same with its white lamps lit: they stand a little proud of the
        // unlit lenses in the trim, so swapping the mesh is all that lights them.
        rear.Tint = ReversingWhite;
        rear.Glow = 0.9f;
        MeshParts.Box(rear, ReversingLampAt(shape, d, right: false) - new Vector3(0, 0, 0.008f), ReversingLampSize);
        MeshParts.Box(rear, ReversingLampAt(shape, d, right: true) - new Vector3(0, 0, 0.008f), ReversingLampSize);
        ReversingLights = rear.Build("car_brakelights_reversing_" + shape);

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
            // They follow the body's curve down to the nose and the tail, 3 cm above it.
            float bonnetHinge = d.CabinFront - 0.02f;
            Bonnet = Panel(d, shape, bonnetHinge, bonnetHinge, d.Front - 0.12f).Build("car_bonnet_panel");
            float bootHinge = d.CabinRear + 0.02f;
            Boot = Panel(d, shape, bootHinge, d.Rear + 0.1f, bootHinge).Build("car_boot_panel");
            FrontDoor = DoorPanel(1.05f, d.BodyTop - 0.16f);
            BackDoor = DoorPanel(0.95f, d.BodyTop - 0.16f);
            FrontDoorGlass = DoorGlass(1.05f, d.BodyTop - 0.12f, d.CabinTop - 0.1f - 0.12f);
            BackDoorGlass = BackGlass(CarModelBuilder.BackDoorHinge(d) - d.CabinRear, d.BodyTop - 0.12f, d.CabinTop - 0.1f - 0.12f);
        }
    }

    public CarDimensions Dimensions { get; }

    public Mesh Body { get; }

    /// <summary>The body's stand-in far off (see <see cref="FarDistance"/>).</summary>
    public MeshLod[] BodyLods { get; }

    /// <summary>The trim is left out far off; the far body carries the bumpers.</summary>
    public MeshLod[] TrimLods { get; }

    public Mesh Glass { get; }

    public Mesh Trim { get; }

    /// <summary>One bumper on its own, centred on its middle (a torn-off one hangs from the car as this).</summary>
    public Mesh Bumper { get; }

    public Mesh Headlights { get; }

    /// <summary>The rear lamp cluster: the brake lamps, which the car's own lamp material lights.</summary>
    public Mesh BrakeLights { get; }

    /// <summary>The same cluster with the reversing lamps lit.</summary>
    public Mesh ReversingLights { get; }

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

    /// <summary>The middle of a reversing lamp, inboard of its brake lamp.</summary>
    public static Vector3 ReversingLampAt(CarShape shape, CarDimensions d, bool right)
    {
        var brake = LampAt(shape, d, front: false, right);
        float inward = (BrakeLightSize.X * 0.5f) + (ReversingLampSize.X * 0.5f) + 0.02f;
        return brake - new Vector3(right ? inward : -inward, 0f, 0f);
    }

    /// <summary>Where the bumpers sit on the car, at their middles.</summary>
    public static Vector3 FrontBumperAt(CarDimensions d) => new(0, 0.14f, d.Front + 0.05f);

    public static Vector3 RearBumperAt(CarDimensions d) => new(0, 0.14f, d.Rear - 0.05f);

    public static Vector3 BumperSize(CarDimensions d) => new(d.Width - 0.04f, 0.22f, 0.12f);

    public static float ArchRadius(CarDimensions d) => d.ArchRadius;

    /// <summary>The top of the lower body along the car: it falls away toward the nose (the bonnet's curve) and the tail.</summary>
    public static float BodyTopAt(CarShape shape, CarDimensions d, float z)
    {
        bool van = shape == CarShape.Van;
        float nose = Math.Clamp((z - (d.Front - 0.9f)) / 0.9f, 0f, 1f);
        float tail = Math.Clamp((d.Rear + 0.6f - z) / 0.6f, 0f, 1f);
        return d.BodyTop - ((van ? 0.03f : 0.08f) * nose * nose) - ((van ? 0.01f : 0.04f) * tail * tail);
    }

    /// <summary>The bottom of the lower body along the car: its sill, or the top of a wheel arch.</summary>
    public static float BodyBottomAt(CarDimensions d, float z)
    {
        float bottom = d.BodyBottom;
        float r = ArchRadius(d);
        for (int axle = -1; axle <= 1; axle += 2)
        {
            float dz = z - (axle * d.Axle);
            if (MathF.Abs(dz) < r)
            {
                bottom = MathF.Max(bottom, ArchCentreY + MathF.Sqrt((r * r) - (dz * dz)));
            }
        }

        return bottom;
    }

    /// <summary>The trim with one or both bumpers left off, made the first time a car loses one.</summary>
    public Mesh TrimWithout(bool front, bool rear)
    {
        int index = (front ? 1 : 0) + (rear ? 2 : 0);
        if (index == 0)
        {
            return Trim;
        }

        return _trimsWithout[index - 1] ??= BuildTrim(Dimensions, _shape, !front, !rear).Build("car_trim_" + _shape + "_without_" + index);
    }

    /// <summary>
    /// The lower body as slices along the car: each slice's bottom follows the sills and the wheel arches, its
    /// top the bonnet's and the boot's curve, and the corners are cut at both ends.
    /// </summary>
    private static void LowerBody(Mesh.Builder b, CarDimensions d, CarShape shape)
    {
        var zs = new List<float> { d.Rear, d.Rear + 0.12f, d.Rear + 0.3f, d.Rear + 0.6f, d.Front - 0.9f, d.Front - 0.45f, d.Front - 0.25f, d.Front - 0.12f, d.Front };
        float r = ArchRadius(d);
        const int ArchSteps = 6;
        for (int axle = -1; axle <= 1; axle += 2)
        {
            for (int i = 0; i <= ArchSteps; i++)
            {
                zs.Add((axle * d.Axle) - (r * MathF.Cos(MathF.PI * i / ArchSteps)));
            }
        }

        zs.Sort();
        var slices = new List<Slice>();
        foreach (float z in zs)
        {
            if (slices.Count > 0 && z - slices[^1].Z < 0.015f)
            {
                continue;
            }

            bool end = z <= d.Rear + 0.001f || z >= d.Front - 0.001f;
            float half = d.HalfWidth - (end ? 0.07f : 0f);
            float bottom = BodyBottomAt(d, z) + (end ? 0.03f : 0f);
            slices.Add(new Slice(z, bottom, BodyTopAt(shape, d, z), half, half - 0.05f));
        }

        MeshParts.Slices(b, slices, ArchShade, d.BodyBottom + 0.005f, underside: false);
    }

    /// <summary>A bonnet or boot lid from <paramref name="fromZ"/> to <paramref name="toZ"/> (the car's z), in its hinge's space.</summary>
    private static Mesh.Builder Panel(CarDimensions d, CarShape shape, float hingeZ, float fromZ, float toZ)
    {
        var slices = new List<Slice>();
        const int Steps = 6;
        float half = d.HalfWidth - 0.05f;
        for (int i = 0; i <= Steps; i++)
        {
            float z = fromZ + ((toZ - fromZ) * i / Steps);
            float top = BodyTopAt(shape, d, z) - d.BodyTop + 0.03f;
            slices.Add(new Slice(z - hingeZ, top - 0.03f, top, half, half - 0.02f));
        }

        var b = new Mesh.Builder();
        MeshParts.Slices(b, slices, Color.White, float.MaxValue, underside: true);
        return b;
    }

    private static Mesh.Builder BuildTrim(CarDimensions d, CarShape shape, bool frontBumper, bool rearBumper)
    {
        float hw = d.HalfWidth;
        var bumper = BumperSize(d);
        const float Wrap = 0.28f;
        var trim = new Mesh.Builder { Tint = Plastic };
        if (frontBumper)
        {
            var at = FrontBumperAt(d);
            MeshParts.Box(trim, at, bumper);

            // The bumper wraps round the corners toward the front wheels.
            for (int s = -1; s <= 1; s += 2)
            {
                MeshParts.Box(trim, new Vector3(s * (hw - 0.01f), at.Y, d.Front + 0.08f - (Wrap * 0.5f)), new Vector3(0.05f, bumper.Y, Wrap));
            }

            Plate(trim, at + new Vector3(0f, 0f, (bumper.Z + PlateSize.Z) * 0.5f), 1f);
        }

        if (rearBumper)
        {
            var at = RearBumperAt(d);
            MeshParts.Box(trim, at, bumper);
            for (int s = -1; s <= 1; s += 2)
            {
                MeshParts.Box(trim, new Vector3(s * (hw - 0.01f), at.Y, d.Rear - 0.08f + (Wrap * 0.5f)), new Vector3(0.05f, bumper.Y, Wrap));
            }
        }

        // The rear plate sits on the tail between the bumper and the lamps.
        float lampBottom = LampAt(shape, d, front: false, right: true).Y - (BrakeLightSize.Y * 0.5f);
        Plate(trim, new Vector3(0f, (0.25f + lampBottom) * 0.5f, d.Rear - (PlateSize.Z * 0.5f)), -1f);

        // The grille between the headlamps, with a bright strip along its top.
        trim.Tint = Plastic;
        MeshParts.Box(trim, new Vector3(0, 0.4f, d.Front + 0.005f), new Vector3(0.7f, 0.14f, 0.02f));
        trim.Tint = Chrome;
        MeshParts.Box(trim, new Vector3(0, 0.478f, d.Front + 0.008f), new Vector3(0.72f, 0.02f, 0.02f));

        // Bezels round the lamps, and the reversing lamps' lenses unlit.
        for (int s = 0; s < 2; s++)
        {
            bool right = s == 1;
            var head = LampAt(shape, d, front: true, right);
            trim.Tint = Bezel;
            MeshParts.Card(trim, new Vector3(head.X, head.Y, d.Front + 0.004f), new Vector2(HeadlightSize.X + 0.04f, HeadlightSize.Y + 0.04f), 1f);
            var brake = LampAt(shape, d, front: false, right);
            trim.Tint = Plastic;
            MeshParts.Card(trim, new Vector3(brake.X, brake.Y, d.Rear - 0.004f), new Vector2(BrakeLightSize.X + 0.04f, BrakeLightSize.Y + 0.04f), -1f);
            var reversing = ReversingLampAt(shape, d, right);
            trim.Tint = Lens;
            MeshParts.Card(trim, new Vector3(reversing.X, reversing.Y, d.Rear - 0.008f), new Vector2(ReversingLampSize.X, ReversingLampSize.Y), -1f);
        }

        // Sills between the arches, and the mirrors at the foot of the windscreen.
        trim.Tint = Plastic;
        float sill = (2f * (d.Axle - ArchRadius(d))) - 0.04f;
        MeshParts.Box(trim, new Vector3(-hw - 0.01f, d.BodyBottom + 0.05f, 0), new Vector3(0.04f, 0.1f, sill));
        MeshParts.Box(trim, new Vector3(hw + 0.01f, d.BodyBottom + 0.05f, 0), new Vector3(0.04f, 0.1f, sill));
        MeshParts.Box(trim, new Vector3(-hw - 0.08f, d.BodyTop + 0.08f, d.CabinFront - 0.35f), new Vector3(0.14f, 0.1f, 0.06f));
        MeshParts.Box(trim, new Vector3(hw + 0.08f, d.BodyTop + 0.08f, d.CabinFront - 0.35f), new Vector3(0.14f, 0.1f, 0.06f));

        if (shape == CarShape.Taxi)
        {
            Livery(trim, d);
        }

        return trim;
    }

    /// <summary>A number plate facing <paramref name="facing"/> (+1 forwards, −1 backwards), with dark blocks for its lettering.</summary>
    private static void Plate(Mesh.Builder b, Vector3 at, float facing)
    {
        b.Tint = PlateWhite;
        MeshParts.Box(b, at, PlateSize);
        b.Tint = Lettering;
        float z = at.Z + (facing * ((PlateSize.Z * 0.5f) + 0.002f));
        ReadOnlySpan<float> letters = [-0.2f, -0.13f, -0.06f, 0.01f, 0.13f, 0.2f];
        foreach (float x in letters)
        {
            MeshParts.Card(b, new Vector3(at.X + x, at.Y, z), new Vector2(0.05f, 0.075f), facing);
        }

        b.Tint = Plastic;
    }

    /// <summary>A taxi's lit sign on the roof and a chequered band along each side.</summary>
    private static void Livery(Mesh.Builder b, CarDimensions d)
    {
        float roofMiddle = ((d.CabinFront - 0.45f) + (d.CabinRear + 0.3f)) * 0.5f;
        b.Tint = Plastic;
        MeshParts.Box(b, new Vector3(0f, d.CabinTop + 0.015f, roofMiddle), new Vector3(0.36f, 0.03f, 0.16f));
        b.Tint = SignYellow;
        b.Glow = 0.5f;
        MeshParts.Box(b, new Vector3(0f, d.CabinTop + 0.1f, roofMiddle), new Vector3(0.5f, 0.14f, 0.2f));
        b.Glow = 0f;

        const float Square = 0.07f;
        float y = d.BodyTop - 0.11f;
        float from = d.CabinRear + 0.1f;
        float to = d.CabinFront + 0.35f;
        int columns = (int)((to - from) / Square);
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (d.HalfWidth - 0.04f);
            b.Tint = Lettering;
            MeshParts.Box(b, new Vector3(x, y, (from + to) * 0.5f), new Vector3(0.03f, 2f * Square, columns * Square));
            b.Tint = ChequerWhite;
            for (int c = 0; c < columns; c++)
            {
                float z = from + ((c + 0.5f) * Square);
                float row = c % 2 == 0 ? 0.5f : -0.5f;
                MeshParts.SideCard(b, new Vector3(x + (s * 0.016f), y + (row * Square), z), new Vector2(Square, Square), s);
            }
        }

        b.Tint = Plastic;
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

/// <summary>One cross-section of a body built in slices along the car (z): its bottom and top, and its half widths there.</summary>
internal readonly record struct Slice(float Z, float Bottom, float Top, float HalfBottom, float HalfTop);

/// <summary>The kit's common car materials and the meshes of each style, for one scene.</summary>
internal sealed class CarParts
{
    /// <summary>How much of the sky every car window mirrors.</summary>
    public const float GlassSheen = 0.5f;

    private readonly CarMeshes?[] _meshes = new CarMeshes?[4];

    /// <summary>White: the trim's vertices carry its colours (see <see cref="CarMeshes"/>).</summary>
    public Material Trim { get; } = new("car_trim", Color.White);

    public Material Tyre { get; } = new("car_tyre", new Color(0.06f, 0.06f, 0.06f));

    public Material Rim { get; } = new("car_rim", new Color(0.7f, 0.72f, 0.75f));

    public Material Headlight { get; } = new("car_headlight", new Color(1f, 0.97f, 0.85f)) { Emission = 1.2f };

    public Material Glass { get; } = new("car_glass", new Color(0.05f, 0.07f, 0.09f, 0.45f)) { Transparent = true, Sheen = GlassSheen };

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

    /// <summary>
    /// A square-sectioned bar from one point to another (a pillar between the body and the roof), open at its
    /// ends, which always lie inside the body or the roof.
    /// </summary>
    public static void Beam(Mesh.Builder b, Vector3 from, Vector3 to, float thickness)
    {
        var along = to - from;
        if (along.LengthSquared() < 1e-8f)
        {
            return;
        }

        var direction = Vector3.Normalize(along);
        var side = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side) * (thickness * 0.5f);
        var up = Vector3.Normalize(Vector3.Cross(side, direction)) * (thickness * 0.5f);
        var middle = (from + to) * 0.5f;
        Span<Vector3> corners = [side + up, side - up, -side - up, -side + up];
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            Face(b, from + a, from + c, to + c, to + a, middle);
        }
    }

    /// <summary>A flat card across the car (in x and y) facing forwards (+1) or backwards (−1).</summary>
    public static void Card(Mesh.Builder b, Vector3 center, Vector2 size, float facing)
    {
        var h = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        Face(b, center + new Vector3(-h.X, -h.Y, 0), center + new Vector3(h.X, -h.Y, 0), center + new Vector3(h.X, h.Y, 0), center + new Vector3(-h.X, h.Y, 0), center - new Vector3(0, 0, facing));
    }

    /// <summary>A flat card along the car (in z and y) facing right (+1) or left (−1).</summary>
    public static void SideCard(Mesh.Builder b, Vector3 center, Vector2 size, float facing)
    {
        var h = new Vector3(0f, size.Y * 0.5f, size.X * 0.5f);
        Face(b, center + new Vector3(0, -h.Y, -h.Z), center + new Vector3(0, -h.Y, h.Z), center + new Vector3(0, h.Y, h.Z), center + new Vector3(0, h.Y, -h.Z), center - new Vector3(facing, 0, 0));
    }

    /// <summary>
    /// A body from its cross-sections along z, capped at both ends. The underside between slices whose bottoms
    /// stand above <paramref name="sillLevel"/> is the inside of a wheel arch, darkened by <paramref name="archTint"/>;
    /// elsewhere it is made only when <paramref name="underside"/> asks (a lid that opens shows it, a body's floor never does).
    /// </summary>
    public static void Slices(Mesh.Builder b, List<Slice> slices, Color archTint, float sillLevel, bool underside)
    {
        var tint = b.Tint;
        for (int i = 0; i + 1 < slices.Count; i++)
        {
            var s0 = slices[i];
            var s1 = slices[i + 1];
            var middle = new Vector3(0f, (s0.Bottom + s0.Top + s1.Bottom + s1.Top) * 0.25f, (s0.Z + s1.Z) * 0.5f);
            for (int side = -1; side <= 1; side += 2)
            {
                Face(b, new(side * s0.HalfBottom, s0.Bottom, s0.Z), new(side * s1.HalfBottom, s1.Bottom, s1.Z), new(side * s1.HalfTop, s1.Top, s1.Z), new(side * s0.HalfTop, s0.Top, s0.Z), middle);
            }

            Face(b, new(-s0.HalfTop, s0.Top, s0.Z), new(s0.HalfTop, s0.Top, s0.Z), new(s1.HalfTop, s1.Top, s1.Z), new(-s1.HalfTop, s1.Top, s1.Z), middle);
            bool arch = s0.Bottom > sillLevel || s1.Bottom > sillLevel;
            if (arch || underside)
            {
                b.Tint = arch ? archTint : tint;
                Face(b, new(-s0.HalfBottom, s0.Bottom, s0.Z), new(s0.HalfBottom, s0.Bottom, s0.Z), new(s1.HalfBottom, s1.Bottom, s1.Z), new(-s1.HalfBottom, s1.Bottom, s1.Z), middle);
                b.Tint = tint;
            }
        }

        if (slices.Count < 2)
        {
            return;
        }

        for (int end = 0; end < 2; end++)
        {
            var s = end == 0 ? slices[0] : slices[^1];
            var inside = end == 0 ? slices[1] : slices[^2];
            var middle = new Vector3(0f, (s.Bottom + s.Top) * 0.5f, inside.Z);
            Face(b, new(-s.HalfBottom, s.Bottom, s.Z), new(s.HalfBottom, s.Bottom, s.Z), new(s.HalfTop, s.Top, s.Z), new(-s.HalfTop, s.Top, s.Z), middle);
        }
    }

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
