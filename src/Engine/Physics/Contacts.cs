using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>A body as the contact solver sees it for one step; slot 0 is the immovable world.</summary>
internal struct SolverBody
{
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 InverseMass;
    public Mat3 InverseInertia;
    public Vector3 Center;
}

/// <summary>One contact point with the impulses it has built up, kept across steps to start the solver warm.</summary>
internal struct ContactPoint
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Separation;
    public Vector3 Anchor;
    public float NormalImpulse;
    public float TangentImpulse1;
    public float TangentImpulse2;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    public float NormalMass;
    public float TangentMass1;
    public float TangentMass2;
    public float VelocityBias;

    // Per direction (normal, then the two tangents): the lever arm crossed with the direction for each body,
    // and the turn one unit of impulse gives each body, so an iteration needs no matrix products.
    public Row NormalRow;
    public Row Tangent1Row;
    public Row Tangent2Row;
}

/// <summary>What one impulse direction of a contact point does to the two bodies.</summary>
internal struct Row
{
    public Vector3 ArmCrossA;
    public Vector3 ArmCrossB;
    public Vector3 TurnA;
    public Vector3 TurnB;
}

/// <summary>The contact points between two solid colliders, and whether the pair's first touch was reported.</summary>
internal sealed class Manifold : PooledPair
{
    public readonly ContactPoint[] Points = new ContactPoint[4];

    public Collider A = null!;
    public Collider B = null!;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public int Count;
    public int Stamp;
    public bool Reported;
    public bool Resting;
    public bool Solved;
    public float Friction;
    public float Restitution;
    public float TotalImpulse;
    public Vector3 VelocityA;
    public Vector3 VelocityB;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reset(Collider a, Collider b)
    {
        A = a;
        B = b;
        BodyA = a.Body;
        BodyB = b.Body;
        Count = 0;
        Reported = false;
        Resting = false;
        Solved = false;
        TotalImpulse = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Release()
    {
        A = null!;
        B = null!;
        BodyA = null;
        BodyB = null;
    }
}

/// <summary>A trigger volume and a collider inside it; the objects the reports go to are kept for the exit report.</summary>
internal sealed class TriggerPair : PooledPair
{
    public Collider Trigger = null!;
    public Collider Other = null!;
    public GameObject? TriggerBodyObject;
    public GameObject? OtherBodyObject;
    public int Stamp;
    public bool IsNew;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Release()
    {
        Trigger = null!;
        Other = null!;
        TriggerBodyObject = null;
        OtherBodyObject = null;
    }
}

internal enum ReportKind : byte
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
}

/// <summary>A report waiting to be sent once the step is done, so components never run inside the solver.</summary>
internal struct PendingReport
{
    public ReportKind Kind;
    public Collider A;
    public Collider B;
    public GameObject? BodyObjectA;
    public GameObject? BodyObjectB;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 VelocityA;
    public Vector3 VelocityB;
}

/// <summary>Which component types want collision reports, so no report object is made for nobody.</summary>
internal static class CollisionListeners
{
    private static readonly Dictionary<Type, bool> Cache = [];
    private static readonly object Gate = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Wants(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out bool wants))
            {
                var method = type.GetMethod(
                    nameof(Component.OnCollisionEnter),
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                    [typeof(Collision)]);
                wants = method != null && method.DeclaringType != typeof(Component);
                Cache[type] = wants;
            }

            return wants;
        }
    }
}
