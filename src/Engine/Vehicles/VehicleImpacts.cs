using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Hears the car's body strike things: each blow faster than <see cref="MinClosingSpeed"/> is kept as
/// <see cref="LastClosingSpeed"/> and <see cref="LastImpactTime"/> for the driving camera's shake, sparks and
/// bits fly from the point struck, more the harder the blow, and the car's <see cref="CarDamage"/> (if it has
/// one) takes the mark. The crash sound plays once for a run of contacts, louder the harder the blow; while the
/// car keeps touching what it hit and still moves, it grinds along it with <see cref="ScrapeSound"/> instead of
/// crashing again. A light thing (a person, a prop that gives way) only knocks. Touching the road (a landing
/// off a kerb) is not a crash.
/// </summary>
public sealed class VehicleImpacts : Component
{
    /// <summary>Below this closing speed, in m/s, a touch is a scrape and makes no crash.</summary>
    public float MinClosingSpeed { get; set; } = 1.5f;

    /// <summary>The closing speed, in m/s, at which the crash is at full volume (about 50 km/h).</summary>
    public float FullClosingSpeed { get; set; } = 14f;

    /// <summary>Plays the crash; its clip is the one played.</summary>
    public AudioSource? Sound { get; set; }

    /// <summary>A loop played while the car slides along what it hit.</summary>
    public AudioSource? ScrapeSound { get; set; }

    /// <summary>Played on <see cref="Sound"/> instead of the crash when the thing struck is light.</summary>
    public AudioClip? KnockClip { get; set; }

    /// <summary>Tells of a collider without a body of its own that gives way when struck (a bench, a bin).</summary>
    public Func<Collider, bool>? IsLight { get; set; }

    /// <summary>The blow, in newton-seconds, whose crash is at full volume: the car stopped from about 50 km/h.</summary>
    public float FullImpulse { get; set; } = 16800f;

    /// <summary>Contacts closer together than this, in seconds, are one run: one crash, then the scrape.</summary>
    public float ContactRunSeconds { get; set; } = 0.5f;

    /// <summary>Pressed against what it hit this long, in seconds, the car is sliding along it, not bouncing off.</summary>
    public float ScrapeAfterSeconds { get; set; } = 0.1f;

    /// <summary>The car grinds along what it touches only while faster than this, in m/s.</summary>
    public float ScrapeMinSpeed { get; set; } = 2f;

    /// <summary>Crash sounds played, knocks played and scrapes started.</summary>
    public int CrashSounds { get; private set; }

    public int KnockSounds { get; private set; }

    public int ScrapeStarts { get; private set; }

    /// <summary>The volume the last crash sound was played at on <see cref="Sound"/>, 0 to 1.</summary>
    public float LastCrashVolume { get; private set; }

    private Rigidbody? _body;
    private float _pressedFor;
    private PhysicsWorld? _world;
    private double _lastHardContact = -1000.0;
    private float _runClosingSpeed;
    private int _runContacts;

    /// <summary>Sparks thrown from the point struck: one per this many newton-seconds of the blow.</summary>
    public ParticleSystem? Sparks { get; set; }

    /// <summary>Bits of glass and plastic knocked off: one per this many newton-seconds, from blows above <see cref="DebrisSpeed"/>.</summary>
    public ParticleSystem? Debris { get; set; }

    /// <summary>Bodies at least this heavy (kg) are hard enough to spark and dent; lighter ones (people) are not.</summary>
    public float HardMass { get; set; } = 150f;

    public float ImpulsePerSpark { get; set; } = 350f;

    public float ImpulsePerPiece { get; set; } = 1200f;

    /// <summary>Below this closing speed, in m/s, nothing breaks off.</summary>
    public float DebrisSpeed { get; set; } = 4f;

    /// <summary>The last crash's blow in newton-seconds: the closing speed times the mass that was stopped.</summary>
    public float LastImpulse { get; private set; }

    /// <summary>Sparks and bits thrown at the last crash.</summary>
    public int LastSparks { get; private set; }

    public int LastPieces { get; private set; }

    /// <summary>How many crashes there were.</summary>
    public int Count { get; private set; }

    /// <summary>How fast, in m/s, the car and the thing it hit closed on each other at the last crash.</summary>
    public float LastClosingSpeed { get; private set; }

    /// <summary>Where the last crash was.</summary>
    public Vector3 LastPoint { get; private set; }

    /// <summary>Game time of the last crash; negative before the first.</summary>
    public double LastImpactTime { get; private set; } = -1000.0;

    /// <summary>The last crash's strength, 0 to 1: its closing speed against <see cref="FullClosingSpeed"/>.</summary>
    public float LastStrength => Math.Clamp(LastClosingSpeed / MathF.Max(0.1f, FullClosingSpeed), 0f, 1f);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // The road under the wheels and a landing push up; a crash pushes sideways or back.
        var normal = collision.Normal;
        if (MathF.Abs(normal.Y) > 0.7f)
        {
            return;
        }

