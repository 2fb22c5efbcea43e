using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Vehicles;

/// <summary>
/// What a car sounds like besides its crashes: the tyres (a skid when the wheels lock or slide, a scrub when
/// they work hard in a fast corner), read from the wheels' slip, and for a car whose controller has no engine
/// hum of its own an engine whose pitch follows the speed and whose load follows the throttle. Loops run only
/// while they are heard, so a parked car or one rolling straight plays nothing.
/// </summary>
public sealed class CarSounds : Component
{
    /// <summary>How quickly, in seconds, a loop's volume follows what the tyres and engine do.</summary>
    private const float Smoothing = 0.08f;

    /// <summary>Below this volume a loop stops; it starts again only once clearly heard, so a flicker of slip stays silent.</summary>
    private const float Quiet = 0.01f;

    private const float Heard = 0.08f;

    private VehicleController? _car;

    /// <summary>The engine loop; null where the controller plays its own.</summary>
    public AudioSource? Engine { get; set; }

    public AudioSource? Skid { get; set; }

    public AudioSource? Scrub { get; set; }

    /// <summary>The engine's volume at idle and at full throttle.</summary>
    public float EngineIdleVolume { get; set; } = 0.8f;

    public float EngineLoadVolume { get; set; } = 1f;

    /// <summary>Forward slip (a wheel turning slower than the road under it) where the skid starts and where it is loudest.</summary>
    public float SkidSlipStart { get; set; } = 0.2f;

    public float SkidSlipFull { get; set; } = 0.6f;

    /// <summary>Sideways slip where the tyres start to scrub and where the scrub is loudest; where they skid, and where the skid is loudest.</summary>
    public float ScrubSlipStart { get; set; } = 0.01f;

    public float ScrubSlipFull { get; set; } = 0.05f;

    public float SideSkidStart { get; set; } = 0.3f;

    public float SideSkidFull { get; set; } = 0.6f;

    /// <summary>
    /// How fast, in m/s, the tread must slide over the road for a skid to start and to be at its loudest: a wheel
    /// spinning up from a standstill slips a lot on paper but barely moves against the road.
    /// </summary>
    public float SlideSpeedStart { get; set; } = 1.5f;

    public float SlideSpeedFull { get; set; } = 4f;

    /// <summary>Tyres make no noise slower than this, in m/s.</summary>
    public float MinSpeed { get; set; } = 2f;

    /// <summary>The scrub is at full volume from this speed, in m/s.</summary>
    public float ScrubFullSpeed { get; set; } = 20f;

    /// <summary>How hard the tyres skid now, 0 to 1, and how hard they scrub.</summary>
    public float SkidAmount { get; private set; }

    public float ScrubAmount { get; private set; }

    /// <summary>How often a skid or a scrub has started.</summary>
    public int SkidStarts { get; private set; }

    public int ScrubStarts { get; private set; }

    protected internal override void Start() => _car = GetComponent<VehicleController>();

    protected internal override void OnDisable()
    {
        // A parked traffic car takes its loops with it; it starts them afresh when it drives again.
        Engine?.Stop();
        Skid?.Stop();
        Scrub?.Stop();
        SkidAmount = 0f;
        ScrubAmount = 0f;
    }

    protected internal override void Update()
    {
        var car = _car;
        if (car == null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        float follow = dt <= 0f ? 0f : 1f - MathF.Exp(-dt / Smoothing);
        var input = car.Input;
        UpdateEngine(car, input);
        MeasureTyres(car, out float skid, out float scrub);
        SkidAmount += (skid - SkidAmount) * follow;
        ScrubAmount += (scrub - ScrubAmount) * follow;
        if (Drive(Skid, SkidAmount, 0.95f + (0.1f * SkidAmount)))
        {
            SkidStarts++;
        }

        // A scrub under a skid is drowned by it.
        if (Drive(Scrub, ScrubAmount * (1f - SkidAmount), 0.9f + (0.2f * ScrubAmount)))
        {
            ScrubStarts++;
        }
    }

    private void UpdateEngine(VehicleController car, IVehicleInput? input)
    {
        var engine = Engine;
        if (engine == null)
        {
            return;
        }

        if (input == null)
        {
            if (engine.IsPlaying)
            {
                engine.Stop();
            }

            return;
        }

        float share = Math.Clamp(car.SpeedKmh / MathF.Max(1f, car.MaxForwardSpeedKmh), 0f, 1f);
        float load = Math.Clamp(MathF.Abs(input.Throttle), 0f, 1f);

        // Revs rise with the speed and a little with the pedal; an engine pulling is louder than one coasting.
        engine.Pitch = 0.55f + (1.2f * share) + (0.15f * load);
        engine.Volume = EngineIdleVolume + ((EngineLoadVolume - EngineIdleVolume) * load);
        if (!engine.IsPlaying && !engine.Mute)
        {
            engine.Play();
        }
    }

    private void MeasureTyres(VehicleController car, out float skid, out float scrub)
    {
        skid = 0f;
        scrub = 0f;
        var body = car.Body;
        if (body == null)
        {
            return;
        }

        float speed = body.Velocity.Length();
        if (speed < MinSpeed)
        {
            return;
        }

        Wheel(car.FrontLeft, speed, ref skid, ref scrub);
        Wheel(car.FrontRight, speed, ref skid, ref scrub);
        Wheel(car.BackLeft, speed, ref skid, ref scrub);
        Wheel(car.BackRight, speed, ref skid, ref scrub);

        // Slip at a crawl is loud on paper but quiet in the street.
        float slow = Math.Clamp((speed - MinSpeed) / 4f, 0f, 1f);
        skid *= slow;
        scrub *= Math.Clamp(speed / MathF.Max(1f, ScrubFullSpeed), 0f, 1f);
    }

    private void Wheel(WheelCollider? wheel, float speed, ref float skid, ref float scrub)
    {
        if (wheel == null || !wheel.GetGroundHit(out var hit))
        {
            return;
        }

        // The wheel's slips are shares of the speed over the road (of 1 m/s below that).
        float reference = MathF.Max(speed, 1f);
        float forward = MathF.Abs(hit.ForwardSlip);
        float side = MathF.Abs(hit.SidewaysSlip);
        float locked = Ramp(forward, SkidSlipStart, SkidSlipFull) * Ramp(forward * reference, SlideSpeedStart, SlideSpeedFull);
        float sliding = Ramp(side, SideSkidStart, SideSkidFull) * Ramp(side * reference, SlideSpeedStart, SlideSpeedFull);
        skid = MathF.Max(skid, MathF.Max(locked, sliding));
        scrub = MathF.Max(scrub, Ramp(side, ScrubSlipStart, ScrubSlipFull));
    }

    private static float Ramp(float value, float start, float full) =>
        Math.Clamp((value - start) / MathF.Max(1e-3f, full - start), 0f, 1f);

    /// <summary>Plays a loop at a volume, starting it when it becomes heard and stopping it when it falls quiet; true when it started.</summary>
    private static bool Drive(AudioSource? source, float volume, float pitch)
    {
        if (source == null)
        {
            return false;
        }

        if (volume < Quiet)
        {
            if (source.IsPlaying)
            {
                source.Stop();
            }

            return false;
        }

        if (!source.IsPlaying && volume < Heard)
        {
            return false;
        }

        source.Volume = volume;
        source.Pitch = pitch;
        if (source.IsPlaying)
        {
            return false;
        }

        source.Play();
        return true;
    }
}
