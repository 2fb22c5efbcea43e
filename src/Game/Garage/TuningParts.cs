using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Garage;

/// <summary>
/// The parts the tuning page puts on a car: five wheel sets that look different at a glance (rim colour,
/// number and width of spokes, tyre width) and three spoilers, from a painted lip to a tall wing.
/// Meshes and materials are made once per scene and shared by the player's car and the display car.
/// </summary>
internal sealed class TuningParts
{
    public const int WheelSets = 5;
    public const int Spoilers = 3;

    /// <summary>Corners in the order the tuning component keeps them.</summary>
    public static readonly string[] Corners = ["FL", "FR", "BL", "BR"];

    private static readonly float[] TyreWidths = [0f, 0.22f, 0.24f, 0.22f, 0.28f, 0.23f];
    private static readonly float[] RimSizes = [0f, 0.62f, 0.7f, 0.72f, 0.76f, 0.8f];

    private readonly Mesh[] _tyres = new Mesh[WheelSets + 1];
    private readonly Mesh[] _barrels = new Mesh[WheelSets + 1];
    private readonly Mesh[] _spokes = new Mesh[WheelSets + 1];
    private readonly Material[] _rimMaterials = new Material[WheelSets + 1];
    private readonly Mesh[] _spoilerWings = new Mesh[Spoilers + 1];
    private readonly Mesh?[] _spoilerFrames = new Mesh?[Spoilers + 1];

    public TuningParts(float wheelRadius, Material paint)
    {
        Paint = paint;
        for (int set = 1; set <= WheelSets; set++)
        {
            float width = TyreWidths[set];
            float rim = wheelRadius * RimSizes[set];
            _tyres[set] = Mesh.CreateCylinder(wheelRadius, width, 20);
            _barrels[set] = Mesh.CreateCylinder(rim, width + 0.012f, 16);
            _spokes[set] = SpokeMesh(set, rim, width);
            _rimMaterials[set] = new Material("rim_set" + set, GaragePictures.RimColours[set]);
        }

        _spoilerWings[1] = Boxes("spoiler1_lip", (new Vector3(0f, 0.05f, -0.1f), new Vector3(1.5f, 0.07f, 0.2f), -12f));
        _spoilerWings[2] = Boxes("spoiler2_wing", (new Vector3(0f, 0.25f, -0.08f), new Vector3(1.5f, 0.04f, 0.32f), 8f));
        _spoilerFrames[2] = Boxes(
            "spoiler2_posts",
            (new Vector3(-0.5f, 0.12f, -0.06f), new Vector3(0.05f, 0.24f, 0.1f), 0f),
            (new Vector3(0.5f, 0.12f, -0.06f), new Vector3(0.05f, 0.24f, 0.1f), 0f));
        _spoilerWings[3] = Boxes("spoiler3_wing", (new Vector3(0f, 0.44f, -0.12f), new Vector3(1.68f, 0.05f, 0.4f), 10f));
        _spoilerFrames[3] = Boxes(
            "spoiler3_frame",
            (new Vector3(-0.42f, 0.21f, -0.08f), new Vector3(0.06f, 0.44f, 0.12f), 0f),
            (new Vector3(0.42f, 0.21f, -0.08f), new Vector3(0.06f, 0.44f, 0.12f), 0f),
            (new Vector3(-0.86f, 0.44f, -0.12f), new Vector3(0.03f, 0.24f, 0.46f), 0f),
            (new Vector3(0.86f, 0.44f, -0.12f), new Vector3(0.03f, 0.24f, 0.46f), 0f));
    }

    /// <summary>The paint both cars share: spoiler 1 is painted with the body.</summary>
    public Material Paint { get; }

    public Material Tyre { get; } = new("tuning_tyre", new Color(0.06f, 0.06f, 0.06f));

    public Material Barrel { get; } = new("tuning_rim_barrel", new Color(0.16f, 0.16f, 0.17f));

    public Material Wing { get; } = new("tuning_spoiler_wing", new Color(0.08f, 0.08f, 0.09f));

    public Material Frame { get; } = new("tuning_spoiler_frame", new Color(0.8f, 0.1f, 0.08f));

