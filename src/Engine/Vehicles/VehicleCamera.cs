using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>One way of looking at the driven car.</summary>
/// <param name="Name">For logs and tests.</param>
/// <param name="Distance">Behind the car (negative: in front of its centre, for a view on the bonnet).</param>
/// <param name="Height">Above the car's root.</param>
/// <param name="LookHeight">The point looked at, above the car's root.</param>
/// <param name="Attached">Fixed to the car (bonnet view) instead of trailing it.</param>
public sealed record VehicleCameraView(string Name, float Distance, float Height, float LookHeight, bool Attached = false);

/// <summary>
/// The driving camera on the "Main Camera" object: it trails the car it follows, smoothly, from the view at
/// <see cref="ViewIndex"/> — 0 the chase view, 1 to <see cref="SwitchViews"/>.Count the switch views — and is
/// enabled only while the player drives. While it is enabled, other components on its object that implement
/// <see cref="IFollowCamera"/> (the player camera) are switched off, and they come back when it is disabled.
/// </summary>
public sealed class VehicleCamera : Component
{
    private readonly List<Component> _pausedFollowers = [];
    private Vector3 _heading = Vector3.UnitZ;
    private Vector3 _position;
    private Vector3 _offset;
    private bool _snap = true;
    private Camera? _view;
    private bool _snapDistance = true;
    private float _distance = float.NaN;
    private PhysicsWorld? _world;
    private VehicleController? _impactsOf;
    private VehicleImpacts? _impacts;
    private float _lookYaw;
    private float _lookPitch;
    private float _lookIdle;
    private float _mouseLookScale = 1f;

    // The trailing views look at the car from about its roof, so a wall check from there sees what the lens would.
    private const float PivotHeight = 1.6f;

    /// <summary>The car followed; the seating sets it when the player gets in.</summary>
    public VehicleController? Target { get; set; }

    /// <summary>The speed of the followed car in km/h (0 with none).</summary>
    public float TargetSpeedKmh => Target?.SpeedKmh ?? 0f;

    /// <summary>The view at index 0.</summary>
    public VehicleCameraView ChaseView { get; set; } = new("chase", 6.2f, 2.4f, 1.1f);

    /// <summary>The views that <see cref="Switch"/> steps through after the chase view.</summary>
    public List<VehicleCameraView> SwitchViews { get; } =
    [
        new("far chase", 10.5f, 3.8f, 1.0f),
        new("bonnet", -1.2f, 1.05f, 1.0f, Attached: true),
        new("top", 2.5f, 16f, 0f),
    ];

    /// <summary>0 the chase view, then each switch view; an index past the list shows the chase view.</summary>
    public int ViewIndex { get; set; }

    /// <summary>How quickly the camera catches up with the car (per second).</summary>
    public float FollowSharpness { get; set; } = 7f;

    /// <summary>How quickly it swings round behind a turning car (per second).</summary>
    public float TurnSharpness { get; set; } = 3.5f;

    /// <summary>How quickly the camera moves back out once the wall that pulled it in is gone (per second).</summary>
    public float ReturnSharpness { get; set; } = 3f;

    /// <summary>The camera stops this far in front of whatever pulled it in.</summary>
    public float WallMargin { get; set; } = 0.3f;

    /// <summary>Never closer to the point it looks from than this.</summary>
    public float MinDistance { get; set; } = 0.3f;

    /// <summary>Half the width of the lens the wall check keeps clear.</summary>
    public float LensRadius { get; set; } = 0.25f;

    /// <summary>The camera's near clip distance, where the near plane the wall check keeps clear lies.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Half the near plane's diagonal, with a little over for wide windows: no standing collider comes within it.</summary>
    public float NearPlaneRadius { get; set; } = 0.42f;

    /// <summary>Degrees the trailing views turn per pixel the captured mouse moves.</summary>
    public float MouseSensitivity { get; set; } = 0.25f;

