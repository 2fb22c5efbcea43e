using System.Numerics;

namespace Korvastad.Engine;

/// <summary>A shape that physics tests for contacts; trigger volumes report overlaps instead of pushing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision report carries: the other collider and how fast its body was moving.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 otherVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        OtherVelocity = otherVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public string Tag => Collider.GameObject.Tag;

    public Vector3 RelativeVelocity { get; }

    /// <summary>The velocity of the other collider's body at the moment of contact (zero for static colliders).</summary>
    public Vector3 OtherVelocity { get; }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }
}
