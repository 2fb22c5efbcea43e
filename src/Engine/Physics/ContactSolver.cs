using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The velocity solver of a physics step: takes the bodies' velocities, pushes the touching pairs apart
/// with impulses (started warm from the last step's), and hands the new velocities back to the bodies.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>Depth two shapes may sink into each other before they are pushed apart; resting contacts sit in it.</summary>
    internal const float PenetrationSlop = 0.01f;

    private const float Baumgarte = 0.2f;
    private const float MaxCorrectionSpeed = 4f;
    private const float BounceThreshold = 1f;

    private const int JointPasses = 4;

    private SolverBody[] _solver = new SolverBody[64];
    private readonly JointSolver _joints = new();

    /// <summary>
    /// Solves this step's touching pairs; pairs resting since the last step keep their impulses untouched.
    /// Slot 0 of the solver's bodies is the world, so a pair with a static side needs no special case.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Solve(List<Rigidbody> bodies, PairStore<Manifold> manifolds, List<Joint> joints, int stamp, float dt, int solverIterations)
    {
        if (_solver.Length < bodies.Count + 1)
        {
            Array.Resize(ref _solver, Math.Max(bodies.Count + 1, _solver.Length * 2));
        }

        _solver[0] = new SolverBody { InverseInertia = Mat3.Zero };
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.SolverIndex = i + 1;
            bool simulated = body.IsSimulated;
            _solver[i + 1] = new SolverBody
            {
                Velocity = body.Velocity,
                AngularVelocity = body.AngularVelocity,
                InverseMass = simulated ? body.LinearMask * body.InverseMass : Vector3.Zero,
                InverseInertia = simulated ? body.InverseInertiaWorld : Mat3.Zero,
                Center = body.ComWorld,
            };
        }

        float inverseDt = 1f / dt;
        for (int i = 0; i < manifolds.Count; i++)
        {
            var m = manifolds[i];
            if (m.Stamp != stamp || m.Resting || m.Count == 0)
            {
                continue;
            }

            m.Solved = true;
            m.TotalImpulse = 0f;
            ref var a = ref _solver[m.BodyA?.SolverIndex ?? 0];
            ref var b = ref _solver[m.BodyB?.SolverIndex ?? 0];
            m.VelocityA = a.Velocity;
            m.VelocityB = b.Velocity;
            for (int k = 0; k < m.Count; k++)
            {
                ref var p = ref m.Points[k];
                var armA = p.Position - a.Center;
                var armB = p.Position - b.Center;
                Geometry.Tangents(p.Normal, out p.Tangent1, out p.Tangent2);
                p.NormalMass = PrepareRow(a, b, armA, armB, p.Normal, out p.NormalRow);
                p.TangentMass1 = PrepareRow(a, b, armA, armB, p.Tangent1, out p.Tangent1Row);
                p.TangentMass2 = PrepareRow(a, b, armA, armB, p.Tangent2, out p.Tangent2Row);
                float approach = Speed(a, b, p.Normal, p.NormalRow);
                if (p.Separation > 0f)
                {
                    // Not touching yet: allow closing exactly the gap this step, no more.
                    p.VelocityBias = p.Separation * inverseDt;
                    p.NormalImpulse = 0f;
                    p.TangentImpulse1 = 0f;
                    p.TangentImpulse2 = 0f;
                }
                else
                {
                    float push = -MathF.Min(Baumgarte * MathF.Max(-p.Separation - PenetrationSlop, 0f) * inverseDt, MaxCorrectionSpeed);
                    float bounce = approach < -BounceThreshold ? m.Restitution * approach : 0f;
                    p.VelocityBias = MathF.Min(push, bounce);
                }

                Apply(ref a, ref b, p.Normal, p.NormalRow, p.NormalImpulse);
                Apply(ref a, ref b, p.Tangent1, p.Tangent1Row, p.TangentImpulse1);
                Apply(ref a, ref b, p.Tangent2, p.Tangent2Row, p.TangentImpulse2);
            }
        }

        _joints.Prepare(joints, _solver, dt);
        int iterations = Math.Max(1, solverIterations);
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            for (int i = 0; i < manifolds.Count; i++)
            {
                var m = manifolds[i];
                if (m.Solved)
                {
                    SolveManifold(m);
                }
            }

            // Joint chains converge slower than contacts (a ragdoll's limbs hang off one another), and they go
            // last, so a limb thrown against the ground bends no further than its joint allows.
            for (int pass = 0; pass < JointPasses; pass++)
            {
                _joints.Iterate(_solver);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsSimulated)
            {
                ref var s = ref _solver[i + 1];
                body.SetVelocities(s.Velocity, s.AngularVelocity);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveManifold(Manifold m)
    {
        ref var a = ref _solver[m.BodyA?.SolverIndex ?? 0];
        ref var b = ref _solver[m.BodyB?.SolverIndex ?? 0];
        for (int k = 0; k < m.Count; k++)
        {
            ref var p = ref m.Points[k];
            float limit = m.Friction * p.NormalImpulse;

            float previous = p.TangentImpulse1;
            p.TangentImpulse1 = Math.Clamp(previous - (Speed(a, b, p.Tangent1, p.Tangent1Row) * p.TangentMass1), -limit, limit);
            Apply(ref a, ref b, p.Tangent1, p.Tangent1Row, p.TangentImpulse1 - previous);

            previous = p.TangentImpulse2;
            p.TangentImpulse2 = Math.Clamp(previous - (Speed(a, b, p.Tangent2, p.Tangent2Row) * p.TangentMass2), -limit, limit);
            Apply(ref a, ref b, p.Tangent2, p.Tangent2Row, p.TangentImpulse2 - previous);

            previous = p.NormalImpulse;
            p.NormalImpulse = MathF.Max(previous - ((Speed(a, b, p.Normal, p.NormalRow) + p.VelocityBias) * p.NormalMass), 0f);
            Apply(ref a, ref b, p.Normal, p.NormalRow, p.NormalImpulse - previous);
        }
    }

    /// <summary>Fills a row for one direction and returns its effective mass (0 when nothing can move along it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PrepareRow(in SolverBody a, in SolverBody b, Vector3 armA, Vector3 armB, Vector3 direction, out Row row)
    {
        row.ArmCrossA = Vector3.Cross(armA, direction);
        row.ArmCrossB = Vector3.Cross(armB, direction);
        row.TurnA = a.InverseInertia * row.ArmCrossA;
        row.TurnB = b.InverseInertia * row.ArmCrossB;
        float k = Vector3.Dot(direction * a.InverseMass, direction) + Vector3.Dot(direction * b.InverseMass, direction) +
                  Vector3.Dot(row.TurnA, row.ArmCrossA) + Vector3.Dot(row.TurnB, row.ArmCrossB);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>How fast the contact point of B moves away from A's along a direction.</summary>
    private static float Speed(in SolverBody a, in SolverBody b, Vector3 direction, in Row row) =>
        Vector3.Dot(b.Velocity - a.Velocity, direction) + Vector3.Dot(b.AngularVelocity, row.ArmCrossB) - Vector3.Dot(a.AngularVelocity, row.ArmCrossA);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Apply(ref SolverBody a, ref SolverBody b, Vector3 direction, in Row row, float impulse)
    {
        a.Velocity -= direction * a.InverseMass * impulse;
        a.AngularVelocity -= row.TurnA * impulse;
        b.Velocity += direction * b.InverseMass * impulse;
        b.AngularVelocity += row.TurnB * impulse;
    }
}
