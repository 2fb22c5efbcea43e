using System.Numerics;
using Korvastad.Engine.Characters;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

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
    public void SnapToTarget() => _snap = true;

    protected internal override void OnEnable()
    {
        _snap = true;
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

        var car = target.Transform;
        var view = CurrentView;
        if (view.Attached)
        {
            Transform.SetPositionAndRotation(car.TransformPoint(new Vector3(0, view.Height, -view.Distance)), car.Rotation);
            _snap = true;
            return;
        }

        float dt = Time.DeltaTime;
        var forward = car.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-6f)
        {
            forward = Vector3.Normalize(forward);
            _heading = _snap ? forward : Vector3.Normalize(Vector3.Lerp(_heading, forward, 1f - MathF.Exp(-TurnSharpness * dt)));
        }

        var pivot = car.Position;
        var desired = pivot - (_heading * view.Distance) + (Vector3.UnitY * view.Height);
        desired = PullInFromWalls(target, pivot + (Vector3.UnitY * 1.6f), desired);

        // Smoothed relative to the car, so the camera does not drop further behind the faster the car goes.
        var offset = desired - pivot;
        _offset = _snap ? offset : Vector3.Lerp(_offset, offset, 1f - MathF.Exp(-FollowSharpness * dt));
        _position = pivot + _offset;
        _snap = false;

        var look = pivot + (Vector3.UnitY * view.LookHeight) + (_heading * 0.01f);
        var direction = look - _position;
        var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), Vector3.UnitY)) > 0.98f ? _heading : Vector3.UnitY;
        Transform.SetPositionAndRotation(_position, MathX.LookRotation(direction, up));
    }

    private static Vector3 PullInFromWalls(VehicleController target, Vector3 from, Vector3 desired)
    {
        var to = desired - from;
        float length = to.Length();
        if (length < 0.01f)
        {
            return desired;
        }

        var direction = to / length;
        if (PhysicsQueries.Raycast(from, direction, length, out var hit) && (hit.Rigidbody == null || hit.Rigidbody != target.Body))
        {
            return from + (direction * MathF.Max(0.5f, hit.Distance - 0.3f));
        }

        return desired;
    }
}
