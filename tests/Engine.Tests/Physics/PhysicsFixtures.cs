/*
 * Builds the objects that physics tests place in a scene and records what the engine reports to
 * them. The builders create a GameObject, position it and attach a collider; those returning a
 * Rigidbody add that last, which turns a static shape into a moving one. ContactLog and
 * StepCounter are attached to such objects and read after the scene has run.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: a ground slab, boxes, balls and characters.</summary>
internal static class Build
{
    public static GameObject Ground(float size = 200f, float top = 0f)
    {
        var ground = new GameObject("ground");
        // The slab is 1 m thick and positioned by its centre, so half a metre is taken off: with
        // top at 0 it spans -1 to 0.
        ground.Transform.Position = new Vector3(0, top - 0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return ground;
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var box = new GameObject(name) { Tag = tag };
        box.Transform.Position = position;
        box.AddComponent(new BoxCollider { Size = size });
        return box;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, string tag = "Untagged")
    {
        var box = StaticBox(name, position, size, tag);
        return box.AddComponent(new Rigidbody { Mass = mass });
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius, float mass = 1f)
    {
        var ball = new GameObject(name);
        ball.Transform.Position = position;
        ball.AddComponent(new SphereCollider { Radius = radius });
        return ball.AddComponent(new Rigidbody { Mass = mass });
    }

    /// <summary>An upright walking character: a 1.8 m capsule on a body that does not tip over.</summary>
    public static Rigidbody Character(string name, Vector3 feet, string tag = "Player")
    {
        var character = new GameObject(name) { Tag = tag };
        character.Transform.Position = feet;
        // The capsule's centre sits at half its height, so it reaches from 0 to 1.8 m above the
        // object's position, and that position is the feet.
        character.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Radius = 0.3f, Height = 1.8f });
        return character.AddComponent(new Rigidbody { Mass = 70f, FreezeRotation = true });
    }

    /// <summary>
    /// With a parent, position is an offset in the parent's space and the volume moves along with
    /// it; without one, it is a world position.
    /// </summary>
    public static GameObject Volume(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var volume = new GameObject(name);
        if (parent != null)
        {
            volume.Transform.SetParent(parent, false);
            volume.Transform.LocalPosition = position;
        }
        else
        {
            volume.Transform.Position = position;
        }

        volume.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return volume;
    }
}

/// <summary>Writes down every trigger and collision report its object receives.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// Matches by prefix, so "enter" counts the entries of all colliders, while "enter ball"
    /// narrows it to names that begin with "ball".
    /// </summary>
    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Only the start of a collision is logged, under the name of the object hit; the Collision
        // itself is kept for closer checks.
        Lines.Add("hit " + collision.GameObject.Name);
        Collisions.Add(collision);
    }
}

/// <summary>Counts the physics steps, to compare with how often stay was reported.</summary>
internal sealed class StepCounter : Component
{
    public int Steps { get; private set; }

    protected internal override void FixedUpdate() => Steps++;
}
