using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Gets the player character into the driver's seat and out again. In touch mode it follows the game's
/// <see cref="IDrivingControls.Driving"/> flag: true while the character stands at the enter zone seats it
/// (a short move into the seat, parented to the car, body kinematic and colliders off, the vehicle camera on),
/// false while seated puts it on the ground beside the driver's door. In simple mode the get-in-and-out row
/// of <see cref="VehicleKit.PlayerControls"/> does both.
/// Components on the character that implement <see cref="ISeatable"/> are told; <see cref="Seated"/> and
/// <see cref="Unseated"/> let the game switch whatever else must change (its walking controller, its camera).
/// </summary>
public sealed class VehicleSeating : Component
{
    private const string SitParameter = "sit";

    private readonly List<Collider> _colliders = [];
    private readonly List<bool> _colliderStates = [];
    private readonly List<MeshRenderer> _hidden = [];
    private readonly List<ISeatable> _seatables = [];
    private readonly List<Collider> _overlaps = [];
    private VehicleEnterWatcher? _offered;
    private VehicleController? _controller;
    private PlayerDrivingInput? _input;
    private Rigidbody? _occupantBody;
    private bool _occupantWasKinematic;
    private Routine? _transition;

    /// <summary>Where the driver sits, in the car's space.</summary>
    public Vector3 SeatPosition { get; set; }

    /// <summary>Where a character getting out stands first choice, in the car's space (beside the driver's door).</summary>
    public Vector3 ExitPosition { get; set; }

    /// <summary>How long the move into the seat takes.</summary>
    public float TransitionSeconds { get; set; } = 0.5f;

    /// <summary>A standing figure would poke through the roof, so the seated character is hidden.</summary>
    public bool HideOccupant { get; set; } = true;

    /// <summary>The vehicle camera to switch on while driving; found on "Main Camera" when not set.</summary>
    public VehicleCamera? Camera { get; set; }

    /// <summary>The character in the car or on the way into it.</summary>
    public GameObject? Occupant { get; private set; }

    /// <summary>The character sits and drives (the move into the seat has finished).</summary>
    public bool IsSeated { get; private set; }

    public VehicleController? Controller => _controller;

    /// <summary>The get-out button may show: seated, slower than 20 km/h and nothing blocks the door.</summary>
    public bool CanGetOut => IsSeated && _controller != null &&
                             VehicleKit.GetOutAllowed(_controller.SpeedKmh, GameObject.Scene.FindSystem<VehicleKit>()?.Access?.ExitAllowed ?? true);

    /// <summary>Raised when the character has taken the seat.</summary>
    public event Action<GameObject>? Seated;

    /// <summary>Raised when the character stands beside the car again.</summary>
    public event Action<GameObject>? Unseated;

    /// <summary>Puts a character into the seat now (used by the flag and the get-in row; also by a game restoring a drive).</summary>
    public void Seat(GameObject character)
    {
        if (Occupant != null || character == null)
        {
            return;
        }

        Occupant = character;
        _occupantBody = character.GetComponent<Rigidbody>();
        if (_occupantBody != null)
        {
            _occupantWasKinematic = _occupantBody.IsKinematic;
            _occupantBody.IsKinematic = true;
        }

        _colliders.Clear();
        _colliderStates.Clear();
        character.GetComponentsInChildren(_colliders, true);
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliderStates.Add(_colliders[i].Enabled);
            _colliders[i].Enabled = false;
        }

        _seatables.Clear();
        character.GetComponentsInChildren(_seatables, true);
        for (int i = 0; i < _seatables.Count; i++)
        {
            _seatables[i].SetSeated(true);
        }

        var animator = character.GetComponentInChildren<Animator>(true);
        if (animator != null)
        {
            animator.SetFloat(HumanoidFigure.SpeedParameter, 0f);
            if (animator.HasParameter(SitParameter))
            {
                animator.SetBool(SitParameter, true);
            }
        }

