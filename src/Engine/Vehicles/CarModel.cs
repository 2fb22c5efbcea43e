using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// The visible car made by <see cref="CarModelBuilder"/>: its paint and glass materials (swap or recolour them
/// and the car shows it), its hinged parts, its wheels that follow the wheel colliders, and brake lights that
/// glow while the car brakes and reversing lamps lit while it backs.
/// </summary>
public sealed class CarModel : Component
{
    private readonly List<MeshRenderer> _paintRenderers = [];
    private readonly List<MeshRenderer> _glassRenderers = [];
    private readonly Transform?[] _wheels = new Transform?[4];
    private readonly MeshRenderer?[] _rims = new MeshRenderer?[4];
    private readonly WheelCollider?[] _colliders = new WheelCollider?[4];
    private Material _bodyPaint = new("car_body", Color.White);
    private Material _glass = new("car_glass", new Color(0f, 0f, 0f, 0.3f));
    private VehicleController? _controller;
    private MeshRenderer? _rearLamps;
    private Mesh? _rearLampsUnlit;
    private Mesh? _rearLampsReversing;
    private bool _brakeLit = true;
    private bool _reversingLit = true;

    /// <summary>The brake lamps' glow at rest (tail lamps) and under braking.</summary>
    public const float BrakeLightDim = 0.1f;

    public const float BrakeLightBright = 1.6f;

    /// <summary>Order of <see cref="GetWheel"/>: front right, front left, back right, back left.</summary>
    public static readonly string[] WheelNames = ["wheel_FR", "wheel_FL", "wheel_BR", "wheel_BL"];

    public CarShape Shape { get; internal set; }

    public CarDimensions Dimensions { get; internal set; } = CarDimensions.For(CarShape.Sedan);

    /// <summary>The paint a car in livery (a taxi) always wears, whatever colour the traffic would give it; null for others.</summary>
    public Color? Livery { get; internal set; }

    /// <summary>The paint of every body panel; setting it repaints the whole car.</summary>
    public Material BodyPaint
    {
        get => _bodyPaint;
        set
        {
            if (value == null)
            {
                return;
            }

            _bodyPaint = value;
            for (int i = 0; i < _paintRenderers.Count; i++)
            {
                _paintRenderers[i].SharedMaterial = value;
            }
        }
    }

    /// <summary>The windows' material; its alpha is the tint.</summary>
    public Material Glass
    {
        get => _glass;
        set
        {
            if (value == null)
            {
                return;
            }

            _glass = value;
            GiveSheen(value);
            for (int i = 0; i < _glassRenderers.Count; i++)
            {
                _glassRenderers[i].SharedMaterial = value;
            }
        }
    }

    /// <summary>This car's own brake-light material.</summary>
    public Material BrakeLight { get; internal set; } = new("car_brake_light", new Color(0.8f, 0.05f, 0.05f));

    public bool BrakeLightsOn => _brakeLit;

    /// <summary>The reversing lamps are lit (the car is driven backwards).</summary>
    public bool ReversingLightsOn => _reversingLit;

    /// <summary>The boot hinge "car_baggage" (null on cars without opening parts).</summary>
    public Transform? Boot { get; internal set; }

    /// <summary>The bonnet hinge "car_bonnet".</summary>
    public Transform? Bonnet { get; internal set; }

    public Transform? FrontRightDoor { get; internal set; }

    public Transform? BackRightDoor { get; internal set; }

    public Transform? BackLeftDoor { get; internal set; }

    /// <summary>An empty object on the boot lid where a spoiler is hung (it opens with the boot).</summary>
    public Transform? SpoilerMount { get; internal set; }

    /// <summary>A visible wheel (0 front right, 1 front left, 2 back right, 3 back left); its children are the tyre and the rim.</summary>
    public Transform? GetWheel(int index) => (uint)index < 4u ? _wheels[index] : null;

    /// <summary>The rim renderer of a wheel, which a wheel-set swap changes.</summary>
    public MeshRenderer? GetRim(int index) => (uint)index < 4u ? _rims[index] : null;

    /// <summary>Puts a new rim on all four wheels.</summary>
    public void SetRims(Mesh mesh, Material material)
    {
        for (int i = 0; i < 4; i++)
        {
            var rim = _rims[i];
            if (rim != null)
            {
                rim.Mesh = mesh;
                rim.SharedMaterial = material;
            }
        }
    }

    /// <summary>A window material that mirrors nothing is given the car windows' sheen (a tint keeps its own colour).</summary>
    internal static void GiveSheen(Material glass)
    {
        if (glass.Sheen <= 0f)
        {
            glass.Sheen = CarParts.GlassSheen;
        }
    }

    internal void AddPaint(MeshRenderer renderer) => _paintRenderers.Add(renderer);

    internal void SetRearLamps(MeshRenderer renderer, Mesh unlit, Mesh reversing)
    {
        _rearLamps = renderer;
        _rearLampsUnlit = unlit;
        _rearLampsReversing = reversing;
    }

    internal void AddGlass(MeshRenderer renderer) => _glassRenderers.Add(renderer);

    internal void SetWheel(int index, Transform wheel, MeshRenderer rim)
    {
        _wheels[index] = wheel;
        _rims[index] = rim;
    }

    internal void SetMaterials(Material paint, Material glass)
    {
        _bodyPaint = paint;
        _glass = glass;
    }

    protected internal override void Start()
    {
        _controller = GetComponent<VehicleController>();
        _colliders[0] = FindCollider(VehicleController.FrontRightWheelName);
        _colliders[1] = FindCollider(VehicleController.FrontLeftWheelName);
        _colliders[2] = FindCollider(VehicleController.BackRightWheelName);
        _colliders[3] = FindCollider(VehicleController.BackLeftWheelName);
        SetBrakeLights(false);
        SetReversingLights(false);
    }

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < 4; i++)
        {
            var collider = _colliders[i];
            var wheel = _wheels[i];
            if (collider != null && wheel != null && collider.IsActiveAndEnabled)
            {
                collider.GetWorldPose(out var position, out var rotation);
                wheel.SetPositionAndRotation(position, rotation);
            }
        }

        SetBrakeLights(_controller != null && _controller.IsBraking);
        SetReversingLights(_controller != null && _controller.IsReversing);
    }

    private void SetBrakeLights(bool on)
    {
        if (on == _brakeLit)
        {
            return;
        }

        _brakeLit = on;
        BrakeLight.Emission = on ? BrakeLightBright : BrakeLightDim;
    }

    private void SetReversingLights(bool on)
    {
        if (on == _reversingLit)
        {
            return;
        }

        _reversingLit = on;
        if (_rearLamps != null && _rearLampsUnlit != null && _rearLampsReversing != null)
        {
            _rearLamps.Mesh = on ? _rearLampsReversing : _rearLampsUnlit;
        }
    }

    private WheelCollider? FindCollider(string name) => Transform.FindDeep(name)?.GameObject.GetComponent<WheelCollider>();
}
