using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvastad.Engine.Physics;

/// <summary>
/// The two ends of a physics step for the bodies: before contacts, forces and physics moves become
/// velocities; after the solver, velocities become places written to the transforms.
/// </summary>
internal static class BodyIntegrator
{
    /// <summary>Gravity, forces, drag and physics moves turn into each awake body's velocity for this step; the force sums start again.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ApplyForces(List<Rigidbody> bodies, Vector3 gravity, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            body.MovedFromOutside = body.Transform.Version != body.WrittenVersion;
            if (body.IsSleeping && body.MovedFromOutside)
            {
                // Moved by its transform or a parent's while resting.
                body.WakeUp();
            }

            body.PrepareStep();
            var position = body.Transform.Position;
            if (body.IsKinematic)
            {
                var velocity = body.HasMoveTarget ? (body.MoveTarget - position) / dt : Vector3.Zero;
                var angular = body.HasRotateTarget ? AngularVelocityTowards(body.Transform.Rotation, body.RotateTarget, dt) : Vector3.Zero;
                body.SetVelocities(velocity, angular);
            }
            else if (!body.IsSleeping)
            {
                var velocity = body.Velocity;
                var angular = body.AngularVelocity;
                if (body.HasMoveTarget)
                {
                    // A physics move borrows the velocity that gets there in one step, then hands the old one back.
                    body.SavedVelocity = velocity;
                    body.SavedAngularVelocity = angular;
                    body.RestoreVelocityAfterStep = true;
                    velocity = (body.MoveTarget - position) / dt;
                    angular = Vector3.Zero;
                }
                else
                {
                    if (body.UseGravity)
                    {
                        velocity += gravity * dt;
                    }

                    velocity += ((body.ForceAccumulator * body.InverseMass) + body.AccelerationAccumulator) * dt;
                    angular += body.InverseInertiaWorld * body.TorqueAccumulator * dt;
                    velocity *= 1f / (1f + (body.Drag * dt));
                    angular *= 1f / (1f + (body.AngularDrag * dt));
                }

                velocity *= body.LinearMask;
                angular *= body.AngularMask;
                float spin = angular.Length();
                if (spin > body.MaxAngularVelocity)
                {
                    angular *= body.MaxAngularVelocity / spin;
                }

                body.SetVelocities(velocity, angular);
            }

            body.ForceAccumulator = Vector3.Zero;
            body.TorqueAccumulator = Vector3.Zero;
            body.AccelerationAccumulator = Vector3.Zero;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f)
        {
            delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }

    /// <summary>Moves every awake body by its velocity, writes the transforms (parents before what they carry) and lets still bodies fall asleep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Integrate(List<Rigidbody> bodies, float dt, int stamp)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.Transform;
            if (body.IsKinematic)
            {
                if (body.HasMoveTarget || body.HasRotateTarget)
                {
                    body.PendingPosition = body.HasMoveTarget ? body.MoveTarget : transform.Position;
                    body.PendingRotation = body.HasRotateTarget ? body.RotateTarget : transform.Rotation;
                    body.HasMoveTarget = false;
                    body.HasRotateTarget = false;
                    body.WritePending = true;
                }

                continue;
            }

            if (body.IsSleeping)
            {
                continue;
            }

            var rotation = transform.Rotation;
            var w = body.AngularVelocity;
            var com = body.ComWorld + (body.Velocity * dt);
            if (body.HasRotateTarget)
            {
                // Turned by a physics move: it gets there whatever its frozen axes say (characters turn this way).
                rotation = body.RotateTarget;
            }
            else
            {
                var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rotation;
                rotation = Quaternion.Normalize(new Quaternion(
                    rotation.X + (0.5f * dt * spin.X),
                    rotation.Y + (0.5f * dt * spin.Y),
                    rotation.Z + (0.5f * dt * spin.Z),
                    rotation.W + (0.5f * dt * spin.W)));
            }

            body.PendingRotation = rotation;
            body.PendingPosition = com - Vector3.Transform(body.CenterOfMass, rotation);
            body.WritePending = true;
            body.HasMoveTarget = false;
            body.HasRotateTarget = false;
            if (body.RestoreVelocityAfterStep)
            {
                body.RestoreVelocityAfterStep = false;
                body.SetVelocities(body.SavedVelocity, body.SavedAngularVelocity);
            }
        }

        // A body nested under another body is written again once its parent has moved, so it keeps its own place.
        for (int pass = 0; pass < 4; pass++)
        {
            bool again = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!body.WritePending || (pass > 0 && body.Transform.Version == body.WrittenVersion))
                {
                    continue;
                }

                body.Transform.SetPositionAndRotation(body.PendingPosition, body.PendingRotation);
                body.WrittenVersion = body.Transform.Version;
                body.WrittenStamp = stamp;
                again = true;
            }

            if (!again)
            {
                break;
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.WritePending)
            {
                body.WritePending = false;
                body.WrittenVersion = body.Transform.Version;
            }
            else if (body.IsKinematic)
            {
                body.WrittenVersion = body.Transform.Version;
            }

            body.UpdateSleep(dt);
        }
    }
}
