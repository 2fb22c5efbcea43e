using System.Numerics;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// Hears the car's body strike things: each blow faster than <see cref="MinClosingSpeed"/> plays the crash
/// sound, louder the faster the two closed on each other, and is kept as <see cref="LastClosingSpeed"/> and
/// <see cref="LastImpactTime"/> for the driving camera's shake. Touching the road (a landing off a kerb) is
/// not a crash.
/// </summary>
public sealed class VehicleImpacts : Component
{
    /// <summary>Below this closing speed, in m/s, a touch is a scrape and makes no crash.</summary>
    public float MinClosingSpeed { get; set; } = 1.5f;

    /// <summary>The closing speed, in m/s, at which the crash is at full volume (about 50 km/h).</summary>
    public float FullClosingSpeed { get; set; } = 14f;

    /// <summary>Plays the crash; its clip is the one played.</summary>
    public AudioSource? Sound { get; set; }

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
        if (!float.IsFinite(closing) || closing < MinClosingSpeed)
        {
            return;
        }

        Count++;
        LastClosingSpeed = closing;
        LastPoint = collision.Point;
        LastImpactTime = Time.ElapsedPrecise;
        var sound = Sound;
        if (sound != null && sound.Clip != null)
        {
            float strength = LastStrength;
            sound.Pitch = 1.15f - (0.3f * strength);
            sound.PlayOneShot(sound.Clip, 0.2f + (0.8f * strength));
        }
    }
}
