using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// Holds this object's rigid body to another (or to the world) at one point, so that a chain of bodies such
/// as a ragdoll's bones falls as one. The joint takes the two bodies' places when it is switched on as their
/// rest: the anchor is this object's origin unless set, and the limits count from the rest rotation.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _body;

    /// <summary>The body held to; null holds to the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Where the joint sits, in this object's own space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The joint's axis in this object's own space: the hinge's turn axis, or the middle of a ball joint's cone.</summary>
    public Vector3 Axis { get; set; } = -Vector3.UnitY;

    internal Rigidbody? Body => _body;

    /// <summary>The anchor in the connected body's space (or in the world), taken at the rest.</summary>
    internal Vector3 ConnectedAnchor;

    /// <summary>This body's rotation seen from the connected body at the rest.</summary>
    internal Quaternion RestRelative = Quaternion.Identity;

    internal PhysicsWorld? World { get; set; }

    /// <summary>Takes the bodies' present places as the joint's rest.</summary>
    public void CaptureRest()
    {
        var anchorWorld = Transform.TransformPoint(Anchor);
        var connected = ConnectedBody;
        ConnectedAnchor = connected != null ? connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        var connectedRotation = connected != null ? connected.Transform.Rotation : Quaternion.Identity;
        RestRelative = Quaternion.Normalize(Quaternion.Inverse(connectedRotation) * Transform.Rotation);
    }

    /// <summary>How far, in metres, the two sides of the joint are apart now (0 when it holds exactly).</summary>
    public float Separation
    {
        get
        {
            var here = Transform.TransformPoint(Anchor);
            var there = ConnectedBody != null ? ConnectedBody.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;
            return Vector3.Distance(here, there);
        }
    }

    /// <summary>The angle in degrees between the axis now and where the rest would put it, seen from the connected body.</summary>
    public float AxisAngle
    {
        get
        {
            var connectedRotation = ConnectedBody != null ? ConnectedBody.Transform.Rotation : Quaternion.Identity;
            var rest = Vector3.Transform(AxisUnit, connectedRotation * RestRelative);
            var now = Vector3.Transform(AxisUnit, Transform.Rotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(rest, now), -1f, 1f)) * MathX.Rad2Deg;
        }
    }

    internal Vector3 AxisUnit => Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : -Vector3.UnitY;

    protected internal override void Awake()
    {
        CaptureRest();
    }

    protected internal override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        GameObject.Scene.GetSystem<PhysicsWorld>().AddJoint(this);
    }

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    protected internal override void OnDestroy() => World?.RemoveJoint(this);
}

/// <summary>A ball joint: turns freely about its point, but its axis stays within a cone about where it rests.</summary>
public sealed class BallJoint : Joint
{
    /// <summary>Half the cone's opening in degrees; 180 leaves the joint free.</summary>
    public float ConeLimit { get; set; } = 45f;
}

/// <summary>A hinge: turns only about its axis, between two angles in degrees from the rest (a knee, an elbow).</summary>
public sealed class HingeJoint : Joint
{
    public float MinAngle { get; set; } = -90f;

    public float MaxAngle { get; set; } = 90f;

    /// <summary>The hinge's present angle in degrees from its rest, about its axis.</summary>
    public float Angle
    {
        get
        {
            var connectedRotation = ConnectedBody != null ? ConnectedBody.Transform.Rotation : Quaternion.Identity;
            return JointSolver.HingeAngle(AxisUnit, connectedRotation * RestRelative, Transform.Rotation) * MathX.Rad2Deg;
        }
    }
}
