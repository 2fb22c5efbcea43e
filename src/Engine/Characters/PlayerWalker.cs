using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Characters;

/// <summary>
/// The player's walking controller: it reads the walking axes of <see cref="JoystickAxes"/> every frame,
/// turns them into a move relative to the camera's yaw and hands it to the <see cref="ThirdPersonMover"/>
/// on the same object. Jumping follows the game's control mode (<see cref="IJumpRequest"/>): in the touch
/// mode the game's jump request is consumed, in the simple mode (or with no request handed over) the jump
/// row of <see cref="Controls"/> jumps. A vehicle seats it through <see cref="ISeatable"/>.
/// </summary>
public sealed class PlayerWalker : Component, ISeatable
{
    private readonly List<Collider> _colliders = [];
    private readonly List<bool> _colliderWasEnabled = [];
    private ThirdPersonMover? _mover;
    private Transform? _view;
    private Animator? _animator;
    private int _speedId = -1;
    private bool _seated;
    private bool _bodyWasKinematic;
    private bool _moverWasEnabled;

    /// <summary>The game's jump request and control mode; handed over by the scene's setup.</summary>
    public IJumpRequest? JumpRequest { get; set; }

    /// <summary>The controls table's rows, handed over by the scene's setup; with none the simple mode never jumps.</summary>
    public IPlayerControls? Controls { get; set; }

    /// <summary>The camera whose yaw the axes are read against; the "Main Camera" object's when not set.</summary>
    public PlayerCamera? Camera { get; set; }

    /// <summary>Crouch while walking (no key of its own; the game may set it).</summary>
    public bool Crouch { get; set; }

    public bool IsSeated => _seated;

    public ThirdPersonMover? Mover => _mover;

    /// <summary>The move handed to the mover this frame, in world space.</summary>
    public Vector3 LastMove { get; private set; }

    /// <summary>
    /// Seated: the character stops, its body turns kinematic, its colliders go off and the animator's "speed"
    /// drops to 0, so the car can carry it. Unseated: all of that comes back as it was.
    /// </summary>
    public void SetSeated(bool seated)
    {
        if (seated == _seated)
        {
            return;
        }

        _mover ??= GetComponent<ThirdPersonMover>();
        _seated = seated;
        var body = _mover?.Body ?? GetComponent<Rigidbody>();
        if (seated)
        {
            LastMove = Vector3.Zero;
            if (_mover != null)
            {
                _mover.Move(Vector3.Zero, false, false);
                _moverWasEnabled = _mover.Enabled;
                _mover.Enabled = false;
            }

            if (body != null)
            {
                _bodyWasKinematic = body.IsKinematic;
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
            }

            _colliders.Clear();
            _colliderWasEnabled.Clear();
            GameObject.GetComponentsInChildren(_colliders, includeInactive: true);
            for (int i = 0; i < _colliders.Count; i++)
            {
                _colliderWasEnabled.Add(_colliders[i].Enabled);
                _colliders[i].Enabled = false;
            }

            FindAnimator()?.SetFloat(_speedId, 0f);
            return;
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!_colliders[i].IsDestroyed)
            {
                _colliders[i].Enabled = _colliderWasEnabled[i];
            }
        }

        _colliders.Clear();
        _colliderWasEnabled.Clear();
        if (body != null)
        {
            body.IsKinematic = _bodyWasKinematic;
            body.Velocity = Vector3.Zero;
        }

        if (_mover != null)
        {
            _mover.Enabled = _moverWasEnabled;
        }
    }

    protected internal override void Awake() => _mover = GetComponent<ThirdPersonMover>();

    protected internal override void Start()
    {
        _mover ??= GetComponent<ThirdPersonMover>();
        if (_mover == null)
        {
            Log.Warning($"PlayerWalker on '{GameObject.Name}' has no ThirdPersonMover beside it and cannot walk.");
        }

        var mainCamera = GameObject.Scene.Find(Rendering.Camera.MainObjectName);
        _view = mainCamera?.Transform;
        Camera ??= mainCamera?.GetComponent<PlayerCamera>();
        FindAnimator();
    }

    protected internal override void Update()
    {
        if (_seated || _mover == null || !_mover.IsActiveAndEnabled)
        {
            return;
        }

        var axes = JoystickAxes.For(GameObject.Scene.Runtime);
        float h = axes.Horizontal;
        float v = axes.Vertical;

        // The axes are the stick's: forward is where the camera looks, flattened onto the ground.
        float yaw = CameraYaw() * MathX.Deg2Rad;
        float sin = MathF.Sin(yaw);
        float cos = MathF.Cos(yaw);
        var move = new Vector3((h * cos) + (v * sin), 0f, (v * cos) - (h * sin));
        LastMove = move;
        _mover.Move(move, Crouch, WantsJump());
    }

    protected internal override void OnDisable()
    {
        LastMove = Vector3.Zero;
        if (_mover != null && !_mover.IsDestroyed)
        {
            _mover.Move(Vector3.Zero, false, false);
        }
    }

    private bool WantsJump()
    {
        var request = JumpRequest;
        if (request != null && request.ControlMode == ControlMode.touch)
        {
            return request.ConsumeJump();
        }

        return Controls != null && Controls.Jump.IsPressed(GameObject.Scene.Runtime.Input);
    }

    private float CameraYaw()
    {
        var camera = Camera;
        if (camera != null && !camera.IsDestroyed)
        {
            return camera.Yaw;
        }

        if (_view == null || _view.GameObject.IsDestroyed)
        {
            return 0f;
        }

        var forward = _view.Forward;
        return (forward.X * forward.X) + (forward.Z * forward.Z) > 1e-8f ? MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg : 0f;
    }

    private Animator? FindAnimator()
    {
        if (_animator == null)
        {
            _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            if (_animator != null)
            {
                _speedId = _animator.GetParameterId("speed");
            }
        }

        return _animator;
    }
}