    /// <summary>The spokes are a detail of a near wheel: beyond 20 m the barrel and the tyre read as the wheel.</summary>
    private static readonly MeshLod[] SpokesLods = [new MeshLod(20f, null)];

    /// <summary>
    /// One wheel of a set under <paramref name="parent"/>: tyre, rim barrel and spokes, turned onto the axle
    /// with the spokes outwards on the given side.
    /// </summary>
    public GameObject Wheel(Transform parent, string name, int set, bool right)
    {
        var wheel = new GameObject(name, parent.GameObject.Scene) { Layer = parent.GameObject.Layer };
        wheel.Transform.SetParent(parent, false);
        float spin = right ? -90f : 90f;
        Part(wheel.Transform, "tyre", _tyres[set], Tyre, MathX.Euler(0f, 0f, 90f));
        Part(wheel.Transform, "rim_barrel", _barrels[set], Barrel, MathX.Euler(0f, 0f, spin));
        Part(wheel.Transform, "rim_spokes", _spokes[set], _rimMaterials[set], MathX.Euler(0f, 0f, spin), SpokesLods);
        return wheel;
    }

    /// <summary>Spoiler 1, 2 or 3 on a car's spoiler mount (x across, y up, z along the car).</summary>
    public GameObject Spoiler(Transform mount, string name, int spoiler)
    {
        var root = new GameObject(name, mount.GameObject.Scene) { Layer = mount.GameObject.Layer };
        root.Transform.SetParent(mount, false);
        Part(root.Transform, name + "_wing", _spoilerWings[spoiler], spoiler == 1 ? Paint : Wing, Quaternion.Identity);
        if (_spoilerFrames[spoiler] is Mesh frame)
        {
            Part(root.Transform, name + "_frame", frame, spoiler == 2 ? Wing : Frame, Quaternion.Identity);
        }

        return root;
    }

    /// <summary>
    /// The spokes and the outer lip of a rim, made along y like the tyre: spokes stand a little proud of
    /// the barrel's outer face so they read against it.
    /// </summary>
    private static Mesh SpokeMesh(int set, float rim, float width)
    {
        var builder = new Mesh.Builder();
        int spokes = GaragePictures.RimSpokes[set];
        float face = (width * 0.5f) + 0.012f;
        float thickness = spokes > 6 ? 0.03f : set == 4 ? 0.09f : 0.055f;
        for (int i = 0; i < spokes; i++)
        {
            var place = Matrix4x4.CreateTranslation(rim * 0.5f, face, 0f) * Matrix4x4.CreateRotationY(MathF.Tau * i / spokes);
            builder.Append(Mesh.CreateBox(new Vector3(rim, 0.02f, thickness)), place);
        }

        const int LipPieces = 20;
        float piece = MathF.Tau * rim / LipPieces;
        for (int i = 0; i < LipPieces; i++)
        {
            float angle = MathF.Tau * i / LipPieces;
            var place = Matrix4x4.CreateTranslation(rim - 0.012f, face - 0.004f, 0f) * Matrix4x4.CreateRotationY(angle);
            builder.Append(Mesh.CreateBox(new Vector3(0.03f, 0.025f, piece * 1.08f)), place);
        }

        builder.Append(Mesh.CreateCylinder(rim * 0.22f, (face * 2f) + 0.02f, 10), Matrix4x4.Identity);
        return builder.Build("rim_spokes_set" + set);
    }

    private static Mesh Boxes(string name, params (Vector3 Center, Vector3 Size, float PitchDegrees)[] boxes)
    {
        var builder = new Mesh.Builder();
        foreach (var (center, size, pitch) in boxes)
        {
            builder.Append(Mesh.CreateBox(size), Matrix4x4.CreateRotationX(pitch * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center));
        }

        return builder.Build(name);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material, Quaternion rotation, MeshLod[]? lods = null)
    {
        var part = new GameObject(name, parent.GameObject.Scene) { Layer = parent.GameObject.Layer };
        part.Transform.SetParent(parent, false);
        part.Transform.LocalRotation = rotation;
        part.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, Lods = lods });
    }
}
