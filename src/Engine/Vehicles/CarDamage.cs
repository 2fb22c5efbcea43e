using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// What crashes leave on a car's body: creased dents where it was struck, a cracked lamp when a blow lands
/// near one, and past a harder blow a bumper torn loose at one end and hanging. It stays until
/// <see cref="Repair"/> (the garage); it is only looks, nothing of it is saved. Every piece is made hidden
/// when the car is, so a crash in the middle of a drive makes nothing new.
/// </summary>
public sealed class CarDamage : Component
{
    /// <summary>Dents kept at once; a further one takes the place of the oldest.</summary>
    public const int MaxDents = 8;

    /// <summary>Below this closing speed, in m/s, a knock leaves no mark.</summary>
    public float DentSpeed { get; set; } = 3f;

    /// <summary>A blow this fast (m/s, about 18 km/h) near a lamp cracks it.</summary>
    public float CrackSpeed { get; set; } = 5f;

    /// <summary>A blow this fast (m/s, about 27 km/h) on a bumper tears its plastic clips at one end.</summary>
    public float BumperSpeed { get; set; } = 7.5f;

    /// <summary>How far a cracked lamp's cover reaches beyond the lamp's middle, sideways, for a blow to count as near it.</summary>
    private const float LampReach = 0.55f;

    // How far the free end of a torn bumper drops: the angle it hangs at, in degrees.
    private const float HangDegrees = 14f;

    private readonly Transform?[] _dents = new Transform?[MaxDents];
    private readonly Transform?[] _cracks = new Transform?[4];
    private readonly Transform?[] _bumpers = new Transform?[2];
    private readonly bool[] _bumperLoose = new bool[2];
    private CarModel? _model;
    private CarMeshes? _meshes;
    private MeshRenderer? _trim;
    private Material? _dentPaint;
    private int _nextDent;

    /// <summary>Dents showing now.</summary>
    public int DentCount { get; private set; }

    /// <summary>Lamps cracked now: 0 front left, 1 front right, 2 back left, 3 back right.</summary>
    public bool IsLampCracked(int lamp) => (uint)lamp < 4u && _cracks[lamp]?.GameObject.ActiveSelf == true;

    /// <summary>The front (0) or rear (1) bumper hangs loose.</summary>
    public bool IsBumperLoose(int bumper) => (uint)bumper < 2u && _bumperLoose[bumper];

    /// <summary>Whether anything of a crash shows on the car.</summary>
    public bool IsDamaged => DentCount > 0 || _bumperLoose[0] || _bumperLoose[1] || IsLampCracked(0) || IsLampCracked(1) || IsLampCracked(2) || IsLampCracked(3);

    /// <summary>The hanging bumper's object (front 0, rear 1), shown only while it hangs.</summary>
    public Transform? LooseBumper(int bumper) => (uint)bumper < 2u ? _bumpers[bumper] : null;

    /// <summary>
    /// A blow at <paramref name="worldPoint"/> from something lying <paramref name="towardsBlow"/> of the car (the
    /// way the car was pushed into it), closing at <paramref name="closingSpeed"/> m/s.
    /// </summary>
    public void Take(Vector3 worldPoint, Vector3 towardsBlow, float closingSpeed)
    {
        var model = _model;
        if (model == null || _meshes == null || !float.IsFinite(closingSpeed) || closingSpeed < DentSpeed)
        {
            return;
        }

        var d = model.Dimensions;
        var local = Transform.InverseTransformPoint(worldPoint);
        var (face, onFace) = StruckFace(d, local, Transform.InverseTransformDirection(towardsBlow));
        Dent(face, onFace, closingSpeed);

        bool front = face == Vector3.UnitZ;
        bool rear = face == -Vector3.UnitZ;
        if ((front || rear) && closingSpeed >= CrackSpeed)
        {
            bool right = local.X > 0f;
            var lamp = CarMeshes.LampAt(model.Shape, d, front, right);
            if (MathF.Abs(local.X - lamp.X) < LampReach)
            {
                Crack((front ? 0 : 2) + (right ? 1 : 0));
            }
        }

        if ((front || rear) && closingSpeed >= BumperSpeed)
        {
            TearBumper(front ? 0 : 1, local.X);
        }
    }

    /// <summary>Makes the car as new: every dent, crack and loose bumper gone.</summary>
    public void Repair()
    {
        for (int i = 0; i < _dents.Length; i++)
        {
            _dents[i]?.GameObject.SetActive(false);
        }

        for (int i = 0; i < _cracks.Length; i++)
        {
            _cracks[i]?.GameObject.SetActive(false);
        }

        for (int i = 0; i < _bumpers.Length; i++)
        {
            _bumpers[i]?.GameObject.SetActive(false);
            _bumperLoose[i] = false;
        }

        if (_trim != null && _meshes != null)
        {
            _trim.Mesh = _meshes.Trim;
        }

        DentCount = 0;
        _nextDent = 0;
    }

