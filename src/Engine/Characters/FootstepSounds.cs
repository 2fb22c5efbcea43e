using Korvastad.Engine.Animation;
using Korvastad.Engine.Audio;
using Korvastad.Engine.Core;
using Korvastad.Engine.Physics;

namespace Korvastad.Engine.Characters;

/// <summary>A step sound for one kind of ground, and how loud it is against the plain step.</summary>
public readonly record struct FootstepSurface(PhysicsMaterial Material, AudioClip Clip, float Volume = 1f);

/// <summary>
/// Plays a step on <see cref="Source"/> each time a foot of the figure comes down in its walk or run cycle, with
/// the clip of the ground under the feet, louder when running; and a landing when the character comes down
/// after a fall or a jump. Steps further than <see cref="HearingDistance"/> from the listener are not played.
/// </summary>
public sealed class FootstepSounds : Component
{
    /// <summary>Where in the figure's cycle the left and the right heel meet the ground.</summary>
    public const float LeftContact = 0.25f;

    public const float RightContact = 0.75f;

    private HumanoidFigure? _figure;
    private ThirdPersonMover? _mover;
    private AudioWorld? _world;
    private float _lastPhase = -1f;
    private float _airTime;
    private float _fallSpeed;

    public AudioSource? Source { get; set; }

    /// <summary>The step on any ground that <see cref="Surfaces"/> does not name.</summary>
    public AudioClip? Step { get; set; }

    public FootstepSurface[] Surfaces { get; set; } = [];

    public AudioClip? Landing { get; set; }

    /// <summary>The step's volume at a walk and at a run, eased between by speed.</summary>
    public float WalkVolume { get; set; } = 0.5f;

    public float RunVolume { get; set; } = 0.9f;

    /// <summary>The speed, in m/s, from which a step sounds as loud as a run.</summary>
    public float RunSpeed { get; set; } = 4f;

    /// <summary>Below this speed, in m/s, the feet shuffle in place and make no steps.</summary>
    public float MinSpeed { get; set; } = 0.4f;

    /// <summary>A fall at least this fast, in m/s, lands with a thud; stepping off a kerb does not.</summary>
    public float MinFallSpeed { get; set; } = 2.5f;

    public float HearingDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// How far each step's pitch strays from 1, either way. A source that plays other sounds too (a pedestrian's
    /// voice) takes none, so its other sounds keep their own pitch.
    /// </summary>
    public float PitchJitter { get; set; } = 0.1f;

    /// <summary>Steps and landings played so far.</summary>
    public int StepCount { get; private set; }

    public int LandingCount { get; private set; }

    /// <summary>The clip of the last step, which says what the feet were on.</summary>
    public AudioClip? LastStepClip { get; private set; }

    protected internal override void Start()
    {
        _figure = GetComponent<HumanoidFigure>();
        _mover = GetComponent<ThirdPersonMover>();
        _world = GameObject.Scene.FindSystem<AudioWorld>();
    }

    protected internal override void LateUpdate()
    {
        var figure = _figure;
        var mover = _mover;
        if (figure == null || mover == null || Source == null)
        {
            return;
        }

        if (!mover.Enabled || mover.Body == null)
        {
            _lastPhase = -1f;
            _airTime = 0f;
            _fallSpeed = 0f;
            return;
        }

        if (!mover.IsGrounded)
        {
            _airTime += Time.DeltaTime;
            _fallSpeed = MathF.Max(_fallSpeed, -mover.Body.Velocity.Y);
            _lastPhase = figure.CyclePhase;
            return;
        }

        if (_airTime > 0f)
        {
            if (_fallSpeed >= MinFallSpeed && Landing != null && Audible())
            {
                Play(Landing, Math.Clamp(_fallSpeed / 6f, 0.5f, 1f));
                LandingCount++;
            }

            _airTime = 0f;
            _fallSpeed = 0f;
        }

        float phase = figure.CyclePhase;
        float last = _lastPhase;
        _lastPhase = phase;
        if (last < 0f || figure.Speed < MinSpeed)
        {
            return;
        }

        if (Crossed(last, phase, LeftContact) || Crossed(last, phase, RightContact))
        {
            PlayStep(figure.Speed);
        }
    }

    /// <summary>True when the cycle passed <paramref name="contact"/> going from one phase to the next (it wraps at 1).</summary>
    internal static bool Crossed(float from, float to, float contact)
    {
        if (to >= from)
        {
            return from < contact && contact <= to;
        }

        return from < contact || contact <= to;
    }

    private void PlayStep(float speed)
    {
        if (!Audible())
        {
            return;
        }

        var clip = Step;
        float gain = 1f;
        var ground = _mover!.GroundCollider;
        if (ground != null && !ground.IsDestroyed)
        {
            var point = _mover.GroundPoint;
            var material = _world?.Scene.FindSystem<PhysicsWorld>()?.WheelSurfaces?.Invoke(ground, point) ?? ground.Material;
            var surfaces = Surfaces;
            for (int i = 0; i < surfaces.Length; i++)
            {
                if (surfaces[i].Material == material)
                {
                    clip = surfaces[i].Clip;
                    gain = surfaces[i].Volume;
                    break;
                }
            }
        }

        if (clip == null)
        {
            return;
        }

        float run = Math.Clamp((speed - 1.6f) / MathF.Max(0.1f, RunSpeed - 1.6f), 0f, 1f);
        LastStepClip = clip;
        StepCount++;
        Play(clip, gain * MathX.Lerp(WalkVolume, RunVolume, run));
    }

    private void Play(AudioClip clip, float volume)
    {
        var source = Source!;
        if (PitchJitter <= 0f)
        {
            source.PlayOneShot(clip, volume);
            return;
        }

        // No two steps alike: a touch higher or lower each time. The jitter is a hash of the step and the place,
        // not a draw from the cosmetic stream, so hearing steps moves nothing that stream places.
        uint h = ((uint)(StepCount + LandingCount) * 2654435761u) ^ BitConverter.SingleToUInt32Bits(Transform.Position.X);
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        source.Pitch = 1f + (PitchJitter * ((2f * ((h & 0xFFFFFFu) / 16777216f)) - 1f));
        source.PlayOneShot(clip, volume);
    }

    private bool Audible()
    {
        if (float.IsPositiveInfinity(HearingDistance) || _world == null)
        {
            return true;
        }

        _world.GetListenerPose(out var listener, out _);
        return System.Numerics.Vector3.DistanceSquared(listener, Transform.Position) <= HearingDistance * HearingDistance;
    }
}
