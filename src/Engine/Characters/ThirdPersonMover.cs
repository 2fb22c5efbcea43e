using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Characters;

/// <summary>
/// Walks a character on a capsule body: call <see cref="Move"/> every frame with a move vector in world space
/// (its length 0..1 goes from standing through walking at half way to running at full length), a crouch flag
/// and a jump flag. It turns the character towards the move at a bounded speed, drives the body's velocity,
/// keeps it on the ground and sets the animator's "speed" (metres per second), "grounded" and "crouch".
/// The capsule floats <see cref="StepHeight"/> above the feet while a short ray holds the feet on the
/// ground, so kerbs lower than that pass under it and are stepped onto, while anything taller meets the
/// capsule and stops the character; walls are slid along. The object's origin is at the feet.
/// </summary>
public sealed class ThirdPersonMover : Component
{
    /// <summary>Of a step's distance to the ground, this share is closed per physics step.</summary>
    private const float GroundFollowShare = 0.5f;

    /// <summary>A wall steeper than this (the normal's upward part below it) is slid along, not walked up.</summary>
    private const float WallNormalY = 0.6f;

    /// <summary>Once something has pushed back, walls are looked for this long (free running needs no look).</summary>
    private const float WallWatchSeconds = 0.5f;

    /// <summary>After a jump the ground does not hold the body for this long, so the jump can leave it.</summary>
    private const float JumpGroundLockSeconds = 0.2f;

    /// <summary>Metres per second a character is moved off someone it has come to stand on.</summary>
    private const float StepOffSpeed = 2f;

    /// <summary>The upward part of a capsule's axis above which it is a person standing.</summary>
    private const float StandingUpright = 0.9f;

    private Rigidbody? _body;
    private CapsuleCollider? _capsule;
    private PhysicsWorld? _world;
    private Animator? _animator;
    private int _speedId = -1;
    private int _groundedId = -1;
    private int _crouchId = -1;
    private Vector3 _move;
    private bool _crouch;
    private bool _jumpQueued;
    private float _groundLock;
    private float _wallWatch;
    private Vector3 _written;
    private bool _warnedBadMove;

    /// <summary>Metres per second at a move vector of <see cref="WalkMoveLength"/> (half a move unless set).</summary>
    public float WalkSpeed { get; set; } = 1.6f;

    /// <summary>The length of move vector that walks at <see cref="WalkSpeed"/>; shorter moves are slower in proportion, longer ones speed up to a run.</summary>
    public float WalkMoveLength { get; set; } = 0.5f;

    /// <summary>Metres per second at a full move vector.</summary>
    public float RunSpeed { get; set; } = 4.5f;

    /// <summary>Crouching multiplies the speed by this.</summary>
    public float CrouchSpeedFactor { get; set; } = 0.5f;

    /// <summary>Degrees per second the character turns towards its move.</summary>
    public float TurnSpeed { get; set; } = 540f;

    /// <summary>How quickly the ground speed follows the move, in metres per second per second.</summary>
    public float GroundAcceleration { get; set; } = 30f;

    /// <summary>How much a move steers the character in the air, in metres per second per second.</summary>
    public float AirAcceleration { get; set; } = 4f;

    /// <summary>Upward speed a jump starts with (4.5 m/s lifts the feet about one metre).</summary>
    public float JumpSpeed { get; set; } = 4.5f;

    /// <summary>The highest kerb stepped onto; the capsule's bottom is held this far above the feet.</summary>
    public float StepHeight { get; set; } = 0.35f;

    /// <summary>Ground up to this far below the feet pulls the character down onto it (walking off a kerb).</summary>
    public float GroundSnap { get; set; } = 0.35f;

    /// <summary>Fastest the ground lifts the character onto a step, in metres per second.</summary>
    public float MaxStepUpSpeed { get; set; } = 4f;

    /// <summary>Steepest ground in degrees that still counts as ground.</summary>
    public float MaxSlope { get; set; } = 50f;

    /// <summary>Layers the ground and walls are found on.</summary>
    public uint GroundLayers { get; set; } = PhysicsQueries.AllLayers;

    /// <summary>Feet on the ground at the last physics step.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The ground's normal under the feet at the last physics step (up when in the air).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>What the feet last stood on, and where (kept while airborne, so a landing knows it too).</summary>
    public Collider? GroundCollider { get; private set; }

    public Vector3 GroundPoint { get; private set; }

    /// <summary>The move vector last given, flattened and no longer than 1.</summary>
    public Vector3 MoveInput => _move;

    public bool IsCrouching => _crouch;

    /// <summary>How many jumps the character has made (a jump flag on the ground counts once).</summary>
    public int JumpCount { get; private set; }

    public Rigidbody? Body => _body;

    /// <summary>Horizontal ground speed of the body in metres per second.</summary>
    public float GroundSpeed
    {
        get
        {
            if (_body == null)
            {
                return 0f;
            }

            var v = _body.Velocity;
            return MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
        }
    }