    protected internal override void Awake()
    {
        _model = GetComponent<CarModel>();
        if (_model == null)
        {
            return;
        }

        _meshes = GameObject.Scene.GetSystem<VehicleKit>().Parts.MeshesFor(_model.Shape);

        // The trims with a bumper torn off are built now, not at the crash that needs one.
        _meshes.TrimWithout(true, false);
        _meshes.TrimWithout(false, true);
        _meshes.TrimWithout(true, true);
        _trim = Transform.Find(CarModelBuilder.TrimName)?.GameObject.GetComponent<MeshRenderer>();
        _dentPaint = new Material("car_dent", Color.Grey);
        var parts = GameObject.Scene.GetSystem<VehicleKit>().Parts;
        var bare = parts.DentMetal;
        for (int i = 0; i < _dents.Length; i++)
        {
            // A crease of darker paint with a scrape of bare metal along it.
            var dent = Piece("car_dent_" + i, Transform, Mesh.Box, _dentPaint);
            var scrape = Piece("scrape", dent, Mesh.Box, bare);
            scrape.LocalPosition = new Vector3(0f, 0f, 0.3f);
            scrape.LocalScale = new Vector3(0.9f, 0.12f, 0.5f);
            scrape.LocalRotation = MathX.Euler(0f, 0f, 18f);
            dent.GameObject.SetActive(false);
            _dents[i] = dent;
        }

        var d = _model.Dimensions;
        for (int i = 0; i < _cracks.Length; i++)
        {
            bool front = i < 2;
            bool right = i % 2 == 1;
            var size = front ? CarMeshes.HeadlightSize : CarMeshes.BrakeLightSize;
            var at = CarMeshes.LampAt(_model.Shape, d, front, right) + new Vector3(0f, 0f, front ? 0.012f : -0.012f);
            var cover = Piece(front ? "car_cracked_headlight" : "car_cracked_brakelight", Transform, Mesh.Box, parts.CrackedLamp);
            cover.LocalPosition = at;
            cover.LocalScale = new Vector3(size.X + 0.01f, size.Y + 0.01f, 0.01f);
            for (int k = -1; k <= 1; k += 2)
            {
                var line = Piece("crack", cover, Mesh.Box, parts.Crack);
                line.LocalPosition = new Vector3(k * 0.15f, 0f, front ? 0.6f : -0.6f);
                line.LocalScale = new Vector3(0.75f, 0.12f, 0.5f);
                line.LocalRotation = MathX.Euler(0f, 0f, k * 32f);
            }

            cover.GameObject.SetActive(false);
            _cracks[i] = cover;
        }

        for (int i = 0; i < _bumpers.Length; i++)
        {
            var bumper = Piece(i == 0 ? "car_front_bumper_loose" : "car_rear_bumper_loose", Transform, _meshes.Bumper, parts.Trim);
            bumper.GameObject.SetActive(false);
            _bumpers[i] = bumper;
        }
    }

    private void Dent(Vector3 face, Vector3 onFace, float closingSpeed)
    {
        var dent = _dents[_nextDent];
        if (dent == null)
        {
            return;
        }

        _nextDent = (_nextDent + 1) % _dents.Length;
        DentCount = Math.Min(DentCount + 1, _dents.Length);
        var paint = _model!.BodyPaint.Color;
        _dentPaint!.Color = new Color(paint.R * 0.45f, paint.G * 0.45f, paint.B * 0.45f);

        // Bigger and deeper the harder the blow; each turned its own way, as metal creases.
        var random = GameObject.Scene.Runtime.CosmeticRandom;
        float size = Math.Clamp(0.18f + (closingSpeed * 0.022f), 0.2f, 0.62f);
        float roll = random.Range(0f, 180f);
        var look = MathX.LookRotation(face, MathF.Abs(face.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        dent.LocalRotation = look * MathX.Euler(0f, 0f, roll);
        dent.LocalPosition = onFace + (face * 0.006f);
        dent.LocalScale = new Vector3(size, size * random.Range(0.45f, 0.75f), 0.012f);
        dent.GameObject.SetActive(true);
    }

    private void Crack(int lamp) => _cracks[lamp]?.GameObject.SetActive(true);

    private void TearBumper(int which, float impactX)
    {
        var bumper = _bumpers[which];
        if (bumper == null || _bumperLoose[which])
        {
            return;
        }

        var d = _model!.Dimensions;
        var at = which == 0 ? CarMeshes.FrontBumperAt(d) : CarMeshes.RearBumperAt(d);
        float half = CarMeshes.BumperSize(d).X * 0.5f;

        // The end away from the blow holds on; the struck end is torn off and hangs.
        float held = impactX > 0f ? -1f : 1f;
        var pivot = at + new Vector3(held * half, 0f, 0f);
        float angle = HangDegrees * MathX.Deg2Rad * held;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        bumper.LocalRotation = turn;
        bumper.LocalPosition = pivot + Vector3.Transform(at - pivot, turn);
        bumper.GameObject.SetActive(true);
        _bumperLoose[which] = true;
        if (_trim != null)
        {
            _trim.Mesh = _meshes!.TrimWithout(_bumperLoose[0], _bumperLoose[1]);
        }
    }

    /// <summary>
    /// The face of the car that met the blow, from the way it came (a contact point alone sits on a corner as
    /// often as not), and the point moved onto that face.
    /// </summary>
    private static (Vector3 Face, Vector3 OnFace) StruckFace(CarDimensions d, Vector3 local, Vector3 towards)
    {
        float x = Math.Clamp(local.X, -d.HalfWidth + 0.15f, d.HalfWidth - 0.15f);
        float y = Math.Clamp(local.Y, d.BodyBottom + 0.12f, d.BodyTop - 0.08f);
        float z = Math.Clamp(local.Z, d.Rear + 0.2f, d.Front - 0.2f);
        if (MathF.Abs(towards.Z) >= MathF.Abs(towards.X))
        {
            return towards.Z >= 0f ? (Vector3.UnitZ, new Vector3(x, y, d.Front)) : (-Vector3.UnitZ, new Vector3(x, y, d.Rear));
        }

        float side = towards.X >= 0f ? 1f : -1f;
        return (new Vector3(side, 0f, 0f), new Vector3(side * d.HalfWidth, y, z));
    }

    private static Transform Piece(string name, Transform parent, Mesh mesh, Material material)
    {
        var piece = new GameObject(name, parent.GameObject.Scene);
        piece.Transform.SetParent(parent, false);
        piece.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, CastShadows = false });
        return piece.Transform;
    }
}
