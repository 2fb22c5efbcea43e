using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Life;

/// <summary>
/// A street prop that stands fixed until something hits it: then it becomes a falling physics object with a
/// sound of its own (and, where it has some, debris), and goes some seconds later.
/// </summary>
public sealed class Rigidbody_forObjects_and_destroy : Component
{
    public bool vehicle_s;
    public bool humans_s;
    public float destroytime = 10f;
    public float mass_object = 1f;
    public AudioClip DestroySound = null!;
    [SetAtRunTime] public GameObject? DestroyAudio;
    public bool template_instantiate;
    [MayBeAbsent] public Template? template_object;

    /// <summary>Lends the hit's sound and debris and takes the prop away later; found in the scene when not given.</summary>
    [SetAtRunTime] public KnockedProps? PropKeeper;

    private Rigidbody? _body;

    /// <summary>Hit and falling: its physics body is on.</summary>
    public bool HasFallen => _body is { Enabled: true, IsDestroyed: false };

    protected override void Start()
    {
        // The body the hit gives is made now and left off, so a hit turns it on instead of building one.
        _body = GameObject.AddComponent(new Rigidbody { Mass = mass_object, Enabled = false });

        // A hit lends the prop a sound object as its child: the room for it is made now, not at the hit.
        Transform.ReserveChildren(Transform.ChildCount + 1);
        if (template_instantiate)
        {
            Keeper()?.Prepare(template_object);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (HasFallen || (_body == null && GetComponent<Rigidbody>() != null))
        {
            return;
        }

        string tag = collision.Tag;
        if (vehicle_s && tag == Tags.Vehicle)
        {
            Fall(byVehicle: true, collision);
        }
        else if (humans_s && (tag == Tags.Player || tag == Tags.Human))
        {
            Fall(byVehicle: false, collision);
        }
    }

    private KnockedProps? Keeper()
    {
        if (PropKeeper == null || PropKeeper.IsDestroyed)
        {
            PropKeeper = GameObject.Scene.FindComponent<KnockedProps>();
            if (PropKeeper == null)
            {
                // A prop standing in a scene without the street's keeper brings one.
                PropKeeper = new GameObject("knocked_props", GameObject.Scene).AddComponent<KnockedProps>();
            }
        }

        return PropKeeper;
    }

    private void Fall(bool byVehicle, Collision collision)
    {
        if (_body == null || _body.IsDestroyed)
        {
            _body = GameObject.AddComponent(new Rigidbody { Mass = mass_object, Enabled = false });
        }

        var body = _body;
        body.Mass = mass_object;
        body.Enabled = true;
        if (byVehicle)
        {
            Share(body, collision);
        }

        var props = Keeper()!;
        props.RemoveLater(this, destroytime);
        DestroyAudio = props.LendSound(Transform, DestroySound, byVehicle);
        if (template_instantiate && template_object != null)
        {
            props.Throw(template_object, Transform.Position, Transform.Rotation);
            template_instantiate = false;
        }
    }

    /// <summary>
    /// The prop stood fixed when it was hit, so the hit stopped whatever ran into it. The two now share the
    /// blow as loose bodies would: the hitter goes on with its momentum less what the prop takes, and the prop
    /// is thrown along and tips over, instead of a car stopping dead at a lamp post.
    /// </summary>
    private static void Share(Rigidbody prop, Collision collision)
    {
        var other = collision.Rigidbody;
        if (other == null || other.IsKinematic)
        {
            return;
        }

        var before = collision.OtherVelocity;
        float total = other.Mass + prop.Mass;
        if (total <= 0f)
        {
            return;
        }

        var shared = new Vector3(before.X, 0f, before.Z) * (other.Mass / total);
        other.Velocity = new Vector3(shared.X, other.Velocity.Y, shared.Z);
        prop.Velocity = shared * 1.15f;
        float speed = shared.Length();
        if (speed > 0.01f)
        {
            var tip = Vector3.Cross(Vector3.UnitY, shared / speed);
            prop.AngularVelocity = tip * MathF.Min(speed * 0.8f, 8f);
        }
    }
}