    /// <summary>
    /// This frame's wish: <paramref name="move"/> in world space (its upward part is ignored, longer than 1 is
    /// cut to 1), crouching, and a jump, which is made at the next physics step if the feet are on the ground.
    /// </summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Z))
        {
            if (!_warnedBadMove)
            {
                _warnedBadMove = true;
                Log.Warning($"ThirdPersonMover on '{GameObject.Name}': a move of {move} was taken as standing still.");
            }

            move = Vector3.Zero;
        }

        move.Y = 0f;
        float length = move.Length();
        _move = length > 1f ? move / length : move;
        _crouch = crouch;
        _jumpQueued |= jump;
    }

    /// <summary>The ground speed a move of this length asks for, before crouching.</summary>
    public float SpeedFor(float moveLength)
    {
        float m = Math.Clamp(moveLength, 0f, 1f);
        float walk = Math.Clamp(WalkMoveLength, 0.05f, 0.95f);
        return m <= walk ? WalkSpeed * (m / walk) : WalkSpeed + ((RunSpeed - WalkSpeed) * ((m - walk) / (1f - walk)));
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent(new Rigidbody { Mass = 70f });
        _body.FreezeRotation = true;
        _capsule = GetComponent<CapsuleCollider>() ?? GameObject.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.3f, Height = 1.8f });
        FitCapsule();
        _world = GameObject.Scene.GetSystem<PhysicsWorld>();
    }

    protected internal override void Start() => BindAnimator();

    // A spare passer-by's animator gets its parameters while it is built, not when it first walks.
    protected internal override void PrepareAhead() => BindAnimator();

    private void BindAnimator()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (_animator != null)
        {
            _speedId = _animator.GetParameterId("speed");
            _groundedId = _animator.GetParameterId("grounded");
            _crouchId = _animator.GetParameterId("crouch");
        }
    }

    protected internal override void FixedUpdate()
    {
        var body = _body;
        if (body == null || _world == null || body.IsKinematic)
        {
            _jumpQueued = false;
            return;
        }

        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var feet = body.Position;
        var velocity = body.Velocity;
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        _groundLock = MathF.Max(0f, _groundLock - dt);

        float radius = _capsule?.Radius ?? 0.3f;
        bool grounded = FindGround(feet, radius, velocity.Y, out float groundY, out var groundNormal, out var someone);

        float speed = SpeedFor(_move.Length()) * (_crouch ? CrouchSpeedFactor : 1f);
        var wanted = _move.LengthSquared() > 1e-8f ? Vector3.Normalize(_move) * speed : Vector3.Zero;
        if (someone != null)
        {
            // Nobody stands on another person's head: off him, whatever the move asks.
            wanted = OffSomeone(feet, someone, body.Rotation);
            horizontal = wanted;
        }

        // The last step's contacts took speed away from what was asked: something stands in the way.
        var lost = new Vector3(_written.X - horizontal.X, 0f, _written.Z - horizontal.Z);
        _wallWatch = lost.LengthSquared() > 0.01f ? WallWatchSeconds : MathF.Max(0f, _wallWatch - dt);
        if (wanted != Vector3.Zero && _wallWatch > 0f)
        {
            SlideAlongWalls(feet, radius, ref wanted, ref horizontal);
        }

        float vertical = velocity.Y;
        if (grounded && _jumpQueued)
        {
            vertical = JumpSpeed;
            grounded = false;
            _groundLock = JumpGroundLockSeconds;
            JumpCount++;
        }
        else if (grounded)
        {
            // Close part of the gap each step: smooth over kerbs, and no gravity to fight while standing.
            vertical = MathF.Min(MaxStepUpSpeed, (groundY - feet.Y) * GroundFollowShare / dt);
        }

        _jumpQueued = false;
        body.UseGravity = !grounded;
        IsGrounded = grounded;
        GroundNormal = grounded ? groundNormal : Vector3.UnitY;

        float accel = (grounded ? GroundAcceleration : AirAcceleration) * dt;
        horizontal = MathX.MoveTowards(horizontal, wanted, accel);
        var next = new Vector3(horizontal.X, vertical, horizontal.Z);
        _written = next;
        if (next != velocity)
        {
            // Only a change is written: a standing body left alone may fall asleep.
            body.Velocity = next;
        }
        else if (!grounded && body.IsSleeping)
        {
            // The capsule floats clear of the ground, so no contact would wake it when its ground goes away.
            body.WakeUp();
        }

        Turn(body, dt);
        Animate(grounded);
    }

    protected internal override void OnDisable()
    {
        _jumpQueued = false;
        _move = Vector3.Zero;
        IsGrounded = false;
        if (_body != null && !_body.IsDestroyed)
        {
            _body.UseGravity = true;
        }

        if (_animator != null && !_animator.IsDestroyed)
        {
            _animator.SetFloat(_speedId, 0f);
        }
    }

    /// <summary>Keeps the capsule's top where the scene put it and lifts its bottom to the step height.</summary>
    private void FitCapsule()
    {
        var capsule = _capsule!;
        if (capsule.Direction != 1)
        {
            capsule.Direction = 1;
        }

        float top = capsule.Center.Y + (capsule.Height * 0.5f);
        float bottom = MathF.Max(0f, StepHeight);
        float height = MathF.Max(top - bottom, (2f * capsule.Radius) + 0.01f);
        capsule.Height = height;
        capsule.Center = new Vector3(capsule.Center.X, bottom + (height * 0.5f), capsule.Center.Z);
    }

    private bool FindGround(Vector3 feet, float radius, float verticalSpeed, out float groundY, out Vector3 normal, out Collider? someone)
    {
        groundY = feet.Y;
        normal = Vector3.UnitY;
        someone = null;
        if (_groundLock > 0f)
        {
            return false;
        }

        float start = MathF.Max(StepHeight, 0f) + radius;
        var origin = feet + new Vector3(0f, start, 0f);
        if (!_world!.RaycastIgnoring(origin, -Vector3.UnitY, start + GroundSnap, _body, GroundLayers, false, out var hit))
        {
            return false;
        }

        if (hit.Normal.Y < MathF.Cos(MaxSlope * MathX.Deg2Rad))
        {
            return false;
        }

        if (IsStandingPerson(hit.Collider))
        {
            someone = hit.Collider;
            return false;
        }

        // Still rising well clear of the ground (thrown up by something): let it come down first.
        if (verticalSpeed > MaxStepUpSpeed && feet.Y - hit.Point.Y > 0.05f)
        {
            return false;
        }

        groundY = hit.Point.Y;
        normal = hit.Normal;
        GroundCollider = hit.Collider;
        GroundPoint = hit.Point;
        return true;
    }

    /// <summary>An upright capsule of someone else's body: a person standing, not a limb lying on the ground.</summary>
    private bool IsStandingPerson(Collider collider) =>
        collider is CapsuleCollider capsule && capsule.AttachedRigidbody != _body &&
        Vector3.Transform(Vector3.UnitY, capsule.Transform.Rotation).Y > StandingUpright;

    /// <summary>
    /// Away from the person underneath at the step-off speed: outwards from his middle, or backwards when the
    /// character is right above it (a place saved inside someone).
    /// </summary>
    private static Vector3 OffSomeone(Vector3 feet, Collider someone, Quaternion facing)
    {
        var middle = someone.Transform.Position;
        var away = new Vector3(feet.X - middle.X, 0f, feet.Z - middle.Z);
        if (away.LengthSquared() < 1e-4f)
        {
            away = -Vector3.Transform(Vector3.UnitZ, facing);
            away.Y = 0f;
        }

        return away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) * StepOffSpeed : new Vector3(StepOffSpeed, 0f, 0f);
    }

    /// <summary>Takes out the part of the wish and of the velocity that goes into a wall ahead, so the character slides.</summary>
    private void SlideAlongWalls(Vector3 feet, float radius, ref Vector3 wanted, ref Vector3 horizontal)
    {
        var direction = Vector3.Normalize(wanted);
        float reach = radius + 0.15f;
        float knee = MathF.Max(StepHeight, 0f) + radius;
        float chest = _capsule != null ? _capsule.Center.Y + (_capsule.Height * 0.5f) - radius : knee + 1f;
        for (int i = 0; i < 2; i++)
        {
            var origin = feet + new Vector3(0f, i == 0 ? knee : chest, 0f);
            if (!_world!.RaycastIgnoring(origin, direction, reach, _body, GroundLayers, false, out var hit) || hit.Normal.Y > WallNormalY)
            {
                continue;
            }

            var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f)
            {
                continue;
            }

            n = Vector3.Normalize(n);
            float into = Vector3.Dot(wanted, n);
            if (into < 0f)
            {
                wanted -= n * into;
            }

            float moving = Vector3.Dot(horizontal, n);
            if (moving < 0f)
            {
                horizontal -= n * moving;
            }
        }
    }

    private void Turn(Rigidbody body, float dt)
    {
        if (_move.LengthSquared() < 1e-4f)
        {
            return;
        }

        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(_move.X, _move.Z));
        var current = body.Rotation;
        if (MathX.Angle(current, target) < 0.01f)
        {
            return;
        }

        body.MoveRotation(MathX.RotateTowards(current, target, TurnSpeed * dt));
    }

    private void Animate(bool grounded)
    {
        var animator = _animator;
        if (animator == null)
        {
            return;
        }

        animator.SetFloat(_speedId, GroundSpeed);
        animator.SetBool(_groundedId, grounded);
        animator.SetBool(_crouchId, _crouch);
    }
}
