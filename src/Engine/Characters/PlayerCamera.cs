using System.Numerics;
using Korvastad.Engine.Controls;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Characters;

/// <summary>
/// The third-person camera on foot, on the object named "Main Camera": it orbits its <see cref="Target"/> by
/// <see cref="Yaw"/> and <see cref="Pitch"/> (the mouse while the cursor is captured, dragging with the right mouse button otherwise, or the right stick),
/// sits <see cref="Distance"/> behind and <see cref="Height"/> above the target's feet, follows smoothly,
/// and is pulled in towards the target's head whenever something solid stands in the way, so it never
/// looks from inside a wall or from under the ground. Its <see cref="Yaw"/> is what the walking axes are
/// read against.
/// </summary>
public sealed class PlayerCamera : Component, IFollowCamera
{
    private Transform? _target;
    private Rigidbody? _targetBody;
    private PhysicsWorld? _world;
    private Vector3 _pivot;
    private float _distance;
    private bool _snap = true;
    private Camera? _view;

    // The pivot eased towards the player as drawn: the picture is moved by how far it is from the real one.
    private Vector3 _drawnPivot;
    private bool _alignYaw;
    private float _yaw;
    private float _pitch;
    private float _mouseLookScale = 1f;

    /// <summary>What the camera follows (the walking character); setting a new one puts the camera behind it at once.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            if (value == _target)
            {
                return;
            }

            _target = value;
            _targetBody = value?.GameObject.GetComponentInParent<Rigidbody>();

