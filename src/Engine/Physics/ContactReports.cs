/*
 * Turns the pairs a physics step found into component callbacks, in two phases that share one
 * queue. Collect compares each pair's stamp with the current step, queues what happened and
 * removes stale pairs from the stores; Send then walks the queue, calls the components on both
 * sides and empties it. Collect has to follow the contact solver, because it reads the impulses
 * and velocities the solver left in the manifolds. It also changes pair state, so a second call
 * with the same stamp would report a fresh trigger overlap again as a stay.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// Trigger and collision reports of a physics step: queued while the pairs are looked at, then sent to
/// the components once the step is done, so no component runs inside the solver.
/// </summary>
internal sealed class ContactReports
{
    /// <summary>
    /// Clearing the list keeps its capacity, so room made once is reused step after step.
    /// </summary>
    private readonly List<PendingReport> _reports = [];

    /// <summary>Room for this many reports, so the first crowded step does not grow the queue.</summary>
    public void Reserve(int reports) => _reports.EnsureCapacity(reports);

    public void Clear() => _reports.Clear();

    /// <summary>
    /// Queues enter, stay and exit for every trigger pair and the first touch of every solid pair, and lets
    /// go of the pairs that no longer touch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Collect(PairStore<TriggerPair> triggerPairs, PairStore<Manifold> manifolds, int stamp)
    {
        // Runs from the end because RemoveAt(i) must not disturb the indexes still to be visited.
        for (int i = triggerPairs.Count - 1; i >= 0; i--)
        {
            var pair = triggerPairs[i];
            // A new pair stamped in steps 7, 8 and 9 gives enter at 7, stay at 8 and 9, then exit
            // at 10, where it is also removed.
            bool touching = pair.Stamp == stamp;
            _reports.Add(new PendingReport
            {
                Kind = !touching ? ReportKind.TriggerExit : pair.IsNew ? ReportKind.TriggerEnter : ReportKind.TriggerStay,
                A = pair.Trigger,
                B = pair.Other,
                BodyObjectA = pair.TriggerBodyObject,
                BodyObjectB = pair.OtherBodyObject,
            });
            if (touching)
            {
                pair.IsNew = false;
            }
            else
            {
                triggerPairs.RemoveAt(i);
            }
        }

        for (int i = manifolds.Count - 1; i >= 0; i--)
        {
            var m = manifolds[i];
            // A solid pair not stamped this step is dropped without a report; only triggers have
            // an exit.
            if (m.Stamp != stamp)
            {
                manifolds.RemoveAt(i);
                continue;
            }

            // The solver sets this flag only on pairs that have a contact point and are not
            // resting.
            if (!m.Solved)
            {
                continue;
            }

            // Summed again from the final impulses of the iterations. The solver clamps each at
            // zero or above, so 0 and 1.5 give 1.5, and one pushing point is enough.
            m.TotalImpulse = 0f;
            for (int k = 0; k < m.Count; k++)
            {
                m.TotalImpulse += m.Points[k].NormalImpulse;
            }

            // Shapes that are near but not yet pressing have a zero sum and stay unreported, so
            // the pair can still report in a later step.
            if (!m.Reported && m.TotalImpulse > 0f)
            {
                m.Reported = true;
                // The velocities were copied before this pair's own impulses were applied, so
                // listeners see the approach and not the rebound. Only the first contact point is
                // passed on.
                _reports.Add(new PendingReport
                {
                    Kind = ReportKind.CollisionEnter,
                    A = m.A,
                    B = m.B,
                    BodyObjectA = m.BodyA?.GameObject,
                    BodyObjectB = m.BodyB?.GameObject,
                    Point = m.Points[0].Position,
                    Normal = m.Points[0].Normal,
                    VelocityA = m.VelocityA,
                    VelocityB = m.VelocityB,
                });
            }
        }
    }

    /// <summary>Sends the queued reports to both sides of each pair (and to their bodies' objects), then empties the queue.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Send(Runtime runtime)
    {
        if (_reports.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Kind == ReportKind.CollisionEnter)
            {
                // The manifold normal points from A to B, so A receives it negated. With A moving
                // at (10, 0, 0) into a static B, A is told a relative velocity of (-10, 0, 0) and
                // B of (10, 0, 0).
                SendCollision(runtime, r.A, r.BodyObjectA, r.B, r.VelocityB - r.VelocityA, r.VelocityB, r.Point, -r.Normal);
                SendCollision(runtime, r.B, r.BodyObjectB, r.A, r.VelocityA - r.VelocityB, r.VelocityA, r.Point, r.Normal);
                continue;
            }

            SendTrigger(runtime, r.Kind, r.A.GameObject, r.B);
            // A collider sitting on its body's own object would otherwise be told twice.
            if (r.BodyObjectA != null && r.BodyObjectA != r.A.GameObject)
            {
                SendTrigger(runtime, r.Kind, r.BodyObjectA, r.B);
            }

            SendTrigger(runtime, r.Kind, r.B.GameObject, r.A);
            if (r.BodyObjectB != null && r.BodyObjectB != r.B.GameObject)
            {
                SendTrigger(runtime, r.Kind, r.BodyObjectB, r.A);
            }
        }

        _reports.Clear();
    }

    /// <summary>
    /// Asked right before each call, since an earlier callback may have disabled or destroyed the
    /// component.
    /// </summary>
    private static bool Receives(Component c) => c.IsAwake && !c.IsDestroyed && c.Enabled;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SendTrigger(Runtime runtime, ReportKind kind, GameObject target, Collider other)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        int count = components.Count;
        // The count taken beforehand leaves out components that a callback appends; the second
        // test keeps the index valid if the list shrinks.
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c))
            {
                continue;
            }

            // Caught per component, so one failing callback does not keep the report from the
            // others or stop the queue from being emptied.
            try
            {
                switch (kind)
                {
                    case ReportKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case ReportKind.TriggerStay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                runtime.ReportException(c, ex);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SendCollision(Runtime runtime, Collider self, GameObject? bodyObject, Collider other, Vector3 relative, Vector3 otherVelocity, Vector3 point, Vector3 normal)
    {
        // Passed by reference to both sends, so it is built at most once, and only when a listener
        // turns up.
        Collision? collision = null;
        SendCollisionTo(runtime, self.GameObject, other, relative, otherVelocity, point, normal, ref collision);
        if (bodyObject != null && bodyObject != self.GameObject)
        {
            SendCollisionTo(runtime, bodyObject, other, relative, otherVelocity, point, normal, ref collision);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SendCollisionTo(Runtime runtime, GameObject target, Collider other, Vector3 relative, Vector3 otherVelocity, Vector3 point, Vector3 normal, ref Collision? collision)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!Receives(c) || !CollisionListeners.Wants(c.GetType()))
            {
                continue;
            }

            collision ??= new Collision(other, relative, otherVelocity, point, normal);
            // Held in a local so that Enter and Exit reach the same profiler; Exit comes after the
            // catch, so it also runs when the callback throws.
            var probe = runtime.Profile;
            probe?.Enter();
            try
            {
                c.OnCollisionEnter(collision.Value);
            }
            catch (Exception ex)
            {
                runtime.ReportException(c, ex);
            }

            probe?.Exit(c.GetType(), "OnCollisionEnter");
        }
    }
}
