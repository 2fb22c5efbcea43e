using System.Numerics;
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Rendering;

/// <summary>
/// Small camera-facing sprites born at the object and flying out of it: fountain water, exhaust smoke.
/// Particles live in the world (they stay behind when the emitter drives on), are simulated in game time
/// with the cosmetic random source and sit in a pooled array, so a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>At low quality a system emits and keeps this share of its particles.</summary>
    public const float LowQualityShare = 0.5f;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private Vector3 _boundsMin;
    private Vector3 _boundsMax;

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>Speed at birth, in units per second, along the object's forward axis.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Half-angle in degrees of the cone the particles leave in (0 = straight ahead).</summary>
    public float Spread { get; set; } = 15f;

    /// <summary>Width of a particle at birth and at death, in world units.</summary>
    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.3f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour a particle fades to by the end of its life (alpha 0 fades it out).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>How much the world's gravity pulls: 1 for water, slightly negative for rising smoke.</summary>
    public float GravityModifier { get; set; }

    /// <summary>At most this many alive at once (halved at low quality).</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Keeps emitting forever; otherwise stops after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The particles alive now (position, size, colour for drawing).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>A sphere around every live particle, for culling.</summary>
    public (Vector3 Center, float Radius) Bounds
    {
        get
        {
            var center = (_boundsMin + _boundsMax) / 2f;
            float radius = ((_boundsMax - _boundsMin) / 2f).Length() + (MathF.Max(StartSize, EndSize) / 2f);
            return (center, radius);
        }
    }

    /// <summary>The most particles alive at once at the current quality.</summary>
    public int EffectiveMaxParticles
    {
        get
        {
            int max = Math.Max(0, MaxParticles);
            return IsLowQuality ? (int)MathF.Ceiling(max * LowQualityShare) : max;
        }
    }

    private bool IsLowQuality => Runtime.QualityLevel <= Quality.Low;

    public void Play()
    {
        if (!IsPlaying)
        {
            _playTime = 0f;
            _emitDebt = 0f;
        }

        IsPlaying = true;
    }

    /// <summary>Stops emitting; the particles in the air live out their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits this many particles at once (a splash, a puff).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        int max = EffectiveMaxParticles;
        for (int i = 0; i < count && _count < max; i++)
        {
            Spawn();
        }
    }

    protected internal override void Awake()
    {
        // Room for every particle while the scene loads, so a first burst (a crash's sparks) allocates nothing.
        EnsureCapacity();
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnEnable() => GameObject.Scene.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => GameObject.Scene.FindSystem<RenderWorld>()?.Remove(this);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        EnsureCapacity();
        Simulate(dt);
        if (IsPlaying)
        {
            _playTime += dt;
            float rate = MathF.Max(0f, EmissionRate) * (IsLowQuality ? LowQualityShare : 1f);
            _emitDebt += rate * dt;
            int max = EffectiveMaxParticles;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                if (_count < max)
                {
                    Spawn();
                }
            }

            if (!Looping && _playTime >= Duration)
            {
                IsPlaying = false;
            }
        }

        UpdateBounds();
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max)
        {
            var resized = new Particle[max];
            _count = Math.Min(_count, max);
            Array.Copy(_particles, resized, _count);
            _particles = resized;
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * dt, 0f);
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; particle order does not matter.
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = MathX.Lerp(StartSize, EndSize, t);
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var random = Runtime.CosmeticRandom;
        var transform = Transform;
        float spread = Math.Clamp(Spread, 0f, 180f) * MathX.Deg2Rad;

        // Uniform over the cap of the cone: cos θ uniform between cos(spread) and 1.
        float cosTheta = 1f - (random.Value * (1f - MathF.Cos(spread)));
        float sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
        var (sinPhi, cosPhi) = MathF.SinCos(random.Value * MathF.Tau);
        var local = new Vector3(sinTheta * cosPhi, sinTheta * sinPhi, cosTheta);
        var direction = transform.TransformDirection(local);
        _particles[_count++] = new Particle
        {
            Position = transform.Position,
            Velocity = direction * StartSpeed,
            Lifetime = MathF.Max(0.01f, Lifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void UpdateBounds()
    {
        if (_count == 0)
        {
            _boundsMin = _boundsMax = Transform.Position;
            return;
        }

        var min = _particles[0].Position;
        var max = min;
        for (int i = 1; i < _count; i++)
        {
            min = Vector3.Min(min, _particles[i].Position);
            max = Vector3.Max(max, _particles[i].Position);
        }

        _boundsMin = min;
        _boundsMax = max;
    }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}