    /// <summary>The player's factor on <see cref="MouseSensitivity"/> (a setting).</summary>
    public float MouseLookScale
    {
        get => _mouseLookScale;
        set => _mouseLookScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Moving the mouse up looks down instead of up.</summary>
    public bool InvertMouseLook { get; set; }

    /// <summary>Seconds without mouse movement before a view turned by the mouse swings back behind the car.</summary>
    public float LookReturnDelay { get; set; } = 1.5f;

    /// <summary>How quickly it swings back (per second).</summary>
    public float LookReturnSharpness { get; set; } = 2.5f;

    /// <summary>Degrees the mouse has turned the trailing view round the car (0: straight behind).</summary>
    public float LookYaw => _lookYaw;

    /// <summary>Degrees the mouse has raised the trailing view (negative: lowered).</summary>
    public float LookPitch => _lookPitch;

    /// <summary>How long a crash shakes the view, in seconds.</summary>
    public float ShakeSeconds { get; set; } = 0.45f;

    /// <summary>The shake's largest turn, in degrees, after a crash at full strength.</summary>
    public float ShakeDegrees { get; set; } = 2.5f;

    /// <summary>The shake's size this frame, in degrees (0 when still).</summary>
    public float ShakeAmount { get; private set; }

    /// <summary>How far the lens sits from the point the last wall check looked out from.</summary>
    public float CurrentDistance => _distance;

    public VehicleCameraView CurrentView => ViewIndex >= 1 && ViewIndex <= SwitchViews.Count ? SwitchViews[ViewIndex - 1] : ChaseView;

    /// <summary>Next view: one past the last switch view goes back to 0.</summary>
    public void Switch()
    {
        ViewIndex++;
        if (ViewIndex > SwitchViews.Count)
        {
            ViewIndex = 0;
        }
    }

    /// <summary>Jumps straight to the view on the next frame instead of gliding there.</summary>
    public void SnapToTarget()
    {
        _snap = true;
        _snapDistance = true;
    }

    protected internal override void OnEnable()
    {
        _snap = true;
        _snapDistance = true;
        _lookYaw = 0f;
        _lookPitch = 0f;
        _pausedFollowers.Clear();
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c != this && c is IFollowCamera && c.Enabled)
            {
                c.Enabled = false;
                _pausedFollowers.Add(c);
            }
        }
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < _pausedFollowers.Count; i++)
        {
            if (!_pausedFollowers[i].IsDestroyed)
            {
                _pausedFollowers[i].Enabled = true;
            }
        }

        _pausedFollowers.Clear();
    }

    protected internal override void LateUpdate()
    {
        var target = Target;
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        _world ??= GameObject.Scene.GetSystem<PhysicsWorld>();

        // The car as it stands, so the camera (which the game asks what it sees) is the same in a window and
        // headless; the picture is moved with the car as drawn below.
        var carWorld = target.Transform.World;
        var carRotation = target.Transform.Rotation;
        var view = CurrentView;
        float dt = Time.DeltaTime;
        Vector3 position;
        Quaternion rotation;
        if (view.Attached)
        {
            var eye = Vector3.Transform(new Vector3(0, view.Height, -view.Distance), carWorld);
            var inside = Vector3.Transform(new Vector3(0, view.Height, 0f), carWorld);
            position = PullIn(target, inside, eye, dt);
            rotation = carRotation;
            _snap = true;
        }
        else
        {
            ReadMouseLook(dt);
            var forward = Vector3.Transform(Vector3.UnitZ, carRotation);
            forward.Y = 0f;
            if (forward.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(forward);
                _heading = _snap ? forward : Vector3.Normalize(Vector3.Lerp(_heading, forward, 1f - MathF.Exp(-TurnSharpness * dt)));
            }

            var pivot = carWorld.Translation;
            var seen = _heading;
            float height = view.Height;
            float distance = view.Distance;
            if (_lookYaw != 0f || _lookPitch != 0f)
            {
                seen = Vector3.Transform(_heading, MathX.Euler(0f, _lookYaw, 0f));
                float pitch = _lookPitch * MathF.PI / 180f;
                height += view.Distance * MathF.Sin(pitch);
                distance *= MathF.Cos(pitch);
            }

            var desired = pivot - (seen * distance) + (Vector3.UnitY * height);

            // Smoothed relative to the car, so the camera does not drop further behind the faster the car goes;
            // the wall check comes after the smoothing, so no frame of the easing looks from inside a wall.
            var offset = desired - pivot;
            _offset = _snap ? offset : Vector3.Lerp(_offset, offset, 1f - MathF.Exp(-FollowSharpness * dt));
            position = PullIn(target, pivot + (Vector3.UnitY * PivotHeight), pivot + _offset, dt);
            _snap = false;

            var look = pivot + (Vector3.UnitY * view.LookHeight) + (seen * 0.01f);
            var direction = look - position;
            if (direction.LengthSquared() < 1e-6f)
            {
                direction = seen;
            }

            var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), Vector3.UnitY)) > 0.98f ? seen : Vector3.UnitY;
            rotation = MathX.LookRotation(direction, up);
        }

        _position = position;
        Transform.SetPositionAndRotation(position, Shake(target, rotation));
        _view ??= GetComponent<Camera>();
        _view?.SetDrawnCorrection(DrawnMotion.Correction(target.Transform), GameObject.Scene.Runtime.Clock.FrameCount);
    }

    /// <summary>
    /// The captured mouse swings the trailing views round the car; left alone for a moment, they ease back
    /// behind it, so a glance aside never leaves the player driving blind.
    /// </summary>
    private void ReadMouseLook(float dt)
    {
        var input = GameObject.Scene.Runtime.Input;
        var delta = input.CursorCaptured ? input.MouseDelta : Vector2.Zero;
        if (delta.X != 0f || delta.Y != 0f)
        {
            float degrees = MouseSensitivity * _mouseLookScale;
            _lookYaw = MathX.Wrap180(_lookYaw + (delta.X * degrees));
            _lookPitch = Math.Clamp(_lookPitch - ((InvertMouseLook ? -delta.Y : delta.Y) * degrees), -10f, 40f);
            _lookIdle = 0f;
            return;
        }

        _lookIdle += dt;
        if (_lookIdle >= LookReturnDelay && (_lookYaw != 0f || _lookPitch != 0f))
        {
            float keep = MathF.Exp(-LookReturnSharpness * dt);
            _lookYaw = MathF.Abs(_lookYaw * keep) < 0.5f ? 0f : _lookYaw * keep;
            _lookPitch = MathF.Abs(_lookPitch * keep) < 0.5f ? 0f : _lookPitch * keep;
        }
    }

    /// <summary>
    /// Keeps the camera on the car's side of the standing world: in at once when a wall or a roof comes
    /// between, out again gently (at <see cref="ReturnSharpness"/>) once it is gone. Cars and people passing are
    /// looked through, so they do not make the view jump.
    /// </summary>
    private Vector3 PullIn(VehicleController target, Vector3 from, Vector3 desired, float dt)
    {
        var to = desired - from;
        float full = to.Length();
        if (full < 0.01f || _world == null)
        {
            _distance = full;
            return desired;
        }

        var outward = to / full;
        float allowed = CameraClearance.Clear(_world, from, outward, full, target.Body, PhysicsQueries.AllLayers, false, LensRadius, NearClip, NearPlaneRadius, WallMargin, MinDistance);
        if (_snapDistance || allowed < _distance || float.IsNaN(_distance))
        {
            _distance = allowed;
        }
        else
        {
            _distance += (allowed - _distance) * (1f - MathF.Exp(-ReturnSharpness * dt));
            _distance = MathF.Min(_distance, allowed);
        }

        _snapDistance = false;
        return from + (outward * _distance);
    }

    // A short tremble after a crash, turned rather than moved so the shake never takes the lens into a wall.
    private Quaternion Shake(VehicleController target, Quaternion rotation)
    {
        if (target != _impactsOf)
        {
            _impactsOf = target;
            _impacts = target.GetComponent<VehicleImpacts>();
        }

        var impacts = _impacts;
        if (impacts == null || ShakeSeconds <= 0f)
        {
            ShakeAmount = 0f;
            return rotation;
        }

        double age = Time.ElapsedPrecise - impacts.LastImpactTime;
        if (age < 0 || age >= ShakeSeconds)
        {
            ShakeAmount = 0f;
            return rotation;
        }

        float fade = 1f - (float)(age / ShakeSeconds);
        ShakeAmount = ShakeDegrees * impacts.LastStrength * fade * fade;
        float t = (float)age;
        float pitch = ShakeAmount * MathF.Sin(t * 61f);
        float yaw = ShakeAmount * 0.7f * MathF.Sin((t * 47f) + 1.3f);
        float roll = ShakeAmount * 0.5f * MathF.Sin((t * 37f) + 2.1f);
        return rotation * MathX.Euler(pitch, yaw, roll);
    }
}