        float closing = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, normal));
        if (!float.IsFinite(closing))
        {
            return;
        }

        var other = collision.Rigidbody;
        bool light = (other != null && !other.IsKinematic && other.Mass < HardMass) || (other == null && IsLight != null && IsLight(collision.Collider));
        bool continuing = false;
        if (!light)
        {
            // A car sliding along a wall touches it again and again: every touch keeps the run going.
            double now = Time.ElapsedPrecise;
            continuing = now - _lastHardContact < ContactRunSeconds;
            _lastHardContact = now;
            _runContacts = continuing ? _runContacts + 1 : 1;
            if (!continuing)
            {
                _runClosingSpeed = 0f;
                _pressedFor = 0f;
            }
        }

        if (closing < MinClosingSpeed)
        {
            return;
        }

        Count++;
        LastClosingSpeed = closing;
        LastPoint = collision.Point;
        LastImpactTime = Time.ElapsedPrecise;
        LastImpulse = closing * StoppedMass(collision.Rigidbody);
        LastSparks = 0;
        LastPieces = 0;

        // Metal on stone or metal throws sparks and dents; a person struck does neither.
        if (collision.Rigidbody == null || collision.Rigidbody.IsKinematic || collision.Rigidbody.Mass >= HardMass)
        {
            var away = Throw(collision.Point, normal, closing);
            GetComponent<CarDamage>()?.Take(collision.Point, -away, closing);
        }
        var sound = Sound;
        if (sound == null || sound.Clip == null)
        {
            return;
        }

        float strength = LastStrength;
        if (light)
        {
            if (KnockClip != null)
            {
                sound.Pitch = 1.1f - (0.2f * strength);
                sound.PlayOneShot(KnockClip, 0.35f + (0.65f * strength));
                KnockSounds++;
            }

            return;
        }

        // Within a run only a clearly harder blow crashes again; the rest is the scrape.
        if (continuing && closing < (_runClosingSpeed * 1.5f) + 2f)
        {
            return;
        }

        _runClosingSpeed = MathF.Max(_runClosingSpeed, closing);
        float weight = MathF.Sqrt(Math.Clamp(LastImpulse / MathF.Max(1f, FullImpulse), 0f, 1f));
        sound.Pitch = 1.15f - (0.3f * strength);
        LastCrashVolume = 0.25f + (0.75f * weight);
        sound.PlayOneShot(sound.Clip, LastCrashVolume);
        CrashSounds++;
    }

    protected internal override void Update()
    {
        var scrape = ScrapeSound;
        if (scrape == null)
        {
            return;
        }

        _body ??= GetComponent<Rigidbody>();
        var body = _body;
        double now = Time.ElapsedPrecise;
        bool inRun = body != null && now - _lastHardContact < ContactRunSeconds;

        // Pressed along a wall the car makes no new contact, only keeps the one it has: that keeps the run going.
        _world ??= GameObject.Scene.FindSystem<PhysicsWorld>();
        if (inRun && _world != null && _world.PressesSideways(body!, 0.7f))
        {
            _lastHardContact = now;
            _pressedFor += Time.DeltaTime;
        }
        else if (!inRun)
        {
            _pressedFor = 0f;
        }

        float speed = body?.Velocity.Length() ?? 0f;
        bool sliding = inRun && (_runContacts > 1 || _pressedFor >= ScrapeAfterSeconds) && speed > ScrapeMinSpeed;
        if (!sliding)
        {
            if (scrape.IsPlaying)
            {
                scrape.Stop();
            }

            return;
        }

        scrape.Volume = Math.Clamp(0.35f + (speed / 20f), 0f, 1f);
        scrape.Pitch = 0.85f + Math.Clamp(speed / 40f, 0f, 0.4f);
        if (!scrape.IsPlaying)
        {
            scrape.Play();
            ScrapeStarts++;
        }
    }

    protected internal override void OnDisable() => ScrapeSound?.Stop();

    /// <summary>The mass a blow stops: the car's against a wall, less against a body that gives way.</summary>
    private float StoppedMass(Rigidbody? other)
    {
        float mass = GetComponent<Rigidbody>()?.Mass ?? 1200f;
        if (other == null || other.IsKinematic)
        {
            return mass;
        }

        return mass * other.Mass / MathF.Max(1e-3f, mass + other.Mass);
    }

    /// <summary>Throws the sparks and bits; returns the way out of the struck surface, towards the car.</summary>
    private Vector3 Throw(Vector3 point, Vector3 normal, float closing)
    {
        // Out of the struck surface and back along the car's way, fanned wide.
        var away = Vector3.Dot(normal, Transform.Position - point) < 0f ? -normal : normal;
        var rotation = MathX.LookRotation(Vector3.Normalize(away + (Vector3.UnitY * 0.35f)));
        LastSparks = Math.Clamp((int)(LastImpulse / MathF.Max(1f, ImpulsePerSpark)), 1, 150);
        LastPieces = closing < DebrisSpeed ? 0 : Math.Clamp((int)(LastImpulse / MathF.Max(1f, ImpulsePerPiece)), 1, 40);
        Burst(Sparks, point, rotation, LastSparks);
        Burst(Debris, point, rotation, LastPieces);
        return away;
    }

    private static void Burst(ParticleSystem? system, Vector3 point, Quaternion rotation, int count)
    {
        if (system == null || count <= 0)
        {
            return;
        }

        system.Transform.SetPositionAndRotation(point, rotation);
        system.Emit(count);
    }
}