            // Taken at the next frame, so a target turned by a restore in the same start step is looked at from behind.
            _alignYaw = value != null;
            _snap = true;
        }
    }

    /// <summary>Degrees about the vertical, 0 looking along +z; the direction the walking axes call forward.</summary>
    public float Yaw
    {
        get => _yaw;
        set
        {
            if (float.IsFinite(value))
            {
                _yaw = MathX.Wrap360(value);
                _alignYaw = false;
            }
        }
    }

    /// <summary>Degrees the camera looks down (negative: up), kept between <see cref="MinPitch"/> and <see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : _pitch;
    }

    public float MinPitch { get; set; } = -30f;

    /// <summary>The controls table's rows, handed over by the scene's setup: its look row lets the mouse drag turn the camera.</summary>
    public IPlayerControls? Controls { get; set; }

    public float MaxPitch { get; set; } = 65f;

    /// <summary>Metres behind the target at level pitch.</summary>
    public float Distance { get; set; } = 4.5f;

    /// <summary>Metres above the target's feet at level pitch.</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>The point looked at and orbited, this high above the target's feet (about the head).</summary>
    public float LookHeight { get; set; } = 1.5f;

    /// <summary>Degrees turned per pixel the mouse moves (captured, or with the right button held).</summary>
    public float MouseSensitivity { get; set; } = 0.25f;

    /// <summary>The player's factor on <see cref="MouseSensitivity"/> (a setting).</summary>
    public float MouseLookScale
    {
        get => _mouseLookScale;
        set => _mouseLookScale = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>Moving the mouse up looks down instead of up.</summary>
    public bool InvertMouseLook { get; set; }

    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public float StickSpeed { get; set; } = 150f;

    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>How quickly the camera catches up with the target (per second; higher is tighter).</summary>
    public float FollowSharpness { get; set; } = 12f;

    /// <summary>How quickly the camera moves back out once an obstacle is gone (per second).</summary>
    public float ReturnSharpness { get; set; } = 4f;

    /// <summary>The camera stops this far in front of whatever it was pulled in by.</summary>
    public float WallMargin { get; set; } = 0.3f;

    /// <summary>Never closer to the head than this, even with a wall right behind the target.</summary>
    public float MinDistance { get; set; } = 0.4f;

    /// <summary>Half the width of the lens the wall check keeps clear.</summary>
    public float LensRadius { get; set; } = 0.2f;

    /// <summary>The camera's near clip distance, where the near plane the wall check keeps clear lies.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>
    /// Half the near plane's diagonal (0.35 m at a 0.3 m near clip, 60° and 16:9; a little more for wider
    /// windows): no standing collider comes within it, so a wall beside or at a slant is never cut open.
    /// </summary>
    public float NearPlaneRadius { get; set; } = 0.42f;

    /// <summary>The camera stays at least this high above the ground under it.</summary>
    public float GroundClearance { get; set; } = 0.3f;

    /// <summary>Layers that block the camera.</summary>
    public uint CollisionLayers { get; set; } = PhysicsQueries.AllLayers;

    /// <summary>
    /// Only the standing world pulls the camera in: a car or a passer-by between the camera and the player
    /// is looked through rather than making the view jump onto the back of the player's head.
    /// </summary>
    public bool IgnoreMovingBodies { get; set; }

    /// <summary>Whether the right mouse button and the right stick turn the camera.</summary>
    public bool LookInput { get; set; } = true;

    /// <summary>How far the camera sits from the look point after the last frame's wall check.</summary>
    public float CurrentDistance => _distance;

    /// <summary>The point the camera orbits and looks at after the last frame.</summary>
    public Vector3 LookPoint => _pivot;

    /// <summary>Puts the camera where it belongs now, without easing (after a teleport).</summary>
    public void SnapNow() => _snap = true;

    protected internal override void Awake() => _world = GameObject.Scene.GetSystem<PhysicsWorld>();

    protected internal override void OnEnable() => _snap = true;

    protected internal override void LateUpdate()
    {
        var target = _target;
        if (target == null || target.GameObject.IsDestroyed || _world == null)
        {
            return;
        }

        if (_alignYaw)
        {
            _alignYaw = false;
            _yaw = MathX.Wrap360(MathX.ToEuler(target.Rotation).Y);
        }

        float dt = Time.DeltaTime;
        if (LookInput)
        {
            ReadLook(dt);
        }

        // The player as he stands, so the camera is the same in a window and headless; the picture follows a
        // second pivot, eased the same way towards the figure as drawn.
        var wantedPivot = target.Position + new Vector3(0f, LookHeight, 0f);
        var drawnPivot = DrawnMotion.Position(target) + new Vector3(0f, LookHeight, 0f);
        if (_snap)
        {
            _pivot = wantedPivot;
            _drawnPivot = drawnPivot;
        }
        else
        {
            float ease = Ease(FollowSharpness, dt);
            _pivot = Vector3.Lerp(_pivot, wantedPivot, ease);
            _drawnPivot = Vector3.Lerp(_drawnPivot, drawnPivot, ease);
        }

        var orbit = MathX.Euler(_pitch, _yaw, 0f);
        var offset = Vector3.Transform(new Vector3(0f, Height - LookHeight, -Distance), orbit);
        float full = offset.Length();
        var outward = full > 1e-5f ? offset / full : -Vector3.UnitZ;
        float allowed = ClearDistance(_pivot, outward, full);

        // In at once so no frame shows the inside of a wall; out again gently.
        if (_snap || allowed < _distance)
        {
            _distance = allowed;
        }
        else
        {
            _distance += (allowed - _distance) * Ease(ReturnSharpness, dt);
        }

        _snap = false;
        var position = _pivot + (outward * _distance);
        position = KeepAboveGround(position);
        var look = _pivot - position;
        Transform.SetPositionAndRotation(position, look.LengthSquared() > 1e-8f ? MathX.LookRotation(look) : orbit);
        _view ??= GetComponent<Camera>();
        _view?.SetDrawnCorrection(Matrix4x4.CreateTranslation(_drawnPivot - _pivot), GameObject.Scene.Runtime.Clock.FrameCount);
    }

    private static float Ease(float sharpness, float dt) => dt <= 0f ? 0f : 1f - MathF.Exp(-MathF.Max(0f, sharpness) * dt);

    private void ReadLook(float dt)
    {
        var input = GameObject.Scene.Runtime.Input;
        float yaw = 0f;
        float pitch = 0f;
        if (input.CursorCaptured || (Controls != null && Controls.Look.IsDown(input)))
        {
            // A drag is already a distance, so it needs no frame time.
            var delta = input.MouseDelta;
            float degrees = MouseSensitivity * _mouseLookScale;
            yaw += delta.X * degrees;
            pitch += (InvertMouseLook ? -delta.Y : delta.Y) * degrees;
        }

        if (input.GamepadConnected)
        {
            yaw += DeadZoned(input.Axis(GamepadAxis.RightX)) * StickSpeed * dt;
            pitch += DeadZoned(input.Axis(GamepadAxis.RightY)) * StickSpeed * dt;
        }

        if (yaw != 0f)
        {
            _yaw = MathX.Wrap360(_yaw + yaw);
        }

        if (pitch != 0f)
        {
            Pitch = _pitch + pitch;
        }
    }

    private float DeadZoned(float value)
    {
        float dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        float magnitude = MathF.Abs(value);
        return magnitude <= dz ? 0f : MathF.Sign(value) * (magnitude - dz) / (1f - dz);
    }

    /// <summary>How far out from the head the camera may go along <paramref name="outward"/> before meeting something solid.</summary>
    private float ClearDistance(Vector3 pivot, Vector3 outward, float full) =>
        CameraClearance.Clear(_world!, pivot, outward, full, _targetBody, CollisionLayers, !IgnoreMovingBodies, LensRadius, NearClip, NearPlaneRadius, WallMargin, MinDistance);

    private Vector3 KeepAboveGround(Vector3 position)
    {
        // Looked for from head height straight above the camera, which is clear whenever the head is.
        float drop = _pivot.Y - position.Y + GroundClearance;
        if (drop <= 0f)
        {
            return position;
        }

        var origin = new Vector3(position.X, _pivot.Y, position.Z);
        if (_world!.RaycastIgnoring(origin, -Vector3.UnitY, drop, _targetBody, CollisionLayers, false, out var hit, !IgnoreMovingBodies))
        {
            position.Y = MathF.Max(position.Y, hit.Point.Y + GroundClearance);
        }

        return position;
    }
}
