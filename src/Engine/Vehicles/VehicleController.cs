using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Drives a car body on four wheel colliders (children named "wheel_FRWheelCollider", "wheel_FLWheelCollider",
/// "wheel_BRWheelCollider", "wheel_BLWheelCollider"): all four wheels pull with a force that grows with
/// <see cref="EnginePower"/> and fades over the last <see cref="PullFadeKmh"/> below <see cref="MaxForwardSpeedKmh"/>,
/// so the top speed is approached rather than run into, throttle against the motion
/// brakes, the handbrake locks the rear wheels, and an anti-roll bar per axle keeps the car flat in turns.
/// With no <see cref="Input"/> the car stands parked with its brakes on.
/// </summary>
public sealed class VehicleController : Component
{
    public const string FrontRightWheelName = "wheel_FRWheelCollider";
    public const string FrontLeftWheelName = "wheel_FLWheelCollider";
    public const string BackRightWheelName = "wheel_BRWheelCollider";
    public const string BackLeftWheelName = "wheel_BLWheelCollider";

    /// <summary>Drive force in newtons per unit of engine power: the base car's 73 pulls about 2.7 m/s² at 1200 kg.</summary>
    public const float NewtonsPerPower = 45f;

    // In reverse the pull fades over the last few km/h below the limit, so the car settles instead of surging.
    private const float GovernorBand = 1.2f;

    private float _enginePower = 73f;
    private float _maxForward = 110f;
    private float _maxReverse = 30f;
    private float _steer;
    private float _lastFrontBrake = float.NaN;
    private float _lastRearBrake = float.NaN;
    private float _lastSteerAngle = float.NaN;

    /// <summary>The kit's engine power; the garage writes 73 to 185.</summary>
    public float EnginePower
    {
        get => _enginePower;
        set => _enginePower = float.IsFinite(value) ? Math.Clamp(value, 0f, 10000f) : _enginePower;
    }

    /// <summary>Forward speed limit in km/h; the garage writes 110 and up.</summary>
    public float MaxForwardSpeedKmh
    {
        get => _maxForward;
        set => _maxForward = float.IsFinite(value) ? Math.Clamp(value, 1f, 1000f) : _maxForward;
    }

    public float MaxReverseSpeedKmh
    {
        get => _maxReverse;
        set => _maxReverse = float.IsFinite(value) ? Math.Clamp(value, 1f, 200f) : _maxReverse;
    }

    /// <summary>
    /// How many km/h below the forward limit the pull starts to fade: the way an engine runs out of breath near
    /// its top speed, so the last few km/h come slowly and the limit is never passed.
    /// </summary>
    public float PullFadeKmh { get; set; } = 16f;

    /// <summary>Front wheel angle at walking pace, in degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>Front wheel angle at <see cref="HighSpeedKmh"/> and above, so a fast car does not spin on a touch of the wheel.</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;

    public float HighSpeedKmh { get; set; } = 120f;

    /// <summary>How fast the wheel follows the steering input, in full turns (−1 to 1 counts as 2) per second.</summary>
    public float SteerSpeed { get; set; } = 3f;

    /// <summary>With keys or buttons: how fast a held key winds the wheel in, in full locks per second.</summary>
    public float DigitalSteerInRate { get; set; } = 4f;

    /// <summary>With keys or buttons: seconds the wheel takes from full lock back to the centre once the key is let go.</summary>
    public float DigitalSteerCentreSeconds { get; set; } = 0.2f;

    /// <summary>
    /// With keys or buttons: the sideways pull, in m/s², that full lock asks of the tyres at speed. The lock
    /// falls with the square of the speed to keep to it, so a held key bends the line instead of spinning the car.
    /// </summary>
    public float DigitalSteerGrip { get; set; } = 8f;

    /// <summary>With keys or buttons: the least front wheel angle at full lock, in degrees, however fast the car goes.</summary>
    public float DigitalMinSteerAngle { get; set; } = 1.2f;

    /// <summary>Per-wheel brake torque when the throttle opposes the motion, in newton-metres.</summary>
    public float BrakeTorque { get; set; } = 2500f;

    /// <summary>Rear wheel brake torque of the handbrake: enough to lock them.</summary>
    public float HandbrakeTorque { get; set; } = 6000f;

    /// <summary>Light braking when no pedal is pressed, so a car rolls out instead of coasting for ever.</summary>
    public float EngineBrakeTorque { get; set; } = 60f;

    /// <summary>Extra pull while shift is held (a lower gear): the drive force is multiplied by this.</summary>
    public float ShiftPull { get; set; } = 1.5f;

    /// <summary>Anti-roll bar stiffness per axle, in newtons per metre of difference between the two sides.</summary>
    public float AntiRoll { get; set; } = 30000f;

    /// <summary>Air drag: newtons per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.3f;

    /// <summary>Who drives; null leaves the car parked.</summary>
    public IVehicleInput? Input { get; set; }

    public Rigidbody? Body { get; private set; }

    public WheelCollider? FrontRight { get; private set; }

    public WheelCollider? FrontLeft { get; private set; }

    public WheelCollider? BackRight { get; private set; }

    public WheelCollider? BackLeft { get; private set; }

    /// <summary>Speed over the ground in km/h, never negative (what a speedometer shows).</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Speed along the car's nose in km/h: negative while reversing.</summary>
    public float ForwardSpeedKmh { get; private set; }

    /// <summary>The brakes or the handbrake are working on a driven car (the brake lights glow).</summary>
    public bool IsBraking { get; private set; }

    /// <summary>The driver holds the car in reverse and it is not rolling forwards (the reversing lamps glow).</summary>
    public bool IsReversing { get; private set; }

    /// <summary>The steering as the wheel has it now, −1 to 1.</summary>
    public float CurrentSteer => _steer;

    /// <summary>Optional engine hum whose pitch follows the speed.</summary>
    public AudioSource? EngineAudio { get; set; }

    /// <summary>Finds the wheels again (after they were added or replaced).</summary>
    public void FindWheels()
    {
        Body = GetComponent<Rigidbody>();
        FrontRight = FindWheel(FrontRightWheelName);
        FrontLeft = FindWheel(FrontLeftWheelName);
        BackRight = FindWheel(BackRightWheelName);
        BackLeft = FindWheel(BackLeftWheelName);
        _lastFrontBrake = float.NaN;
        _lastRearBrake = float.NaN;
        _lastSteerAngle = float.NaN;
        if (Body == null || FrontRight == null || FrontLeft == null || BackRight == null || BackLeft == null)
        {
            Log.Warning($"VehicleController on '{Name}' misses its body or one of its four wheels; the car will not drive.");
        }
    }

    protected internal override void Awake() => FindWheels();

    protected internal override void FixedUpdate()
    {
        var body = Body;
        if (body == null || FrontRight == null || FrontLeft == null || BackRight == null || BackLeft == null)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        var velocity = body.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        ForwardSpeedKmh = forwardSpeed * 3.6f;
        SpeedKmh = velocity.Length() * 3.6f;

        var input = Input;
        float throttle = input != null ? Clean(input.Throttle) : 0f;
        float steerTarget = input != null ? Clean(input.Steer) : 0f;
        bool handbrake = input != null && input.Handbrake;
        bool shift = input != null && input.Shift;

        bool digital = input != null && input.SteerIsDigital;
        _steer = digital ? DigitalSteer(_steer, steerTarget, dt) : MathX.MoveTowards(_steer, steerTarget, SteerSpeed * dt);
        float steerAngle = _steer * SteerLock(MathF.Abs(forwardSpeed), digital);

        float drive = 0f;
        float brake = 0f;
        bool braking = false;
        bool reversing = false;
        if (input == null)
        {
            brake = BrakeTorque;
        }
        else if (throttle > 0f)
        {
            if (forwardSpeed < -1f)
            {
                brake = BrakeTorque * throttle;
                braking = true;
            }
            else
            {
                drive = throttle * Pull((_maxForward / 3.6f) - forwardSpeed);
            }
        }
        else if (throttle < 0f)
        {
            if (forwardSpeed > 1f)
            {
                brake = BrakeTorque * -throttle;
                braking = true;
            }
            else
            {
                drive = throttle * Governor(_maxReverse / 3.6f + forwardSpeed);
                reversing = true;
            }
        }
        else
        {
            brake = EngineBrakeTorque;
        }

        float rearBrake = brake;
        if (handbrake)
        {
            drive = 0f;
            rearBrake = HandbrakeTorque;
            braking = true;
        }

        IsBraking = braking;
        IsReversing = reversing;
        float force = drive * NewtonsPerPower * _enginePower * (shift ? ShiftPull : 1f);
        ApplyWheels(force, brake, rearBrake, steerAngle);
        if (body.IsSleeping && (drive != 0f || steerTarget != 0f))
        {
            body.WakeUp();
        }

        // Any force wakes a body, so a car standing still gets none and can fall asleep.
        if (!body.IsSleeping && !body.IsKinematic && velocity.LengthSquared() > 0.25f)
        {
            if (AirDrag > 0f)
            {
                body.AddForce(-velocity * (velocity.Length() * AirDrag));
            }

            StiffenAxle(body, FrontLeft, FrontRight);
            StiffenAxle(body, BackLeft, BackRight);
        }
    }

    protected internal override void Update()
    {
        var audio = EngineAudio;
        if (audio == null)
        {
            return;
        }

        // The engine runs only while someone drives.
        if (Input == null)
        {
            if (audio.IsPlaying)
            {
                audio.Stop();
            }

            return;
        }

        if (!audio.IsPlaying)
        {
            audio.Play();
        }

        float share = Math.Clamp(SpeedKmh / MathF.Max(1f, _maxForward), 0f, 1f);
        audio.Pitch = 0.6f + (1.4f * share);
    }

    /// <summary>The front wheel angle at full lock, in degrees, at this speed in m/s.</summary>
    public float SteerLock(float metresPerSecond, bool digital)
    {
        float speedShare = Math.Clamp(metresPerSecond * 3.6f / MathF.Max(1f, HighSpeedKmh), 0f, 1f);
        float angle = MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, speedShare);
        if (!digital || metresPerSecond < 0.5f)
        {
            return angle;
        }

        // The angle whose steady turn pulls DigitalSteerGrip sideways: tan(a) = grip × wheelbase / v².
        float grip = MathF.Atan(DigitalSteerGrip * Wheelbase() / (metresPerSecond * metresPerSecond)) * (180f / MathF.PI);
        return Math.Clamp(grip, MathF.Min(DigitalMinSteerAngle, angle), angle);
    }

    // Back towards the centre quickly, out towards the lock gradually: a tap nudges, a held key turns.
    private float DigitalSteer(float current, float target, float dt)
    {
        float centreRate = 1f / MathF.Max(0.01f, DigitalSteerCentreSeconds);
        if (target == 0f || (current != 0f && MathF.Sign(target) != MathF.Sign(current)))
        {
            return MathX.MoveTowards(current, 0f, centreRate * dt);
        }

        return MathF.Abs(current) > MathF.Abs(target)
            ? MathX.MoveTowards(current, target, centreRate * dt)
            : MathX.MoveTowards(current, target, DigitalSteerInRate * dt);
    }

    private float Wheelbase()
    {
        if (FrontLeft == null || BackLeft == null)
        {
            return 2.6f;
        }

        float length = Vector3.Distance(FrontLeft.Transform.Position, BackLeft.Transform.Position);
        return length > 0.5f ? length : 2.6f;
    }

    private static float Clean(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    private static float Governor(float metresPerSecondLeft) => Math.Clamp(metresPerSecondLeft / GovernorBand, 0f, 1f);

    /// <summary>
    /// The share of the full pull with this many m/s left below the forward limit: all of it until the fade, then
    /// easing out to nothing at the limit, steepest at the end, so the car creeps up to the limit and holds there.
    /// </summary>
    private float Pull(float metresPerSecondLeft)
    {
        float u = Math.Clamp(metresPerSecondLeft / MathF.Max(0.1f, PullFadeKmh / 3.6f), 0f, 1f);
        return u * (2f - u);
    }

    private WheelCollider? FindWheel(string name)
    {
        var child = Transform.FindDeep(name);
        return child?.GameObject.GetComponent<WheelCollider>();
    }

    private void ApplyWheels(float force, float frontBrake, float rearBrake, float steerAngle)
    {
        // Setting a wheel's brake or steering wakes the body, so only changes are written: a parked car may then sleep.
        float motor = force * FrontLeft!.Radius * 0.25f;
        float ground = ForwardSpeedKmh / 3.6f;
        Drive(FrontLeft, motor, ground);
        Drive(FrontRight!, motor, ground);
        Drive(BackLeft!, motor, ground);
        Drive(BackRight!, motor, ground);

        if (frontBrake != _lastFrontBrake)
        {
            _lastFrontBrake = frontBrake;
            FrontLeft.BrakeTorque = frontBrake;
            FrontRight!.BrakeTorque = frontBrake;
        }

        if (rearBrake != _lastRearBrake)
        {
            _lastRearBrake = rearBrake;
            BackLeft!.BrakeTorque = rearBrake;
            BackRight!.BrakeTorque = rearBrake;
        }

        if (steerAngle != _lastSteerAngle)
        {
            _lastSteerAngle = steerAngle;
            FrontLeft.SteerAngle = steerAngle;
            FrontRight!.SteerAngle = steerAngle;
        }
    }

    /// <summary>
    /// Traction control: a wheel whose tread already runs ahead of the road gets less torque, so it cannot
    /// wind up spin that would keep pushing the car past its limit after the throttle is cut.
    /// </summary>
    private static void Drive(WheelCollider wheel, float motor, float groundSpeed)
    {
        if (motor != 0f)
        {
            float ahead = ((wheel.AngularVelocity * wheel.Radius) - groundSpeed) * MathF.Sign(motor);
            float allowance = 0.6f + (0.04f * MathF.Abs(groundSpeed));
            motor *= Math.Clamp(2f - (ahead / allowance), 0f, 1f);
        }

        if (wheel.MotorTorque != motor)
        {
            wheel.MotorTorque = motor;
        }
    }

    private void StiffenAxle(Rigidbody body, WheelCollider left, WheelCollider right)
    {
        if (AntiRoll <= 0f || (!left.IsGrounded && !right.IsGrounded))
        {
            return;
        }

        // The more compressed side (the outside of a turn) is held up and the other pulled down.
        float push = (left.Compression - right.Compression) * AntiRoll;
        var up = Transform.Up;
        if (left.IsGrounded)
        {
            body.AddForceAtPosition(up * push, left.Transform.Position);
        }

        if (right.IsGrounded)
        {
            body.AddForceAtPosition(up * -push, right.Transform.Position);
        }
    }
}
