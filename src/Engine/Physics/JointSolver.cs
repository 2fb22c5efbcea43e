/*
 * Holds jointed bodies together by correcting velocities; it writes no positions. Prepare must
 * come first in a step: it reads the joints' poses and packs lever arms, effective masses and
 * correction speeds into _prepared. Iterate can then run any number of times over those entries,
 * changing the velocities in the SolverBody array, whose slots must be the ones Prepare saw.
 * Throughout, A is the connected side, B is the joint's own body, and relative speed means B minus
 * A.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The joints' part of the velocity solver: each joint becomes a few rows (three that hold its point, two
/// that keep a hinge on its axis, one for a limit that is reached) solved alongside the contacts.
/// </summary>
internal sealed class JointSolver
{
    // Share of a joint's drift closed per step; more is stiffer but can shake a long chain.
    private const float Baumgarte = 0.25f;
    /// <summary>
    /// Metres or radians per second. At a step of 0.02 s a point error of 0.48 m reaches it (0.25 *
    /// 0.48 / 0.02 = 6), so wider gaps close over several steps.
    /// </summary>
    private const float MaxCorrectionSpeed = 6f;

    // Limits are pushed back harder: a limb past its limit shows at once, a slightly stretched joint does not.
    private const float LimitBaumgarte = 0.5f;

    /// <summary>
    /// Metres. The error is dropped whole below this length but not reduced above it: 4 mm asks for
    /// nothing, 6 mm is corrected as 6 mm.
    /// </summary>
    private const float PointSlop = 0.005f;
    private const float AngleSlop = 0.02f;

    // Radians before a limit at which its row comes on.
    private const float LimitMargin = 0.25f;

    /// <summary>
    /// Entries are reused between steps and only the first _count are current, so Prepare must set
    /// each field that Iterate will read.
    /// </summary>
    private Prepared[] _prepared = new Prepared[32];
    private int _count;

    /// <summary>
    /// Needs dt above zero, as correction speeds divide by it, and SolverIndex values that already
    /// fit this array. Skipped joints take no entry, so an entry's index need not match its joint's
    /// place in the list.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Prepare(List<Joint> joints, SolverBody[] solver, float dt)
    {
        _count = 0;
        // Growth comes before the loop because the loop holds a ref into the array, and a resize
        // there would leave that ref on the old one.
        if (_prepared.Length < joints.Count)
        {
            Array.Resize(ref _prepared, Math.Max(joints.Count, _prepared.Length * 2));
        }

        float inverseDt = 1f / dt;
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var body = joint.Body;
            var connected = joint.ConnectedBody;
            if (body == null || body.World == null)
            {
                continue;
            }

            bool connectedLive = connected != null && connected.World != null;
            if (!body.IsSimulated && !(connectedLive && connected!.IsSimulated))
            {
                continue;
            }

            // A sleeping side is woken only by a neighbour that really moves, so a settled chain can fall asleep.
            if (body.IsSleeping && connectedLive && connected!.IsSimulated && Fast(connected))
            {
                body.WakeUp();
            }
            else if (connectedLive && connected!.IsSleeping && body.IsSimulated && Fast(body))
            {
                connected.WakeUp();
            }

            ref var p = ref _prepared[_count++];
            // Slot 0 is the world, so a joint with no connected body needs no special case in
            // Iterate.
            p.A = connectedLive ? connected!.SolverIndex : 0;
            p.B = body.SolverIndex;
            ref var a = ref solver[p.A];
            ref var b = ref solver[p.B];

            var rotationB = body.Transform.Rotation;
            var rotationA = connectedLive ? connected!.Transform.Rotation : Quaternion.Identity;
            var anchorB = body.Transform.TransformPoint(joint.Anchor);
            var anchorA = connectedLive ? connected!.Transform.TransformPoint(joint.ConnectedAnchor) : joint.ConnectedAnchor;
            var armA = anchorA - a.Center;
            var armB = anchorB - b.Center;
            var error = anchorB - anchorA;

            // A little drift is left alone, as contacts leave a little sinking: correcting it at rest only
            // keeps a settled body trembling and awake.
            if (error.LengthSquared() < PointSlop * PointSlop)
            {
                error = Vector3.Zero;
            }

            for (int k = 0; k < 3; k++)
            {
                var direction = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
                p.PointMass[k] = PrepareRow(a, b, armA, armB, direction, out p.PointRows[k]);
                // The speed at which the gap should close: at 0.02 s, an error of 0.1 m gives 0.25
                // * 0.1 / 0.02 = 1.25 m/s. Iterate aims for minus this value, which brings B back
                // towards A's anchor.
                p.PointBias[k] = Clamp(Baumgarte * Vector3.Dot(error, direction) * inverseDt);
            }

            var axisLocal = joint.AxisUnit;
            var restRotation = rotationA * joint.RestRelative;
            var axisRest = Vector3.Transform(axisLocal, restRotation);
            var axisNow = Vector3.Transform(axisLocal, rotationB);
            p.Hinge = joint is HingeJoint;
            // The slot may hold another joint's values from an earlier step, so the limit is off
            // until a case below turns it on.
            p.LimitActive = false;
            p.LimitImpulse = 0f;
            if (joint is HingeJoint hinge)
            {
                Geometry.Tangents(axisRest, out p.Align1, out p.Align2);
                // Points along the turn that carried the axis off its rest, with the sine of that
                // angle as length. It has no part along the rest axis, so two rows cover it.
                var tilt = Vector3.Cross(axisRest, axisNow);
                if (tilt.LengthSquared() < AngleSlop * AngleSlop)
                {
                    tilt = Vector3.Zero;
                }

                p.AlignMass1 = AngularMass(a, b, p.Align1);
                p.AlignMass2 = AngularMass(a, b, p.Align2);
                p.AlignBias1 = Clamp(Baumgarte * Vector3.Dot(tilt, p.Align1) * inverseDt);
                p.AlignBias2 = Clamp(Baumgarte * Vector3.Dot(tilt, p.Align2) * inverseDt);
                float angle = HingeAngle(axisLocal, restRotation, rotationB);
                float min = hinge.MinAngle * Korvastad.Engine.Core.MathX.Deg2Rad;
                float max = hinge.MaxAngle * Korvastad.Engine.Core.MathX.Deg2Rad;
                // Near a limit the row is already on, allowing no more than the gap left (a fast limb stops at it
                // rather than passing it and being pushed back).
                if (angle < min + LimitMargin || angle > max - LimitMargin)
                {
                    // One row serves both limits, so the nearer takes it: with limits -1 and 1 and
                    // an angle of 0.9 the gaps are 1.9 and 0.1, and the upper is chosen.
                    p.LimitLower = angle - min < max - angle;
                    float gap = p.LimitLower ? angle - min : max - angle;
                    p.LimitActive = true;
                    p.LimitAxis = axisRest;
                    p.LimitMass = AngularMass(a, b, axisRest);
                    // A gap still open allows the speed that would just use it up in one step; an
                    // overshoot becomes a return speed. At 0.02 s, a gap of 0.05 allows 2.5 rad/s,
                    // and -0.1 gives 0.5 * -0.08 / 0.02 = -2.
                    float allowed = gap > 0f ? gap * inverseDt : LimitBaumgarte * MathF.Min(gap + AngleSlop, 0f) * inverseDt;
                    // The lower limit is approached by negative turning, so signs swap: 2.5
                    // becomes a floor of -2.5, and -2 a floor of +2 that drives the hinge back.
                    p.LimitTarget = p.LimitLower ? -Clamp(allowed) : Clamp(allowed);
                }
            }
            else if (joint is BallJoint ball && ball.ConeLimit < 180f)
            {
                float cos = Math.Clamp(Vector3.Dot(axisRest, axisNow), -1f, 1f);
                float angle = MathF.Acos(cos);
                float limit = MathF.Max(ball.ConeLimit, 0f) * Korvastad.Engine.Core.MathX.Deg2Rad;
                if (angle > limit - LimitMargin)
                {
                    // Turning B about this normal relative to A widens the angle between the axes,
                    // so a cone needs only an upper limit.
                    var normal = Vector3.Cross(axisRest, axisNow);
                    float length = normal.Length();
                    // Aligned axes also give a zero cross product, and get here when the cone
                    // limit is below LimitMargin (about 14 degrees).
                    if (length < 1e-5f)
                    {
                        // Turned right round: any direction across the axis brings it back.
                        Geometry.Tangents(axisRest, out normal, out _);
                    }
                    else
                    {
                        normal /= length;
                    }

                    p.LimitActive = true;
                    p.LimitAxis = normal;
                    p.LimitLower = false;
                    p.LimitMass = AngularMass(a, b, normal);
                    float gap = limit - angle;
                    p.LimitTarget = Clamp(gap > 0f ? gap * inverseDt : LimitBaumgarte * MathF.Min(gap + AngleSlop, 0f) * inverseDt);
                }
            }
        }
    }

    /// <summary>
    /// Each row works on the velocities the rows before it left, so repeated passes spread a
    /// correction along a chain. The point rows come last within a joint, so they also make up for
    /// what its limit and hinge rows disturbed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Iterate(SolverBody[] solver)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _prepared[i];
            ref var a = ref solver[p.A];
            ref var b = ref solver[p.B];
            if (p.LimitActive)
            {
                float speed = Vector3.Dot(b.AngularVelocity - a.AngularVelocity, p.LimitAxis);
                float previous = p.LimitImpulse;
                // The running total is clamped, not the single change, so a later pass can take
                // impulse back yet the limit never pulls. At an upper limit, -0.3 plus a change of
                // 0.5 is cut to 0, and just 0.3 is applied.
                float total = previous - ((speed - p.LimitTarget) * p.LimitMass);
                p.LimitImpulse = p.LimitLower ? MathF.Max(total, 0f) : MathF.Min(total, 0f);
                ApplyAngular(ref a, ref b, p.LimitAxis, p.LimitImpulse - previous);
            }

            if (p.Hinge)
            {
                // These rows may push either way, so they need no running total. The second speed
                // is read after the first impulse, which has already changed both spins.
                float speed1 = Vector3.Dot(b.AngularVelocity - a.AngularVelocity, p.Align1);
                ApplyAngular(ref a, ref b, p.Align1, -(speed1 + p.AlignBias1) * p.AlignMass1);
                float speed2 = Vector3.Dot(b.AngularVelocity - a.AngularVelocity, p.Align2);
                ApplyAngular(ref a, ref b, p.Align2, -(speed2 + p.AlignBias2) * p.AlignMass2);
            }

            for (int k = 0; k < 3; k++)
            {
                var direction = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
                ref var row = ref p.PointRows[k];
                float speed = Vector3.Dot(b.Velocity - a.Velocity, direction) + Vector3.Dot(b.AngularVelocity, row.ArmCrossB) - Vector3.Dot(a.AngularVelocity, row.ArmCrossA);
                float impulse = -(speed + p.PointBias[k]) * p.PointMass[k];
                a.Velocity -= direction * a.InverseMass * impulse;
                a.AngularVelocity -= row.TurnA * impulse;
                b.Velocity += direction * b.InverseMass * impulse;
                b.AngularVelocity += row.TurnB * impulse;
            }
        }
    }

    /// <summary>The turn in radians about the axis from the rest rotation to the present one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float HingeAngle(Vector3 axisLocal, Quaternion restRotation, Quaternion rotation)
    {
        // Follows a direction across the axis from rest to now, with its part along the axis
        // removed so that a tilted hinge does not skew the result. A quarter turn gives Atan2(1,
        // 0), or π/2. The range is -π to π, and axisLocal must have unit length.
        Geometry.Tangents(axisLocal, out var reference, out _);
        var axis = Vector3.Transform(axisLocal, restRotation);
        var from = Vector3.Transform(reference, restRotation);
        var to = Vector3.Transform(reference, rotation);
        to -= axis * Vector3.Dot(to, axis);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), axis), Vector3.Dot(from, to));
    }

    /// <summary>
    /// Compares squares: above 0.3 m/s or 0.3 rad/s counts as moving.
    /// </summary>
    private static bool Fast(Rigidbody body) => body.Velocity.LengthSquared() > 0.09f || body.AngularVelocity.LengthSquared() > 0.09f;

    private static float Clamp(float bias) => Math.Clamp(bias, -MaxCorrectionSpeed, MaxCorrectionSpeed);

    /// <summary>
    /// Returns the impulse that changes the relative speed along the direction by one. Two bodies
    /// of inverse mass 1 with no arms give k = 2 and so 0.5. Zero, when neither side can respond,
    /// turns the row off instead of dividing by zero.
    /// </summary>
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float AngularMass(in SolverBody a, in SolverBody b, Vector3 axis)
    {
        float k = Vector3.Dot(a.InverseInertia * axis, axis) + Vector3.Dot(b.InverseInertia * axis, axis);
        return k > 1e-12f ? 1f / k : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyAngular(ref SolverBody a, ref SolverBody b, Vector3 axis, float impulse)
    {
        a.AngularVelocity -= (a.InverseInertia * axis) * impulse;
        b.AngularVelocity += (b.InverseInertia * axis) * impulse;
    }

    /// <summary>
    /// The Align fields count only while Hinge is set, and the limit's axis, mass and target only
    /// while LimitActive is; otherwise they may be left over from another joint.
    /// </summary>
    private struct Prepared
    {
        public int A;
        public int B;
        public Rows3 PointRows;
        public Floats3 PointMass;
        public Floats3 PointBias;
        public bool Hinge;
        public Vector3 Align1;
        public Vector3 Align2;
        public float AlignMass1;
        public float AlignMass2;
        public float AlignBias1;
        public float AlignBias2;
        public bool LimitActive;
        public bool LimitLower;
        public Vector3 LimitAxis;
        public float LimitMass;
        public float LimitTarget;
        public float LimitImpulse;
    }

    /// <summary>
    /// The runtime repeats the single field three times inside the struct, so an entry needs no
    /// heap arrays; the type may declare no second field.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct Rows3
    {
        private Row _element;
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    private struct Floats3
    {
        private float _element;
    }
}