        character.Transform.SetParent(Transform, true);
        _transition = StartRoutine(MoveIntoSeat(character.Transform));
    }

    /// <summary>Takes the character out now and stands it beside the driver's door.</summary>
    public void Unseat()
    {
        var character = Occupant;
        if (character == null)
        {
            return;
        }

        StopRoutine(_transition);
        _transition = null;
        bool wasSeated = IsSeated;
        IsSeated = false;
        Occupant = null;
        if (_controller != null)
        {
            _controller.Input = null;
        }

        SwitchCamera(false);
        var place = FindExitPlace();
        character.Transform.SetParent(null, true);
        character.Transform.SetPositionAndRotation(place, MathX.Euler(0f, Transform.EulerAngles.Y, 0f));

        // Undone in the reverse order of seating: the character's own parts saw the seat's changes when they
        // took their note, so they give back first and the seat's note has the last word.
        for (int i = 0; i < _seatables.Count; i++)
        {
            _seatables[i].SetSeated(false);
        }

        _seatables.Clear();
        for (int i = 0; i < _hidden.Count; i++)
        {
            _hidden[i].Enabled = true;
        }

        _hidden.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Enabled = _colliderStates[i];
        }

        if (_occupantBody != null)
        {
            _occupantBody.Position = place;
            _occupantBody.IsKinematic = _occupantWasKinematic;
            _occupantBody.Velocity = Vector3.Zero;
        }

        var animator = character.GetComponentInChildren<Animator>(true);
        if (animator != null && animator.HasParameter(SitParameter))
        {
            animator.SetBool(SitParameter, false);
        }

        _colliders.Clear();
        _colliderStates.Clear();
        _seatables.Clear();
        _occupantBody = null;
        if (wasSeated)
        {
            Unseated?.Invoke(character);
        }
    }

    /// <summary>The nearest clear standing place beside the car: ground under it, no wall or car in it.</summary>
    public Vector3 FindExitPlace()
    {
        var d = GetComponent<CarModel>()?.Dimensions ?? CarDimensions.For(CarShape.Sedan);
        var door = ExitPosition;
        Span<Vector3> candidates =
        [
            door,
            door + new Vector3(-0.8f, 0, 0),
            new(-door.X, door.Y, door.Z),
            new(door.X, door.Y, d.Rear - 0.4f),
            new(-door.X, door.Y, d.Rear - 0.4f),
            new(0, door.Y, d.Rear - 1.0f),
            new(0, door.Y, d.Front + 1.0f),
            door + new Vector3(-1.8f, 0, 0),
        ];
        for (int i = 0; i < candidates.Length; i++)
        {
            if (TryStandAt(Transform.TransformPoint(candidates[i]), out var feet))
            {
                return feet;
            }
        }

        // Boxed in on every side: the roof is the one place that is neither inside the car nor inside a wall.
        Log.Warning($"No room beside '{Name}' to get out; the driver stands on the roof.");
        return Transform.TransformPoint(new Vector3(0, d.CabinTop + 0.05f, (d.CabinFront + d.CabinRear) * 0.5f));
    }

    internal void Offer(VehicleEnterWatcher watcher) => _offered = watcher;

    internal void Withdraw(VehicleEnterWatcher watcher)
    {
        if (_offered == watcher)
        {
            _offered = null;
        }
    }

    protected internal override void Awake()
    {
        _controller = GetComponent<VehicleController>();
        _input = new PlayerDrivingInput(GameObject.Scene.GetSystem<VehicleKit>());
    }

    protected internal override void Start()
    {
        Camera ??= GameObject.Find(Rendering.Camera.MainObjectName)?.GetComponent<VehicleCamera>();
    }

    protected internal override void Update()
    {
        var kit = GameObject.Scene.GetSystem<VehicleKit>();
        var controls = kit.Controls;
        bool touch = controls != null && controls.ControlMode == ControlMode.touch;
        bool getInOut = !touch && kit.PlayerControls is { } rows && rows.GetInOut.IsPressed(Input.State);
        if (Occupant == null)
        {
            var candidate = _offered;
            if (candidate == null || candidate.IsDestroyed || candidate.CarAtHand != this)
            {
                return;
            }

            if (touch ? controls!.Driving : getInOut)
            {
                Seat(candidate.GameObject);
            }
        }
        else if (IsSeated && (touch ? !controls!.Driving : getInOut && CanGetOut))
        {
            Unseat();
        }
    }

    protected internal override void OnDestroy()
    {
        if (Occupant != null)
        {
            Unseat();
        }
    }

    private IEnumerator<Wait> MoveIntoSeat(Transform character)
    {
        var fromPosition = character.LocalPosition;
        var fromRotation = character.LocalRotation;
        float seconds = MathF.Max(0.01f, TransitionSeconds);
        for (float t = 0f; t < seconds; t += Time.DeltaTime)
        {
            float k = t / seconds;
            k = k * k * (3f - (2f * k));
            character.LocalPosition = Vector3.Lerp(fromPosition, SeatPosition, k);
            character.LocalRotation = Quaternion.Slerp(fromRotation, Quaternion.Identity, k);
            yield return Wait.Frame;
        }

        character.SetLocalPositionAndRotation(SeatPosition, Quaternion.Identity);
        if (HideOccupant)
        {
            _hidden.Clear();
            character.GameObject.GetComponentsInChildren(_hidden);
            for (int i = _hidden.Count - 1; i >= 0; i--)
            {
                if (_hidden[i].Enabled)
                {
                    _hidden[i].Enabled = false;
                }
                else
                {
                    _hidden.RemoveAt(i);
                }
            }
        }

        _transition = null;
        IsSeated = true;
        if (_controller != null)
        {
            _controller.Input = _input;
        }

        SwitchCamera(true);
        Seated?.Invoke(character.GameObject);
    }

    private void SwitchCamera(bool driving)
    {
        var camera = Camera;
        if (camera == null)
        {
            return;
        }

        if (driving)
        {
            camera.Target = _controller;
            camera.Enabled = true;
            camera.SnapToTarget();
        }
        else
        {
            camera.Enabled = false;
        }
    }

    private bool IsOwnBody(Rigidbody? body) => body != null && body == _controller?.Body;

    private bool TryStandAt(Vector3 beside, out Vector3 feet)
    {
        feet = beside;
        var up = Vector3.UnitY;
        var origin = new Vector3(beside.X, Transform.Position.Y + 2.5f, beside.Z);
        if (!PhysicsQueries.Raycast(origin, -up, 6f, out var ground) || IsOwnBody(ground.Rigidbody))
        {
            return false;
        }

        // Ground far above or below the car is a roof or a drop, not the road beside it.
        if (MathF.Abs(ground.Point.Y - (Transform.Position.Y - 0.5f)) > 1.2f)
        {
            return false;
        }

        feet = ground.Point + (up * 0.05f);
        if (PhysicsQueries.OverlapSphere(feet + (up * 0.55f), 0.32f, _overlaps) > 0 || PhysicsQueries.OverlapSphere(feet + (up * 1.35f), 0.32f, _overlaps) > 0)
        {
            return false;
        }

        // A wall between the seat and the place would mean climbing through it.
        var seat = Transform.TransformPoint(SeatPosition) + (up * 0.6f);
        var to = feet + (up * 1f) - seat;
        float length = to.Length();
        if (length > 0.01f && PhysicsQueries.Raycast(seat, to / length, length, out var wall) && !IsOwnBody(wall.Rigidbody))
        {
            return false;
        }

        return true;
    }
}
