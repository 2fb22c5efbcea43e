using System.Numerics;
using System.Runtime.CompilerServices;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Physics;

/// <summary>
/// Where moving things are drawn: physics steps at a fixed rate and the window draws at its own, so a body is
/// shown between its last two physics states by the frame's share of a step, and everything below it in the
/// hierarchy (a car's wheels and panels, a person's limbs) moves with it. Cameras follow this drawn state.
/// Game logic never reads it; with <see cref="Runtime.DrawsBetweenSteps"/> off it is the physics state itself.
/// </summary>
public static class DrawnMotion
{
    /// <summary>The transform's world matrix as drawn this frame.</summary>
    public static Matrix4x4 World(Transform transform)
    {
        var world = transform.World;
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null || !runtime.DrawsBetweenSteps)
        {
            return world;
        }

        var body = BodyAbove(transform);
        return body == null ? world : Corrected(world, body, runtime);
    }

    /// <summary>The transform's world position as drawn this frame.</summary>
    public static Vector3 Position(Transform transform)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null || !runtime.DrawsBetweenSteps)
        {
            return transform.Position;
        }

        var body = BodyAbove(transform);
        return body == null ? transform.Position : Vector3.Transform(transform.Position, Correction(body, runtime));
    }

    /// <summary>The transform's world rotation as drawn this frame.</summary>
    public static Quaternion Rotation(Transform transform)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null || !runtime.DrawsBetweenSteps)
        {
            return transform.Rotation;
        }

        var body = BodyAbove(transform);
        if (body == null)
        {
            return transform.Rotation;
        }

        Correction(body, runtime);
        if (!body.DrawnMoved)
        {
            return transform.Rotation;
        }

        // The body's drawn turn applied on top of where the transform stands now.
        var turn = Quaternion.Inverse(body.DrawToRotation);
        return Quaternion.Normalize(Drawn(body, runtime.Clock.StepFraction).Rotation * turn * transform.Rotation);
    }

    /// <summary>
    /// What turns the transform's world as it stands into its world as drawn this frame (identity when nothing
    /// is drawn between steps or nothing moves it): a camera moves its picture by this, not itself.
    /// </summary>
    public static Matrix4x4 Correction(Transform transform)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null || !runtime.DrawsBetweenSteps)
        {
            return Matrix4x4.Identity;
        }

        var body = BodyAbove(transform);
        if (body == null)
        {
            return Matrix4x4.Identity;
        }

        var correction = Correction(body, runtime);
        return body.DrawnMoved ? correction : Matrix4x4.Identity;
    }

    /// <summary>The body's drawn world position and rotation this frame.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Rigidbody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var runtime = Runtime.CurrentOrNull;
        var transform = body.Transform;
        if (runtime == null || !runtime.DrawsBetweenSteps || !Interpolates(body))
        {
            return (transform.Position, transform.Rotation);
        }

        return Drawn(body, runtime.Clock.StepFraction);
    }

    /// <summary>
    /// A renderer's drawn world matrix. Its body is looked up again only when the renderer moved (a move or a new
    /// parent bumps its transform's version) or a body came or went at or above it: most of a city stands still.
    /// </summary>
    internal static Matrix4x4 World(Transform transform, ref Rigidbody? body, ref int version, ref int stamp, Runtime runtime)
    {
        if (stamp != transform.BodyStamp || version != transform.Version)
        {
            stamp = transform.BodyStamp;
            version = transform.Version;
            body = BodyAbove(transform);
        }

        var world = transform.World;
        return body == null ? world : Corrected(world, body, runtime);
    }

    /// <summary>Before a physics step: the state it starts from, which is where the last one left the body unless something moved it since.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void BeforeStep(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.Transform;
            if (transform.Version == body.DrawVersion)
            {
                body.DrawFromPosition = body.DrawToPosition;
                body.DrawFromRotation = body.DrawToRotation;
            }
            else
            {
                body.DrawFromPosition = transform.Position;
                body.DrawFromRotation = transform.Rotation;
            }
        }
    }

    /// <summary>After a physics step: the state it left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void AfterStep(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.Transform;
            body.DrawToPosition = transform.Position;
            body.DrawToRotation = transform.Rotation;
            body.DrawVersion = transform.Version;
        }
    }

    private static bool Interpolates(Rigidbody body) =>
        body.World != null && !body.IsDestroyed && body.Transform.Version == body.DrawVersion;

    private static (Vector3 Position, Quaternion Rotation) Drawn(Rigidbody body, float fraction)
    {
        // The last step's state is the latest; the frame stands the leftover share of a step past the one before.
        var position = Vector3.Lerp(body.DrawFromPosition, body.DrawToPosition, fraction);
        var rotation = Quaternion.Slerp(body.DrawFromRotation, body.DrawToRotation, fraction);
        return (position, rotation);
    }

    private static Matrix4x4 Corrected(Matrix4x4 world, Rigidbody body, Runtime runtime)
    {
        var correction = Correction(body, runtime);
        return body.DrawnMoved ? world * correction : world;
    }

    private static Matrix4x4 Correction(Rigidbody body, Runtime runtime)
    {
        // Once a frame, unless the body was moved since (put somewhere else by the game after the renderers looked).
        long frame = runtime.Clock.FrameCount;
        int version = body.Transform.Version;
        if (body.DrawnFrame == frame && body.DrawnForVersion == version)
        {
            return body.DrawnCorrection;
        }

        body.DrawnFrame = frame;
        body.DrawnForVersion = version;
        if (!Interpolates(body))
        {
            body.DrawnMoved = false;
            body.DrawnCorrection = Matrix4x4.Identity;
            return body.DrawnCorrection;
        }

        var (position, rotation) = Drawn(body, runtime.Clock.StepFraction);
        var undo = Matrix4x4.CreateTranslation(-body.DrawToPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(body.DrawToRotation));
        body.DrawnCorrection = undo * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        body.DrawnMoved = true;
        return body.DrawnCorrection;
    }

    private static Rigidbody? BodyAbove(Transform transform)
    {
        for (var t = transform; t != null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body != null && !body.IsDestroyed)
            {
                return body;
            }
        }

        return null;
    }
}
