/*
 * Turns the current state of colliders and wheels into coloured debug lines, keeping nothing
 * between calls but its fixed colours. Draw walks the three lists it is given and picks each
 * collider's colour by role and sleep state, then DrawShape picks the outline by shape kind.
 * Moving colliders have their shape refreshed before it is read, while static ones are drawn with
 * the shape they already hold.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Physics;

/// <summary>Outlines of the colliders and wheels of a physics world, drawn while the debug lines are on.</summary>
internal static class PhysicsDebugDraw
{
    private static readonly Color StaticColor = new(0.55f, 0.55f, 0.55f);
    private static readonly Color BodyColor = new(0.1f, 0.9f, 0.2f);
    private static readonly Color SleepingColor = new(0.2f, 0.4f, 1f);
    private static readonly Color TriggerColor = new(1f, 0.92f, 0.1f);
    private static readonly Color WheelColor = new(1f, 0.15f, 0.1f);

    public static void Draw(DebugLines lines, List<Collider> statics, List<Collider> moving, List<WheelCollider> wheels)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            DrawShape(lines, c.Shape, c.IsTrigger ? TriggerColor : StaticColor);
        }

        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            c.RefreshShape();
            // The trigger test comes first, so a sleeping trigger still shows as a trigger and
            // Body is read only for solid colliders. A solid collider in this list must have a
            // body, or the read throws.
            var color = c.IsTrigger ? TriggerColor : c.Body!.IsSleeping ? SleepingColor : BodyColor;
            DrawShape(lines, c.Shape, color);
        }

        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            wheel.DebugRay(out var from, out var to);
            lines.Line(from, to, WheelColor);
            wheel.GetWorldPose(out var center, out var rotation);
            var axle = Vector3.Transform(Vector3.UnitX, rotation);
            // Reaches 0.1 to each side of the centre, so the axle mark is 0.2 long whatever the
            // wheel's size.
            lines.Line(center - (axle * 0.1f), center + (axle * 0.1f), WheelColor);
        }
    }

    private static void DrawShape(DebugLines lines, in WorldShape shape, Color color)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                lines.Box(shape.Center, shape.HalfExtents, shape.Rotation, color);
                break;
            case ShapeKind.Sphere:
                lines.Sphere(shape.Center, shape.Radius, color);
                break;
            // Any kind but box and sphere is drawn as a capsule, so it needs P0, P1 and Radius
            // filled in.
            default:
                lines.Sphere(shape.P0, shape.Radius, color);
                lines.Sphere(shape.P1, shape.Radius, color);
                var axis = shape.P1 - shape.P0;
                // Ends within 0.0001 of each other (1e-8 squared) give no usable direction, and
                // normalizing a zero vector yields NaN, so fixed X and Z stand in.
                var side = axis.LengthSquared() > 1e-8f ? Geometry.AnyPerpendicular(Vector3.Normalize(axis)) : Vector3.UnitX;
                // Perpendicular to both axis and side, which spaces the four lines a quarter turn
                // apart: axis Y with side X gives -Z.
                var other = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(axis, side)) : Vector3.UnitZ;
                lines.Line(shape.P0 + (side * shape.Radius), shape.P1 + (side * shape.Radius), color);
                lines.Line(shape.P0 - (side * shape.Radius), shape.P1 - (side * shape.Radius), color);
                lines.Line(shape.P0 + (other * shape.Radius), shape.P1 + (other * shape.Radius), color);
                lines.Line(shape.P0 - (other * shape.Radius), shape.P1 - (other * shape.Radius), color);
                break;
        }
    }
}
