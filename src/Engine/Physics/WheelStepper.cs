using System.Runtime.CompilerServices;
namespace Korvastad.Engine.Physics;

/// <summary>
/// The wheels' part of a physics step, before the pair search: each wheel finds the body it belongs to,
/// then each car's wheels press its suspension, share out their grip over a few passes, and turn.
/// </summary>
internal static class WheelStepper
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Step(PhysicsWorld world, List<Rigidbody> bodies, List<WheelCollider> wheelColliders, float dt)
    {
        if (wheelColliders.Count == 0)
        {
            return;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Wheels.Clear();
        }

        for (int i = 0; i < wheelColliders.Count; i++)
        {
            var wheel = wheelColliders[i];
            var body = PhysicsWorld.FindBodyFor(wheel);
            wheel.Body = body;
            if (body != null)
            {
                body.Wheels.Add(wheel);
            }
            else
            {
                wheel.StepWithoutBody(world, dt);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var wheels = body.Wheels;
            if (wheels.Count == 0)
            {
                continue;
            }

            if (!body.IsSimulated)
            {
                for (int w = 0; w < wheels.Count; w++)
                {
                    wheels[w].StepResting(world, dt);
                }

                continue;
            }

            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].Suspend(world, body, wheels.Count, dt);
            }

            for (int iteration = 0; iteration < 6; iteration++)
            {
                for (int w = 0; w < wheels.Count; w++)
                {
                    wheels[w].SolveFriction(body);
                }
            }

            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].FinishStep(dt);
            }
        }
    }
}
